using System.Diagnostics;

namespace Tavirel.Tests;

/// <summary>Runs the real executable in a window: on the display if there is one, else under Xvfb.</summary>
public static class WindowRunner
{
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Tavirel.dll");

    public static bool CanShowWindows => HasDisplay || XvfbRun is not null;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public static string SkipReason => "No display and no xvfb-run: install xvfb (apt-get install -y xvfb) to run the window tests.";

    /// <summary>Starts the app with <paramref name="args"/> and a private data root.</summary>
    public static Process Start(string home, params string[] args) => StartProgram(ExecutablePath, home, null, args);

    /// <summary>Starts the app with <paramref name="args"/>, a private data root and more environment variables.</summary>
    public static Process Start(string home, IReadOnlyDictionary<string, string>? environment, params string[] args)
        => StartProgram(ExecutablePath, home, environment, args);

    /// <summary>As <see cref="Start(string, IReadOnlyDictionary{string, string}?, string[])"/>, run through <paramref name="wrapper"/> (a command and its arguments, such as prlimit).</summary>
    public static Process StartWrapped(string home, IReadOnlyList<string> wrapper, params string[] args)
        => StartProgram(ExecutablePath, home, null, args, wrapper);

    /// <summary>Runs another program of the build (a sample) in a window the same way.</summary>
    public static (int ExitCode, string Output) RunProgram(string dll, string home, TimeSpan timeout, params string[] args)
    {
        using var process = StartProgram(Path.Combine(AppContext.BaseDirectory, dll), home, null, args);
        return Wait(process, timeout);
    }

    private static Process StartProgram(string program, string home, IReadOnlyDictionary<string, string>? environment, string[] args,
        IReadOnlyList<string>? wrapper = null)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = (wrapper ?? []).Append("dotnet").ToList();
        // A display given by the test (its own X server) is used as it is.
        if (HasDisplay || environment?.ContainsKey("DISPLAY") == true)
        {
            start.FileName = command[0];
            command.RemoveAt(0);
        }
        else
        {
            start.FileName = XvfbRun!;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x1024x24");
        }

        foreach (var part in command)
        {
            start.ArgumentList.Add(part);
        }

        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["TAVIREL_HOME"] = home;
        // The window tests must not depend on the outside network.
        start.Environment["TAVIREL_PROBE_ADDRESS"] = "http://127.0.0.1:1/";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return Process.Start(start)!;
    }

    /// <summary>A profile past its first launch: the tutorial was closed, the main screens open at start.</summary>
    public static void CompleteTutorial(string home, string profile)
    {
        var folder = Path.Combine(home, "data", "profiles", profile);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"TutorialCompleted\": {\"int\": 1}}");
    }

    public static (int ExitCode, string Output) Run(string home, TimeSpan timeout, params string[] args)
    {
        using var process = Start(home, args);
        return Wait(process, timeout);
    }

    private static (int ExitCode, string Output) Wait(Process process, TimeSpan timeout)
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int Width, int Height) PngSize(string path)
    {
        var header = new byte[24];
        using var file = File.OpenRead(path);
        file.ReadExactly(header);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, header[..4]);
        return (ReadBigEndian(header, 16), ReadBigEndian(header, 20));

        static int ReadBigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
    }
}
