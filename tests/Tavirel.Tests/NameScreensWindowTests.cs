namespace Tavirel.Tests;

/// <summary>The name screens in a real window: a pointer click on the bar switches the screen drawn.</summary>
public sealed class NameScreensWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, true);
        }
    }

    [SkippableFact]
    public void A_click_on_the_likes_entry_draws_the_likes_screen()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var png = Path.Combine(_home, "likes.png");
        WindowRunner.CompleteTutorial(_home, "likes");
        using var app = new RunningApp(_home, new Dictionary<string, string> { ["TAVIREL_DEV_DEMO"] = "click-likes" },
            "--profile", "likes", "--frames", "420", "--screenshot", png);

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)) == 0, app.Output);
        Assert.Contains("Development: clicked the likes entry; selected entry 1.", app.Output);
        var shot = PngPixels.Read(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The likes entry's tinted pill, the deck entry's plain bar.
        Assert.True(shot[175, 890] is { B: > 245, R: < 240 }, $"the likes entry at (175, 890) is {shot[175, 890]}");
        Assert.True(shot[40, 890] is { R: > 250, G: > 250, B: > 250 }, $"the deck entry at (40, 890) is {shot[40, 890]}");
        // The empty likes' heart badge, in its light coral, where the deck screen has the plain background
        // (inside it whether the no-internet bar shortens the screen or not).
        Assert.True(shot[232, 300] is { R: > 245, G: < 238 }, $"the empty likes badge at (232, 300) is {shot[232, 300]}");
    }

    [SkippableFact]
    public void A_click_whose_press_and_release_come_together_selects_the_entry()
    {
        Skip.IfNot(VirtualDisplay.Available, VirtualDisplay.SkipReason);
        WindowRunner.CompleteTutorial(_home, "click");
        using var display = VirtualDisplay.Start();
        using var app = new RunningApp(_home, new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["TAVIREL_ADS_LAUNCHES_WITHOUT_ADS"] = "100",
        }, "--profile", "click");
        Assert.True(app.WaitFor("Utilisateur authentifié", TimeSpan.FromSeconds(60)), app.Output);
        // Past the loading screen, which goes 2 s after sign-in.
        Thread.Sleep(3500);
        Assert.True(display.Capture()[472, 890] is { R: > 250, G: > 250, B: > 250 }, "the settings entry is selected before the click");

        display.Click(472, 890);
        Thread.Sleep(1000);

        var shot = display.Capture();
        Assert.True(shot[472, 890] is { B: > 245, R: < 240 }, $"the settings entry at (472, 890) is {shot[472, 890]}\n{app.Output}");
        Assert.True(shot[40, 890] is { R: > 250, G: > 250, B: > 250 }, $"the deck entry at (40, 890) is {shot[40, 890]}");
    }
}
