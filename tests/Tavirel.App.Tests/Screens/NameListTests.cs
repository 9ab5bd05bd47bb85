/*
 * Runs one or two phones on a shared cloud and checks what their likes and matches screens list,
 * which empty state they show and when a match is announced. Tests either act as users do, through
 * likes, pairing and screen changes, or write records straight into the store to control their
 * times. Nothing moves until the world runs frames, so a test acts, runs until a condition holds
 * and then asserts. Where something must not happen, a fixed number of frames gives it time to
 * appear first. Select takes the navigation index: 0 is the deck, 1 the likes, 2 the matches, and
 * 3 the settings.
 */
using Tavirel.App.Cloud;
using Tavirel.App.Screens;
using Tavirel.App.Shell;
using Tavirel.Catalogue;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Screens;

/// <summary>The likes and matches lists on the whole scene, two phones on one cloud.</summary>
public sealed class NameListTests : IDisposable
{
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static DocumentStore Store(AppPhone phone) => phone.Get(() => Tavirel.App.Cloud.CloudServices.Instance!.Store!);

    /// <summary>
    /// Ordering by prenomId makes the choice repeatable, so a test can pick different names by
    /// their index in the result.
    /// </summary>
    private static List<noms_complets> Names(AppPhone phone, int count) =>
        phone.Get(() => phone.Scene.DataManager.dbManager!.Query($"SELECT * FROM noms_complets ORDER BY prenomId LIMIT {count}"));

    private static string[] Listed(ScrollerController list) => list.Rows.Select(r => r.prenom.prenom).ToArray();

