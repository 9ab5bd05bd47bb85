/*
 * Plays whole sessions on the name deck and checks what the hub, the settings and the log hold
 * afterwards. Single-phone tests use a DeckWorld and mostly call Throw, which skips the drag
 * rules; the match tests start two paired phones in a CloudWorld and run it until a like or match
 * has travelled between them. Several expectations rest on two sizes, four cards on the stack and
 * batches of 100 names, and on a fake clock whose first day is 2026-01-01.
 */
using Tavirel.App.Deck;
using Tavirel.App.Shell;
using Tavirel.App.Tests.Cloud;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Deck;

/// <summary>The name deck: recording swipes, the daily cap of likes, batches on demand, rebuilds and matches.</summary>
public sealed class NameDeckTests
{
    [Fact]
    public void The_101st_like_of_a_day_shows_the_overlay_and_records_nothing_while_passes_go_on()
    {
        // The test throws 102 cards, so 150 names keep the deck from running dry.
        using var world = new DeckWorld(names: 150);
        var deck = world.Deck;
        for (var i = 0; i < 100; i++)
        {
            Assert.True(deck.Throw(SwipeDirection.Right));
        }

        Assert.Equal(100, world.Hub.LikedNameIds.Count);
        Assert.Equal(100, Settings.GetInt(BabyNameSwipeView.SwipeRightCountKey));
        Assert.Equal("2026-01-01", Settings.GetString(BabyNameSwipeView.SwipeRightDateKey));
        Assert.False(world.Screen.BlocScreen.ActiveSelf);

        var refused = world.Top.Data.NameId;
        // A refused like still returns true and takes the card off the top; only the recording and
        // the count are skipped.
        Assert.True(deck.Throw(SwipeDirection.Right));
        Assert.True(world.Screen.BlocScreen.ActiveSelf);
        Assert.True(world.Logged("Maximum de swipes à droite atteint pour aujourd'hui."));
        Assert.DoesNotContain(refused, world.Hub.SwipedNameIds);
        Assert.NotEqual(refused, world.Top.Data.NameId);
        Assert.Equal(100, world.Hub.LikedNameIds.Count);
        Assert.Equal(100, Settings.GetInt(BabyNameSwipeView.SwipeRightCountKey));

        var passed = world.Top.Data.NameId;
        Assert.True(deck.Throw(SwipeDirection.Left));
        Assert.Contains(passed, world.Hub.RejectedNameIds);

        // The overlay covers the deck: a drag on it reaches no card.
        world.Drag(new System.Numerics.Vector2(300f, 0f));
        // 102 is 100 likes, the refused like and the pass: the refused throw raised its direction
        // event too, and the drag added none.
        Assert.Equal(102, world.Directions.Count);

        // Shown again on a new day, the deck starts a new count and drops the overlay.
        world.Screen.Area.SetActive(false);
        // The day changes while the deck is hidden, so it is showing the area again that has to
        // notice it.
        world.Host.FakeClock.Advance(TimeSpan.FromDays(1));
        world.Screen.Area.SetActive(true);
        Assert.False(world.Screen.BlocScreen.ActiveSelf);
        Assert.Equal(0, Settings.GetInt(BabyNameSwipeView.SwipeRightCountKey));
    }

    /// <summary>
    /// Today is 2026-01-01 here. The day before, the day after, another date format and plain text
    /// are all handled as "not today".
    /// </summary>
    [Theory]
    [InlineData("2025-12-31")]
    [InlineData("2026-01-02")]
    [InlineData("31/12/2025")]
    [InlineData("pas une date")]
    public void A_stored_day_other_than_today_starts_the_count_again(string stored)
    {
        using var world = new DeckWorld();
        Settings.SetInt(BabyNameSwipeView.SwipeRightCountKey, 100);
        Settings.SetString(BabyNameSwipeView.SwipeRightDateKey, stored);

        // Asking is not free of effects: with a stale day stored, the call itself resets the count
        // and writes today's date.
        Assert.True(world.Deck.CanSwipeRight());

        Assert.Equal(0, Settings.GetInt(BabyNameSwipeView.SwipeRightCountKey));
        Assert.Equal("2026-01-01", Settings.GetString(BabyNameSwipeView.SwipeRightDateKey));
        // Reads the file on disk, so the new day must have been saved and not just held in memory.
        Assert.True(world.Host.Settings.FilePath is { } file && File.ReadAllText(file).Contains("2026-01-01"));
    }

