using BenchmarkDotNet.Attributes;
using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>Two paired phones (headless hosts) on one cloud file in one process.</summary>
internal sealed class PairedPhones : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));

    public PairedPhones()
    {
        (Alice, AliceCloud) = StartPhone("alice");
        (Bob, BobCloud) = StartPhone("bob");
        AliceId = SignedIn(Alice);
        BobId = SignedIn(Bob);

        bool? paired = null;
        using (Bob.Enter())
        {
            FirebaseOf(Bob).AcceptInvitation(AliceId, ok => paired = ok);
        }

        StepUntil(() => paired is not null);
        if (paired != true)
        {
            throw new InvalidOperationException("The phones did not pair.");
        }
    }

    public HeadlessHost Alice { get; }

    public HeadlessHost Bob { get; }

    public CloudServices AliceCloud { get; }

    public CloudServices BobCloud { get; }

    public string AliceId { get; }

    public string BobId { get; }

    public string CloudFile => Path.Combine(_root, "data", CloudBackend.DefaultFileName);

    public static FirebaseManager FirebaseOf(HeadlessHost host)
    {
        using (host.Enter())
        {
            return FirebaseManager.Instance!;
        }
    }

    /// <summary>Likes written straight into a user's "choices", 500 to a batch.</summary>
    public static void StoreLikes(HeadlessHost host, DocumentStore store, string userId, IEnumerable<int> nameIds)
    {
        foreach (var chunk in nameIds.Chunk(500))
        {
            var batch = store.Batch();
            foreach (var id in chunk)
            {
                batch.Set(store.Collection("users").Document(userId).Collection("choices").Document(id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
            }

            var commit = batch.CommitAsync();
            while (!commit.IsCompleted)
            {
                host.Step();
            }

            commit.GetAwaiter().GetResult();
        }
    }

    /// <summary>Steps both phones, one frame each, until the condition holds; returns the frames taken.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }

            Alice.Step();
            Bob.Step();
        }

        throw new InvalidOperationException("The phones never got there.");
    }

    public void Dispose()
    {
        Alice.Dispose();
        Bob.Dispose();
        Directory.Delete(_root, true);
    }

    private (HeadlessHost Host, CloudServices Cloud) StartPhone(string profile)
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_root, profile));
        CloudServices cloud = null!;
        host.LoadScene(() =>
        {
            cloud = new GameObject("Cloud").AddComponent<CloudServices>();
            new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
            new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
        });
        return (host, cloud);
    }

    private string SignedIn(HeadlessHost host)
    {
        AnonymousAuthManager manager;
        using (host.Enter())
        {
            manager = AnonymousAuthManager.Instance!;
        }

        StepUntil(() => manager.FirebaseUser is not null);
        return manager.FirebaseUser!.UserId;
    }
}

/// <summary>
/// From alice's like being committed to bob's matches listener firing: alice's match check reads the
/// partner id and bob's like, writes the match batch, and bob's listener delivers on his next frame.
/// Frames of both phones are stepped as fast as possible. bob liked 50 names; alice cycles through
/// them, so after the first round each like rewrites an existing match (a modified snapshot).
/// </summary>
[MemoryDiagnoser]
public class CloudMatchLatencyBenchmarks
{
    private const int Names = 50;

    private PairedPhones _phones = null!;
    private FirebaseManager _aliceFirebase = null!;
    private ListenerRegistration? _bobMatches;
    private int _bobSnapshots;
    private int _next;

    /// <summary>Frames stepped (per phone) in the last measured like, for the report.</summary>
    public static int LastFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _phones = new PairedPhones();
        PairedPhones.StoreLikes(_phones.Bob, _phones.BobCloud.Store!, _phones.BobId, Enumerable.Range(1, Names));
        _aliceFirebase = PairedPhones.FirebaseOf(_phones.Alice);
        using (_phones.Bob.Enter())
        {
            _bobMatches = PairedPhones.FirebaseOf(_phones.Bob).ListenToMatches(_phones.BobId, _ => _bobSnapshots++);
        }

        _phones.StepUntil(() => _bobSnapshots > 0);
    }

    [Benchmark]
    public int LikeToPartnerMatchesListener()
    {
        var nameId = (_next++ % Names) + 1;
        var before = _bobSnapshots;
        using (_phones.Alice.Enter())
        {
            _aliceFirebase.SaveUserChoice(_phones.AliceId, nameId);
            _aliceFirebase.CheckForMatch(_phones.AliceId, nameId, _ => { });
        }

        LastFrames = _phones.StepUntil(() => _bobSnapshots > before);
        return LastFrames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Frames per phone from the like to bob's listener: {LastFrames}");
        _bobMatches?.Stop();
        _phones.Dispose();
    }
}

/// <summary>
/// The per-frame check with 1,000 likes stored and the app's three listeners of the own user on
/// them: idle (nothing committed since the last check), and after another process's commit (a
/// second connection to the file likes one more name, and the check re-reads the listened collection).
/// </summary>
[MemoryDiagnoser]
public class CloudPollBenchmarks
{
    private PairedPhones _phones = null!;
    private CloudBackend _backend = null!;
    private CloudBackend _otherProcess = null!;
    private DocumentStore _otherStore = null!;
    private DocumentReference _otherLike = null!;
    private readonly List<ListenerRegistration?> _listeners = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _phones = new PairedPhones();
        PairedPhones.StoreLikes(_phones.Alice, _phones.AliceCloud.Store!, _phones.AliceId, Enumerable.Range(1, 1000));
        _backend = _phones.AliceCloud.Backend!;
        using (_phones.Alice.Enter())
        {
            var firebase = PairedPhones.FirebaseOf(_phones.Alice);
            _listeners.Add(firebase.ListenToLikedNames(_phones.AliceId, _ => { }));
            _listeners.Add(firebase.ListenToMatches(_phones.AliceId, _ => { }));
            _listeners.Add(firebase.ListenToPartnerId(_phones.AliceId, _ => { }));
        }

        _phones.StepUntil(() => _phones.Alice.Queue.Pending == 0 && _phones.Bob.Queue.Pending == 0);

        // Another app process on the same file, writing as alice.
        _otherProcess = CloudBackend.Open(_phones.CloudFile);
        _otherStore = new DocumentStore(_otherProcess, new FixedIdentity(_phones.AliceId), new DropDispatcher());
        _otherLike = _otherStore.Collection("users").Document(_phones.AliceId).Collection("choices").Document("5000");
    }

    [Benchmark(Baseline = true)]
    public void PollIdle() => _backend.Poll();

    /// <summary>One whole frame of alice's phone when nothing changed: the check, an empty queue, the scene.</summary>
    [Benchmark]
    public void FrameIdle() => _phones.Alice.Step();

    /// <summary>
    /// Another process likes a name, then alice's next frame: the check finds the commit, re-reads
    /// her 1,001 likes and delivers the snapshot to the listener (the other process's commit included).
    /// </summary>
    [Benchmark]
    public void OtherProcessLikeThenFrame()
    {
        _otherLike.SetAsync(new Dictionary<string, FieldValue> { ["timestamp"] = _next++ });
        _phones.Alice.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var listener in _listeners)
        {
            listener?.Stop();
        }

        _otherProcess.Dispose();
        _phones.Dispose();
    }

    private sealed class FixedIdentity(string userId) : ICloudIdentity
    {
        public string? CurrentUserId => userId;
    }

    private sealed class DropDispatcher : IMainThreadDispatcher
    {
        public void Post(Action action)
        {
        }
    }
}