    /// <summary>
    /// Writes one document and runs the world until the write ends, so that a later read finds it.
    /// The path alternates collection and document: "users/u/choices/7" opens users/u first, then
    /// one turn of the loop opens choices/7. The number of segments must be even, or the loop reads
    /// past the end of the array. A failed write stops the test with its exception.
    /// </summary>
    private void Put(AppPhone phone, string path, Dictionary<string, FieldValue> fields)
    {
        var segments = path.Split('/');
        var store = Store(phone);
        var document = store.Collection(segments[0]).Document(segments[1]);
        for (var i = 2; i < segments.Length; i += 2)
        {
            document = document.Collection(segments[i]).Document(segments[i + 1]);
        }

        var task = phone.Get(() => document.SetAsync(fields));
        Assert.True(_world.RunUntil(() => task.IsCompleted));
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    /// <summary>
    /// Null gives an empty dictionary and not a null timestamp, so the record has no such field at
    /// all. Each call returns a new dictionary, which the caller may extend.
    /// </summary>
    private static Dictionary<string, FieldValue> At(long? seconds) =>
        seconds is { } s ? new() { ["timestamp"] = new Timestamp(s, 0) } : new();

    [Fact]
    public void Likes_are_listed_newest_first_untimed_first_and_unknown_ids_left_out()
    {
        var alice = _world.Start("alice");
        var n = Names(alice, 4);
        var choices = $"users/{alice.UserId}/choices/";
        Put(alice, choices + n[0].prenomId, At(100));
        Put(alice, choices + n[1].prenomId, At(300));
        Put(alice, choices + n[2].prenomId, At(null));
        Put(alice, choices + n[3].prenomId, At(200));
        // This id has the latest time but no row in the catalogue. Were it listed, it would come
        // right after the untimed like, and there would be five rows.
        Put(alice, choices + "999999", At(400));

        alice.Select(1);
        Assert.True(_world.RunUntil(() => alice.Scene.Likes.List.Rows.Count == 4));

        // The expected order follows from the times: none, 300, 200, 100.
        Assert.Equal(new[] { n[2].prenom, n[1].prenom, n[3].prenom, n[0].prenom }, Listed(alice.Scene.Likes.List));
        Assert.False(alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf);
        Assert.False(alice.Scene.Likes.DiscoverButton.GameObject.ActiveSelf);
        Assert.NotEmpty(alice.Scene.Likes.List.scroller!.ActiveCellViews);
    }

    [Fact]
    public void No_likes_shows_the_empty_state_a_failed_read_keeps_the_list_and_a_new_like_shows_next_time()
    {
        var alice = _world.Start("alice");
        alice.Select(1);
        Assert.True(_world.RunUntil(() => alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf));
        Assert.True(alice.Scene.Likes.DiscoverButton.GameObject.ActiveSelf);

        var name = Names(alice, 1)[0];
        _world.Like(alice, name.prenomId);
        // The like was made while the likes screen was open, so the test leaves the screen and
        // returns to make it show the new like.
        alice.Select(0);
        alice.Select(1);
        Assert.True(_world.RunUntil(() => alice.Scene.Likes.List.Rows.Count == 1));
        Assert.False(alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf);

        Store(alice).Faults.Fail(CloudOperation.Get, "users/*/choices");
        alice.Select(0);
        alice.Select(1);
        // The list should stay as it was, so there is no change to wait for; ten frames give the
        // failed read time to do damage.
        _world.Frames(10);
        Assert.Equal(new[] { name.prenom }, Listed(alice.Scene.Likes.List));
        Assert.False(alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf);

        // The empty state's button leads to the deck.
        Store(alice).Faults.Clear();
        alice.Do(() => alice.Scene.DataManager.ClearLikes());
        _world.Frames(10);
        alice.Select(0);
        alice.Select(1);
        Assert.True(_world.RunUntil(() => alice.Scene.Likes.DiscoverButton.GameObject.ActiveSelf));
        alice.Host.Input.Click(alice.Scene.Likes.DiscoverButton.GameObject);
        Assert.True(alice.Scene.DeckScreen.ActiveSelf);
    }

    /// <summary>
    /// The log line is built from the phone's own localised text, so these tests do not depend on
    /// the wording of the message.
    /// </summary>
    private static string NewMatchLine(AppPhone phone) =>
        "Message affiché : " + phone.Get(() => LocalizationManager.Instance!.GetLocalizedString("Key_MessageInfoPartner_NewMatch"));

    /// <summary>
    /// The answer comes through a callback, so the world runs until it has been called. Null means
    /// no answer yet, while an empty list is a valid answer and ends the wait.
    /// </summary>
    private List<FirebaseManager.MatchedNameData> MatchRecords(AppPhone phone)
    {
        List<FirebaseManager.MatchedNameData>? read = null;
        phone.Do(() => FirebaseManager.Instance!.GetMatches(phone.UserId, m => read = m));
        Assert.True(_world.RunUntil(() => read is not null));
        return read!;
    }

    /// <summary>
    /// Each situation ends with a phone started for alice, whose log and badge are then checked.
    /// Just one of them holds a match that an earlier run of her phone had no chance to announce.
    /// </summary>
    [Theory]
    [InlineData("new profile", false)]
    [InlineData("paired with old matches", false)]
    [InlineData("a match arrived while closed", true)]
    [InlineData("first launch through the tutorial", false)]
    public void A_start_announces_and_lights_the_dot_only_for_a_match_not_told_before(string situation, bool told)
    {
        AppPhone alice;
        if (situation == "new profile")
        {
            alice = _world.Start("alice");
        }
        else if (situation == "first launch through the tutorial")
        {
            // A first launch stays in the tutorial, so the start cannot wait for a settled scene.
            // The test closes the tutorial itself, then waits for the navigation bar to warm up
            // and the loading screen to go.
            alice = _world.Start("alice", settle: false, firstLaunch: true);
            _world.Frames(60);
            alice.Do(() => alice.Scene.Tutorial.Manager.CloseTutorial());
            Assert.True(_world.RunUntil(() => alice.Scene.NavBar.IsWarmedUp && !alice.Get(() => LoadingManager.Instance!.IsShown)));
        }
        else
        {
            var before = _world.Start("alice");
            var bob = _world.Start("bob");
            _world.Pair(before, bob);
            var name = Names(before, 1)[0].prenomId;
            _world.Like(before, name);
            if (situation == "paired with old matches")
            {
                _world.Like(bob, name);
                // The first phone must have announced the match before it is closed; otherwise the
                // next start would rightly announce it.
                Assert.True(_world.RunUntil(() => before.Logged(NewMatchLine(before))));
                _world.Frames(30);
                before.Dispose();
            }
            else
            {
                // Alice's phone closes before bob's like makes the match. Waiting until bob's
                // phone counts the match makes sure that it exists when alice starts again.
                before.Dispose();
                _world.Like(bob, name);
                Assert.True(_world.RunUntil(() => bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count) == 1));
            }

            alice = _world.Start("alice");
        }

        _world.Frames(60);
        // The count covers the new phone's log alone: with old matches the earlier phone did log
        // the line, and 0 is still expected here.
        Assert.Equal(told ? 1 : 0, alice.LogCount(NewMatchLine(alice)));
        Assert.Equal(told, alice.Scene.MatchesBadge.GameObject.ActiveSelf);
    }

