using System.Diagnostics;

namespace Tavirel.CloudServer.Tests;

/// <summary>The server as a process of its own: its command line and how it stops.</summary>
public sealed class ProcessTests
{
    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavirel.CloudServer.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    [Fact]
    public void A_stop_signal_ends_the_server_and_a_bad_command_line_is_refused()
    {
        var data = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        using var server = Start("--urls", "http://127.0.0.1:0", "--data", data);
        var ready = new ManualResetEventSlim();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Cloud server on", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        server.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "The server never started.");
            // What a service manager sends; the server must end on it, not hang.
            Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(20)), "The server ignored the stop signal.");
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            Directory.Delete(data, recursive: true);
        }

        using var refused = Start("--data");
        Assert.True(refused.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--data needs a value.", refused.StandardError.ReadToEnd());
    }

    [Fact]
    public async Task A_port_already_taken_is_told_in_one_clean_line()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var data = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = Start("--urls", $"http://127.0.0.1:{port}", "--data", data);
            var output = server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(60)), "The server did not give up.");

            Assert.Equal(1, server.ExitCode);
            var lines = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("The cloud server could not start: ", line);
            Assert.Contains($"127.0.0.1:{port}", line);
            Assert.DoesNotContain(" at ", line);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
