/*
 * Measures built apps in a real window on a virtual display, either their start-up or their CPU
 * use while idle and dragged. Start and Idle read their arguments through Parse and open an
 * AppSession for each measurement, which owns an Xvfb process, the app process and a home folder
 * of its own. The figures for start-up and frames come from the app's log, matched by the two
 * regular expressions, so the log must be read after the app has ended and before the session is
 * disposed, which deletes it. CPU figures come from the process itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavirel.TestSupport;

namespace Tavirel.Benchmarks;

/// <summary>
/// The real window under Xvfb, as a person starts and leaves it, for one or more built apps (folders
/// holding the Tavirel binary; by default this repository's Release build):
/// <c>window-start [--runs N] [app...]</c> — process start to first frame, and resident memory then
/// (the app logs both), runs interleaved between the apps, medians;
/// <c>window-idle [--seconds N] [app...]</c> — process CPU while the start screen stands still
/// (after 4 s, over N seconds), in % of one core, with the frames drawn and rested; with xdotool
/// installed, also a three-second drag of the card and the CPU meanwhile.
/// </summary>
internal static partial class WindowDriver
{
    public static int Start(string[] args)
    {
        var (apps, runs) = Parse(args, "--runs", 7);
        Console.WriteLine($"process start → first frame under Xvfb; {runs} runs each, interleaved; load {LikeMatchDriver.Load()}");
        // Keyed by app path, so a path may be given only once: ToDictionary throws on a duplicate.
        var results = apps.ToDictionary(a => a, _ => (Ms: new List<double>(), Mb: new List<double>()));
        for (var run = 0; run < runs; run++)
        {
            // Taking the apps in turn within each run spreads a change in machine load over all of
            // them.
            foreach (var app in apps)
            {
                using var session = new AppSession(app, ["--frames", "3"]);
                session.WaitForExit(TimeSpan.FromSeconds(60));
                // A run whose log has no such line adds no sample, so a median may rest on fewer
                // values than runs.
                if (FirstFrame().Match(session.Log()) is { Success: true } match)
                {
                    results[app].Ms.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                    results[app].Mb.Add(double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }
        }

        foreach (var (app, (ms, mb)) in results)
        {
            // DefaultIfEmpty makes the minimum and maximum 0 when an app gave no sample; Min and
            // Max would throw on an empty list.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{app}: first frame median {LikeMatchDriver.Median(ms):F0} ms (min {ms.DefaultIfEmpty().Min():F0}, max {ms.DefaultIfEmpty().Max():F0}); resident {LikeMatchDriver.Median(mb):F0} MB"));
        }

        return 0;
    }

    public static int Idle(string[] args)
    {
        var (apps, seconds) = Parse(args, "--seconds", 8);
        var xdotool = File.Exists("/usr/bin/xdotool");
        Console.WriteLine($"still start screen under Xvfb, {seconds} s after 4 s; load {LikeMatchDriver.Load()}{(xdotool ? "" : "; no xdotool: no drag")}");
        foreach (var app in apps)
        {
            // Enough frames for the still part and the drag; the window then closes by itself and logs its count.
            using var session = new AppSession(app, ["--frames", ((4 + seconds + 6) * 60).ToString(CultureInfo.InvariantCulture)]);
            // With 8 s the app gets (4 + 8 + 6) * 60 = 1080 frames, 18 s at 60 a second: 4 s to
            // settle, 8 s measured, 6 s to hold the three-second drag.
            Thread.Sleep(TimeSpan.FromSeconds(4));
            var cpu = session.CpuSeconds();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            // CPU time over elapsed time: 0.4 s of CPU in 8 s is 5 %. Several busy threads can
            // take it above 100.
            var still = (session.CpuSeconds() - cpu) / seconds * 100;
            var line = string.Create(CultureInfo.InvariantCulture, $"{app}: still screen {still:F1} % of one core");
            if (xdotool && session.Drag(TimeSpan.FromSeconds(3)) is { } drag)
            {
                line += string.Create(CultureInfo.InvariantCulture, $"; dragging the card {drag.Seconds:F1} s: {drag.Cpu:F0} % of one core");
            }

            // The frame counts are logged when the window closes, so the log is read only after
            // this wait. An app killed at the limit is reported without them.
            session.WaitForExit(TimeSpan.FromSeconds(60));
            if (Frames().Match(session.Log()) is { Success: true } frames)
            {
                line += $"; {frames.Groups[2].Value} frames drawn, {frames.Groups[3].Value} rested of {frames.Groups[1].Value}";
            }

            Console.WriteLine(line);
        }

        return 0;
    }

    /// <summary>
    /// The option takes the argument after it as its number, and the last one given wins.
    /// Everything else is an app folder, made absolute from the current directory.
    /// </summary>
    private static (List<string> Apps, int Count) Parse(string[] args, string option, int count)
    {
        var apps = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == option)
            {
                count = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                apps.Add(Path.GetFullPath(args[i]));
            }
        }

        if (apps.Count == 0)
        {
            apps.Add(Path.Combine(RepoPaths.Root, "src", "Tavirel", "bin", "Release", "net10.0"));
        }

        return (apps, count);
    }

    /// <summary>
    /// Depends on the exact wording of the app's log line; group 1 is the milliseconds, group 2 the
    /// megabytes.
    /// </summary>
    [GeneratedRegex(@"First frame presented (\d+) ms after the process started; (\d+) MB resident")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// Group 1 is the total of frames, group 2 those drawn, group 3 those rested.
    /// </summary>
    [GeneratedRegex(@"Window closed after (\d+) frames: (\d+) drawn, (\d+) rested")]
    private static partial Regex Frames();

    /// <summary>One app process in its own virtual display and its own data folder.</summary>
    private sealed class AppSession : IDisposable
    {
        /// <summary>
        /// Starts between 90 and 139 depending on the process id, so that drivers running side by
        /// side are less likely to share a display. Process id 1234 gives 124, and its first
        /// session uses :125.
        /// </summary>
        private static int s_display = 90 + (Environment.ProcessId % 50);
        private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));
        private readonly Process _xvfb;
        private readonly Process _app;
        private readonly string _display;

        public AppSession(string app, string[] arguments)
        {
            _display = ":" + Interlocked.Increment(ref s_display).ToString(CultureInfo.InvariantCulture);
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", [_display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Gives Xvfb time to open the display before the app connects to it.
            Thread.Sleep(500);
            var start = new ProcessStartInfo(Path.Combine(app, "Tavirel"), ["--profile", "bench", .. arguments])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.Environment["DISPLAY"] = _display;
            start.Environment["TAVIREL_HOME"] = _home;
            _app = Process.Start(start)!;
            // The output is thrown away but still has to be read: a full pipe would block the app.
            _app.OutputDataReceived += (_, _) => { };
            _app.ErrorDataReceived += (_, _) => { };
            _app.BeginOutputReadLine();
            _app.BeginErrorReadLine();
        }

        public double CpuSeconds()
        {
            // Process caches its figures; without Refresh the second reading could repeat the
            // first.
            _app.Refresh();
            return _app.TotalProcessorTime.TotalSeconds;
        }

        public void WaitForExit(TimeSpan limit)
        {
            if (!_app.WaitForExit(limit))
            {
                _app.Kill();
            }
        }

        /// <summary>Presses on the card, moves sideways and back for the given time, lets go; the CPU meanwhile.</summary>
        public (double Cpu, double Seconds)? Drag(TimeSpan length)
        {
            // Takes the last window id that xdotool lists. No output, as when xdotool is missing,
            // gives null and so no drag figure.
            var window = Xdotool("search", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (window is null)
            {
                return null;
            }

            var steps = (int)(length.TotalSeconds * 60);
            var moves = new List<string> { "mousemove", "--window", window, "270", "450", "mousedown", "1" };
            for (var i = 0; i < steps; i++)
            {
                // One full swing takes 60 steps around x = 270: step 15 is at 390, step 30 back at
                // 270, step 45 at 150.
                var x = 270 + (int)(120 * Math.Sin(i / 30.0 * Math.PI));
                moves.AddRange(["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "450", "sleep", "0.016"]);
            }

            moves.AddRange(["mousemove", "--window", window, "270", "450", "mouseup", "1"]);
            var cpu = CpuSeconds();
            var clock = Stopwatch.StartNew();
            // The whole gesture goes to a single xdotool process, so no process start falls
            // between the moves. The sleeps alone make 180 * 0.016 = 2.88 s and the moves add to
            // that, so the percentage uses the measured time, not the requested length.
            Xdotool([.. moves]);
            var seconds = clock.Elapsed.TotalSeconds;
            return ((CpuSeconds() - cpu) / seconds * 100, seconds);
        }

        public string Log()
        {
            // The path follows from the home folder and the "bench" profile given to the app at
            // start. A missing file gives an empty text, which matches neither expression.
            var file = Path.Combine(_home, "data", "profiles", "bench", "tavirel.log");
            return File.Exists(file) ? File.ReadAllText(file) : string.Empty;
        }

        /// <summary>
        /// The app ends before its display, and both before the folder is deleted. An IOException
        /// there, also from a folder never created, is ignored so that the results still get
        /// printed.
        /// </summary>
        public void Dispose()
        {
            if (!_app.HasExited)
            {
                _app.Kill();
            }

            _app.Dispose();
            _xvfb.Kill();
            _xvfb.Dispose();
            try
            {
                Directory.Delete(_home, true);
            }
            catch (IOException)
            {
            }
        }

        private string Xdotool(params string[] arguments)
        {
            if (!File.Exists("/usr/bin/xdotool"))
            {
                return string.Empty;
            }

            var start = new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = _display;
            using var process = Process.Start(start)!;
            // Reads to the end before waiting, since xdotool could not exit while blocked on a
            // full pipe.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(30_000);
            return output;
        }
    }
}
