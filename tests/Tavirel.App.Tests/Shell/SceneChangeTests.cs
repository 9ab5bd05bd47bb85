/*
 * Loads three scenes in a row on one host and checks that the managers created with the first
 * survive and serve the widgets of the third. The references to UIManager, LoadingManager and the
 * internet checker are taken in the first scene and used again after the round trip. The third
 * scene's handles give the widgets on which the effects must show.
 */
using Tavirel.App.Fuel;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

/// <summary>The name app's scene, then the dashboard's, then the name app's again: the long-lived shell managers work with the new scene's widgets.</summary>
public sealed class SceneChangeTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void After_a_round_trip_through_the_dashboard_messages_loading_and_match_notices_show_and_hide()
    {
        var config = new AppConfig { ProbeAddress = "http://127.0.0.1:1/" };
        _host.Screen.SetSize(1080, 1920);
        _host.LoadScene(() => TavirelScene.Build(config));
        _host.RunFor(0.5);
        var ui = UIManager.Instance!;
        var loading = LoadingManager.Instance!;
        // The notice is still up when its scene goes away. The third scene's notice must
        // nevertheless start out closed, which is checked after the round trip.
        ui.ShowMatchNotification("Zoé");

        _host.LoadScene(() => CarboleneScene.Build(config));
        _host.RunFor(0.5);
        // The dashboard must not replace the manager either, so the instance is compared here as
        // well as in the third scene.
        Assert.Same(ui, UIManager.Instance);

        TavirelScene.Handles scene = null!;
        _host.LoadScene(() => scene = TavirelScene.Build(config));
        _host.Step();

        // The removed copies left their scene clean: nothing is up that nobody asked for.
        Assert.Same(ui, UIManager.Instance);
        Assert.Same(loading, LoadingManager.Instance);
        Assert.False(scene.MessagePanel.ActiveSelf);
        Assert.False(scene.MatchNotification.ActiveSelf);
        // The start-up sequence's loading screen is the new scene's, and it goes when the start-up is done.
        Assert.True(_host.RunUntil(() => !scene.LoadingScreen.ActiveSelf, limitSeconds: 10));

        ui.ShowMessage("Bonjour");
        Assert.True(scene.MessagePanel.ActiveSelf);
        Assert.Equal("Bonjour", ui.CurrentMessageText);
        // A message hides itself; 3.1 s is just past the time it stays up.
        _host.RunFor(3.1);
        Assert.False(scene.MessagePanel.ActiveSelf);

        loading.ShowLoadingScreen();
        Assert.True(scene.LoadingScreen.ActiveSelf);
        // The wait passes the minimum display time, so the hide below takes effect at once. Before
        // that it would only be put off.
        _host.RunFor(loading.minDisplayTime + 0.1);
        loading.HideLoadingScreen();
        Assert.False(scene.LoadingScreen.ActiveSelf);

        ui.ShowMatchNotification("Léa");
        Assert.True(scene.MatchNotification.ActiveSelf);
        // The click comes after the guard's time since opening has run out, with a margin of 0.1
        // s.
        _host.RunFor(OpenClickGuard.DefaultSeconds + 0.1);
        _host.Input.Click(ui.closeMatchNotificationButton!.GameObject);
        Assert.False(scene.MatchNotification.ActiveSelf);
        // A message after the closed notice shows that the manager can still open panels in the
        // new scene.
        ui.ShowMessage("Encore");
        Assert.True(scene.MessagePanel.ActiveSelf);
    }

    [Fact]
    public void The_new_scenes_retry_button_probes_through_the_live_checker_and_its_bar_shows_the_state()
    {
        var config = new AppConfig { ProbeAddress = "http://127.0.0.1:1/" };
        _host.Screen.SetSize(1080, 1920);
        _host.LoadScene(() => TavirelScene.Build(config));
        var checker = _InternetChecker.Instance!;
        // The checker must know it is offline before the scenes change, because the new bar is
        // expected to show that known state.
        Assert.True(_host.RunUntilReal(() => !checker.hasInternet, TimeSpan.FromSeconds(30)));

        _host.LoadScene(() => CarboleneScene.Build(config));
        TavirelScene.Handles scene = null!;
        _host.LoadScene(() => scene = TavirelScene.Build(config));
        _host.Step();
        // Only one frame has run, so the bar has to take its state from the surviving checker and
        // not wait for a fresh probe.
        Assert.True(scene.NoInternetBar.ActiveSelf);

        _host.Input.Click(scene.RetryButton.GameObject);
        // A button wired to the third scene's removed checker would try to start its probe there,
        // and the engine would log this message.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Message.StartsWith("A routine cannot start", StringComparison.Ordinal));
    }
}
