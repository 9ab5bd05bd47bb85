using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;

namespace Tavirel.Benchmarks;

/// <summary>
/// Load driver for the cloud server, started as a process of its own on loopback (BenchmarkDotNet
/// measures single operations; this
/// measures what two phones feel): "server-latency" times a like on one phone until the match
/// reaches the partner's listener; "server-load" runs many couples liking once a second each.
/// Every phone has its own HTTP client and listener connection, as separate devices would.
/// Phones keep their writes in the profile until the server has them, as the app does; with
/// --no-waiting they send them straight (what a write costs without that file).
///   dotnet run -c Release -- server-latency [--likes 1000] [--postgres "Host=..."] [--no-waiting]
///   dotnet run -c Release -- server-load [--couples 1000] [--seconds 60] [--postgres "Host=..."] [--no-waiting]
/// </summary>
internal static class ServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int Number(string name, int fallback) => Option(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
        var postgres = Option("--postgres");
        var waiting = !args.Contains("--no-waiting");
        var root = Path.Combine(Path.GetTempPath(), "tavirel-load-" + Guid.NewGuid().ToString("N"));
        var serverArgs = new List<string>
        {
            "--urls", $"http://127.0.0.1:{FreePort()}",
            "--signups-per-minute", "1000000",
            "--tokens-per-minute", "1000000",
        };
        serverArgs.AddRange(postgres is null ? ["--data", Path.Combine(root, "data")] : ["--postgres", postgres]);
        if (args[0] == "server-latency")
        {
            // One couple likes as fast as it can: far above what a thumb does.
            serverArgs.AddRange(["--writes-per-second", "1000000", "--write-burst", "1000000"]);
        }

        // The server in a process of its own, as it runs for real: its CPU is not the phones'.
        using var server = StartServer(serverArgs, out var address);
        Console.WriteLine($"Server process on {address}, storage {(postgres is null ? "SQLite file" : "PostgreSQL")}; {Environment.ProcessorCount} cores, shared machine; "
            + (waiting ? "writes kept in the profile until sent." : "writes sent straight."));
        Couple.KeepWaitingWrites = waiting;
        try
        {
            return args[0] == "server-latency"
                ? await LatencyAsync(address, root, Number("--likes", 1000))
                : await LoadAsync(address, root, Number("--couples", 1000), Number("--seconds", 60));
        }
        finally
        {
            Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!server.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                server.Kill(entireProcessTree: true);
            }

            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<int> LatencyAsync(Uri address, string root, int likes)
    {
        var couple = await Couple.CreateAsync(address, root, 0);
        var latencies = new List<double>(likes);
        for (var name = 1; name <= likes; name++)
        {
            await couple.Bob.LikeAsync(name, couple.Alice.UserId);
            var seen = couple.Alice.ExpectMatch(name);
            var started = Stopwatch.GetTimestamp();
            if (!await couple.Alice.LikeAsync(name, couple.Bob.UserId))
            {
                Console.WriteLine($"Name {name}: no match found.");
                return 1;
            }

            await couple.Bob.WaitForMatchAsync(name);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            await seen;
        }

        Report("like -> match at the partner's listener", latencies, errors: 0, seconds: 0);
        couple.Dispose();
        return 0;
    }

    private static async Task<int> LoadAsync(Uri address, string root, int couples, int seconds)
    {
        var sw = Stopwatch.StartNew();
        var all = new Couple[couples];
        for (var start = 0; start < couples; start += 50)
        {
            var count = Math.Min(50, couples - start);
            var made = await Task.WhenAll(Enumerable.Range(start, count).Select(i => Couple.CreateAsync(address, root, i)));
            made.CopyTo(all, start);
        }

        Console.WriteLine($"{couples} couples signed in, paired and listening in {sw.Elapsed.TotalSeconds:F1} s.");
        var latencies = new ConcurrentBag<double>();
        var errors = 0;
        var likesDone = 0;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        sw.Restart();
        var loops = all.Select(async (couple, index) =>
        {
            // Spread the couples over the second, then one like a second each, the partners taking turns.
            await Task.Delay(TimeSpan.FromMilliseconds(1000.0 * index / couples));
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            for (var tick = 0; DateTime.UtcNow < end; tick++)
            {
                var (liker, partner) = tick % 2 == 0 ? (couple.Alice, couple.Bob) : (couple.Bob, couple.Alice);
                var started = Stopwatch.GetTimestamp();
                try
                {
                    await liker.LikeAsync(1 + (tick / 2), partner.UserId);
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    Interlocked.Increment(ref likesDone);
                }
                catch (Exception e) when (e is CloudStoreException or InvalidOperationException)
                {
                    if (Interlocked.Increment(ref errors) <= 5)
                    {
                        Console.WriteLine($"error: {e.Message}");
                    }
                }

                await timer.WaitForNextTickAsync();
            }
        });
        await Task.WhenAll(loops);
        Report($"{couples} couples, one like a second each (write, partner read, partner's like read, match batch)", latencies.ToList(), errors, sw.Elapsed.TotalSeconds);
        var matches = all.Sum(c => c.Alice.MatchesSeen + c.Bob.MatchesSeen);
        Console.WriteLine($"match copies delivered to listeners: {matches}");
        foreach (var couple in all)
        {
            couple.Dispose();
        }

        return errors == 0 ? 0 : 1;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Process StartServer(IEnumerable<string> args, out Uri address)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavirel.CloudServer.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        var ready = new TaskCompletionSource<Uri>();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains("Cloud server on ", StringComparison.Ordinal))
            {
                ready.TrySetResult(new Uri(line[(line.IndexOf("Cloud server on ", StringComparison.Ordinal) + 16)..].Split(',')[0]));
            }
        };
        server.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            server.Kill(entireProcessTree: true);
            throw new TimeoutException("The cloud server did not start.");
        }

        address = ready.Task.Result;
        return server;
    }

    private static void Report(string what, List<double> latencies, int errors, double seconds)
    {
        latencies.Sort();
        double At(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        var rate = seconds > 0 ? $", {latencies.Count / seconds:F0} likes/s" : string.Empty;
        Console.WriteLine($"{what}: n={latencies.Count}{rate}, p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {latencies.LastOrDefault():F2} ms, errors {errors}");
    }

    /// <summary>Completions run where they arrive: the driver is its own main thread, with no frame to wait for.</summary>
    private sealed class Inline : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }

    private sealed class Couple(LoadPhone alice, LoadPhone bob) : IDisposable
    {
        public LoadPhone Alice { get; } = alice;

        public LoadPhone Bob { get; } = bob;

        public static bool KeepWaitingWrites { get; set; } = true;

        public static async Task<Couple> CreateAsync(Uri address, string root, int index)
        {
            var alice = new LoadPhone(address, Path.Combine(root, $"a{index}"), KeepWaitingWrites);
            var bob = new LoadPhone(address, Path.Combine(root, $"b{index}"), KeepWaitingWrites);
            await Task.WhenAll(alice.SignInAsync(), bob.SignInAsync());
            await bob.Store.Collection("users").Document(bob.UserId).MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = alice.UserId });
            await bob.Store.Collection("users").Document(alice.UserId).MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = bob.UserId });
            await Task.WhenAll(alice.ListenAsync(), bob.ListenAsync());
            return new Couple(alice, bob);
        }

        public void Dispose()
        {
            Alice.Dispose();
            Bob.Dispose();
        }
    }

    /// <summary>One phone: the like and match check as the app's cloud manager makes them, and a listener on its own matches.</summary>
    private sealed class LoadPhone : IDisposable
    {
        private readonly RemoteBackend _backend;
        private readonly ConcurrentDictionary<int, TaskCompletionSource> _expected = new();
        private ListenerRegistration? _listener;
        private int _matchesSeen;

        public LoadPhone(Uri address, string profile, bool keepWaitingWrites)
        {
            _backend = new RemoteBackend(address, new RemoteBackendOptions
            {
                WaitingWritesFile = keepWaitingWrites ? Path.Combine(profile, RemoteBackendOptions.WaitingWritesFileName) : null,
            });
            Auth = new AuthClient(_backend, profile, new Inline());
            Store = new DocumentStore(_backend, Auth, new Inline());
        }

        public AuthClient Auth { get; }

        public DocumentStore Store { get; }

        public string UserId => Auth.CurrentUserId!;

        public int MatchesSeen => _matchesSeen;

        public Task SignInAsync() => Auth.SignInAnonymouslyAsync();

        public Task ListenAsync()
        {
            var first = new TaskCompletionSource();
            _listener = Store.Collection("users").Document(UserId).Collection("matches").Listen(snapshot =>
            {
                foreach (var change in snapshot.Changes)
                {
                    if (change.Kind == DocumentChangeKind.Added && change.Document.TryGetInt32("nameId", out var nameId))
                    {
                        Interlocked.Increment(ref _matchesSeen);
                        _expected.GetOrAdd(nameId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
                    }
                }

                first.TrySetResult();
            });
            return first.Task;
        }

        public Task ExpectMatch(int nameId) => _expected.GetOrAdd(nameId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

        public Task WaitForMatchAsync(int nameId) => ExpectMatch(nameId).WaitAsync(TimeSpan.FromSeconds(10));

        /// <summary>The like, then the check: the own record's partner, the partner's like of the name, the match batch.</summary>
        public async Task<bool> LikeAsync(int nameId, string partnerId)
        {
            var users = Store.Collection("users");
            var id = nameId.ToString(CultureInfo.InvariantCulture);
            await users.Document(UserId).Collection("choices").Document(id).SetAsync(new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
            var own = await users.Document(UserId).GetSnapshotAsync();
            if (!own.TryGetString("partnerId", out var partner) || partner != partnerId)
            {
                throw new InvalidOperationException("The partner is not recorded.");
            }

            var theirs = await users.Document(partner).Collection("choices").Document(id).GetSnapshotAsync();
            if (!theirs.Exists)
            {
                return false;
            }

            var matchId = $"{nameId}_{UserId}_{partner}";
            var match = new Dictionary<string, FieldValue>
            {
                ["user1"] = UserId,
                ["user2"] = partner,
                ["nameId"] = nameId,
                ["timestamp"] = FieldValue.ServerTimestamp,
            };
            await Store.Batch()
                .Set(Store.Collection("matches").Document(matchId), match)
                .Set(users.Document(UserId).Collection("matches").Document(matchId), match)
                .Set(users.Document(partner).Collection("matches").Document(matchId), match)
                .CommitAsync();
            return true;
        }

        public void Dispose()
        {
            _listener?.Stop();
            _backend.Dispose();
        }
    }
}