    [Fact]
    public void Names_both_liked_before_pairing_are_listed_and_announced_once_on_each_phone()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        var name = Names(alice, 2)[1];
        _world.Like(alice, name.prenomId);
        _world.Like(bob, name.prenomId);
        // Alice watches the matches screen while bob stays elsewhere, so the match appears in her
        // list at once but lights the badge on his phone.
        alice.Select(2);

        _world.Pair(alice, bob);
        // Each phone records the match in its own direction: two records under each user.
        Assert.True(_world.RunUntil(() => MatchRecords(alice).Count == 2 && MatchRecords(bob).Count == 2));
        // The extra frames let a second announcement or a second row show up, as each user has two
        // records of the same match.
        _world.Frames(30);

        Assert.Equal(new[] { name.prenom }, Listed(alice.Scene.Matches.List));
        Assert.True(bob.Scene.MatchesBadge.GameObject.ActiveSelf);
        Assert.Equal((1, 1), (alice.LogCount(NewMatchLine(alice)), bob.LogCount(NewMatchLine(bob))));
        bob.Select(2);
        Assert.True(_world.RunUntil(() => bob.Scene.Matches.List.Rows.Count > 0));
        _world.Frames(10);
        Assert.Equal(new[] { name.prenom }, Listed(bob.Scene.Matches.List));
    }

    [Fact]
    public void A_new_partner_hides_the_no_partner_prompt_at_once()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        alice.Select(2);
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.GetPartnerButton.GameObject.ActiveSelf));

        bob.Do(() => bob.Scene.PartnerManager.AcceptInvitation(alice.UserId));
        Assert.True(_world.RunUntil(() => alice.Scene.PartnerManager.HasPartner));

        // No frame is run between the partner's arrival and these checks: the prompt has to be
        // gone already. The no-match text may come later, so it gets a wait of its own.
        Assert.False(alice.Scene.Matches.GetPartnerButton.GameObject.ActiveSelf);
        Assert.False(alice.Scene.Matches.Manager.noPartnerTMP!.ActiveSelf);
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.Manager.noMatchesTMP!.ActiveSelf));
    }

    [Fact]
    public void A_like_whose_server_time_is_pending_is_the_newest()
    {
        var order = ListedNames.NewestFirst([("old", (Timestamp?)new Timestamp(10, 0)), ("pending", null), ("new", new Timestamp(20, 0))], l => l.Item2);
        Assert.Equal(["pending", "new", "old"], order.Select(l => l.Item1));
    }

    /// <summary>
    /// Some cultures, Swedish among them, can write -1 with a minus sign other than the ASCII
    /// hyphen, which SQL would not accept. The negative id brings out that difference.
    /// </summary>
    [Theory]
    [InlineData("fr-FR")]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    public void The_ids_of_a_look_up_are_written_in_the_invariant_culture(string culture)
    {
        // The current culture belongs to the thread, which may go on to run other tests, so it is
        // put back even when the assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal("SELECT * FROM noms_complets WHERE prenomId IN (-1,1234567,42)", ListedNames.InQuery([-1, 1234567, 42]));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Without_a_partner_the_matches_screen_prompts_and_its_button_opens_the_settings()
    {
        var alice = _world.Start("alice");
        alice.Select(2);
        var matches = alice.Scene.Matches;
        Assert.True(_world.RunUntil(() => matches.GetPartnerButton.GameObject.ActiveSelf));

        Assert.True(matches.Manager.noPartnerTMP!.ActiveSelf);
        Assert.False(matches.Manager.noMatchesTMP!.ActiveSelf);
        Assert.False(alice.Scene.MatchesBadge.GameObject.ActiveSelf);
        alice.Host.Input.Click(matches.GetPartnerButton.GameObject);
        Assert.True(alice.Scene.SettingsScreen.ActiveSelf);
        Assert.Equal(3, alice.Scene.NavBar.currentIndex);
    }

    [Fact]
    public void A_match_is_listed_on_both_phones_lights_the_badge_while_hidden_and_showing_the_screen_puts_it_out()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        alice.Select(2);
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.Manager.noMatchesTMP!.ActiveSelf));
        Assert.False(alice.Scene.Matches.Manager.noPartnerTMP!.ActiveSelf);
        Assert.False(alice.Scene.MatchesBadge.GameObject.ActiveSelf);
        // Bob has to be on another screen than the matches, or his badge would have no reason to
        // light.
        bob.Select(1);

        var name = Names(alice, 3)[2];
        _world.Like(alice, name.prenomId);
        _world.Like(bob, name.prenomId);

        // Bob's matches screen is hidden, so his side is checked through the ids his data manager
        // holds and not through list rows.
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.List.Rows.Count == 1 && bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count) == 1));
        Assert.Equal(new[] { name.prenom }, Listed(alice.Scene.Matches.List));
        Assert.False(alice.Scene.Matches.Manager.noMatchesTMP!.ActiveSelf);
        var newMatch = bob.Get(() => LocalizationManager.Instance!.GetLocalizedString("Key_MessageInfoPartner_NewMatch"));
        Assert.True(_world.RunUntil(() => bob.Scene.MatchesBadge.GameObject.ActiveSelf));
        // The message may already be logged or the notification may still be on screen; either one
        // counts as announced.
        Assert.True(bob.Logged("Message affiché : " + newMatch) || bob.Get(() => UIManager.Instance!.IsMatchNotificationShown));

        bob.Select(2);
        // The badge is checked before another frame runs, so selecting the screen must put it out
        // by itself.
        Assert.False(bob.Scene.MatchesBadge.GameObject.ActiveSelf);
        Assert.True(_world.RunUntil(() => bob.Scene.Matches.List.Rows.Count == 1));
        Assert.Equal(new[] { name.prenom }, Listed(bob.Scene.Matches.List));
    }

    [Fact]
    public void Matches_are_ordered_newest_first_untimed_ones_left_out_and_a_name_matched_both_ways_listed_once_and_unpairing_clears_at_once()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        var n = Names(alice, 3);
        var mine = $"users/{alice.UserId}/matches/";
        // Builds a match record on top of At, so a null time leaves the timestamp out while the
        // name and both users are still written.
        Dictionary<string, FieldValue> Match(int nameId, string user1, string user2, long? seconds)
        {
            var fields = At(seconds);
            fields["nameId"] = nameId;
            fields["user1"] = user1;
            fields["user2"] = user2;
            return fields;
        }

        Put(alice, mine + $"{n[0].prenomId}_{alice.UserId}_{bob.UserId}", Match(n[0].prenomId, alice.UserId, bob.UserId, 100));
        Put(alice, mine + $"{n[1].prenomId}_{alice.UserId}_{bob.UserId}", Match(n[1].prenomId, alice.UserId, bob.UserId, 200));
        // The first name is matched again in the other direction, at 300. Its older record, at
        // 100, would place it after the second name, at 200; the newest record puts it first.
        Put(alice, mine + $"{n[0].prenomId}_{bob.UserId}_{alice.UserId}", Match(n[0].prenomId, bob.UserId, alice.UserId, 300));
        Put(alice, mine + $"{n[2].prenomId}_{alice.UserId}_{bob.UserId}", Match(n[2].prenomId, alice.UserId, bob.UserId, null));

        alice.Select(2);
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.List.Rows.Count > 0));
        // The rows may appear before every record has been handled, so some more frames run before
        // the exact list is compared.
        _world.Frames(10);
        // The name matched both ways stands once, at the place of its newest record.
        Assert.Equal(new[] { n[0].prenom, n[1].prenom }, Listed(alice.Scene.Matches.List));

        alice.Do(() => alice.Scene.PartnerManager.RemovePartner());
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.GetPartnerButton.GameObject.ActiveSelf));
        Assert.Empty(alice.Scene.Matches.List.Rows);
        Assert.True(alice.Scene.Matches.Manager.noPartnerTMP!.ActiveSelf);
    }

    [Fact]
    public void Unpairing_takes_the_matches_away_without_announcing_a_new_match()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        var name = Names(alice, 1)[0];
        _world.Like(alice, name.prenomId);
        _world.Like(bob, name.prenomId);
        Assert.True(_world.RunUntil(() => alice.Get(() => alice.Scene.DataManager.GetMatchedNameIds().Count) == 1
            && bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count) == 1));
        var newMatch = "Message affiché : " + bob.Get(() => LocalizationManager.Instance!.GetLocalizedString("Key_MessageInfoPartner_NewMatch"));
        bob.Select(2);
        _world.Frames(10);
        // The announcements made so far are the baseline. Comparing with it, and not with a fixed
        // number, limits the check to what unpairing adds.
        var announced = (alice: alice.LogCount(newMatch), bob: bob.LogCount(newMatch));

        alice.Do(() => alice.Scene.PartnerManager.RemovePartner());
        // Alice alone removes the partner, but the matches must disappear from both phones. The
        // frames after that give a false announcement time to be logged.
        Assert.True(_world.RunUntil(() => alice.Get(() => alice.Scene.DataManager.GetMatchedNameIds().Count) == 0
            && bob.Get(() => bob.Scene.DataManager.GetMatchedNameIds().Count) == 0));
        _world.Frames(30);

        Assert.Equal(announced, (alice.LogCount(newMatch), bob.LogCount(newMatch)));
        Assert.False(bob.Scene.MatchesBadge.GameObject.ActiveSelf);
        Assert.Empty(bob.Scene.Matches.List.Rows);
    }

    [Fact]
    public void Only_untimed_matches_show_the_no_match_state()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        var id = Names(alice, 1)[0].prenomId;
        // The record is complete except for its time. An untimed like goes to the top of its list,
        // but an untimed match is left out, so the screen counts as empty.
        Put(alice, $"users/{alice.UserId}/matches/{id}_{alice.UserId}_{bob.UserId}",
            new() { ["nameId"] = id, ["user1"] = alice.UserId, ["user2"] = bob.UserId });

        alice.Select(2);
        Assert.True(_world.RunUntil(() => alice.Scene.Matches.Manager.noMatchesTMP!.ActiveSelf));
        Assert.Empty(alice.Scene.Matches.List.Rows);
        Assert.False(alice.Scene.MatchesBadge.GameObject.ActiveSelf);
    }
}
