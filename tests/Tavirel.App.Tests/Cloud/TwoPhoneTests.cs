/*
 * Checks what two or three phones leave in a shared cloud when they pair, like, unpair and clear,
 * and that both hubs follow. The tests pair phones through CloudWorld.Pair and call the hub and
 * cloud manager directly, without the invitation link or the partner buttons. A match is stored
 * under an id made of the name, the finder and the partner, with a copy below each user, so one
 * name can have two records, one for each direction. Cloud results are awaited with RunUntil
 * before records are compared.
 */
using Tavirel.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Two phones on one cloud file: pairing, matching, unpairing and clearing end to end.</summary>
public sealed class TwoPhoneTests : IDisposable
{
    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Paired_phones_record_a_name_both_like_as_one_match_seen_by_both_hubs()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        Assert.NotEqual(alice.UserId, bob.UserId);

        _world.Pair(inviter: alice, acceptor: bob);

        // The acceptance created alice's record, holding nothing but the partner.
        var aliceRecord = _world.Read(alice, $"users/{alice.UserId}");
        Assert.Equal(["partnerId"], aliceRecord.FieldNames);
        Assert.Equal(bob.UserId, aliceRecord.GetString("partnerId"));
        Assert.Equal(alice.UserId, _world.Read(bob, $"users/{bob.UserId}").GetString("partnerId"));

        // False, because bob has not liked the name yet. The wait that follows makes sure his like
        // comes second, so exactly one phone finds the match.
        Assert.False(_world.Like(alice, 42));
        Assert.True(_world.RunUntil(() => bob.Hub!.PartnerLikedNameIds.Contains(42)));

        var aliceEvents = 0;
        var bobEvents = 0;
        // Subscribed only after alice's like, so the counters cover the match alone. At least one
        // event is asked for, since a match may reach a hub in more than one update.
        alice.Hub!.OnMatchesUpdatedEvent += () => aliceEvents++;
        bob.Hub!.OnMatchesUpdatedEvent += () => bobEvents++;
        Assert.True(_world.Like(bob, 42));

        Assert.True(_world.RunUntil(() => alice.Hub.MatchedNameIds.Contains(42) && bob.Hub.MatchedNameIds.Contains(42)));
        Assert.True(aliceEvents >= 1);
        Assert.True(bobEvents >= 1);

