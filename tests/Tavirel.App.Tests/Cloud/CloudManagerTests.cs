/*
 * Drives FirebaseManager through CloudWorld, where phones such as alice and bob share one set of
 * cloud documents but have their own faults, log and message text. A test prepares documents or
 * pairs phones, makes its call inside Do, then advances the world with RunUntil or Frames, because
 * many answers arrive on later frames. It then compares callbacks, log and shown message with the
 * documents actually stored. Faults are set after the set-up writes they could break and before
 * the call under test.
 */
using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>The cloud manager's reads, listeners, likes, match records and batches, on real phones.</summary>
public sealed class CloudManagerTests : IDisposable
{
    /// <summary>
    /// The value is a marker that the backend replaces with its own time, so the stored time is not
    /// known in advance.
    /// </summary>
    private static readonly Dictionary<string, FieldValue> Stamped = new() { ["timestamp"] = FieldValue.ServerTimestamp };

    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Reads_and_listeners_skip_foreign_documents_and_leave_unresolved_times_empty()
    {
        var alice = _world.Start("alice", PhoneParts.Cloud | PhoneParts.SignIn | PhoneParts.CloudManager);
        var me = alice.UserId;
        _world.Put(alice, $"users/{me}/choices/7", Stamped);
        // The document id is the name id, so one that is not a number has to be skipped.
        _world.Put(alice, $"users/{me}/choices/abc", Stamped);
        // A like without a timestamp field still counts as a like; its time is just empty.
        _world.Put(alice, $"users/{me}/choices/13", []);
        // Holding applies to the next write alone, which leaves 12 with a time that is still
        // pending while 7 keeps a resolved one.
        alice.Cloud!.Backend!.HoldServerTimestamps = true;
        _world.Put(alice, $"users/{me}/choices/12", Stamped);
        alice.Cloud.Backend.HoldServerTimestamps = false;
        // The id is made of the name id and the two users in order, so the same match seen from
        // the other side is a second document.
        _world.Put(alice, $"users/{me}/matches/5_{me}_x", CloudWorld.MatchFields(me, "x", 5));
        _world.Put(alice, $"users/{me}/matches/5_x_{me}", CloudWorld.MatchFields("x", me, 5));
        _world.Put(alice, $"users/{me}/matches/broken", new() { ["user1"] = me });

        List<FirebaseManager.LikedNameData>? likes = null;
        List<FirebaseManager.MatchedNameData>? matches = null;
        List<int>? listenedLikes = null;
        List<int>? listenedMatches = null;
        var added = new List<int>();
        alice.Do(() =>
        {
            alice.Firebase!.GetLikedNames(me, result => likes = result);
            alice.Firebase.GetMatches(me, result => matches = result);
            alice.Firebase.ListenToLikedNames(me, ids => listenedLikes = ids);
            alice.Firebase.ListenToMatches(me, ids => listenedMatches = ids);
            // This listener hands over ids one at a time, unlike ListenToMatches, which delivers a
            // whole list.
            alice.Firebase.ListenForMatches(me, added.Add);
        });
        Assert.True(_world.RunUntil(() => likes is not null && matches is not null && listenedLikes is not null && listenedMatches is not null));

        // Documents come in the order of their ids as text, so "12" and "13" precede "7". The
        // expected timestamps on the next line follow that order.
        Assert.Equal([12, 13, 7], likes!.Select(l => l.NameId));
        Assert.Equal([false, false, true], likes!.Select(l => l.Timestamp.HasValue));
        Assert.Equal([12, 13, 7], listenedLikes);

        // A name matched in both directions comes twice; a copy without "nameId" not at all.
        Assert.Equal([5, 5], matches!.Select(m => m.NameId));
        Assert.All(matches!, m => Assert.NotNull(m.Timestamp));
        Assert.Equal([5, 5], listenedMatches);
        Assert.Equal([5, 5], added);
    }

    [Fact]
    public void A_user_without_likes_or_record_reads_as_empty_not_as_failure()
    {
        var alice = _world.Start("alice", PhoneParts.Cloud | PhoneParts.SignIn | PhoneParts.CloudManager);
        List<FirebaseManager.LikedNameData>? likes = null;
        // Null is a valid answer here, so a separate flag records that the callback ran. Starting
        // partner at "unset" shows that the null was really delivered.
        var partnerAnswered = false;
        string? partner = "unset";
        var listened = new List<string?>();
        alice.Do(() =>
        {
            alice.Firebase!.GetLikedNames(alice.UserId, result => likes = result);
            alice.Firebase.GetPartnerId(alice.UserId, id => (partnerAnswered, partner) = (true, id));
            alice.Firebase.ListenToPartnerId(alice.UserId, listened.Add);
        });
        Assert.True(_world.RunUntil(() => likes is not null && partnerAnswered && listened.Count == 1));

        Assert.Empty(likes!);
        Assert.Null(partner);
        // The listener has to report the absence of a partner once, as null, and not stay silent.
        Assert.Equal([null], listened);
        Assert.False(alice.Logged("partnerId", LogLevel.Error));
        Assert.Equal(string.Empty, alice.Ui.CurrentMessageText);
    }

