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
}
