/*
 * Runs the built server as a child process and judges it from outside, by its exit code, output
 * and resident memory. The tests stop it with a signal, start it with a bad command line or a port
 * in use, and flood a connection that has stopped reading. Start launches the process, and the
 * tests learn from its output when it listens and on which address. Each run has a data folder of
 * its own, removed after the process has ended. The signal and the memory reading need a Unix-like
 * system, the latter with /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using Tavirel.Cloud.Remote;
using Xunit.Abstractions;

namespace Tavirel.CloudServer.Tests;

/// <summary>The server as a process of its own: its command line, how it stops, and its memory under a client that never reads.</summary>
public sealed class ProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs the server's assembly from the test's output folder through dotnet. ArgumentList passes
    /// each argument whole, so paths with spaces need no quoting. Both outputs are redirected, and
    /// the caller has to read them.
    /// </summary>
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
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        using var server = Start("--urls", "http://127.0.0.1:0", "--data", data);
        var ready = new ManualResetEventSlim();
        // Attached before reading begins, so that the start line cannot be missed. Data is null
        // once the output ends, hence the null check.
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
            // Reached with a live process only if an assertion failed; it must not outlive the
            // test.
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            Directory.Delete(data, recursive: true);
        }

        // An option without its value must end the process with code 2, whereas a clean stop gives
        // 0.
        using var refused = Start("--data");
        Assert.True(refused.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--data needs a value.", refused.StandardError.ReadToEnd());
    }

    [Fact]
    public async Task A_listener_connection_that_never_reads_is_dropped_and_the_memory_stays_bounded()
    {
        var data = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        // The write rate is raised far above what the test sends, so that the rounds of 500 writes
        // are not refused before the connection falls behind.
        using var server = Start("--urls", "http://127.0.0.1:0", "--data", data, "--writes-per-second", "1000000", "--write-burst", "1000000");
        var address = new TaskCompletionSource<Uri>();
        var dropped = new TaskCompletionSource();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            if (line.IndexOf("Cloud server on ", StringComparison.Ordinal) is var at and >= 0)
            {
                // 16 is the length of "Cloud server on ", so the slice starts at the address, and
                // the split drops what follows the first comma.
                address.TrySetResult(new Uri(line[(at + 16)..].Split(',')[0]));
            }

            if (line.Contains("too far behind", StringComparison.Ordinal))
            {
                dropped.TrySetResult();
            }
        };
        server.BeginOutputReadLine();
        try
        {
            var root = await address.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = root };
            var (userId, token) = await ServerFixture.SignUpByHandAsync(http);
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);

            // A hand-made client: 64 listeners on the account's likes, then it never reads again.
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await socket.ConnectAsync(new Uri($"ws://{root.Authority}{Wire.ListenRoute}"), CancellationToken.None);
            // The SignalR handshake, which must come first: it selects the JSON protocol, and the
            // server answers it before it takes calls. That answer is the last thing this client
            // reads.
            await SendFrame(socket, "{\"protocol\":\"json\",\"version\":1}");
            var handshake = new byte[256];
            await socket.ReceiveAsync(handshake, CancellationToken.None);
            for (var id = 1; id <= 64; id++)
            {
                // Type 1 is an invocation in SignalR's JSON protocol. The doubled braces are
                // literal ones inside the interpolated string.
                await SendFrame(socket, $"{{\"type\":1,\"target\":\"Listen\",\"arguments\":[{id},\"users/{userId}/choices\",null]}}");
            }

            var baseline = ResidentMiB(server);
            var peak = baseline;
            // 1200 characters are 400 groups of "xxx". Each round replaces them with its
            // three-digit number, 007 in round 7, so the notes change every round while their size
            // stays the same.
            var note = $"{{\"note\":{{\"s\":\"{new string('x', 1200)}\"}}}}";
            var deadline = Stopwatch.StartNew();
            // Ends when the server reports the drop, after 40 seconds, or once memory reaches 1500
            // MiB, so a server that never drops the client cannot exhaust the machine.
            for (var round = 0; !dropped.Task.IsCompleted && deadline.Elapsed < TimeSpan.FromSeconds(40) && peak < 1500; round++)
            {
                // About 650 KB a batch, each rewriting the same 500 likes.
                var writes = Enumerable.Range(1, 500)
                    .Select(i => new WireWrite("set", $"users/{userId}/choices/{i.ToString(CultureInfo.InvariantCulture)}", note.Replace("xxx", round.ToString("D3", CultureInfo.InvariantCulture), StringComparison.Ordinal)))
                    .ToArray();
                (await http.PostAsJsonAsync(Wire.CommitRoute, new WireBatch(writes), Wire.Json)).EnsureSuccessStatusCode();
                peak = Math.Max(peak, ResidentMiB(server));
            }

            Assert.True(dropped.Task.IsCompleted, $"The connection was never dropped; the server grew from {baseline} to {peak} MiB.");
            Assert.True(peak < baseline + 700, $"The server grew from {baseline} to {peak} MiB before dropping the connection.");

            // What the dropped connection held is given back, and the server still serves.
            var settled = Stopwatch.StartNew();
            // Memory is returned some time after the drop, so this polls for up to 20 seconds
            // before the limit is asserted.
            while (ResidentMiB(server) > baseline + 250 && settled.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(250);
            }

            Assert.True(ResidentMiB(server) <= baseline + 250, $"The server still holds {ResidentMiB(server)} MiB (from {baseline}, peak {peak}).");
            output.WriteLine($"resident memory: {baseline} MiB at the start, {peak} MiB at most, {ResidentMiB(server)} MiB after the drop");
            var read = await http.PostAsJsonAsync(Wire.GetRoute, new WirePath($"users/{userId}/choices/1"), Wire.Json);
            read.EnsureSuccessStatusCode();
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
            }

            // Kill only requests the end. Waiting for it keeps the server from using the data
            // folder while it is deleted.
            server.WaitForExit();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Appends the record separator U+001E, which ends each message in SignalR's JSON protocol;
    /// without it the server would keep waiting for the rest.
    /// </summary>
    private static Task SendFrame(ClientWebSocket socket, string json)
        => socket.SendAsync(Encoding.UTF8.GetBytes(json + "\u001e"), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    /// <summary>The process's resident memory, as the kernel counts it.</summary>
    private static long ResidentMiB(Process process)
    {
        // The kernel gives the figure in kB, so a line with 204800 kB becomes 200 MiB after the
        // division.
        var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    [Fact]
    public async Task A_port_already_taken_is_told_in_one_clean_line()
    {
        // Holding a listener open on a port the system chose guarantees that the port is in use
        // when the server tries it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var data = Path.Combine(Path.GetTempPath(), "tavirel-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = Start("--urls", $"http://127.0.0.1:{port}", "--data", data);
            // Both reads start before the wait: a process that fills a redirected pipe nobody
            // reads would block and never exit.
            var stdout = server.StandardOutput.ReadToEndAsync();
            var errors = server.StandardError.ReadToEndAsync();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(60)), "The server did not give up.");

            Assert.Equal(1, server.ExitCode);
            // Both streams are joined, so the single line may come from either, but nothing else
            // may be printed on the other.
            var lines = (await stdout + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("The cloud server could not start: ", line);
            Assert.Contains($"127.0.0.1:{port}", line);
            // Lines of a .NET stack trace contain " at ", so this rules out a trace folded into
            // the message.
            Assert.DoesNotContain(" at ", line);
        }
        finally
        {
            // The server may give up before it creates its data folder, and deleting a missing
            // folder would throw.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }
}
