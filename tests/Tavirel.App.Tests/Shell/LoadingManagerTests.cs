/*
 * Checks when a loading screen goes up and comes down, by stepping a headless host's clock in
 * small fixed steps. Build puts a LoadingManager and its screen into a scene and runs one frame; a
 * test then calls show or hide itself and lets the host advance time. The overlay test builds its
 * own scene instead, because AutoHideLoading is started by activation, not by a call. xUnit makes
 * a new instance per test, so no host or timer is shared between cases.
 */
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

public sealed class LoadingManagerTests : IDisposable
{
    private const double Delta = 0.05;
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private LoadingManager _loading = null!;
    private GameObject _screen = null!;

    public void Dispose() => _host.Dispose();

    private void Build(bool withSettings = true)
    {
        _host.LoadScene(() =>
        {
            // With a GameManager present, the timeline rows show a minimum of 2 s and a maximum of
            // 6 s; without one, the manager falls back to 1 s and 5 s.
            if (withSettings)
            {
                new GameObject("Settings").AddComponent<GameManager>();
            }

            _screen = new GameObject("LoadingScreen");
            var go = new GameObject("Loading");
            // Kept inactive until loadingScreen is set, so code that runs on activation already
            // finds its screen.
            go.SetActive(false);
            _loading = go.AddComponent<LoadingManager>();
            _loading.loadingScreen = _screen;
            go.SetActive(true);
        });
        _host.Step(Delta);
    }

    /// <summary>
    /// Timelines "S@t" (show) and "H@t" (hide) from the first frame; expected: the times at which the
    /// screen is seen to change ("+t" shown, "-t" hidden), over 12 s. Rows marked mended differ from
    /// the plain show-and-hide rules: a show while up re-arms the maximum time, and an actual hide cancels every timer.
    /// </summary>
    [Theory]
    [InlineData("S@0 H@0.5", "+0 -2")]
    [InlineData("S@0 H@3", "+0 -3")]
    [InlineData("S@0", "+0 -6")]
    [InlineData("S@0 S@1 H@1.5", "+0 -3")]
    [InlineData("S@0 H@0.5 H@1", "+0 -2")]
    [InlineData("S@0 H@0.5 S@3", "+0 -2 +3 -9")] // mended: the first show's maximum timer no longer hides the second show at 6
    [InlineData("S@0 S@4", "+0 -10")] // mended: a show while up re-arms the maximum time instead of staying up for good
    [InlineData("S@0 S@1 H@4", "+0 -4")]
    public void Timeline(string actions, string expected)
    {
        Build();
        var start = _host.Time.TimeAsDouble;
        var plan = actions.Split(' ').Select(a => (Kind: a[0], At: double.Parse(a[2..], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var changes = new List<string>();
        var shown = _screen.ActiveSelf;
        // The small surplus keeps the frame at 12 s in the loop despite the rounding error summed
        // up in t.
        for (var t = 0.0; t <= 12.0 + 1e-9; t += Delta)
        {
            // Half a step of tolerance matches an action to a single frame, since t only
            // approximates multiples of 0.05.
            foreach (var step in plan.Where(p => Math.Abs(p.At - t) < Delta / 2))
            {
                using (_host.Enter())
                {
                    if (step.Kind == 'S')
                    {
                        _loading.ShowLoadingScreen();
                    }
                    else
                    {
                        _loading.HideLoadingScreen();
                    }
                }
            }

            // A change made directly by the call is noted at t, before time moves; one made by a
            // timer is noted after the step, at the host's own time.
            if (_screen.ActiveSelf != shown)
            {
                shown = _screen.ActiveSelf;
                changes.Add((shown ? "+" : "-") + Math.Round(t * 10) / 10);
            }

            _host.Step(Delta);
            if (_screen.ActiveSelf != shown)
            {
                shown = _screen.ActiveSelf;
                changes.Add((shown ? "+" : "-") + Math.Round((_host.Time.TimeAsDouble - start) * 10) / 10);
            }
        }

        Assert.Equal(expected, string.Join(" ", changes));
    }

    [Fact]
    public void Without_settings_the_fallback_times_are_used_and_the_error_logged()
    {
        Build(withSettings: false);
        Assert.Equal((1f, 5f), (_loading.minDisplayTime, _loading.maxDisplayTime));
        Assert.True(_host.Log.Contains("LoadingManager: GameManager instance is not available.", LogLevel.Error));
    }

    [Fact]
    public void Without_a_screen_every_show_and_hide_warns()
    {
        Build();
        _loading.loadingScreen = null;
        _loading.ShowLoadingScreen();
        _loading.HideLoadingScreen();
        Assert.Equal(2, _host.Log.Count("LoadingManager: loadingScreen n'est pas assigné.", LogLevel.Warning));
    }

    [Fact]
    public void Force_hide_hides_at_once_and_no_timer_acts_later()
    {
        Build();
        _loading.ShowLoadingScreen();
        _host.RunFor(1, Delta);
        _loading.ForceHideLoadingScreen();
        Assert.False(_screen.ActiveSelf);
        // The second show comes 1 s after the first. The run ends 6.5 s after the first show and
        // 5.5 s after the second, so a first timer left running would have hidden the screen at 6
        // s.
        _loading.ShowLoadingScreen();
        _host.RunFor(5.5, Delta);
        Assert.True(_screen.ActiveSelf);
    }

    [Fact]
    public void The_overlay_hides_itself_six_seconds_after_each_show()
    {
        GameObject overlay = null!;
        _host.LoadScene(() =>
        {
            new GameObject("Settings").AddComponent<GameManager>();
            overlay = new GameObject("Overlay");
            overlay.AddComponent<AutoHideLoading>();
        });
        _host.RunFor(2, Delta);
        // Reactivating at 2 s must restart the six seconds: the overlay is still up at 7.9 s and
        // gone at 8.1 s.
        overlay.SetActive(false);
        overlay.SetActive(true);
        _host.RunFor(5.9, Delta);
        Assert.True(overlay.ActiveSelf);
        _host.RunFor(0.2, Delta);
        Assert.False(overlay.ActiveSelf);
    }
}
