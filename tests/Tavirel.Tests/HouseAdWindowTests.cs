namespace Tavirel.Tests;

/// <summary>The window draws the house ads over the app: the app-open card with its close control, the banner at the bottom.</summary>
public sealed class HouseAdWindowTests : IDisposable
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
    public void The_app_open_ad_covers_the_start_with_its_card_and_close_control_above_the_banner()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        WindowRunner.CompleteTutorial(_home, "ads");
        var png = Path.Combine(_home, "ad.png");
        using var app = new RunningApp(_home, new Dictionary<string, string>
        {
            ["TAVIREL_DEV_DEMO"] = "quit-on-ad",
            ["TAVIREL_ADS_LAUNCHES_WITHOUT_ADS"] = "0",
            ["TAVIREL_ADS_LOAD_DELAY"] = "0.1",
        }, "--profile", "ads", "--frames", "6000", "--screenshot", png);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)) == 0, app.Output);
        Assert.Contains("App open ad opened.", app.Output);
        Assert.Contains("Development: an ad is on the screen; closing.", app.Output);

        var shot = PngPixels.Read(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The dark backdrop in a corner, the white close control at the top right, the white card in the middle.
        Assert.True(shot[5, 5] is { R: < 60, G: < 60, B: < 60 }, $"corner {shot[5, 5]}");
        Assert.True(shot[477, 46] is { R: > 240, G: > 240, B: > 240 }, $"close control {shot[477, 46]}");
        Assert.True(shot[270, 700] is { R: > 240, G: > 240, B: > 240 }, $"card {shot[270, 700]}");
    }

    /// <summary>The app with ads from its first launch on its own display, once the app-open ad is drawn and presented.</summary>
    private RunningApp StartOnTheAppOpenAd(VirtualDisplay display)
    {
        WindowRunner.CompleteTutorial(_home, "ads");
        var app = new RunningApp(_home, new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["TAVIREL_ADS_LAUNCHES_WITHOUT_ADS"] = "0",
            ["TAVIREL_ADS_LOAD_DELAY"] = "0.1",
        }, "--profile", "ads");
        Assert.True(app.WaitFor("App open ad opened.", TimeSpan.FromSeconds(60)), app.Output);
        // A few frames for the ad to be drawn and presented.
        Thread.Sleep(1000);
        return app;
    }

    [SkippableFact]
    public void The_picture_the_x_server_presents_shows_the_app_open_card_opaque_and_its_close_control()
    {
        Skip.IfNot(VirtualDisplay.Available, VirtualDisplay.SkipReason);
        using var display = VirtualDisplay.Start();
        using var app = StartOnTheAppOpenAd(display);

        var shot = display.Capture();
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot[5, 5] is { R: < 60, G: < 60, B: < 60 }, $"corner {shot[5, 5]}");
        // The close disc is white, its cross dark; the card's body is white across.
        Assert.True(shot[480, 46] is { R: > 240, G: > 240, B: > 240 }, $"close disc {shot[480, 46]}");
        Assert.True(shot[494, 46] is { R: < 120, G: < 120, B: < 120 }, $"close cross {shot[494, 46]}");
        foreach (var (x, y) in new[] { (60, 520), (270, 690), (480, 620), (270, 790) })
        {
            Assert.True(shot[x, y] is { R: > 240, G: > 240, B: > 240 }, $"card at ({x}, {y}): {shot[x, y]}");
        }
    }

    [SkippableFact]
    public void A_click_on_the_app_open_ads_action_closes_it_on_the_matches_screen()
    {
        Skip.IfNot(VirtualDisplay.Available, VirtualDisplay.SkipReason);
        using var display = VirtualDisplay.Start();
        using var app = StartOnTheAppOpenAd(display);

        // "See my matches", the first app-open ad's button.
        display.Click(270, 745);
        Assert.True(app.WaitFor("App open ad closed.", TimeSpan.FromSeconds(10)), app.Output);
        Thread.Sleep(500);

        var shot = display.Capture();
        Assert.True(shot[5, 5] is { R: > 240, G: > 240, B: > 230 }, $"the screen's corner {shot[5, 5]}: the ad is still up");
        // The matches entry's tinted pill above the banner, the deck entry's plain bar.
        Assert.True(shot[310, 808] is { B: > 245, R: < 240 }, $"the matches entry at (310, 808) is {shot[310, 808]}");
        Assert.True(shot[40, 808] is { R: > 250, G: > 250, B: > 250 }, $"the deck entry at (40, 808) is {shot[40, 808]}");
    }
}
