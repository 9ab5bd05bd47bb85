namespace Tavirel.Tests;

public sealed class WindowSmokeTests : IDisposable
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
    public void The_app_opens_its_window_runs_frames_and_writes_a_screenshot_of_the_window()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var png = Path.Combine(_home, "shot.png");
        var (exit, output) = WindowRunner.Run(_home, TimeSpan.FromSeconds(90), "--profile", "smoke", "--frames", "30", "--screenshot", png);

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(png), output);
        Assert.Equal((540, 960), WindowRunner.PngSize(png));
        Assert.Contains("The app has been launched 1 times", output);
        // Closing the window ran the destructions: the settings were written for the next launch.
        Assert.True(File.Exists(Path.Combine(_home, "data", "profiles", "smoke", "settings.json")));
    }

    [Fact]
    public void A_bad_argument_is_refused_with_the_usage()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(WindowRunner.ExecutablePath);
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add("../etc");
        start.Environment["TAVIREL_HOME"] = _home;
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: Tavirel", error);
    }
}
