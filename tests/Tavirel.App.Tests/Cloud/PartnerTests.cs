/*
 * Runs whole simulated phones against one shared cloud and checks what pairing and unpairing leave
 * in three places: the user records, each phone's kept settings, and what its user sees. A test
 * starts phones with Start, which returns once the first status check has answered, then feeds a
 * link in through Open or presses a button. Since work spreads over frames, results are awaited
 * with RunUntil, and a few extra frames are run before counting messages or events so that a
 * surplus one would show. Disposing a phone and starting the same profile again plays an app
 * restart with the same account.
 */
using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Two (or three) phones on one cloud file, pairing through invitation links and unpairing with the buttons.</summary>
public sealed class PartnerTests : IDisposable
{
    private const PhoneParts Full = PhoneParts.All | PhoneParts.Partners;
    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// After this returns, StatusEvents holds at least the answer of the first check, which is why
    /// the expected lists below begin with that value. A link passed as launchAddress is there from
    /// the start, unlike one given to Open, which reaches a running phone.
    /// </summary>
    private Phone Start(string profile, string launchAddress = "", Action<Phone>? beforeFirstFrame = null)
    {
        var phone = _world.Start(profile, Full, beforeFirstFrame, launchAddress: launchAddress);
        // The status check at start has answered.
        Assert.True(_world.RunUntil(() => phone.StatusEvents.Count > 0), $"{profile}'s status check never answered.");
        return phone;
    }

    /// <summary>
    /// Five frames let a refusal appear, but pairing may need more, so tests that expect a pair go
    /// on to wait with RunUntil.
    /// </summary>
    private void Open(Phone phone, string url)
    {
        phone.Host.ReceiveDeepLink(url);
        _world.Frames(5);
    }

    /// <summary>
    /// Gives null both when the record does not exist and when it exists without the field, so "no
    /// partner" needs no separate cases. The read goes through the reader's phone, which therefore
    /// has to be running.
    /// </summary>
    private static string? PartnerIdOf(CloudWorld world, Phone reader, Phone owner)
        => world.Read(reader, $"users/{owner.UserId}") is { Exists: true } record && record.ContainsField("partnerId") ? record.GetString("partnerId") : null;

    [Fact]
    public void Opening_an_invitation_pairs_both_phones_with_the_messages_events_and_buttons_of_a_new_pair()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        Assert.Equal([false], alice.StatusEvents);
        Assert.Equal(CloudWorld.NoPartnerText, alice.Card.Status.Text);
        Assert.True(alice.Card.ControllerUnpaired);
        Assert.False(alice.Card.Remove.GameObject.ActiveSelf);

        // Asking for the link makes alice's phone share it, which is why one share is found on the
        // next line.
        var link = CloudWorld.InvitationOf(alice);
        var share = Assert.Single(alice.Shares.Shared);
        Assert.Equal(CloudWorld.InvitationBase + "?inviterUserId=" + alice.UserId, link);
        Assert.Equal(CloudWorld.InvitationSubject, share.Subject);
        Assert.Equal(CloudWorld.InvitationMessage + " " + link, share.Text);