    [Fact]
    public void Batches_are_drawn_when_the_loaded_names_run_out_and_no_name_shows_twice()
    {
        using var world = new DeckWorld(names: 250);
        var deck = world.Deck;
        // Starts with the four cards of the first build; each throw then adds the one card it
        // dealt.
        var dealt = new List<int>(world.OnStack);
        // Checked at every swipe, so a duplicate that sits on the stack only briefly is caught
        // too.
        deck.onSwiped.AddListener(_ => Assert.Equal(deck.Cards.Count, world.OnStack.Distinct().Count()));
        while (dealt.Count < 150)
        {
            deck.Throw(SwipeDirection.Left);
            dealt.Add(deck.Cards.Last().Data.NameId);
        }

        // Batches are appended: the 101st deal loads a second hundred, making 200, and
        // currentIndex counts the 150 names dealt so far.
        Assert.Equal(200, deck.babyNames.Count);
        Assert.Equal(150, deck.currentIndex);
        Assert.Equal(dealt.Count, dealt.Distinct().Count());
    }

    [Fact]
    public void Names_still_on_the_stack_stay_out_of_the_next_batch()
    {
        // 103 names, batches of 100: when the 101st is dealt three lie unswiped on the stack and three were never dealt.
        using var world = new DeckWorld(names: 103);
        var deck = world.Deck;
        var dealt = new List<int>(world.OnStack);
        while (deck.TopCard is not null)
        {
            var before = deck.Cards.Count;
            deck.Throw(SwipeDirection.Left);
            // An unchanged count means the throw dealt a replacement. Once the names are used up
            // the deck shrinks instead, and its last card is one already noted: 4 + 99
            // replacements = 103, then four throws that only shrink.
            if (deck.Cards.Count == before)
            {
                dealt.Add(deck.Cards.Last().Data.NameId);
            }
        }

        // Comparing the sorted list with 1 to 103 catches a missing name as well as a repeated
        // one.
        Assert.Equal(Enumerable.Range(1, 103), dealt.Order());
        Assert.True(world.Logged("No more baby names found with the current filters.", LogLevel.Warning));
        Assert.True(world.Logged("No more baby names to load.", LogLevel.Warning));
    }

    [Fact]
    public void A_filter_that_matches_nothing_leaves_an_empty_deck_that_ignores_drags()
    {
        using var world = new DeckWorld();
        // The fixture's names all start with "Nom", so this prefix matches none.
        world.Hub.SetNameStartsWithFilter("Zz");

        world.Deck.ReloadFilteredBabyNames();

        Assert.True(world.Logged("Aucun nom n'a été chargé. Vérifiez les filtres.", LogLevel.Warning));
        Assert.True(world.Logged("Aucun nom n'a été chargé après l'application des filtres.", LogLevel.Warning));
        Assert.Null(world.Deck.TopCard);
        // The deck's queue is empty at once, but the old card objects are only expected to be gone
        // from the hierarchy after a step.
        world.Host.Step();
        Assert.Empty(world.Deck.GameObject.Children);
        world.Drag(new System.Numerics.Vector2(300f, 0f));
        Assert.Empty(world.Directions);
        Assert.Empty(world.Hub.SwipedNameIds);
    }

    [Fact]
    public void The_first_build_waits_for_the_first_likes_snapshot_and_deals_around_the_likes()
    {
        using var world = new DeckWorld(names: 8, build: false);
        // Called twice before any snapshot: neither call may deal, and together they may lead to
        // one build only.
        world.Deck.InitializeAfterRemoteConfig();
        world.Deck.InitializeAfterRemoteConfig();
        Assert.Null(world.Deck.TopCard);

        // The snapshot sets off the waiting build. Five of the eight names are liked already,
        // which leaves three cards, fewer than a full stack.
        world.Hub.OnLikedNamesUpdated([1, 2, 3, 4, 5]);

        Assert.Equal([6, 7, 8], world.OnStack.Order());
        // Counts the objects and not the queue, so a second build stacked on the first would show.
        Assert.Equal(3, world.Deck.GameObject.Children.Count);
    }

