/*
 * Runs phones against a real in-process server to check what happens to likes recorded while that
 * server is stopped. PairedPhones starts the server on a fixed port, gives the world its address,
 * then starts and pairs two phones. The tests then stop the server, record likes with
 * CloudWorld.StartLike, step frames, restart it on the same port and wait with RunUntil for the
 * likes to arrive. The last test leaves the server up and damages the file of waiting writes
 * between two runs of one phone.
 */
using Tavirel.App.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Likes made while the cloud server is away: kept on the phone, sent when it is back, and matched then.</summary>
public sealed class OfflineLikeTests : IDisposable
{
    private const string SaveFailedText = "Erreur : Failed to save your choice.";

    private readonly CloudWorld _world = new();
    /// <summary>
    /// Chosen once per test, so that a restarted server answers on the address the phones were
    /// built with.
    /// </summary>
    private readonly int _port = TestCloudServer.FreePort();
    private TestCloudServer? _server;

    public void Dispose()
    {
        _world.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public async Task A_like_made_while_the_server_is_down_survives_a_restart_and_makes_the_match_on_both_phones()
    {
        var (alice, bob) = await PairedPhones();
        // Bob likes first and Alice has not yet, so his check answers false; only Alice's later
        // like can complete the match.
        Assert.False(_world.Like(bob, 42));

        await _server!.Server.StopAsync();
        var answered = CloudWorld.StartLike(alice, 42);
        // With a server address set, each round of frames also sleeps 1 ms, so this gives at least
        // 200 ms of real time for a wrong answer or error to appear.
        _world.Frames(200);
        Assert.Null(answered());
        Assert.Equal(0, alice.Shown(SaveFailedText));
        Assert.Contains(42, alice.Get(() => alice.Hub!.LikedNameIds.ToList()));

        // The app is closed while the server is away, then opened again on the same profile.
        alice.Dispose();
        // The server is still down, so the start must not wait for sign-in and the first snapshot
        // of likes.
        var again = _world.Start("alice", PhoneParts.All | PhoneParts.Partners, waitForUser: false);
        _world.Frames(50);
        await _server.StartServerAsync(_port);

        Assert.True(_world.RunUntil(() => again.Hub!.MatchedNameIds.Contains(42) && bob.Hub!.MatchedNameIds.Contains(42)),
            "The match of the like that waited never reached both phones.");
        Assert.Contains(42, again.Get(() => again.Hub!.LikedNameIds.ToList()));
        // Exactly one choice is stored, so sending the waiting like left no other record behind.
        Assert.Equal(["42"], _world.Ids(again, $"users/{again.UserId}/choices"));
        Assert.True(again.Logged("Correspondance trouvée pour le nom : "), "The match found after the restart was not announced.");
        Assert.Equal(0, again.Shown(SaveFailedText));
    }

    [Fact]
    public async Task Two_phones_offline_at_once_liking_one_name_both_get_the_match_after_the_server_returns()
    {
        var (alice, bob) = await PairedPhones();

        await _server!.Server.StopAsync();
        var aliceAnswer = CloudWorld.StartLike(alice, 7);
        var bobAnswer = CloudWorld.StartLike(bob, 7);
        _world.Frames(100);
        await _server.StartServerAsync(_port);

        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(7) && bob.Hub!.MatchedNameIds.Contains(7)),
            "The phones never both saw the match.");
        Assert.True(_world.RunUntil(() => aliceAnswer() is not null && bobAnswer() is not null));
        // One true answer is enough, as the like that reaches the server first may be checked
        // before the other is there.
        Assert.True(aliceAnswer() == true || bobAnswer() == true);
        Assert.Equal(0, alice.Shown(SaveFailedText) + bob.Shown(SaveFailedText));
    }

    [Fact]
    public async Task A_like_beyond_the_waiting_limit_says_so_and_the_likes_kept_are_sent_later()
    {
        // Set before the phones start, because the world copies the limit into each phone while
        // building its scene.
        _world.MaxWaitingWrites = 1;
        var (alice, _) = await PairedPhones();

        await _server!.Server.StopAsync();
        CloudWorld.StartLike(alice, 1);
        CloudWorld.StartLike(alice, 2);
        Assert.True(_world.RunUntil(() => alice.Shown("Erreur : " + FirebaseManager.WaitingFullText) == 1), "The full queue was not told.");
        Assert.Equal(0, alice.Shown(SaveFailedText));

        await _server.StartServerAsync(_port);
        Assert.True(_world.RunUntil(() => alice.Logged("[SaveUserChoice] Choix enregistré pour nameId: 1")));
        // Like 1 filled the only place and like 2 was refused, so only 1 reaches the cloud.
        Assert.Equal(["1"], _world.Ids(alice, $"users/{alice.UserId}/choices"));
    }

    [Fact]
    public async Task An_unreadable_file_of_waiting_likes_is_told_and_kept_aside()
    {
        var (alice, _) = await PairedPhones();
        var file = Path.Combine(alice.Host.Folders.PersistentDataPath, RemoteBackendOptions.WaitingWritesFileName);
        alice.Dispose();
        File.WriteAllText(file, "{ not the file it should be");

        var again = _world.Start("alice", PhoneParts.All | PhoneParts.Partners);

        Assert.True(_world.RunUntil(() => again.Shown("Erreur : " + FirebaseManager.WaitingLostText) == 1), "The lost queue was not told.");
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, RemoteBackendOptions.WaitingWritesFileName + ".corrupt-*"));
        Assert.Equal("{ not the file it should be", File.ReadAllText(aside));
    }

    private async Task<(Phone Alice, Phone Bob)> PairedPhones()
    {
        // This callback runs after the default address with port 0 is set, so the fixed port
        // replaces it.
        _server = await TestCloudServer.StartAsync(postgres: false, o => o.Urls = $"http://127.0.0.1:{_port}");
        _world.ServerAddress = _server.Address;
        var alice = Start("alice");
        var bob = Start("bob");
        bob.Host.ReceiveDeepLink(CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner), "The phones never paired.");
        return (alice, bob);
    }

    private Phone Start(string profile)
    {
        var phone = _world.Start(profile, PhoneParts.All | PhoneParts.Partners);
        // Waits for the first announced partner status, so pairing begins only after that check
        // has answered.
        Assert.True(_world.RunUntil(() => phone.StatusEvents.Count > 0), $"{profile}'s status check never answered.");
        return phone;
    }
}
