using BenchmarkDotNet.Attributes;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>Two paired phones (headless hosts) on one cloud file in one process.</summary>
internal sealed class PairedPhones : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));

    public PairedPhones(bool withHubs = false)
    {
        (Alice, AliceCloud) = StartPhone("alice", withHubs);
        (Bob, BobCloud) = StartPhone("bob", withHubs);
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

    private (HeadlessHost Host, CloudServices Cloud) StartPhone(string profile, bool withHub)
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_root, profile));
        CloudServices cloud = null!;
        host.LoadScene(() =>
        {
            cloud = new GameObject("Cloud").AddComponent<CloudServices>();
            new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
            new GameObject("FirebaseManager").AddComponent<FirebaseManager>();
            if (withHub)
            {
                new GameObject("DataManager").AddComponent<DataManager>();
            }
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
/// Bob's frame when his partner's like comes from another process, with the app's real hub
/// listeners (own likes, own matches, partner id, partner's likes) and <see cref="Likes"/> names
/// liked on each side: idle (nothing committed since the last check), and after alice, in another
/// process (her own connection to the file), likes one more name: bob's next frame finds the commit,
/// catches up his partner-likes listener and hands the hub the whole list.
/// </summary>
[MemoryDiagnoser]
public class CloudPollBenchmarks
{
    private PairedPhones _phones = null!;
    private CloudBackend _backend = null!;
    private CloudBackend _otherProcess = null!;
    private CollectionReference _aliceLikes = null!;
    private DataManager _bobHub = null!;
    private DocumentStore _otherStore = null!;
    private int _next;

    [Params(1_000, 10_000)]
    public int Likes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _phones = new PairedPhones(withHubs: true);
        PairedPhones.StoreLikes(_phones.Alice, _phones.AliceCloud.Store!, _phones.AliceId, Enumerable.Range(1, Likes));
        PairedPhones.StoreLikes(_phones.Bob, _phones.BobCloud.Store!, _phones.BobId, Enumerable.Range(Likes + 1, Likes));
        _backend = _phones.BobCloud.Backend!;
        using (_phones.Bob.Enter())
        {
            _bobHub = DataManager.Instance!;
        }

        _phones.StepUntil(() => _bobHub.PartnerLikedNameIds.Count == Likes && _bobHub.LikedNameIds.Count == Likes);

        // Alice's app lives in another process: her phone here goes, her likes come through her own connection.
        _phones.Alice.Dispose();

        // Alice's app in another process: its own connection to the same file.
        _otherProcess = CloudBackend.Open(_phones.CloudFile);
        _otherStore = new DocumentStore(_otherProcess, new FixedIdentity(_phones.AliceId), new DropDispatcher());
        _aliceLikes = _otherStore.Collection("users").Document(_phones.AliceId).Collection("choices");
    }

    [Benchmark(Baseline = true)]
    public void PollIdle() => _backend.Poll();

    /// <summary>One whole frame of bob's phone when nothing changed: the check, an empty queue, the scene.</summary>
    [Benchmark]
    public void FrameIdle() => _phones.Bob.Step();

    /// <summary>Alice likes a name in her process; bob's next frame delivers it to his hub.</summary>
    [Benchmark]
    public void PartnerLikeThenFrame()
    {
        var before = _bobHub.PartnerLikedNameIds.Count;
        var id = (2_000_000 + _next++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _aliceLikes.Document(id).SetAsync(new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp });
        _phones.Bob.Step();
        if (_bobHub.PartnerLikedNameIds.Count != before + 1)
        {
            throw new InvalidOperationException("Bob's frame did not deliver alice's like.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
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
