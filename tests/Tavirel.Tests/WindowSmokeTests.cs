/*
 * Runs the built executable as a separate process and judges it by its exit code, its output and
 * the files it leaves. Runs that end by themselves go through WindowRunner.Run, an instance that
 * must stay up is held in a RunningApp, and RunDirect starts the app without an Xvfb wrapper, for
 * missing displays and for second launches. A second launch meets the first only when both use the
 * same home and profile, and only after the first has reported its launch.
 */
namespace Tavirel.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random folder gives every case a
    /// profile with no earlier launches or settings. Tests that start two processes share it on
    /// purpose.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run may end before anything creates the folder, and Directory.Delete throws on a
        // missing one.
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
        // The app ends by itself after 30 frames. If it hangs, Run kills it at the limit and
        // returns -1, which fails the exit check with the output so far.
        var (exit, output) = WindowRunner.Run(_home, TimeSpan.FromSeconds(90), "--profile", "smoke", "--frames", "30", "--screenshot", png);

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(png), output);
        Assert.Equal((540, 960), WindowRunner.PngSize(png));
        // The count is 1 because the home is new; a shared data root would make it grow from run
        // to run.
        Assert.Contains("The app has been launched 1 times", output);
        // Closing the window ran the destructions: the settings were written for the next launch.
        Assert.True(File.Exists(Path.Combine(_home, "data", "profiles", "smoke", "settings.json")));
    }

    /// <summary>Runs the executable directly, not under Xvfb: with the display it has, or with none.</summary>
    private (int ExitCode, string Output) RunDirect(bool withoutDisplay, params string[] args)
        => RunDirect(withoutDisplay ? new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } : [], args);

    /// <summary>Runs the executable directly with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    private (int ExitCode, string Output) RunDirect(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(WindowRunner.ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["TAVIREL_HOME"] = _home;
        foreach (var (name, value) in environment)
        {
            // The child starts with a copy of the test's own environment, so leaving DISPLAY out
            // of the dictionary would let it inherit a real display. Only a null entry takes it
            // away.
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard output is drained in the background while the next line reads the error stream.
        // Read one after the other, a full pipe on the unread stream could block the app and the
        // test together.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            // No test expects -1, so a timeout cannot pass for one of the app's own exit codes.
            process.Kill(entireProcessTree: true);
            return (-1, "timed out " + output.Result + error);
        }

        return (process.ExitCode, output.Result + error);
    }

    [SkippableTheory]
    [InlineData("no display", 3, "needs a display")]
    [InlineData("--help", 0, "usage: Tavirel")]
    [InlineData("-h", 0, "usage: Tavirel")]
    [InlineData("read-only home", 4, "cannot create its data folders")]
    public void Without_a_display_or_a_writable_home_the_app_says_why_and_exits(string situation, int exitCode, string text)
    {
        Directory.CreateDirectory(_home);
        // The lock is released at the end of the method, before xUnit calls Dispose, which has to
        // delete the folder. A null result means the folder could not be locked, and the case is
        // skipped.
        using var locked = situation == "read-only home" ? TestSupport.ReadOnlyFolder.TryLock(_home) : null;
        Skip.If(situation == "read-only home" && locked is null, "This machine cannot make a folder read-only.");

        // All cases run without a display, so the expected codes also fix the order of the checks:
        // help gives 0 and a read-only home gives 4, both ahead of the 3 for the missing display.
        // A situation that starts with '-' is itself the argument; the others pass "--frames 3".
        var (exit, output) = RunDirect(withoutDisplay: true, situation.StartsWith('-') ? [situation] : ["--frames", "3"]);

        Assert.True(exit == exitCode, output);
        Assert.Contains(text, output);
        Assert.DoesNotContain("Unhandled exception", output);
        if (situation == "no display")
        {
            Assert.Contains("xvfb-run", output);
        }
    }

    [Theory]
    [InlineData("an X display where no server listens")]
    [InlineData("only a Wayland display that points nowhere")]
    public void A_display_that_cannot_be_reached_is_reported_in_one_line_before_the_launch_counts(string situation)
    {
        Directory.CreateDirectory(_home);
        // Each case leaves just one of the two variables set, so the app cannot fall back on the
        // other. UnusedDisplayNumber tries up to 100 numbers from 5000 to 5999 and takes the first
        // with neither a socket nor a lock file, giving for example ":5123"; First throws if all
        // are taken.
        var environment = situation.StartsWith("an X", StringComparison.Ordinal)
            ? new Dictionary<string, string?> { ["DISPLAY"] = ":" + UnusedDisplayNumber(), ["WAYLAND_DISPLAY"] = null }
            : new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "tavirel-nowhere-" + Guid.NewGuid().ToString("N") };

        var (exit, output) = RunDirect(environment, "--profile", "nodisplay", "--frames", "3");

        Assert.True(exit == 1, $"exit {exit}: {output}");
        // Both streams are joined in the output, so a stack trace or a second message on either
        // one fails this.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", output);
        Assert.DoesNotContain("launched", output);
        var settings = Path.Combine(_home, "data", "profiles", "nodisplay", "settings.json");
        // The settings file may be missing or present; what matters is that no launch count was
        // stored in it.
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("TimesLaunched"), "the launch was counted");
    }

    // Far above the numbers xvfb-run and people pick, so no server starts there during the test.
    private static int UnusedDisplayNumber()
        => Enumerable.Range(0, 100).Select(_ => Random.Shared.Next(5000, 6000))
            .First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        // Not even root can create a folder under /proc, so the write fails whichever user runs
        // the test.
        var (exit, output) = WindowRunner.Run(_home, TimeSpan.FromSeconds(90), "--profile", "smoke", "--frames", "3", "--screenshot", "/proc/tavirel/shot.png");

        Assert.True(exit != 0, output);
        Assert.Contains("The screenshot could not be written", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [SkippableFact]
    public async Task A_flood_of_idle_connections_neither_crashes_the_window_nor_stops_later_hand_overs()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        Skip.IfNot(File.Exists("/usr/bin/prlimit"), "prlimit (util-linux) is needed to give the window few file handles.");

        // Few file handles, as on a desktop with a low limit: a flood must not exhaust them.
        using var app = new RunningApp(WindowRunner.StartWrapped(_home, ["/usr/bin/prlimit", "--nofile=256"], "--profile", "flood"));
        // The launch line shows that this instance is up, so the socket is looked for only after
        // it.
        Assert.True(app.WaitFor("The app has been launched 1 times", TimeSpan.FromSeconds(60)), app.Output);
        // The path is worked out from the profile's data folder, so the folder here must match the
        // home and the "--profile" value given above.
        var socketPath = Tavirel.Engine.SingleInstanceChannel.SocketPathFor(Path.Combine(_home, "data", "profiles", "flood"));
        Assert.True(File.Exists(socketPath), socketPath + "\n" + app.Output);

        var flood = new List<System.Net.Sockets.Socket>();
        try
        {
            for (var i = 0; i < 1500; i++)
            {
                var idle = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                // Listed before it connects, so the finally block also disposes sockets whose
                // attempt failed.
                flood.Add(idle);
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                try
                {
                    // An attempt that is refused or takes more than a second is ignored: the flood
                    // only has to press on the app, 1500 attempts against its limit of 256
                    // handles. That limit covers the wrapped app, not this test process.
                    await idle.ConnectAsync(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath), connecting.Token);
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException)
                {
                }
            }

            // A later launch, while the idle connections are still open, hands its address over.
            const string Late = "https://tavirel.app/?inviterUserId=late";
            var (exit, output) = RunDirect(withoutDisplay: false, "--profile", "flood", Late);
            Assert.True(exit == 0, output + app.Output);
            Assert.Contains("the address was handed to it", output);
            // The later launch can exit before the first app has logged the address, so this waits
            // instead of reading the output once.
            Assert.True(app.WaitFor("Deep link activé : " + Late, TimeSpan.FromSeconds(30)), app.Output);
        }
        finally
        {
            // Closed only after the hand-over was checked, so the idle connections are still held
            // while the later launch runs.
            flood.ForEach(socket => socket.Dispose());
        }

        Assert.DoesNotContain("Unhandled exception", app.Output);
    }

    [SkippableFact]
    public void A_second_launch_without_an_address_says_that_it_had_nothing_to_hand_over()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        using var app = new RunningApp(WindowRunner.Start(_home, "--profile", "twice"));
        // Without this wait the second process could start first and become the running instance
        // itself.
        Assert.True(app.WaitFor("The app has been launched 1 times", TimeSpan.FromSeconds(60)), app.Output);

        var (exit, output) = RunDirect(withoutDisplay: false, "--profile", "twice");

        Assert.True(exit == 0, output);
        Assert.Contains("already running for profile 'twice'", output);
        Assert.Contains("no address", output);
        Assert.DoesNotContain("handed to it", output);
    }

    [Fact]
    public void A_bad_argument_is_refused_with_the_usage()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(WindowRunner.ExecutablePath);
        start.ArgumentList.Add("--profile");
        // Joined to the profiles folder, this name would climb out of it: data/profiles/../etc is
        // data/etc.
        start.ArgumentList.Add("../etc");
        start.Environment["TAVIREL_HOME"] = _home;
        using var process = System.Diagnostics.Process.Start(start)!;
        // Only the error stream is searched, so the usage has to appear there and not on standard
        // output.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The test has no display condition, so the refusal must come before a window is needed; 2
        // also differs from the 1, 3 and 4 expected for display and folder failures.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: Tavirel", error);
    }
}