    /// <summary>
    /// Fail lets the read start and then end in an error, so the answer arrives on a later frame.
    /// ThrowAtStart throws inside the call, so the answer is there before Do returns. Both must
    /// give the caller one null, with a different log line and message.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.Fail, "Erreur lors de la récupération du partnerId : ", "Erreur : Unable to retrieve partner information.", false)]
    [InlineData(FaultKind.ThrowAtStart, "Exception dans GetPartnerId : ", "Erreur : An error occurred while retrieving partner information.", true)]
    public void A_partner_id_read_that_fails_is_shown_and_answers_none(FaultKind kind, string log, string shown, bool answersWithinTheCall)
    {
        var alice = _world.Start("alice", PhoneParts.Cloud | PhoneParts.SignIn | PhoneParts.CloudManager);
        _ = kind == FaultKind.Fail
            ? alice.Store.Faults.Fail(CloudOperation.Get, "users/*")
            : alice.Store.Faults.ThrowAtStart(CloudOperation.Get, "users/*");

        var answers = new List<string?>();
        alice.Do(() => alice.Firebase!.GetPartnerId(alice.UserId, answers.Add));
        // Counted before any frame is run, since this is the one point where the two kinds of
        // failure differ in timing.
        Assert.Equal(answersWithinTheCall ? 1 : 0, answers.Count);
        _world.Frames(3);

        // Still a single answer after three more frames: the error path must not call back twice.
        Assert.Equal([null], answers);
        Assert.True(alice.Logged(log, LogLevel.Error));
        Assert.Equal(shown, alice.Ui.CurrentMessageText);
    }

    [Fact]
    public void Liking_a_name_twice_rewrites_its_one_record_with_a_new_time()
    {
        var alice = _world.Start("alice");
        _world.Like(alice, 42);
        var first = _world.Read(alice, $"users/{alice.UserId}/choices/42").GetTimestamp("timestamp");
        Thread.Sleep(2); // the backend's clock is the system clock: let it move on
        _world.Like(alice, 42);
        // The record exists since the first like, so its presence proves nothing; the second log
        // line shows that the second write has finished.
        Assert.True(_world.RunUntil(() => alice.LogCount("[SaveUserChoice] Choix enregistré pour nameId: 42") == 2));

        // The name id is the document id, so the second like overwrites the record instead of
        // adding one.
        Assert.Equal(["42"], _world.Ids(alice, $"users/{alice.UserId}/choices"));
        Assert.True(_world.Read(alice, $"users/{alice.UserId}/choices/42").GetTimestamp("timestamp") > first);
    }

    [Fact]
    public void A_like_while_unpaired_writes_only_the_like()
    {
        var alice = _world.Start("alice");

        // Like returns whether a match was found, which cannot happen without a partner.
        Assert.False(_world.Like(alice, 42));

        Assert.True(alice.Logged("L'ID du partenaire n'est pas défini.", LogLevel.Warning));
        Assert.Equal(["42"], _world.Ids(alice, $"users/{alice.UserId}/choices"));
        Assert.Empty(_world.Ids(alice, "matches"));
        Assert.Empty(_world.Ids(alice, $"users/{alice.UserId}/matches"));
    }

