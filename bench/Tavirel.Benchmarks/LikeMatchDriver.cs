/*
 * Run parses the sizes and calls RunAlice for each; that starts a child process running RunPartner
 * on the same fresh root folder. The two talk in text lines over the child's redirected standard
 * streams: the child sends "ready", "stored" and "event", the parent sends "like" and finally
 * "quit". Bob reports his user id, alice pairs with it, both store their starting likes, and only
 * then do the rounds begin, with one like in flight at a time. Each side owns a PacedPhone, which
 * steps frames while it waits on the cloud. Timings cross the pipe as raw Stopwatch ticks, so both
 * processes must read the same machine-wide counter.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>
/// Like → the partner's match event, as two phones on one machine live it: two processes (this one is
/// alice, a child process is bob), each with its own connection to the cloud file, each stepping its
/// frames at 60 Hz with the app's real hub listeners (own likes, own matches, partner id, partner's
/// likes). Both have <c>likes</c> names liked; bob has also liked the names alice then likes one by one.
/// Reported: the latency from alice's like to bob's <see cref="DataManager.OnMatchesUpdatedEvent"/>
/// (p50, p99), and bob's main-thread time per incoming like: the frames from the like to his event,
/// summed, and the longest of them.
/// <code>dotnet run -c Release -- like-match [likes...] [--rounds N]</code>
/// </summary>
internal static class LikeMatchDriver
{
    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>
    /// First id of the names used for measured likes. Bob's filler ids run up to twice the size, so
    /// sizes must stay below 500,000 for his two id ranges to remain apart.
    /// </summary>
    private const int MeasuredBase = 1_000_000;

    // Likes before the measured ones, so the figures are not those of code still being compiled.
    private const int Warmup = 5;

    /// <summary>
    /// Bare arguments are sizes and "--rounds" takes the argument after it, so "1000 --rounds 50"
    /// gives one size and 50 rounds. Rounds must be at least 1, because the table takes the maximum
    /// of the collected figures. A failure leaves as an exception; 0 is returned only when every
    /// size has finished.
    /// </summary>
    public static int Run(string[] args)
    {
        var rounds = 100;
        var sizes = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds")
            {
                rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        if (sizes.Count == 0)
        {
            sizes = [1_000, 10_000];
        }

        Console.WriteLine($"like → partner's match event; {rounds} likes per size; frames paced at 60 Hz; two processes; load {Load()}");
        Console.WriteLine("likes each | latency p50 | p99 | max | partner's main thread per like p50 | p99 | longest partner frame p50 | max | idle frame p50");
        foreach (var likes in sizes)
        {
            RunAlice(likes, rounds);
        }

        return 0;
    }

    /// <summary>The child process: bob's phone, told of each like on its standard input.</summary>
    public static int RunPartner(string[] args)
    {
        var root = args[0];
        var likes = int.Parse(args[1], CultureInfo.InvariantCulture);
        var rounds = int.Parse(args[2], CultureInfo.InvariantCulture);
        var phone = new PacedPhone(root, "bob");
        var inbox = new ConcurrentQueue<string>();
        // Reading standard input blocks, so it has its own thread and the frame loop only polls
        // the queue. End of input is turned into "quit", which lets the child finish when the
        // parent goes away without saying so.
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                inbox.Enqueue(line);
            }

            inbox.Enqueue("quit");
        }) { IsBackground = true };
        reader.Start();

        Console.WriteLine("ready " + phone.UserId);
        // With 1,000 likes and 100 rounds, bob gets 1,001 to 2,000 plus 1,000,000 to 1,000,104,
        // which is 1,105 names. Alice's own start is 1 to 1,000, so the two share nothing until
        // she likes an id from the second range, and each of those likes makes a new match.
        phone.StoreLikes(Enumerable.Range(likes + 1, likes).Concat(Enumerable.Range(MeasuredBase, Warmup + rounds)));
        phone.WaitForHub(likes + Warmup + rounds);
        Console.WriteLine("stored");

        var matches = 0;
        long eventTime = 0;
        // Subscribed only after the stored likes have reached the hub. The time is taken inside
        // the event, so the latency leaves out the rest of that frame and its wait.
        phone.Do(() => phone.Hub.OnMatchesUpdatedEvent += () =>
        {
            matches++;
            eventTime = Stopwatch.GetTimestamp();
        });
        long? likeStart = null;
        var seenMatches = 0;
        var frames = new List<(long Start, long Ticks)>();
        while (true)
        {
            while (inbox.TryDequeue(out var line))
            {
                if (line == "quit")
                {
                    phone.Dispose();
                    return 0;
                }

                if (line.StartsWith("like ", StringComparison.Ordinal))
                {
                    likeStart = long.Parse(line[5..], CultureInfo.InvariantCulture);
                    // The count at this moment is the baseline: only an event raised after the
                    // like was read counts as its answer.
                    seenMatches = matches;
                }
            }

            var (start, ticks) = phone.PacedFrame();
            frames.Add((start, ticks));
            // Keeps the history bounded: the 601st frame drops the oldest 300 and leaves 301,
            // enough for both the frames of the current like and earlier quiet ones.
            if (frames.Count > 600)
            {
                frames.RemoveRange(0, 300);
            }

            if (likeStart is { } t0 && matches > seenMatches)
            {
                var now = eventTime;
                // Picks frames by their end, so the frame already running when alice liked belongs
                // to the like. Frames that ended before it are the idle sample, and their median
                // is 0 if there are none.
                var window = frames.Where(f => f.Start + f.Ticks >= t0).ToList();
                var idle = Median(frames.Where(f => f.Start + f.Ticks < t0).Select(f => (double)f.Ticks).ToList());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"event {now - t0} {window.Sum(f => f.Ticks)} {window.Max(f => f.Ticks)} {idle}"));
                likeStart = null;

                // Two processes keep no fixed phase: move this one's frames by a random part of a frame.
                phone.ShiftPhase(Random.Shared.NextDouble());
            }
        }
    }

    private static void RunAlice(int likes, int rounds)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (!self.EndsWith("Tavirel.Benchmarks", StringComparison.Ordinal))
        {
            // Run through the dotnet host: the benchmark's own assembly is the first argument.
            start.ArgumentList.Add(typeof(LikeMatchDriver).Assembly.Location);
        }

        // RunPartner reads root, likes and rounds by position, so the order after the leading word
        // must match it.
        foreach (var argument in new[] { "like-match-partner", root, likes.ToString(CultureInfo.InvariantCulture), rounds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        using var bob = Process.Start(start)!;
        var lines = new BlockingCollection<string>();
        // Moves the blocking read off alice's frame loop. Completing the collection at end of
        // output makes Expect throw when the partner dies, where it would otherwise wait forever.
        var pump = new Thread(() =>
        {
            while (bob.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
            }

            lines.CompleteAdding();
        }) { IsBackground = true };
        pump.Start();

        // Blocks without stepping alice and discards lines that do not start with the prefix, so
        // it suits the setup steps but not the measured rounds.
        string Expect(string prefix)
        {
            foreach (var line in lines.GetConsumingEnumerable())
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return line;
                }
            }

            throw new InvalidOperationException($"The partner process ended before \"{prefix}\".");
        }

        try
        {
            var bobId = Expect("ready ")[6..];
            var alice = new PacedPhone(root, "alice");
            bool? paired = null;
            alice.Do(() => alice.Firebase.AcceptInvitation(bobId, ok => paired = ok));
            alice.RunUntil(() => paired is not null);
            if (paired != true)
            {
                throw new InvalidOperationException("The phones did not pair.");
            }

            alice.StoreLikes(Enumerable.Range(1, likes));
            alice.WaitForHub(likes);
            Expect("stored");

            var latencies = new List<double>();
            var busy = new List<double>();
            var longest = new List<double>();
            var idle = new List<double>();
            // Starts at -5 so that the warm-up likes take the same path as the others and are
            // waited for, but their figures are dropped below.
            for (var round = -Warmup; round < rounds; round++)
            {
                // A few quiet frames between likes, as between two swipes.
                for (var i = 0; i < 10; i++)
                {
                    alice.PacedFrame();
                }

                // The swipe is handled in a frame's update, as the deck does it.
                var nameId = MeasuredBase + Warmup + round;
                // Round -5 likes id 1,000,000 and round 99 likes 1,000,104, exactly the ids bob
                // stored. The action only runs during the next PacedFrame, so nothing is sent yet
                // here.
                alice.InNextUpdate(() =>
                {
                    // The line is written and flushed before the like is saved. If bob read it
                    // after his match event, his baseline would already include that match and he
                    // would report nothing.
                    bob.StandardInput.WriteLine("like " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
                    bob.StandardInput.Flush();
                    alice.Hub.SaveUserChoice(nameId, liked: true);
                    alice.Firebase.CheckForMatch(alice.UserId, nameId, _ => { });
                });

                string? report = null;
                var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;
                while (report is null && Stopwatch.GetTimestamp() < deadline)
                {
                    alice.PacedFrame();
                    // Polls without waiting, so alice keeps her frame rate until the report comes.
                    // After 10 s without one the run is abandoned.
                    lines.TryTake(out report);
                    if (report is not null && !report.StartsWith("event ", StringComparison.Ordinal))
                    {
                        report = null;
                    }
                }

                if (report is null)
                {
                    throw new InvalidOperationException($"No match event for like {round} within 10 s.");
                }

                if (round < 0)
                {
                    continue;
                }

                var parts = report.Split(' ');
                latencies.Add(Ms(parts[1]));
                busy.Add(Ms(parts[2]));
                longest.Add(Ms(parts[3]));
                idle.Add(Ms(parts[4]));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{likes,10} | {Median(latencies),8:F1} ms | {Percentile(latencies, 0.99),6:F1} ms | {latencies.Max(),6:F1} ms | {Median(busy),8:F2} ms | {Percentile(busy, 0.99),6:F2} ms | {Median(longest),6:F2} ms | {longest.Max(),6:F2} ms | {Median(idle),6:F3} ms"));
            bob.StandardInput.WriteLine("quit");
            bob.StandardInput.Flush();
            bob.WaitForExit(10_000);
            alice.Dispose();
        }
        finally
        {
            // Reached on failure too: a child that is still running is killed, and an IOException
            // from the delete is swallowed so that it cannot hide the error that ended the run.
            if (!bob.HasExited)
            {
                bob.Kill();
            }

            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Converts a tick count from the report to milliseconds; at 10,000,000 ticks a second, 166,667
    /// ticks give about 16.67 ms.
    /// </summary>
    private static double Ms(string ticks) => double.Parse(ticks, CultureInfo.InvariantCulture) * 1000.0 / Stopwatch.Frequency;

    internal static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Sorts a copy and interpolates linearly between the two nearest ranks. For 10, 20, 30, 40 and
    /// p = 0.5 the rank is 1.5, giving 25; for p = 0.99 it is 2.97, giving 39.7. An empty list
    /// gives 0, and capping the upper index keeps p = 1 in range.
    /// </summary>
    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        var rank = p * (sorted.Count - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(sorted.Count - 1, low + 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }

    /// <summary>
    /// Takes the first figure of the Linux load file; where that file does not exist, the
    /// IOException gives "unknown".
    /// </summary>
    internal static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One phone with the app's cloud parts and hub on a shared root, stepped at 60 Hz of real time.</summary>
    private sealed class PacedPhone : IDisposable
    {
        private readonly HeadlessHost _host;
        private UpdateActions _updates = null!;
        private long _nextFrame;

        public PacedPhone(string root, string profile)
        {
            _host = new HeadlessHost(HeadlessHost.CreateOptions(root, profile));
            _host.LoadScene(() =>
            {
                new GameObject("Cloud").AddComponent<CloudServices>();
                new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
                new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
                new GameObject("DataManager").AddComponent<DataManager>();
                _updates = new GameObject("Swipes").AddComponent<UpdateActions>();
            });
            // The Instance properties are read with this host entered, as its scene is the one
            // that holds these components.
            using (_host.Enter())
            {
                Firebase = FirebaseManager.Instance!;
                Hub = DataManager.Instance!;
                SignIn = AnonymousAuthManager.Instance!;
            }

            // UserId exists only after sign-in, and waiting for the hub's liked names as well
            // means callers get a phone that is ready to use.
            RunUntil(() => SignIn.FirebaseUser is not null);
            RunUntil(() => Hub.IsLikedNamesInitialized);
            UserId = SignIn.FirebaseUser!.UserId;
            _nextFrame = Stopwatch.GetTimestamp();
        }

        public FirebaseManager Firebase { get; }

        public DataManager Hub { get; }

        public AnonymousAuthManager SignIn { get; }

        public string UserId { get; }

        public void Do(Action action)
        {
            using (_host.Enter())
            {
                action();
            }
        }

        /// <summary>
        /// The queue has no lock, so call this from the thread that steps the phone.
        /// </summary>
        public void InNextUpdate(Action action) => _updates.Pending.Enqueue(action);

        /// <summary>
        /// The condition is tested before each frame, so one that already holds costs no frame.
        /// Gives up after 120 s.
        /// </summary>
        public void RunUntil(Func<bool> condition)
        {
            var deadline = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 120);
            while (!condition())
            {
                if (Stopwatch.GetTimestamp() > deadline)
                {
                    throw new InvalidOperationException("The phone never got there.");
                }

                PacedFrame();
            }
        }

        /// <summary>Likes written straight into the own "choices", 500 to a batch (the hub hears them through its listener).</summary>
        public void StoreLikes(IEnumerable<int> nameIds)
        {
            var store = Store;
            foreach (var chunk in nameIds.Chunk(500))
            {
                var batch = store.Batch();
                foreach (var id in chunk)
                {
                    batch.Set(store.Collection("users").Document(UserId).Collection("choices").Document(id.ToString(CultureInfo.InvariantCulture)),
                        new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
                }

                var commit = batch.CommitAsync();
                // The commit is awaited by stepping frames, not by blocking this thread. GetResult
                // then rethrows a failed commit before the next batch starts.
                RunUntil(() => commit.IsCompleted);
                commit.GetAwaiter().GetResult();
            }
        }

        public void WaitForHub(int likes) => RunUntil(() => Hub.LikedNameIds.Count >= likes);

        /// <summary>One frame, then a wait for the next 60 Hz tick; the frame's start and length in stopwatch ticks.</summary>
        public (long Start, long Ticks) PacedFrame()
        {
            var start = Stopwatch.GetTimestamp();
            _host.Step();
            var ticks = Stopwatch.GetTimestamp() - start;
            _nextFrame += (long)(Stopwatch.Frequency * FrameSeconds);
            var now = Stopwatch.GetTimestamp();
            // A late frame is not made up for: after one of 40 ms the schedule restarts from now,
            // with no sleep and no burst of short frames. The returned length covers the step
            // alone, not the sleep.
            if (_nextFrame < now)
            {
                _nextFrame = now;
            }
            else
            {
                Thread.Sleep(TimeSpan.FromSeconds((double)(_nextFrame - now) / Stopwatch.Frequency));
            }

            return (start, ticks);
        }

        /// <summary>
        /// Pushes the next tick later by a fraction of a frame; 0.5 adds about 8.3 ms to one wait,
        /// and later ticks keep the shift.
        /// </summary>
        public void ShiftPhase(double frames) => _nextFrame += (long)(Stopwatch.Frequency * FrameSeconds * frames);

        public void Dispose() => _host.Dispose();

        private DocumentStore Store
        {
            get
            {
                using (_host.Enter())
                {
                    return CloudServices.Instance!.Store!;
                }
            }
        }
    }

    /// <summary>Runs queued actions in the scene's update, where the deck handles a swipe.</summary>
    private sealed class UpdateActions : Component
    {
        public Queue<Action> Pending { get; } = new();

        protected override void Update()
        {
            // Drains until empty, so an action queued by another action runs in the same update.
            while (Pending.TryDequeue(out var action))
            {
                action();
            }
        }
    }
}