        // One record, in the direction of the phone that found the match, with a copy under each user.
        var matchId = $"42_{bob.UserId}_{alice.UserId}";
        Assert.Equal([matchId], _world.Ids(alice, "matches"));
        Assert.Equal([matchId], _world.Ids(alice, $"users/{alice.UserId}/matches"));
        Assert.Equal([matchId], _world.Ids(bob, $"users/{bob.UserId}/matches"));
        var record = _world.Read(alice, $"matches/{matchId}");
        Assert.Equal((bob.UserId, alice.UserId, 42L), (record.GetString("user1"), record.GetString("user2"), record.GetInt64("nameId")));
        Assert.NotNull(record.GetTimestamp("timestamp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Likes_of_one_name_at_the_same_moment_still_match(bool bothLandTogether)
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);

        // Neither like has reached the cloud when both phones ask for the match.
        var aliceHeld = alice.Store.Faults.Hold(CloudOperation.Set, "users/*/choices/*");
        var bobHeld = bob.Store.Faults.Hold(CloudOperation.Set, "users/*/choices/*");
        bool? aliceMatched = null;
        bool? bobMatched = null;
        // The hub and cloud manager are called directly because Like returns the answer, and here
        // the answer has to stay open while the writes are held.
        alice.Do(() =>
        {
            alice.Hub!.SaveUserChoice(42, liked: true);
            alice.Firebase!.CheckForMatch(alice.UserId, 42, found => aliceMatched = found);
        });
        bob.Do(() =>
        {
            bob.Hub!.SaveUserChoice(42, liked: true);
            bob.Firebase!.CheckForMatch(bob.UserId, 42, found => bobMatched = found);
        });
        _world.Frames(10);
        // No answer may come while the phone's own like is still on its way. If each phone looked
        // before its like had landed, both could find nothing and the match would be lost.
        Assert.Null(aliceMatched);
        Assert.Null(bobMatched);

        aliceHeld.ReleaseAll();
        if (!bothLandTogether)
        {
            // Lets alice's check finish while bob's like is still held, so she is told there is no
            // match and he will be the only one to find it.
            Assert.True(_world.RunUntil(() => aliceMatched is not null));
        }

        bobHeld.ReleaseAll();
        Assert.True(_world.RunUntil(() => aliceMatched is not null && bobMatched is not null));

        // If both likes land before either phone looks, each finds the other and writes a record
        // in its own direction. If alice's lands alone, only the record starting with bob's id is
        // written.
        var expected = bothLandTogether
            ? new[] { $"42_{alice.UserId}_{bob.UserId}", $"42_{bob.UserId}_{alice.UserId}" }
            : new[] { $"42_{bob.UserId}_{alice.UserId}" };
        Assert.Equal(bothLandTogether, aliceMatched);
        Assert.True(bobMatched);
        // User ids differ from run to run, so both sides are sorted before they are compared.
        Assert.Equal(expected.Order(StringComparer.Ordinal), _world.Ids(alice, "matches").Order(StringComparer.Ordinal));
        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(42) && bob.Hub!.MatchedNameIds.Contains(42)));
    }

    [Fact]
    public void Unpairing_removes_the_pair_and_its_matches_in_both_directions_and_keeps_the_likes()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        _world.Like(alice, 7);
        Assert.True(_world.Like(bob, 7));

        // alice's phone sees the same name from its side: the other direction is recorded too.
        alice.Do(() => alice.Firebase!.CheckAndSaveExistingMatches(alice.UserId, bob.UserId));
        Assert.True(_world.RunUntil(() => _world.Ids(alice, "matches").Length == 2));
        // Waits until alice's hub has the match and bob's like, so that the empty list checked
        // after unpairing shows a real change.
        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(7) && alice.Hub.PartnerLikedNameIds.Contains(7)));

        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(alice.UserId, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));
        Assert.True(removed);

        // Only alice asked for the removal, yet the field must be gone from both records;
        // otherwise bob would stay tied to someone who has left.
        Assert.False(_world.Read(alice, $"users/{alice.UserId}").ContainsField("partnerId"));
        Assert.False(_world.Read(bob, $"users/{bob.UserId}").ContainsField("partnerId"));
        Assert.Empty(_world.Ids(alice, "matches"));
        Assert.Empty(_world.Ids(alice, $"users/{alice.UserId}/matches"));
        Assert.Empty(_world.Ids(bob, $"users/{bob.UserId}/matches"));
        Assert.Equal(["7"], _world.Ids(alice, $"users/{alice.UserId}/choices"));
        Assert.Equal(["7"], _world.Ids(bob, $"users/{bob.UserId}/choices"));
        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Count == 0 && bob.Hub!.MatchedNameIds.Count == 0));

        // The partner-likes listener was stopped, not left to fail: bob's next like reaches nobody.
        Assert.Contains(7, alice.Hub!.PartnerLikedNameIds);
        _world.Like(bob, 9);
        // Five frames give the new like time to arrive if something were still listening.
        _world.Frames(5);
        Assert.DoesNotContain(9, alice.Hub.PartnerLikedNameIds);
        Assert.False(alice.Logged($"Listener on users/{bob.UserId}/choices stopped"));
    }

    [Fact]
    public void Unpairing_from_a_partner_who_has_moved_on_frees_this_side_and_leaves_theirs()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        var carol = _world.Start("carol");
        _world.Pair(alice, bob);

        // bob left on his side only, then paired with carol: his record names carol, alice's still names bob.
        _world.Put(bob, $"users/{bob.UserId}", []);
        _world.Pair(inviter: carol, acceptor: bob);

        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(alice.UserId, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));

        Assert.True(removed);
        Assert.False(_world.Read(alice, $"users/{alice.UserId}").ContainsField("partnerId"));
        // The partner's field is cleared only if it still names the user who leaves. Clearing it
        // regardless would break bob's new pair with carol.
        Assert.Equal(carol.UserId, _world.Read(bob, $"users/{bob.UserId}").GetString("partnerId"));
        Assert.Equal(bob.UserId, _world.Read(carol, $"users/{carol.UserId}").GetString("partnerId"));
    }

    [Fact]
    public void Clearing_likes_removes_the_users_likes_and_matches_and_keeps_the_partners_likes()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        // The three names cover the three cases: 5 is liked by both and matches, 8 only by bob, 6
        // only by alice.
        _world.Like(bob, 5);
        _world.Like(bob, 8);
        Assert.True(_world.Like(alice, 5));
        _world.Like(alice, 6);
        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(5) && bob.Hub!.MatchedNameIds.Contains(5)));

        alice.Do(() => alice.Hub!.ClearLikes());
        // The local list is empty at once, before the cloud has answered; the message awaited next
        // marks the end of the cloud's part.
        Assert.Empty(alice.Hub!.LikedNameIds);
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == CloudWorld.DeletedLikesText));

        Assert.Empty(_world.Ids(alice, $"users/{alice.UserId}/choices"));
        Assert.Empty(_world.Ids(alice, $"users/{alice.UserId}/matches"));
        Assert.Empty(_world.Ids(alice, "matches"));
        // The copy under the partner has to go too, or bob would keep a match with a like that no
        // longer exists.
        Assert.Empty(_world.Ids(bob, $"users/{bob.UserId}/matches"));
        Assert.Equal(["5", "8"], _world.Ids(bob, $"users/{bob.UserId}/choices"));
        // bob did nothing himself, so his hub can only learn of the loss through its listener.
        Assert.True(_world.RunUntil(() => alice.Hub.MatchedNameIds.Count == 0 && bob.Hub!.MatchedNameIds.Count == 0));
        Assert.True(alice.Logged("Likes et correspondances associées supprimés.", LogLevel.Info));
    }
}
