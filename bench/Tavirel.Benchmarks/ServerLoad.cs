/*
 * Starts a cloud server as a child process, drives it with simulated phones and prints latency
 * percentiles, rates and error counts. RunAsync parses the options, launches the server, runs the
 * chosen mode and cleans up whatever the outcome. Couple builds two signed-in, paired and
 * listening LoadPhones, and LoadPhone.LikeAsync is the measured operation in the latency and load
 * modes. Drive runs the timed loops for both the cloud server and the bare endpoint, so their
 * figures are taken the same way. Steps is static and collects the parts of a like from all
 * phones, so it is cleared before a load run.
 */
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
/// measures single operations; this measures what phones feel). Every phone has its own HTTP client
/// and listener connection, as separate devices would.
///   server-latency [--likes 1000]: a like on one phone until the match reaches the partner's listener;
///   server-load [--couples 1000] [--seconds 60] [--full-speed] [--bare]: many couples liking once a
///     second each (or back to back with --full-speed); --bare then drives a bare endpoint (one SQLite
///     insert per request, <see cref="BareEndpoint"/>) with the same couples, one request per like;
///   server-listener-cap [--connections 150] [--listeners 64] [--seconds 30]: one account opens that many
///     listener connections and listeners (as far as the server lets it) and writes 500-like batches,
///     while another user likes ten names a second: that user's like is timed.
/// Common: [--postgres "Host=..."] [--server FOLDER] (a folder holding another build's Tavirel.CloudServer.dll)
/// [--no-waiting]. Phones keep their writes in the profile until the server has them, as the app does;
/// with --no-waiting they send them straight (what a write costs without that file).
/// </summary>
internal static class ServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Returns the word after the name, or null when the name is absent or stands last:
        // "--likes 200" gives "200".
        string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int Number(string name, int fallback) => Option(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
        var postgres = Option("--postgres");
        var waiting = !args.Contains("--no-waiting");
        var fullSpeed = args.Contains("--full-speed");
        var serverFolder = Option("--server") ?? AppContext.BaseDirectory;
        // Holds the phones' profiles and the SQLite files under a fresh name per run, so the
        // folder can be deleted whole at the end.
        var root = Path.Combine(Path.GetTempPath(), "tavirel-load-" + Guid.NewGuid().ToString("N"));
        var serverArgs = new List<string>
        {
            "--urls", $"http://127.0.0.1:{FreePort()}",
            "--signups-per-minute", "1000000",
            "--tokens-per-minute", "1000000",
        };
        // With --postgres the storage lies outside root, so the final delete does not touch it.
        serverArgs.AddRange(postgres is null ? ["--data", Path.Combine(root, "data")] : ["--postgres", postgres]);
        // A paced server-load run passes neither write option, so the server's own defaults apply
        // there.
        if (args[0] is "server-latency" or "server-listener-cap" || fullSpeed)
        {
            // Far above what a thumb does: the driver, not the write limit, sets the pace.
            serverArgs.AddRange(["--writes-per-second", "1000000", "--write-burst", "1000000"]);
        }

        // The server in a process of its own, as it runs for real: its CPU is not the phones'.
        var server = StartProcess(Path.Combine(serverFolder, "Tavirel.CloudServer.dll"), serverArgs, "Cloud server on ", out var address);
        Console.WriteLine($"Server process ({serverFolder}) on {address}, storage {(postgres is null ? "SQLite file" : "PostgreSQL")}; "
            + $"{Environment.ProcessorCount} cores, shared machine, load average {LoadAverage()}; "
            + (waiting ? "writes kept in the profile until sent." : "writes sent straight."));
        // Static and read when a couple's phones are built, so it must be set before the first
        // Couple.CreateAsync.
        Couple.KeepWaitingWrites = waiting;
        Process? bare = null;
        try
        {
            switch (args[0])
            {
                case "server-latency":
                    return await LatencyAsync(address, root, Number("--likes", 1000));
                case "server-listener-cap":
                    return await ListenerCapAsync(address, root, server, Number("--connections", 150), Number("--listeners", 64), Number("--seconds", 30));
            }

            var couples = Number("--couples", 1000);
            var seconds = Number("--seconds", 60);
            var result = await LoadAsync(address, root, server, couples, seconds, fullSpeed);
            if (args.Contains("--bare"))
            {
                // The cloud server is stopped first so that it does not compete with the bare
                // endpoint for the cores. The second Stop in the finally block then returns at
                // once.
                Stop(server);
                // Runs this same assembly again, and its "bare-endpoint" argument leads Program to
                // BareEndpoint.
                bare = StartProcess(typeof(ServerLoad).Assembly.Location, ["bare-endpoint", "--urls", $"http://127.0.0.1:{FreePort()}", "--data", Path.Combine(root, "bare", "likes.db")],
                    "Bare endpoint on ", out var bareAddress);
                // The combined exit code is 0 when both runs returned 0: 1 | 0 stays 1.
                result |= await BareLoadAsync(bareAddress, bare, couples, seconds, fullSpeed);
            }

            return result;
        }
        finally
        {
            // The processes end before the delete, because they may still hold files under root.
            Stop(server);
            if (bare is not null)
            {
                Stop(bare);
            }

            try
            {
                // Cleaning up is best effort: an IOException here, a missing folder included, must
                // not replace the run's result.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Goes through the names one at a time. Bob likes first and finds no match, so Alice's like of
    /// the same name completes it. The clock runs from the start of her like until Bob's listener
    /// has the match, which takes in her write, both reads and the batch.
    /// </summary>
    private static async Task<int> LatencyAsync(Uri address, string root, int likes)
    {
        var couple = await Couple.CreateAsync(address, root, 0);
        var latencies = new List<double>(likes);
        for (var name = 1; name <= likes; name++)
        {
            await couple.Bob.LikeAsync(name, couple.Alice.UserId);
            var seen = couple.Alice.ExpectMatch(name);
            var started = Stopwatch.GetTimestamp();
            // False means that Alice's check did not find Bob's like. Without a match there is
            // nothing to time, so the run ends with 1.
            if (!await couple.Alice.LikeAsync(name, couple.Bob.UserId))
            {
                Console.WriteLine($"Name {name}: no match found.");
                return 1;
            }

            // Throws a TimeoutException after 10 seconds, which ends the run through RunAsync's
            // finally block.
            await couple.Bob.WaitForMatchAsync(name);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Alice's own copy is awaited after the time is taken, so its delivery neither counts
            // here nor overlaps the next name.
            await seen;
        }

        // Zero seconds makes Report leave out the rates, which mean little for likes made one by
        // one.
        Report("like -> match at the partner's listener", latencies, errors: 0, seconds: 0);
        couple.Dispose();
        return 0;
    }

    private static async Task<int> LoadAsync(Uri address, string root, Process server, int couples, int seconds, bool fullSpeed)
    {
        var sw = Stopwatch.StartNew();
        var all = new Couple[couples];
        // Couples are made in groups of at most 50 to bound the sign-ins under way at once: 120
        // couples come as 50, 50 and 20.
        for (var start = 0; start < couples; start += 50)
        {
            var count = Math.Min(50, couples - start);
            var made = await Task.WhenAll(Enumerable.Range(start, count).Select(i => Couple.CreateAsync(address, root, i)));
            made.CopyTo(all, start);
        }

        Console.WriteLine($"{couples} couples signed in, paired and listening in {sw.Elapsed.TotalSeconds:F1} s.");
        var requestsBefore = all.Sum(c => c.Alice.Requests + c.Bob.Requests);
        Steps.Clear();
        var (latencies, errors, elapsed, cpu) = await Drive(server, couples, seconds, fullSpeed, async (index, tick) =>
        {
            var couple = all[index];
            // The partners take turns on the same name: tick 0 is Alice liking name 1, tick 1 Bob
            // liking name 1, tick 2 Alice liking name 2. A couple's ticks run one after the other,
            // so the odd ticks are the ones expected to make the match, and LikeAsync's false on
            // even ticks is no error.
            var (liker, partner) = tick % 2 == 0 ? (couple.Alice, couple.Bob) : (couple.Bob, couple.Alice);
            await liker.LikeAsync(1 + (tick / 2), partner.UserId);
        });
        var requests = all.Sum(c => c.Alice.Requests + c.Bob.Requests) - requestsBefore;
        Report($"server: {couples} couples, {(fullSpeed ? "full speed" : "one like a second each")} (write, partner read, partner's like read, match batch)",
            latencies, errors, elapsed, requests, cpu);
        Console.WriteLine($"steps: {Steps.Summary()}");
        // A match is copied to both partners, so ten matches can give twenty here. Copies still on
        // their way when the run ends are not waited for.
        var matches = all.Sum(c => c.Alice.MatchesSeen + c.Bob.MatchesSeen);
        Console.WriteLine($"match copies delivered to listeners: {matches}");
        foreach (var couple in all)
        {
            couple.Dispose();
        }

        return errors == 0 ? 0 : 1;
    }

    /// <summary>The same couples against the bare endpoint: each like is one request, one insert.</summary>
    private static async Task<int> BareLoadAsync(Uri address, Process bare, int couples, int seconds, bool fullSpeed)
    {
        var phones = Enumerable.Range(0, couples * 2).Select(_ => new HttpClient { BaseAddress = address }).ToArray();
        var (latencies, errors, elapsed, cpu) = await Drive(bare, couples, seconds, fullSpeed, async (index, tick) =>
        {
            // Couple i owns slots 2i and 2i + 1: couple 3 at tick 5 uses client 7.
            var phone = phones[(2 * index) + (tick % 2)];
            // Follows the same turns as the cloud run, so couple 3 at tick 5 sends
            // "users/3-1/choices/3". The name rises every second tick, so each like in a run
            // inserts a new row.
            using var answer = await phone.PostAsync(BareEndpoint.LikeRoute, new StringContent($"users/{index}-{tick % 2}/choices/{1 + (tick / 2)}"));
            // PostAsync does not throw on an error status. The exception makes Drive count the
            // answer as an error instead of a fast like.
            if (!answer.IsSuccessStatusCode)
            {
                throw new InvalidOperationException($"The bare endpoint answered {(int)answer.StatusCode}.");
            }
        });
        Report($"bare endpoint: {couples} couples, {(fullSpeed ? "full speed" : "one like a second each")} (one insert)", latencies, errors, elapsed, latencies.Count, cpu);
        foreach (var phone in phones)
        {
            phone.Dispose();
        }

        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Each couple likes once a second (spread over the second, the partners taking turns), or back
    /// to back at full speed, until the time is up; returns the latencies, the errors, the seconds
    /// and the process's CPU time (in cores) over the run.
    /// </summary>
    private static async Task<(List<double> Latencies, int Errors, double Seconds, double Cores)> Drive(
        Process process, int couples, int seconds, bool fullSpeed, Func<int, int, Task> like)
    {
        // The loops add from several threads at once, hence the concurrent bag and the interlocked
        // error counter.
        var latencies = new ConcurrentBag<double>();
        var errors = 0;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Process caches its figures, so Refresh is needed before each reading of the CPU time.
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        // The sequence is lazy: the loops start when Task.WhenAll enumerates it.
        var loops = Enumerable.Range(0, couples).Select(async index =>
        {
            // Spreads the first likes over one second: with 4 couples they start at 0, 250, 500
            // and 750 ms.
            await Task.Delay(TimeSpan.FromMilliseconds(1000.0 * index / couples));
            // Ticks missed during a slow like merge into one. After a like of 2.5 seconds the next
            // starts at once and the following one waits for the timer, so a slow server lowers
            // the rate and builds no backlog.
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            // The time is checked before a like, not during it. A like begun just before the end
            // still finishes, so the measured elapsed time can exceed the seconds asked for.
            for (var tick = 0; DateTime.UtcNow < end; tick++)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    await like(index, tick);
                    // Reached after a successful like, so failed ones add to the errors and not to
                    // the percentiles.
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                catch (Exception e) when (e is CloudStoreException or InvalidOperationException or HttpRequestException or TaskCanceledException)
                {
                    // Counts each failure but prints the first five, so a failing server does not
                    // flood the console.
                    if (Interlocked.Increment(ref errors) <= 5)
                    {
                        Console.WriteLine($"error: {e.Message}");
                    }
                }

                if (!fullSpeed)
                {
                    await timer.WaitForNextTickAsync();
                }
            }
        });
        await Task.WhenAll(loops);
        var elapsed = sw.Elapsed.TotalSeconds;
        process.Refresh();
        // CPU seconds divided by elapsed seconds gives the cores in use: 90 CPU seconds over 60
        // seconds is 1.50.
        return ([.. latencies], errors, elapsed, (process.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed);
    }

    /// <summary>One account takes all the listeners it can and writes big batches; another user's like is timed meanwhile.</summary>
    private static async Task<int> ListenerCapAsync(Uri address, string root, Process server, int connections, int listenersEach, int seconds)
    {
        // The crowd shares one profile folder, and the first phone signs in before the next is
        // built. The waiting-writes file is off for them, since its path comes from the profile
        // and they would all name the same file.
        var profile = Path.Combine(root, "crowd");
        var first = new LoadPhone(address, profile, keepWaitingWrites: false);
        await first.SignInAsync();
        var crowd = new List<LoadPhone> { first };
        for (var i = 1; i < connections; i++)
        {
            var phone = new LoadPhone(address, profile, keepWaitingWrites: false);
            await phone.SignInAsync();
            // One read each, one after the other, so every phone holds its token before the listeners start.
            await phone.Store.Collection("users").Document(first.UserId).GetSnapshotAsync();
            crowd.Add(phone);
        }

        var accepted = 0;
        var refused = 0;
        // Continuations run asynchronously so that the rest of this method does not run inside the
        // listener callback that settles the count.
        var settled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var registrations = new List<ListenerRegistration>();
        void Settle()
        {
            // Each listener counts once, as accepted or refused, so the defaults are settled at
            // 150 x 64 = 9600 answers.
            if (Volatile.Read(ref accepted) + Volatile.Read(ref refused) == connections * listenersEach)
            {
                settled.TrySetResult();
            }
        }

        var sw = Stopwatch.StartNew();
        foreach (var phone in crowd)
        {
            for (var i = 0; i < listenersEach; i++)
            {
                // Declared inside the loop so that each listener captures its own flag. The
                // exchange lets its first snapshot or error count; later snapshots, such as those
                // the batches cause, would otherwise push the sum past the total.
                var once = 0;
                registrations.Add(phone.Store.Collection("users").Document(first.UserId).Collection("choices").Listen(
                    _ =>
                    {
                        if (Interlocked.Exchange(ref once, 1) == 0)
                        {
                            Interlocked.Increment(ref accepted);
                            Settle();
                        }
                    },
                    _ =>
                    {
                        if (Interlocked.Exchange(ref once, 1) == 0)
                        {
                            Interlocked.Increment(ref refused);
                            Settle();
                        }
                    }));
            }
        }

        // Goes on after 120 seconds even if some listeners have not answered; those appear in
        // neither count.
        await Task.WhenAny(settled.Task, Task.Delay(TimeSpan.FromSeconds(120)));
        Console.WriteLine($"one account: {connections} connections x {listenersEach} listeners asked, {accepted} listening, {refused} refused ({sw.Elapsed.TotalSeconds:F1} s).");

        // Made after the crowd's listeners have settled. Just its Alice writes, with a plain like
        // and no match check.
        var victim = await Couple.CreateAsync(address, root, 0);
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var peakMiB = 0L;
        // Runs beside the timing loop below, and both stop by the same end time.
        var flood = Task.Run(async () =>
        {
            for (var round = 0; DateTime.UtcNow < end; round++)
            {
                var batch = first.Store.Batch();
                for (var name = 1; name <= 500; name++)
                {
                    // Every round rewrites the same 500 names with a new round number, so the
                    // collection stays at 500 documents while each batch still changes all of
                    // them.
                    batch.Set(first.Store.Collection("users").Document(first.UserId).Collection("choices").Document(name.ToString(CultureInfo.InvariantCulture)),
                        new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp, ["round"] = round });
                }

                try
                {
                    await batch.CommitAsync();
                }
                catch (CloudStoreException e)
                {
                    // A failed batch is printed but left out of the errors, which count the other
                    // user's likes alone.
                    Console.WriteLine($"the crowd's batch failed: {e.Message}");
                }

                await Task.Delay(2000);
            }
        });
        var latencies = new List<double>();
        var errors = 0;
        for (var name = 1; DateTime.UtcNow < end; name++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await victim.Alice.Store.Collection("users").Document(victim.Alice.UserId).Collection("choices").Document(name.ToString(CultureInfo.InvariantCulture))
                    .SetAsync(new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            catch (CloudStoreException e)
            {
                if (++errors <= 5)
                {
                    Console.WriteLine($"error: {e.Message}");
                }
            }

            // Sampled once per like, so a peak between two samples can be missed.
            peakMiB = Math.Max(peakMiB, ResidentMiB(server));
            // The pause comes on top of the write: a 25 ms write gives a round of about 125 ms, or
            // 8 likes a second.
            await Task.Delay(100);
        }

        await flood;
        Report($"another user's like while one account holds {accepted} listeners and writes 500-like batches", latencies, errors, seconds: 0);
        Console.WriteLine($"server resident memory at most {peakMiB} MiB");
        // Listeners are stopped before the phones that own their connections are disposed.
        registrations.ForEach(r => r.Stop());
        crowd.ForEach(p => p.Dispose());
        victim.Dispose();
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the number from the VmRSS line, which is in kB, and divides by 1024: 204800 kB gives
    /// 200. Where the file cannot be read, as on a system without /proc, it returns 0.
    /// </summary>
    private static long ResidentMiB(Process process)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes; without /proc the text is
    /// "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Asks with SIGTERM first, so that the host can shut down in order, and kills the process tree
    /// if it is still there after 20 seconds. An exited process is left alone, which lets RunAsync
    /// call this twice for one server.
    /// </summary>
    private static void Stop(Process process)
    {
        if (process.HasExited)
        {
            return;
        }

        Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The probe is disposed on return, which releases
    /// the port for the child process.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs the dll under dotnet and blocks until its output holds readyLine, then hands back the
    /// address printed after it. The text must match what the child prints, so changing either side
    /// breaks the start.
    /// </summary>
    private static Process StartProcess(string dll, IEnumerable<string> args, string readyLine, out Uri address)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var ready = new TaskCompletionSource<Uri>();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output ends. The text may stand anywhere in the line, so a
            // prefix before it does no harm.
            if (e.Data is { } line && line.IndexOf(readyLine, StringComparison.Ordinal) is var at and >= 0)
            {
                // Keeps the first address of a comma-separated list; later matching lines change
                // nothing.
                ready.TrySetResult(new Uri(line[(at + readyLine.Length)..].Split(',')[0]));
            }
        };
        // Reading goes on for the life of the child, so the redirected pipe does not fill up and
        // block it.
        process.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not start.");
        }

        address = ready.Task.Result;
        return process;
    }

    /// <summary>
    /// Sorts the caller's list in place, since the percentiles and the maximum are read by
    /// position.
    /// </summary>
    private static void Report(string what, List<double> latencies, int errors, double seconds, long requests = 0, double cores = 0)
    {
        latencies.Sort();
        // With 1000 latencies p50 is index 500 and p99 index 990. An empty list gives NaN here,
        // and a maximum of 0 below.
        double At(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        var rate = seconds > 0 ? $", {latencies.Count / seconds:F0} likes/s, {requests / seconds:F0} requests/s, {cores:F2} cores" : string.Empty;
        Console.WriteLine($"{what}: n={latencies.Count}{rate}, p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {latencies.LastOrDefault():F2} ms, errors {errors}");
    }

    /// <summary>Each step of a like, timed apart: where the time of a slow like goes.</summary>
    private static class Steps
    {
        /// <summary>
        /// Names and Times share their index, which is the step number LikeAsync passes to Add.
        /// </summary>
        private static readonly string[] Names = ["like write", "own record", "partner's like", "match batch"];
        private static readonly ConcurrentBag<double>[] Times = [[], [], [], []];

        /// <summary>
        /// Returns the moment it read, which the caller passes in as the start of the next step, so
        /// no time falls between two steps.
        /// </summary>
        public static long Add(int step, long started)
        {
            var now = Stopwatch.GetTimestamp();
            Times[step].Add(Stopwatch.GetElapsedTime(started, now).TotalMilliseconds);
            return now;
        }

        public static void Clear() => Array.ForEach(Times, t => t.Clear());

        public static string Summary() => string.Join(", ", Names.Select((name, i) =>
        {
            var sorted = Times[i].Order().ToList();
            // A step without samples shows a dash. The match batch has fewer samples than the
            // others, since it runs when the partner already likes the name.
            return sorted.Count == 0 ? $"{name} -" : $"{name} p50 {sorted[sorted.Count / 2]:F1} / p99 {sorted[Math.Min(sorted.Count - 1, (int)(0.99 * sorted.Count))]:F1} ms";
        }));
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

        /// <summary>
        /// The order matters: the partner records need both user ids, so both sign-ins come first,
        /// and the listeners are up before any like is made.
        /// </summary>
        public static async Task<Couple> CreateAsync(Uri address, string root, int index)
        {
            var alice = new LoadPhone(address, Path.Combine(root, $"a{index}"), KeepWaitingWrites);
            var bob = new LoadPhone(address, Path.Combine(root, $"b{index}"), KeepWaitingWrites);
            await Task.WhenAll(alice.SignInAsync(), bob.SignInAsync());
            await bob.Store.Collection("users").Document(bob.UserId).MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = alice.UserId });
            // Bob writes Alice's record too. Both sides need a partnerId, because LikeAsync throws
            // when the liker's own record does not name the partner.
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
        /// <summary>
        /// Keyed by name id. The listener and the waiting caller both use GetOrAdd, so a match may
        /// arrive before or after someone asks for it.
        /// </summary>
        private readonly ConcurrentDictionary<int, TaskCompletionSource> _expected = new();
        /// <summary>
        /// Stays null on phones that never call ListenAsync, such as the crowd's.
        /// </summary>
        private ListenerRegistration? _listener;
        private int _matchesSeen;
        private long _requests;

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

        /// <summary>
        /// Valid after SignInAsync has completed.
        /// </summary>
        public string UserId => Auth.CurrentUserId!;

        public int MatchesSeen => _matchesSeen;

        /// <summary>HTTP requests made by likes so far.</summary>
        public long Requests => Interlocked.Read(ref _requests);

        public Task SignInAsync() => Auth.SignInAnonymouslyAsync();

        /// <summary>
        /// The returned task completes with the first snapshot, so a caller that awaits it knows
        /// the listener is live.
        /// </summary>
        public Task ListenAsync()
        {
            var first = new TaskCompletionSource();
            _listener = Store.Collection("users").Document(UserId).Collection("matches").Listen(snapshot =>
            {
                foreach (var change in snapshot.Changes)
                {
                    // Changed or removed documents, and those without a whole-number nameId, are
                    // not counted as matches.
                    if (change.Kind == DocumentChangeKind.Added && change.Document.TryGetInt32("nameId", out var nameId))
                    {
                        Interlocked.Increment(ref _matchesSeen);
                        _expected.GetOrAdd(nameId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
                    }
                }

                // Stands outside the loop so that an empty first snapshot completes the task too.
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
            var step = Stopwatch.GetTimestamp();
            // The like is written before the partner's is read. If both partners like a name at
            // the same moment, the later read can still find the other's like.
            await users.Document(UserId).Collection("choices").Document(id).SetAsync(new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
            step = Steps.Add(0, step);
            var own = await users.Document(UserId).GetSnapshotAsync();
            step = Steps.Add(1, step);
            if (!own.TryGetString("partnerId", out var partner) || partner != partnerId)
            {
                throw new InvalidOperationException("The partner is not recorded.");
            }

            var theirs = await users.Document(partner).Collection("choices").Document(id).GetSnapshotAsync();
            step = Steps.Add(2, step);
            // Counts the write and the two reads together, so a like that throws earlier adds
            // none. A like without a match makes 3 requests and one with a match 4.
            Interlocked.Add(ref _requests, 3);
            if (!theirs.Exists)
            {
                return false;
            }

            // The partner who completes the match comes first: for name 7, A completing it with B
            // gives "7_A_B".
            var matchId = $"{nameId}_{UserId}_{partner}";
            var match = new Dictionary<string, FieldValue>
            {
                ["user1"] = UserId,
                ["user2"] = partner,
                ["nameId"] = nameId,
                ["timestamp"] = FieldValue.ServerTimestamp,
            };
            // One batch carries the shared record and a copy for each partner; the copies are what
            // ListenAsync watches.
            await Store.Batch()
                .Set(Store.Collection("matches").Document(matchId), match)
                .Set(users.Document(UserId).Collection("matches").Document(matchId), match)
                .Set(users.Document(partner).Collection("matches").Document(matchId), match)
                .CommitAsync();
            Steps.Add(3, step);
            Interlocked.Increment(ref _requests);
            return true;
        }

        public void Dispose()
        {
            _listener?.Stop();
            _backend.Dispose();
        }
    }
}