    [Fact]
    public void A_like_that_cannot_be_stored_is_shown_and_kept_in_the_hub()
    {
        var alice = _world.Start("alice");
        alice.Store.Faults.Fail(CloudOperation.Set, "users/*/choices/*", "Disk full.");

        alice.Do(() => alice.Hub!.SaveUserChoice(42, liked: true));
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == "Erreur : Failed to save your choice."));

        Assert.True(alice.Logged("[SaveUserChoice] Erreur : Unavailable: Disk full.", LogLevel.Error));
        // The hub keeps the like although the cloud refused it; the failure does not roll the
        // local choice back.
        Assert.Contains(42, alice.Hub!.LikedNameIds);
    }

    [Fact]
    public void A_match_whose_records_cannot_all_be_written_writes_none_and_is_logged()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        _world.Like(bob, 4);
        // The fault names just bob's copy of the match. That the shared record and alice's copy
        // are missing as well shows that the three are written in one commit.
        alice.Store.Faults.Fail(CloudOperation.Commit, $"users/{bob.UserId}/matches/*", "Lost the network.");

        // The check reports the match as soon as the writes are started.
        Assert.True(_world.Like(alice, 4));
        // Like has already returned true by now, so the failure has to be awaited through the log.
        Assert.True(_world.RunUntil(() => alice.Logged("[SaveMatch]", LogLevel.Error)));

        Assert.Empty(_world.Ids(alice, "matches"));
        Assert.Empty(_world.Ids(alice, $"users/{alice.UserId}/matches"));
        Assert.Empty(_world.Ids(bob, $"users/{bob.UserId}/matches"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_fill_records_the_names_both_liked_in_its_own_direction(bool partnerLikesReadable)
    {
        // Both phones are needed: the back-fill compares alice's likes with bob's and writes to
        // both users' match lists.
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        foreach (var nameId in new[] { 1, 2, 3 })
        {
            // SaveUserChoice stores the like without recording a match, so 1, 2 and 3 are liked by
            // both but have no match record yet.
            alice.Do(() => alice.Hub!.SaveUserChoice(nameId, liked: true));
            bob.Do(() => bob.Hub!.SaveUserChoice(nameId, liked: true));
        }

        // Liked by alice alone, so 10 must not appear among the matches.
        alice.Do(() => alice.Hub!.SaveUserChoice(10, liked: true));
        Assert.True(_world.Like(bob, 2)); // bob's phone already recorded 2 in its direction
        if (!partnerLikesReadable)
        {
            // Alice's phone cannot read bob's likes in this case, and the back-fill must then add
            // nothing.
            alice.Store.Faults.Fail(CloudOperation.Get, $"users/{bob.UserId}/choices");
        }

        var (a, b) = (alice.UserId, bob.UserId);
        alice.Do(() => alice.Firebase!.CheckAndSaveExistingMatches(a, b));
        // A fixed number of frames is used because the failing case writes no record that could be
        // waited for.
        _world.Frames(10);

        // The back-fill writes ids with alice first. Name 2 therefore ends up with two records,
        // the one from bob's phone and the new one, and neither replaces the other. With bob's
        // likes unreadable, bob's earlier record is all there is.
        string[] expected = partnerLikesReadable
            ? [$"1_{a}_{b}", $"2_{a}_{b}", $"2_{b}_{a}", $"3_{a}_{b}"]
            : [$"2_{b}_{a}"];
        // The user ids are not known in advance, so the expected ids are sorted ordinally to line
        // up with the listing.
        Assert.Equal(expected.Order(StringComparer.Ordinal), _world.Ids(alice, "matches"));
        Assert.Equal(expected.Order(StringComparer.Ordinal), _world.Ids(alice, $"users/{a}/matches"));
        Assert.Equal(expected.Order(StringComparer.Ordinal), _world.Ids(bob, $"users/{b}/matches"));
    }

    /// <summary>
    /// Each row gives the inviter, the expected log text and the expected message, where an empty
    /// message means nothing is shown. "empty", "signed out" and "own" are keywords the test turns
    /// into real ids, since alice's id does not exist yet when the table is built.
    /// </summary>
    public static TheoryData<string, string?, string> RefusedInvitations => new()
    {
        { "empty", "inviterUserId ou currentUserId est null ou vide.", "" },
        { "signed out", "inviterUserId ou currentUserId est null ou vide.", "" },
        { "own", "Invitation refusée : l'invitant est l'utilisateur lui-même.", "Erreur : You cannot accept your own invitation." },
        { "a/b", "Exception dans AcceptInvitation : ", "Erreur : An error occurred while accepting the invitation." },
    };

    [Theory]
    [MemberData(nameof(RefusedInvitations))]
    public void Invitations_that_cannot_pair_write_nothing(string inviter, string? log, string shown)
    {
        var alice = _world.Start("alice");
        // Taken before the sign-out below, so the id does not depend on the session.
        var me = alice.UserId;
        var answers = new List<bool>();
        alice.Do(() =>
        {
            if (inviter == "signed out")
            {
                // The inviter id is valid in this case, so the refusal comes from the missing
                // current user.
                alice.SignIn!.SignOut();
            }

            // "a/b" passes through unchanged. A slash separates the parts of a document path, so
            // it cannot serve as a user's document id and the call ends in its exception branch.
            var id = inviter switch
            {
                "empty" => "",
                "signed out" => "someone",
                "own" => me,
                _ => inviter,
            };
            alice.Firebase!.AcceptInvitation(id, answers.Add);
        });
        _world.Frames(3);

        // A refusal must answer once with false; staying silent would leave the caller waiting.
        Assert.Equal([false], answers);
        Assert.True(alice.Logged(log!, LogLevel.Error));
        Assert.Equal(shown, alice.Ui.CurrentMessageText);
        if (inviter != "signed out")
        {
            Assert.False(_world.Read(alice, $"users/{me}").Exists);
        }
    }

    [Fact]
    public void An_inviter_who_already_has_a_partner_cannot_be_taken_and_nothing_is_written()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        var carol = _world.Start("carol");
        // Alice is the inviter here too, so her record already names carol when bob tries the same
        // invitation.
        _world.Pair(inviter: alice, acceptor: carol);

        // Null means no answer yet, which keeps a refusal apart from a callback that has not run.
        bool? accepted = null;
        bob.Do(() => bob.Firebase!.AcceptInvitation(alice.UserId, ok => accepted = ok));
        Assert.True(_world.RunUntil(() => accepted is not null));

        Assert.False(accepted);
        Assert.Equal("Erreur : The inviter already has another partner.", bob.Ui.CurrentMessageText);
        // Bob's record must not even be created, as a one-sided link would leave him paired with
        // someone who is paired with carol.
        Assert.False(_world.Read(bob, $"users/{bob.UserId}").Exists);
        Assert.Equal(carol.UserId, _world.Read(alice, $"users/{alice.UserId}").GetString("partnerId"));
    }

    [Fact]
    public void Unpairing_without_a_partner_answers_false_and_writes_nothing()
    {
        var alice = _world.Start("alice");
        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(alice.UserId, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));

        Assert.False(removed);
        // Having no partner is an expected state, so it is logged as a warning and not as an
        // error.
        Assert.True(alice.Logged("Aucun partenaire à supprimer.", LogLevel.Warning));
        // Unpairing must not create a user record as a side effect.
        Assert.False(_world.Read(alice, $"users/{alice.UserId}").Exists);
    }

    [Fact]
    public void An_unpairing_whose_batch_fails_answers_false_and_changes_nothing()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        // Set after Pair, so the pairing itself goes through and the unpairing is what fails.
        alice.Store.Faults.Fail(CloudOperation.Commit, "users/*", "Lost the network.");

        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(alice.UserId, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));

        Assert.False(removed);
        Assert.True(alice.Logged("Erreur lors de la suppression du partenaire : ", LogLevel.Error));
        // The message is awaited separately, because the callback's answer does not guarantee that
        // the text is already on screen.
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == "Erreur : An error occurred while removing the partnership."));
        // Both records are checked, since clearing one alone would leave a user pointing at a
        // partner who no longer points back.
        Assert.Equal(bob.UserId, _world.Read(alice, $"users/{alice.UserId}").GetString("partnerId"));
        Assert.Equal(alice.UserId, _world.Read(bob, $"users/{bob.UserId}").GetString("partnerId"));
    }

    /// <summary>
    /// With false, alice has no likes, so an empty clearing must still commit and report success.
    /// With true, one like is stored and the commit fails, so that like must survive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_commits_one_batch_whatever_it_holds(bool commitFails)
    {
        var alice = _world.Start("alice");
        if (commitFails)
        {
            _world.Like(alice, 3);
            // The fault covers commits alone and is set after the like has been made.
            alice.Store.Faults.Fail(CloudOperation.Commit, "**");
        }

        alice.Do(() => alice.Firebase!.ClearUserLikes(alice.UserId));

        var shown = commitFails ? "Erreur : Échec de la suppression des Likes." : CloudWorld.DeletedLikesText;
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == shown));
        // After a failed commit the like is still there, which shows that nothing is deleted
        // outside the batch.
        Assert.Equal(commitFails ? ["3"] : [], _world.Ids(alice, $"users/{alice.UserId}/choices"));
        Assert.Equal(commitFails, alice.Logged("Erreur lors de la validation du batch : ", LogLevel.Error));
    }

    [Fact]
    public void A_match_copy_naming_an_impossible_user_does_not_block_the_clearing()
    {
        var alice = _world.Start("alice");
        var me = alice.UserId;
        // The other user's id contains a slash, so no valid path to that user's copy of the match
        // can be built from it.
        _world.Put(alice, $"users/{me}/matches/9_{me}_x", CloudWorld.MatchFields(me, "x/y", 9));

        alice.Do(() => alice.Firebase!.ClearUserLikes(me));
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == CloudWorld.DeletedLikesText));

        // Alice's own copy is deleted all the same; the entry that cannot be followed costs a
        // warning, not the whole batch.
        Assert.Empty(_world.Ids(alice, $"users/{me}/matches"));
        Assert.True(alice.Logged("[ClearUserLikes]", LogLevel.Warning));
    }
}
