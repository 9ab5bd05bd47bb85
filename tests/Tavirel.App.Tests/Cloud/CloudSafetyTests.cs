/*
 * Checks what is left in the cloud and on the phones when a pair splits, likes are cleared, an
 * invitation is refused or an account file is damaged. The tests start phones in one CloudWorld,
 * act through app code or a deep link, and step frames until a callback, message or document shows
 * that the work is done. Results are read back through a phone's own store, so its access rules
 * apply. Faults set on one phone's store make its commits fail or wait, which fixes the order of
 * events between phones.
 */
using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Pairs that must come apart, data that must go, and partners that must be real, on real phones.</summary>
public sealed class CloudSafetyTests : IDisposable
{
    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Writes many documents as <paramref name="writer"/>, a few hundred per batch.</summary>
    private void Seed(Phone writer, IEnumerable<(string Path, Dictionary<string, FieldValue> Fields)> documents)
    {
        // The 3000 writes of the match test go out in ten batches, and as 300 is a multiple of 3,
        // a match and its two copies stay in one batch. The 5000 likes make 17 batches, the last
        // with 200.
        foreach (var chunk in documents.Chunk(300))
        {
            var batch = writer.Store.Batch();
            foreach (var (path, fields) in chunk)
            {
                batch.Set(CloudWorld.Document(writer.Store, path), fields);
            }

            var commit = batch.CommitAsync();
            Assert.True(_world.RunUntil(() => commit.IsCompleted));
            // IsCompleted is also true for a failed commit, so the result is taken to rethrow its
            // error here rather than let a test go on with missing data.
            commit.GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_pair_with_a_thousand_matches_unpairs()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        var (a, b) = (alice.UserId, bob.UserId);
        Seed(alice, Enumerable.Range(1, 1000).SelectMany(n =>
        {
            var id = FirebaseManager.MatchId(n, a, b);
            return new[] { ($"matches/{id}", CloudWorld.MatchFields(a, b, n)), ($"users/{a}/matches/{id}", CloudWorld.MatchFields(a, b, n)), ($"users/{b}/matches/{id}", CloudWorld.MatchFields(a, b, n)) };
        }));

        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(a, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));

        Assert.True(removed);
        Assert.False(_world.Read(alice, $"users/{a}").TryGetString("partnerId", out _));
        Assert.False(_world.Read(bob, $"users/{b}").TryGetString("partnerId", out _));
        Assert.Empty(_world.Ids(alice, "matches"));
        Assert.Empty(_world.Ids(alice, $"users/{a}/matches"));
        Assert.Empty(_world.Ids(bob, $"users/{b}/matches"));
    }

    [Fact]
    public void Five_thousand_likes_are_cleared()
    {
        var alice = _world.Start("alice");
        var a = alice.UserId;
        Seed(alice, Enumerable.Range(1, 5000).Select(n => ($"users/{a}/choices/{n}", new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp })));

