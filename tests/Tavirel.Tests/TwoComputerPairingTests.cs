/*
 * Starts a cloud server process and two app windows that share nothing on disk but the invitation
 * link file, then follows the pairing through the lines each process logs. The order matters: the
 * server must be listening before the first window starts, and the second window needs the link
 * that the first one writes. The windows are not awaited to their end; leaving the test stops
 * them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavirel.Tests;

/// <summary>
/// Two phones on two computers: two app processes with separate homes (no shared cloud file), both
/// pointed at a cloud server (a process of its own, on loopback) by TAVIREL_CLOUD_URL, pair by link
/// and match on a name both like.
/// </summary>
public sealed class TwoComputerPairingTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, not to the test as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [SkippableFact]
    public void Two_windows_with_a_cloud_address_pair_and_match_through_the_server()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var server = StartServer(out var address);
        // Both windows are declared inside the try, so they are disposed before the finally block
        // stops the server they talk to.
        try
        {
            var linkFile = Path.Combine(_root, "link.txt");
            // Gives both phones the same server and the same liked name, 42, which is what makes a
            // match possible. Extras are written last and would replace a default of the same key.
            Dictionary<string, string> Phone(params (string Key, string Value)[] extra)
            {
                var environment = new Dictionary<string, string> { ["TAVIREL_CLOUD_URL"] = address.ToString(), ["TAVIREL_DEV_LIKE"] = "42" };
                foreach (var (key, value) in extra)
                {
                    environment[key] = value;
                }

                return environment;
            }

            using var alice = new RunningApp(Path.Combine(_root, "computer-a"), Phone(("TAVIREL_DEV_DEMO", "invite"), ("TAVIREL_DEV_SHARE_FILE", linkFile)),
                "--profile", "alice", "--frames", "6000");
            // The log line signals that the link file is there to be read; reading without this
            // wait could find no file.
            Assert.True(alice.WaitFor("Development: shared address written", Limit), alice.Output);
            var link = File.ReadAllText(linkFile);

            using var bob = new RunningApp(Path.Combine(_root, "computer-b"), Phone(), "--profile", "bob", "--frames", "6000", link);
            Assert.True(bob.WaitFor("Development: match on name 42", Limit), bob.Output);
            Assert.True(alice.WaitFor("Development: match on name 42", Limit), alice.Output);
            Assert.Contains("Partenariat établi avec succès", bob.Output);
            Assert.Contains("[Cloud] Cloud server: " + address, alice.Output);
            // With no cloud file in the first home, the pairing cannot have gone through a local
            // store there.
            Assert.False(File.Exists(Path.Combine(_root, "computer-a", "data", "cloud.db")));
        }
        finally
        {
            // Ended whatever happened, so no server outlives the test.
            server.Kill(entireProcessTree: true);
            server.Dispose();
        }
    }

    /// <summary>The server as built beside this test (same configuration), on a free loopback port.</summary>
    private Process StartServer(out Uri address)
    {
        // Port 0 lets the system choose a free port. The probe is closed at the end of this block,
        // since the server could not bind the port while it was held.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            address = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        }

        // The test runs from a folder such as bin/Debug/net10.0/, whose parent names the
        // configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tavirel.sln")))
        {
            // The trailing separator is trimmed first; otherwise GetDirectoryName would only
            // remove it and stay in the same folder.
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        }

        var dll = Path.Combine(root, "src", "Tavirel.CloudServer", "bin", configuration, "net10.0", "Tavirel.CloudServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { dll, "--urls", address.ToString().TrimEnd('/'), "--data", Path.Combine(_root, "server") })
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start)!;
        var ready = new ManualResetEventSlim();
        // Attached before reading begins, so the ready line cannot slip past. Data is null when
        // the stream ends, which the comparison with true treats as no match.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Cloud server on", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        server.BeginOutputReadLine();
        // Errors have no handler but are still read, so a full pipe cannot block the server.
        server.BeginErrorReadLine();
        Assert.True(ready.Wait(Limit), "The cloud server did not start.");
        return server;
    }
}
