/*
 * Checks the swipe view's geometry and its handling of input: when a release throws, where cards
 * rest, how they tilt and scale, and what happens when the deck is rebuilt, drained or hidden in
 * the middle of something. Input goes through the simulated pointer and keys of a DeckWorld, and
 * results are read from the deck's queue, the cards' transforms and the recorded direction events.
 * A release changes the queue at once while the card's movement takes time, so tests that look at
 * positions or destroyed cards first run the host for a while. Curves, stack size and screen size
 * take effect at the next rebuild.
 */
using System.Numerics;
using Tavirel.App.Deck;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Deck;

/// <summary>The deck's dealing, stack layout and drag rules, driven through the real event system.</summary>
public sealed class SwipeViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no deck state carries over
    /// between them.
    /// </summary>
    private readonly DeckWorld _world = new();

    public void Dispose() => _world.Dispose();

    private BabyNameSwipeView Deck => _world.Deck;

    /// <summary>
    /// Both limits are exclusive: a horizontal part of exactly 100 goes back and 100.5 is thrown,
    /// and an angle of 60° or more goes back whatever the length. For (120, 199.71) the angle is
    /// atan(1.664), about 59°, and 120 is over 100, so it is thrown right.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, null)]
    [InlineData(100.5f, 0f, SwipeDirection.Right)]
    [InlineData(-101f, 0f, SwipeDirection.Left)]
    // 60° (atan2 of these is just over 60 in single precision), however long: eases back.
    [InlineData(150f, 259.81f, null)]
    [InlineData(-600f, 1039.3f, null)]
    // 59° with a horizontal part over 100: thrown.
    [InlineData(120f, 199.71f, SwipeDirection.Right)]
    [InlineData(0f, 900f, null)]
    public void A_release_throws_only_a_flat_enough_drag_longer_than_the_distance(float dx, float dy, SwipeDirection? expected)
    {
        var top = _world.Top;
        var rest = top.SnapPosition;

        _world.Drag(new Vector2(dx, dy));

        Assert.Equal(expected is null ? [] : new[] { expected.Value }, _world.Directions);
        if (expected is null)
        {
            Assert.Same(top, Deck.TopCard);
            // Gives the easing time to finish before the resting place is measured.
            _world.Host.RunFor(1.5);
            var position = top.GetComponent<RectTransform>()!.LocalPosition;
            Assert.True(Vector2.Distance(new Vector2(position.X, position.Y), rest) < 0.02f, $"the card rests at {position}, not {rest}");
            Assert.Equal(4, Deck.Cards.Count);
        }
        else
        {
            Assert.NotSame(top, Deck.TopCard);
            // The card has left the queue but still exists, as it has to fly out before it is
            // destroyed.
            Assert.False(top.IsDestroyed);
            _world.Host.RunFor(1.5);
            Assert.True(top.IsDestroyed, "the thrown card never left");
        }
    }

    [Fact]
    public void The_card_follows_the_drag_tilted_and_a_vertical_drag_moves_it_at_most_600()
    {
        var top = _world.Top;
        var rt = top.GetComponent<RectTransform>()!;
        // Grab leaves the pointer down, so the card is measured while held; a release would start
        // its way back.
        _world.Grab(new Vector2(0f, 900f));
        Assert.Equal(new Vector3(top.SnapPosition + new Vector2(0f, 600f), 0f), rt.LocalPosition);

        // Takes the pointer back down to the height where the drag began, 300 to the right. The
        // card follows the whole drag from its start, so the 300 cut off by the vertical limit
        // leaves no trace.
        _world.Input.Move(_world.Input.Position + new Vector2(300f, -900f));
        Assert.Equal(top.SnapPosition.X + 300f, rt.LocalPosition.X, 3);
        // Leaning right: the top turns clockwise, about the pivot below the deck's centre (one unit is one pixel here).
        var expected = MathF.Atan2(rt.LocalPosition.Y - Deck.rotationPivot.Y, rt.LocalPosition.X) * 180f / MathF.PI - 90f;
        // The tilt is the direction from pivot to card less 90°: a card straight above the pivot
        // stands upright at 0, and one to its right gets a negative angle.
        Assert.True(rt.LocalRotation < 0f);
        Assert.Equal(expected, rt.LocalRotation, 2);
        _world.Input.Release();
    }

    [Fact]
    public void A_throw_with_no_horizontal_offset_counts_as_right()
    {
        // The rest position sits 150 to the left: a drag of 150 to the right releases the card at x = 0.
        Deck.shapeXCurve = AnimationCurve.Linear(0f, -150f, 1f, -150f);
        // Rest positions are worked out from the curve when cards are laid out, so the new curve
        // needs a rebuild.
        Deck.ReloadFilteredBabyNames();
        var offsets = new List<Vector2>();
        Deck.onSwiped.AddListener(offsets.Add);

        _world.Drag(new Vector2(150f, 0f));

        // The event carries the card's offset and not the drag's length: -150 + 150 = 0. The drag
        // of 150 is what passes the distance rule, and the zero offset then counts as right, so a
        // like is recorded.
        Assert.Equal(0f, Assert.Single(offsets).X);
        Assert.Equal([SwipeDirection.Right], _world.Directions);
        Assert.Single(_world.Hub.GetLikedNameIds());
    }

    /// <summary>
    /// The expected values fit 1 - 1.5 × |width / height - 0.5| with a floor of 0.7. For 1080 ×
    /// 1920 that is 0.5625, so 1 - 1.5 × 0.0625 = 0.90625; 1920 × 1080 would fall below zero and
    /// stops at 0.7.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0.925f)]
    [InlineData(1080, 1920, 0.90625f)]
    [InlineData(1000, 2000, 1f)]
    [InlineData(1920, 1080, 0.7f)]
    [InlineData(600, 2000, 0.7f)]
    public void The_stack_scale_follows_the_screen_shape(int width, int height, float expected)
    {
        Assert.Equal(expected, Deck.ScaleFactorFor(width, height), 5);

        _world.Host.Screen.SetSize(width, height);
        Deck.ReloadFilteredBabyNames();
        var scales = Deck.Cards.Select(c => c.SnapScale.X).ToArray();
        var p = new[] { 0f, 1f / 3f, 2f / 3f, 1f };
        // Four cards sit at 0, 1/3, 2/3 and 1 along the size curve, and the screen's factor
        // multiplies each value.
        Assert.Equal(p.Select(x => expected * Deck.sizeCurve.Evaluate(x)), scales, new Tolerance(1e-5f));
    }

    [Fact]
    public void Swipe_listeners_see_the_thrown_card_as_top_and_rebuilds_raise_one_direction_event_per_throw()
    {
        // Two extra rebuilds: if each one hooked up its listeners again, the single drag below
        // would raise several events.
        Deck.ReloadFilteredBabyNames();
        Deck.ReloadFilteredBabyNames();
        var thrown = _world.Top;
        Swipable<BabyNameData>? seen = null;
        Deck.onSwiped.AddListener(_ => seen = Deck.TopCard);

        _world.Drag(new Vector2(-300f, 0f));

        // onSwiped runs before the queue moves on, so a listener can still read the thrown card's
        // data from TopCard.
        Assert.Same(thrown, seen);
        Assert.Equal([SwipeDirection.Left], _world.Directions);
    }

    [Fact]
    public void A_drained_deck_shrinks_and_lays_out_again_and_an_empty_deck_ignores_drags()
    {
        // Four names go on the stack and one stays in reserve: the first throw is refilled, the
        // second is not.
        using var world = new DeckWorld(names: 5);
        var deck = world.Deck;
        world.Drag(new Vector2(-300f, 0f));
        Assert.Equal(4, deck.Cards.Count);

        world.Drag(new Vector2(-300f, 0f));
        Assert.Equal(3, deck.Cards.Count);
        Assert.True(world.Logged("No more baby names to load.", LogLevel.Warning));
        // The remaining cards moved up: their places are recomputed from the new queue.
        var expected = new[] { 0f, 1f / 3f, 2f / 3f }.Select(p => new Vector2(0f, deck.shapeYCurve.Evaluate(p)));
        // Three cards keep the steps of a third of a full stack of four; spacing by the cards left
        // would give 0, 1/2 and 1.
        Assert.Equal(expected, deck.Cards.Select(c => c.SnapPosition));

        while (deck.TopCard is not null)
        {
            world.Drag(new Vector2(300f, 0f));
        }

        var events = world.Directions.Count;
        world.Drag(new Vector2(300f, 0f));
        world.Input.PressKey(Key.Right);
        Assert.Equal(events, world.Directions.Count);
        Assert.Null(deck.TopCard);
        // The two left throws are no likes, so the remaining three cards make three: 3 + 2 = 5.
        Assert.Equal(5, world.Hub.GetLikedNameIds().Count + 2);
    }

    [Fact]
    public void A_stack_of_one_lays_its_card_at_the_top_place()
    {
        // With one card, index / (count - 1) would be 0 / 0, so this case checks that the card
        // lands at place 0 with a usable position and scale.
        Deck.stackSize = 1;
        Deck.ReloadFilteredBabyNames();

        var card = Assert.Single(Deck.Cards);
        Assert.Equal(new Vector2(0f, Deck.shapeYCurve.Evaluate(0f)), card.SnapPosition);
        Assert.Equal(Deck.ScaleFactorFor(1080, 1920), card.SnapScale.X, 5);
    }

    [Fact]
    public void A_rebuild_during_a_drag_ends_it_so_its_release_throws_nothing()
    {
        // The drag is still open when the stack is replaced. The pointer then goes on to 400 in
        // all, far enough for a throw if the drag had passed to the new top card.
        _world.Grab(new Vector2(250f, 0f));
        Deck.ReloadFilteredBabyNames();
        var fresh = _world.Top;

        _world.Input.Move(_world.Input.Position + new Vector2(150f, 0f));
        _world.Input.Release();
        _world.Host.RunFor(1);

        Assert.Empty(_world.Directions);
        Assert.Empty(_world.Hub.GetLikedNameIds());
        Assert.Same(fresh, Deck.TopCard);
        var position = fresh.GetComponent<RectTransform>()!.LocalPosition;
        Assert.True(Vector2.Distance(new Vector2(position.X, position.Y), fresh.SnapPosition) < 0.02f, $"the new top card is at {position}");
    }

    [Fact]
    public void A_template_without_a_card_component_fails_clearly_leaves_no_half_made_card_and_blocks_no_later_build()
    {
        using var world = new DeckWorld(build: false);
        var deck = world.Deck;
        var good = deck.cardPrefab;
        // A plain object beside the real template, without the component the deck needs on a card.
        deck.cardPrefab = RectTransform.Create("NotACard", good!.Parent).GameObject;

        var error = Assert.Throws<ArgumentException>(world.Build);

        Assert.Contains("Swipable", error.Message);
        // The flag has to be cleared even when the build throws, or it would stay set for the next
        // one.
        Assert.False(deck.isInstantiating);
        Assert.Empty(deck.Cards);
        world.Host.Step();
        Assert.Empty(deck.GameObject.Children);

        deck.cardPrefab = good;
        // The likes snapshot was already delivered by Build, so starting the deck again is enough
        // to deal.
        deck.InitializeAfterRemoteConfig();
        Assert.Equal(4, deck.Cards.Count);
    }

    [Fact]
    public void A_hidden_deck_deals_its_cards_straight_to_their_places_and_a_card_in_flight_leaves_when_hidden()
    {
        var area = _world.Screen.Area;
        var thrown = _world.Top;
        _world.Input.PressKey(Key.Left);
        // Hidden right after the key press, while the thrown card is still on its way out.
        area.SetActive(false);
        _world.Host.Step();
        area.SetActive(true);
        _world.Host.RunFor(1);
        Assert.True(thrown.IsDestroyed, "the thrown card stayed half-way");
        // Exactly the four dealt cards: the thrown one must not linger as a fifth child.
        Assert.Equal(4, Deck.GameObject.Children.Count);

        area.SetActive(false);
        // Rebuilds while the area is inactive, where starting an animation would log the "cannot
        // start" error.
        Deck.ReloadFilteredBabyNames();
        _world.Host.Step();

        Assert.False(_world.Logged("cannot start", LogLevel.Error));
        Assert.Equal(4, Deck.GameObject.Children.Count);
        // Only one step has run since the deal, so exact equality shows the cards were placed
        // directly and not moved there over time.
        foreach (var card in Deck.Cards)
        {
            var rt = card.GetComponent<RectTransform>()!;
            Assert.Equal(new Vector3(card.SnapPosition, 0f), rt.LocalPosition);
            Assert.Equal(card.SnapScale, rt.LocalScale);
        }
    }

    [Fact]
    public void The_arrow_keys_throw_the_top_card_unless_something_covers_the_deck()
    {
        var first = _world.Top.Data.NameId;
        _world.Input.PressKey(Key.Right);
        var second = _world.Top.Data.NameId;
        _world.Input.PressKey(Key.Left);

        Assert.Equal([SwipeDirection.Right, SwipeDirection.Left], _world.Directions);
        Assert.Equal([first], _world.Hub.GetLikedNameIds());
        Assert.Contains(second, _world.Hub.GetSwipedNamesFromDatabase().Select(n => n.prenomId));

        // The details panel now covers the deck, so the next key press must leave the count at
        // two.
        Tavirel.App.Screens.PlusInfoPanelManager.Instance!.ShowPanel(_world.Top.Data);
        _world.Input.PressKey(Key.Right);
        Assert.Equal(2, _world.Directions.Count);
    }

    /// <summary>
    /// Compares scales within a margin, because the expected and the actual products may round
    /// differently.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;

        /// <summary>
        /// Values within the margin count as equal and must share a hash code; a constant meets
        /// that for any pair.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