        Open(bob, link);
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));
        // HasPartner alone does not prove the messages are finished; the extra frames let a late
        // or repeated one be counted below.
        _world.Frames(3);

        foreach (var (phone, other) in new[] { (alice, bob), (bob, alice) })
        {
            Assert.Equal(other.UserId, PartnerIdOf(_world, phone, phone));
            Assert.Equal(other.UserId, phone.Host.Settings.GetString(PartnerManager.PartnerIdKey));
            Assert.Equal(CloudWorld.PairedText, phone.Card.Status.Text);
            Assert.True(phone.Card.Paired);
            Assert.True(phone.Card.ControllerPaired);
            // The search for earlier matches runs once per phone, even on bob's, which is told of
            // the pair twice.
            Assert.Equal(1, phone.LogCount("Recherche des correspondances existantes avec " + other.UserId));
        }

        // The accepting phone hears it from the acceptance and again from its listener.
        Assert.Equal(2, bob.Shown(CloudWorld.PairedText));
        // The first false comes from the status check at start; the two true values are the two
        // notices of the same pair.
        Assert.Equal([false, true, true], bob.StatusEvents);
        Assert.Equal(1, alice.Shown(CloudWorld.PairedText));
        Assert.Equal([false, true], alice.StatusEvents);
    }

    [Fact]
    public void A_new_pair_records_the_names_both_liked_before_pairing_on_both_phones()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        // Only 5 is liked by both. Nobody has a partner yet, so these likes cannot match as they
        // are made; the match has to come from the search that pairing starts. 8 and 7 are there
        // to prove that one-sided likes stay out.
        _world.Like(alice, 5);
        _world.Like(alice, 8);
        _world.Like(bob, 5);
        _world.Like(bob, 7);

        Open(bob, CloudWorld.InvitationOf(alice));

        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(5) && bob.Hub!.MatchedNameIds.Contains(5)));
        _world.Frames(5);
        // Distinct is needed because the name ends up with two match records, one for each
        // direction, so a hub may list 5 twice.
        Assert.Equal([5], alice.Hub!.MatchedNameIds.Distinct());
        Assert.Equal([5], bob.Hub!.MatchedNameIds.Distinct());
        // Each phone back-filled in its own direction.
        Assert.Equal(
            new[] { $"5_{alice.UserId}_{bob.UserId}", $"5_{bob.UserId}_{alice.UserId}" }.Order(StringComparer.Ordinal),
            _world.Ids(alice, "matches").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Unpairing_on_one_phone_is_seen_by_the_other_and_restarts_only_report_what_changed()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        Open(bob, CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));

        // A restart with the same partner: the status check alone sets the look; no message, no back-fill.
        bob.Dispose();
        bob = Start("bob");
        _world.Frames(5);
        // This is a new phone object, so its list starts empty and holds only the check made at
        // this start. The partner id kept in the settings agrees with the cloud, so nothing has
        // changed that is worth a message.
        Assert.Equal([true], bob.StatusEvents);
        Assert.True(bob.Partners!.HasPartner);
        Assert.True(bob.Card.Paired);
        Assert.True(bob.Card.ControllerPaired);
        Assert.Equal(0, bob.Shown(CloudWorld.PairedText));
        Assert.False(bob.Logged("Recherche des correspondances existantes"));

        // bob's remove button (the partner buttons' own) ends it; alice sees it through her listener.
        bob.Do(() => bob.Card.ControllerRemove.OnClick.Invoke());
        Assert.True(_world.RunUntil(() => !alice.Partners!.HasPartner && !bob.Partners.HasPartner));
        _world.Frames(5);
        Assert.Null(PartnerIdOf(_world, alice, alice));
        Assert.Null(PartnerIdOf(_world, bob, bob));
        // The counts mirror those of pairing: the phone that acts shows the text twice, the other
        // once.
        Assert.Equal(2, bob.Shown(CloudWorld.EndedText));
        Assert.Equal(1, alice.Shown(CloudWorld.EndedText));
        Assert.Equal(CloudWorld.NoPartnerText, alice.Card.Status.Text);
        // The kept id has to go as well, or the phone would still remember a partner whom the
        // cloud no longer names.
        Assert.False(alice.Host.Settings.HasKey(PartnerManager.PartnerIdKey));
        Assert.False(alice.StatusEvents[^1]);
        Assert.True(alice.Card.ControllerUnpaired);
        Assert.False(alice.Card.Remove.GameObject.ActiveSelf);
        Assert.True(bob.Card.ControllerUnpaired);

        // Paired again, then alice ends it while bob's app is closed: his next start tells him once.
        Open(bob, CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners.HasPartner));
        bob.Dispose();
        // With bob's phone disposed, nothing on his side can hear the change. His settings still
        // hold alice's id, and that is what his next start has to reconcile with the cloud.
        alice.Do(() => alice.Partners!.RemovePartner());
        Assert.True(_world.RunUntil(() => !alice.Partners!.HasPartner));
        bob = Start("bob");
        Assert.True(_world.RunUntil(() => bob.StatusEvents.Count == 2));
        _world.Frames(5);
        // Both values are false: one from the status check, one from the notice that the pair has
        // ended. The message still appears only once.
        Assert.Equal([false, false], bob.StatusEvents);
        Assert.Equal(1, bob.Shown(CloudWorld.EndedText));
        Assert.False(bob.Host.Settings.HasKey(PartnerManager.PartnerIdKey));
        Assert.True(bob.Card.ControllerUnpaired);
    }

    [Fact]
    public void A_launch_link_opened_before_sign_in_is_accepted_once_signed_in()
    {
        var alice = Start("alice");
        var link = CloudWorld.InvitationOf(alice);
        HeldOperations? signIn = null;
        // Sign-in is held before the first frame, so the link is certain to arrive while there is
        // no user. Waiting for a user here would not end, hence waitForUser is false.
        var bob = _world.Start("bob", Full, phone => signIn = phone.Cloud!.Auth!.Faults.Hold(CloudOperation.SignIn, "accounts"),
            waitForUser: false, launchAddress: link);
        // Ten frames show that the link is put aside rather than refused: the waiting line is
        // logged and the failure text is not.
        _world.Frames(10);
        Assert.True(bob.Logged("Le lien sera traité une fois l'utilisateur connecté et son partenaire connu."));
        Assert.False(bob.Logged(PartnerManager.FailedPairingText));

        signIn!.ReleaseAll();
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));
        Assert.Equal(alice.UserId, PartnerIdOf(_world, bob, bob));
        Assert.Equal(bob.UserId, PartnerIdOf(_world, alice, alice));
    }

    [Fact]
    public void A_launch_link_of_a_paired_user_is_refused_before_anything_is_written()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        var carol = Start("carol");
        Open(bob, CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));
        var carolsLink = CloudWorld.InvitationOf(carol);

        // bob's app starts with carol's link: his first partner-id notice is not in yet.
        bob.Dispose();
        // The link is handed over at launch, so it competes with the phone's discovery that bob
        // already has a partner. Accepting it too early would overwrite his record and fill in
        // carol's.
        bob = Start("bob", carolsLink);
        _world.Frames(5);

        Assert.True(bob.Logged("Erreur : " + PartnerManager.AlreadyPairedError));
        // Both ends are checked: bob's record still names alice, and carol's names nobody.
        Assert.Equal(alice.UserId, PartnerIdOf(_world, bob, bob));
        Assert.Null(PartnerIdOf(_world, carol, carol));
        Assert.True(bob.Card.Paired);
    }

    /// <summary>
    /// Each row pairs an opening with the error it must log, or null where it must pass silently.
    /// The id in the first encoded row decodes to "abc/../def", and the long one is a single
    /// character over the limit of 128. An empty id is silent, while a malformed one is reported.
    /// </summary>
    public static TheoryData<string, string?> RefusedOpenings => new()
    {
        // The invitation's own user.
        { "own", PartnerManager.OwnInvitationError },
        // Outside input that cannot be a user id.
        { "https://tavirel.test/?inviterUserId=abc%2F..%2Fdef", PartnerManager.InvalidInviterError },
        { "https://tavirel.test/?inviterUserId=a+b", PartnerManager.InvalidInviterError },
        { "https://tavirel.test/?inviterUserId=" + new string('a', 129), PartnerManager.InvalidInviterError },
        // Nothing to accept: ignored without a word.
        { "https://tavirel.test/?inviterUserId=", null },
        { "https://tavirel.test/page?inviterUserId=abc", null },
        { "not an address", null },
    };

    [Theory]
    [MemberData(nameof(RefusedOpenings))]
    public void Openings_that_carry_no_acceptable_invitation_write_nothing(string url, string? error)
    {
        var alice = Start("alice");
        // A user id exists only once the phone is running, so the row carries the marker "own" and
        // the real link is made here.
        if (url == "own")
        {
            url = CloudWorld.InvitationOf(alice);
        }

        Open(alice, url);

        Assert.False(alice.Partners!.HasPartner);
        Assert.Null(PartnerIdOf(_world, alice, alice));
        Assert.Equal(CloudWorld.NoPartnerText, alice.Card.Status.Text);
        if (error is null)
        {
            // The bare prefix is searched for, so an error with different wording fails the test
            // too.
            Assert.False(alice.Logged("Erreur : "));
        }
        else
        {
            Assert.True(alice.Logged("Erreur : " + error));
        }
    }

    [Fact]
    public void An_invitation_from_someone_who_already_has_a_partner_is_refused_whole()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        var carol = Start("carol");
        // The link holds nothing but alice's id, so opening it once does not use it up. The second
        // opening is refused because of the state of alice's record.
        var link = CloudWorld.InvitationOf(alice);
        Open(bob, link);
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner));

        Open(carol, link);
        // carol has no partner and the id is well formed, so the checks on her own side pass. The
        // refusal depends on alice's record, and the test waits for its text.
        Assert.True(_world.RunUntil(() => carol.Card.Status.Text == PartnerManager.FailedPairingText));

        Assert.True(carol.Logged("Erreur : The inviter already has another partner."));
        Assert.Null(PartnerIdOf(_world, carol, carol));
        Assert.Equal(bob.UserId, PartnerIdOf(_world, alice, alice));
        Assert.False(carol.Partners!.HasPartner);
        // A refused invitation raises no status event; the single false is from carol's start.
        Assert.Equal([false], carol.StatusEvents);
    }

    [Fact]
    public void A_failed_status_read_keeps_a_paired_user_paired()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        Open(bob, CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => bob.Partners!.HasPartner));
        // The id is read before the phone is disposed because the fault below needs the record's
        // path before the next phone has run a frame.
        var bobId = bob.UserId;
        bob.Dispose();

        // Only the read of bob's own user record is made to fail; his record in the cloud still
        // names alice.
        bob = _world.Start("bob", Full, phone => phone.Store.Faults.Fail(CloudOperation.Get, $"users/{bobId}"));
        Assert.True(_world.RunUntil(() => bob.StatusEvents.Count > 0));
        _world.Frames(3);

        Assert.True(bob.Logged("Erreur : Unable to retrieve partner information."));
        // The event says true although the read failed, because an unanswered question is no proof
        // that the pair has ended. Reporting false would show a paired user as single whenever the
        // network drops.
        Assert.Equal([true], bob.StatusEvents);
        Assert.Equal(CloudWorld.PairedText, bob.Card.Status.Text);
        Assert.True(bob.Card.ControllerPaired);
    }

    [Fact]
    public void Without_a_signed_in_user_no_invitation_is_shared()
    {
        // The part that signs in is left out of the set, so this phone has no user at any point,
        // and the start must not wait for one.
        var phone = _world.Start("alice", PhoneParts.Cloud | PhoneParts.CloudManager | PhoneParts.Partners, waitForUser: false);
        _world.Frames(3);

        phone.Do(() => phone.Partners!.GenerateInvitationLink());

        // The refusal has to come before the share sheet: a link without a user id would invite
        // people to nobody.
        Assert.Empty(phone.Shares.Shared);
        Assert.True(phone.Logged("Erreur : " + PartnerManager.NotSignedInError));
    }
}