    [Fact]
    public void Two_paired_phones_that_drag_the_same_name_right_both_learn_of_the_match()
    {
        using var cloud = new CloudWorld();
        var alice = cloud.Start("alice");
        var bob = cloud.Start("bob");
        cloud.Pair(alice, bob);
        // ToArray runs the lazy Select once, here; the tests below index the same two decks
        // throughout.
        var decks = new[] { alice, bob }.Select(phone => phone.Get(() =>
        {
            var canvas = RectTransform.Create("DeckCanvas").GameObject;
            canvas.AddComponent<Canvas>();
            var deck = DeckScreenBuilder.Build(canvas, phone.Hub!).Deck;
            deck.InitializeAfterRemoteConfig();
            return deck;
        })).ToArray();
        cloud.Frames(1);

        var liked = alice.Get(() => decks[0].TopCard!.Data);
        alice.Do(() => DragRight(alice, decks[0]));
        // Bob's rebuild must wait for this, since a batch takes in the partner's likes known when
        // it is drawn.
        Assert.True(cloud.RunUntil(() => bob.Hub!.PartnerLikedNameIds.Contains(liked.NameId)));

        // A new deal puts the partner's like first.
        bob.Do(() => decks[1].ReloadFilteredBabyNames());
        Assert.Equal(liked.NameId, bob.Get(() => decks[1].TopCard!.Data.NameId));
        bob.Do(() => DragRight(bob, decks[1]));

        // Alice liked first, so Bob's like completes the pair: his phone shows the notification,
        // while hers is checked through its hub.
        Assert.True(cloud.RunUntil(() => bob.Ui.IsMatchNotificationShown && alice.Hub!.MatchedNameIds.Contains(liked.NameId)));
        Assert.Equal(liked.Name, bob.Ui.matchNameText!.Text);
        Assert.True(bob.Hub!.MatchedNameIds.Contains(liked.NameId));

        // The first move gets the drag going and the second carries it 300 further with a rise of
        // 10, about 2°, well inside the throw rules.
        static void DragRight(Phone phone, BabyNameSwipeView deck)
        {
            var center = deck.RectTransform.ScreenCenter;
            phone.Host.Input.Press(center);
            phone.Host.Input.Move(center + new System.Numerics.Vector2(30f, 0f));
            phone.Host.Input.Move(center + new System.Numerics.Vector2(330f, 10f));
            phone.Host.Input.Release();
        }
    }

    [Fact]
    public void A_match_answer_that_arrives_after_later_throws_announces_the_liked_card()
    {
        using var cloud = new CloudWorld();
        var alice = cloud.Start("alice");
        var bob = cloud.Start("bob");
        cloud.Pair(alice, bob);
        // False because Alice has not liked 42 yet, so there is no match.
        Assert.False(cloud.Like(bob, 42));
        // The deck is built only after this, so that 42 is known as the partner's like and heads
        // the first batch.
        Assert.True(cloud.RunUntil(() => alice.Hub!.PartnerLikedNameIds.Contains(42)));

        BabyNameSwipeView deck = null!;
        alice.Do(() =>
        {
            var canvas = RectTransform.Create("DeckCanvas").GameObject;
            canvas.AddComponent<Canvas>();
            deck = DeckScreenBuilder.Build(canvas, alice.Hub!).Deck;
            deck.InitializeAfterRemoteConfig();
        });
        cloud.Frames(1);

        // All three throws happen in one call, so 42 is two cards gone by the time its answer is
        // handled. The announcement must therefore keep the name of the card that was liked;
        // taking the current top card, or the last one liked, would name the wrong one.
        alice.Do(() =>
        {
            // The partner's like comes first in the batch.
            Assert.Equal(42, deck.TopCard!.Data.NameId);
            deck.Throw(SwipeDirection.Right);
            deck.Throw(SwipeDirection.Left);
            deck.Throw(SwipeDirection.Right);
        });

        Assert.True(cloud.RunUntil(() => alice.Ui.IsMatchNotificationShown));
        Assert.Equal("Nom42", alice.Ui.matchNameText!.Text);
        Assert.True(alice.Logged("Correspondance trouvée pour le nom : Nom42"));
        Assert.True(cloud.RunUntil(() => bob.Hub!.MatchedNameIds.Contains(42)));
    }
}
