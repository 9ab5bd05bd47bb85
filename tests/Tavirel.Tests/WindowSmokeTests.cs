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

    /// <summary>Runs the executable directly, with no display and no virtual one.</summary>
    private (int ExitCode, string Output) RunWithoutDisplay(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(WindowRunner.ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["TAVIREL_HOME"] = _home;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "The app did not exit.");
        return (process.ExitCode, output.Result + error);
    }

    [Theory]
    [InlineData("no display", 3, "needs a display")]
    [InlineData("--help", 0, "usage: Tavirel")]
    [InlineData("-h", 0, "usage: Tavirel")]
    [InlineData("read-only home", 4, "cannot create its data folders")]
    public void Without_a_display_or_a_writable_home_the_app_says_why_and_exits(string situation, int exitCode, string text)
    {
        Directory.CreateDirectory(_home);
        using var locked = situation == "read-only home" ? TestSupport.ReadOnlyFolder.TryLock(_home) : null;
        Assert.True(situation != "read-only home" || locked is not null, "This machine cannot make a folder read-only.");

        var (exit, output) = RunWithoutDisplay(situation.StartsWith('-') ? [situation] : ["--frames", "3"]);

        Assert.True(exit == exitCode, output);
        Assert.Contains(text, output);
        Assert.DoesNotContain("Unhandled exception", output);
        if (situation == "no display")
        {
            Assert.Contains("xvfb-run", output);
        }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var (exit, output) = WindowRunner.Run(_home, TimeSpan.FromSeconds(90), "--profile", "smoke", "--frames", "3", "--screenshot", "/proc/tavirel/shot.png");

        Assert.True(exit != 0, output);
        Assert.Contains("The screenshot could not be written", output);
        Assert.DoesNotContain("Unhandled exception", output);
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