        alice.Do(() => alice.Hub!.ClearLikes());
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == CloudWorld.DeletedLikesText));

        Assert.Empty(_world.Ids(alice, $"users/{a}/choices"));
        Assert.Empty(alice.Hub!.LikedNameIds);
    }

    [Fact]
    public void After_a_failed_clearing_the_phone_shows_the_likes_the_cloud_kept()
    {
        var alice = _world.Start("alice");
        foreach (var nameId in new[] { 1, 2, 3 })
        {
            alice.Do(() => alice.Hub!.SaveUserChoice(nameId, liked: true));
        }

        // All three likes must be stored before commits start to fail, or the cloud would have
        // fewer than three to give back.
        Assert.True(_world.RunUntil(() => _world.Ids(alice, $"users/{alice.UserId}/choices").Length == 3));
        alice.Store.Faults.Fail(CloudOperation.Commit, "**");

        alice.Do(() => alice.Hub!.ClearLikes());
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == "Erreur : Échec de la suppression des Likes."));

        Assert.True(_world.RunUntil(() => alice.Hub!.LikedNameIds.Count == 3));
        Assert.Equal([1, 2, 3], alice.Hub!.LikedNameIds.Order());
    }

    private Phone StartWithPartners(string profile)
    {
        // PhoneParts.All leaves out Partners, so it is added here. The wait for a first status
        // event puts the start-up check behind the phone before a test sends it a link.
        var phone = _world.Start(profile, PhoneParts.All | PhoneParts.Partners);
        Assert.True(_world.RunUntil(() => phone.StatusEvents.Count > 0), $"{profile}'s status check never answered.");
        return phone;
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("Zq3xV8mPd2LkR7tYb1NcW5gHj0aF")]
    [InlineData("cut short")]
    public void A_link_that_names_no_account_pairs_nobody(string inviter)
    {
        var alice = StartWithPartners("alice");
        var bob = StartWithPartners("bob");
        // The row "cut short" is a marker, not an id: alice's real id loses its last three
        // characters, giving one that looks right but belongs to nobody.
        var id = inviter == "cut short" ? alice.UserId[..^3] : inviter;

        bob.Host.ReceiveDeepLink(CloudWorld.InvitationBase + "?inviterUserId=" + id);
        Assert.True(_world.RunUntil(() => bob.Ui.CurrentMessageText.Length > 0));

        Assert.Equal("Erreur : " + PartnerManager.InvalidInviterError, bob.Ui.CurrentMessageText);
        Assert.False(_world.Read(bob, $"users/{bob.UserId}").Exists);
        Assert.DoesNotContain(true, bob.StatusEvents);
        Assert.False(bob.Card.Paired);
    }

    [Fact]
    public void Two_invitations_in_one_frame_pair_once_and_strand_nobody()
    {
        var alice = StartWithPartners("alice");
        var carol = StartWithPartners("carol");
        var bob = StartWithPartners("bob");

        bob.Host.ReceiveDeepLink(CloudWorld.InvitationOf(alice));
        // No frame runs between the two links, so the second arrives before the first pairing has
        // had a frame to finish.
        bob.Host.ReceiveDeepLink(CloudWorld.InvitationOf(carol));
        // A fixed count of frames, unlike a wait that ends at the first pairing, also leaves time
        // for a wrong second one to show.
        _world.Frames(10);

        string? PartnerOf(Phone phone) => _world.Read(phone, $"users/{phone.UserId}") is { Exists: true } record && record.TryGetString("partnerId", out var id) ? id : null;
        var partner = PartnerOf(bob);
        // Either invitation may win. If bob has no partner, carol is taken as chosen and the next
        // assertion fails.
        var (chosen, left) = partner == alice.UserId ? (alice, carol) : (carol, alice);
        Assert.Equal(chosen.UserId, partner);
        Assert.Equal(bob.UserId, PartnerOf(chosen));
        Assert.Null(PartnerOf(left));
        Assert.Equal(1, bob.Shown("Erreur : " + PartnerManager.AlreadyPairedError));
    }

    [Fact]
    public void A_third_user_cannot_take_a_pairs_match_id_and_a_lost_match_is_shown()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        var carol = _world.Start("carol");
        _world.Pair(alice, bob);
        var matchId = FirebaseManager.MatchId(5, alice.UserId, bob.UserId);

        // SetAsync is called directly because CloudWorld.Put would rethrow the refusal that this
        // test expects.
        var squat = CloudWorld.Document(carol.Store, $"matches/{matchId}").SetAsync(CloudWorld.MatchFields(carol.UserId, "someone", 5));
        Assert.True(_world.RunUntil(() => squat.IsCompleted));
        Assert.True(squat.IsFaulted);

        _world.Like(bob, 5);
        Assert.True(_world.Like(alice, 5));
        Assert.True(_world.RunUntil(() => _world.Ids(alice, "matches").Contains(matchId)));
        // Carol's write would have put her own id in user1, so alice's id shows that the pair's
        // record is the one stored.
        Assert.Equal(alice.UserId, _world.Read(alice, $"matches/{matchId}").GetString("user1"));

        alice.Store.Faults.Fail(CloudOperation.Commit, "matches/*", "Lost the network.");
        _world.Like(bob, 6);
        // The check still answers true, since the match exists even though its record cannot be
        // saved; the message is what tells alice of the loss.
        Assert.True(_world.Like(alice, 6));
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == "Erreur : " + FirebaseManager.SaveMatchFailedText));
    }

    [Fact]
    public void A_match_written_while_the_pair_comes_apart_is_removed_afterwards()
    {
        var alice = StartWithPartners("alice");
        var bob = StartWithPartners("bob");
        bob.Host.ReceiveDeepLink(CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));
        var (a, b) = (alice.UserId, bob.UserId);
        _world.Like(bob, 5);

        // bob's unpairing has read the pair's matches (none) and waits to commit; alice's match lands meanwhile.
        var held = bob.Store.Faults.Hold(CloudOperation.Commit, "users/*");
        bool? removed = null;
        bob.Do(() => bob.Firebase!.RemovePartner(b, ok => removed = ok));
        // A count of one shows that the unpairing is past its read; an earlier like by alice could
        // be found by it and removed the ordinary way.
        Assert.True(_world.RunUntil(() => held.Count == 1));
        Assert.True(_world.Like(alice, 5));
        Assert.True(_world.RunUntil(() => _world.Ids(alice, $"users/{a}/matches").Length == 1));
        held.ReleaseAll();
        // With the hold gone, later commits by bob, such as a clean-up of the late match, are not
        // caught too.
        held.Remove();
        Assert.True(_world.RunUntil(() => removed is not null && !alice.Partners!.HasPartner && !bob.Partners!.HasPartner));
        Assert.True(removed);

        Assert.True(_world.RunUntil(() => _world.Ids(alice, "matches").Length == 0
            && _world.Ids(alice, $"users/{a}/matches").Length == 0
            && _world.Ids(bob, $"users/{b}/matches").Length == 0));
    }

    [Theory]
    [InlineData("{\"userId\": 12")]
    [InlineData("{\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}")]
    public void An_account_that_cannot_be_used_is_kept_aside_and_the_user_is_told(string content)
    {
        var first = _world.Start("alice");
        var folder = first.Host.Folders.PersistentDataPath;
        first.Dispose();
        File.WriteAllText(Path.Combine(folder, Tavirel.Cloud.Auth.AuthClient.UserFileName), content);

        var again = _world.Start("alice");
        Assert.True(_world.RunUntil(() => again.Ui.CurrentMessageText == CloudWorld.NewAccountText));

        // The pattern needs a dot and a hyphen after the full file name, so the new account's own
        // file is not counted.
        var aside = Assert.Single(Directory.GetFiles(folder, Tavirel.Cloud.Auth.AuthClient.UserFileName + ".*-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, again.Shown(CloudWorld.NewAccountText));
    }
}
