/*
 * Checks where pointer presses, drags, typed text and keys end up when several objects could take
 * them. The pointer tests put a button inside something that can be dragged or scrolled, and
 * compare the button's clicks with the events recorded by the parent, since a gesture must end as
 * one or the other. The keyboard tests use `FieldProbe`, which logs what reaches it and can claim
 * a key for itself. Screen points are taken from the laid out objects before a press, so that
 * later moves are measured from a fixed start.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class InputRoutingTests : UIFixture
{
    // The threshold is 10 reference units: 10 pixels at the default window, 5 at half its size.
    [Theory]
    [InlineData(1080, 1920, 0f, true)]
    [InlineData(1080, 1920, 9f, true)]
    [InlineData(1080, 1920, 10f, false)]
    [InlineData(540, 960, 4f, true)]
    [InlineData(540, 960, 5f, false)]
    public void A_press_that_moves_past_the_threshold_is_a_drag_and_not_a_click(int width, int height, float move, bool clicks)
    {
        // The window size comes first, because the screen point of the button computed below
        // depends on it.
        Host.Screen.SetSize(width, height);
        var surface = Panel("Surface", Vector2.Zero, new Vector2(600f, 600f));
        var drags = surface.GameObject.AddComponent<DragRecorder>();
        // The button sits on the surface that records drags, so a drag that begins on the button
        // has to be passed up to its parent.
        var (button, clicked) = ClickableButton("Button", Vector2.Zero, new Vector2(200f, 100f), surface.GameObject);
        var at = Input.ScreenCenterOf(button.GameObject);

        Input.Press(at);
        // The offset is in screen pixels. Reaching the threshold is already enough: at full size 9
        // still clicks and 10 drags.
        Input.Move(at + new Vector2(move, 0f));
        Input.Release();

        Assert.Equal(clicks ? 1 : 0, clicked.Count);
        Assert.Equal(clicks ? Array.Empty<string>() : new[] { "begin", "drag", "end" }, drags.Kinds);
    }

    [Fact]
    public void Dragging_a_cards_button_moves_the_card_and_the_button_lets_go_without_a_click()
    {
        var card = Panel("Card", Vector2.Zero, new Vector2(600f, 800f));
        var drags = card.GameObject.AddComponent<DragRecorder>();
        drags.Follow = true;
        var (button, clicked) = ClickableButton("Like", new Vector2(0f, -300f), new Vector2(200f, 100f), card.GameObject);
        var from = Input.ScreenCenterOf(button.GameObject);

        Input.Press(from);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // Taken after the press, so that the first move falls in the next frame, which the journal
        // checks below rely on.
        var pressFrame = Host.Time.FrameCount;
        for (var i = 1; i <= 5; i++)
        {
            // The first move covers 20 pixels, already past the threshold, so the button must have
            // let go from the first pass of the loop on.
            Input.Move(from + new Vector2(20f * i, 0f));
            Assert.NotEqual(SelectionState.Pressed, button.CurrentState);
        }

        Input.Release();

        Assert.Empty(clicked);
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "drag", "drag", "end" }, drags.Kinds);
        // Begin and the first drag in the frame the threshold was crossed; the end at the release point.
        Assert.Equal(pressFrame + 1, drags.Journal[0].Frame);
        Assert.Equal(pressFrame + 1, drags.Journal[1].Frame);
        Assert.Equal(from + new Vector2(100f, 0f), drags.Journal[^1].Position);
        // The card has followed all five moves of 20, including the one that started the drag.
        Assert.Equal(new Vector2(100f, 0f), card.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Drag_end_always_follows_a_drag_even_when_the_threshold_is_crossed_on_release()
    {
        var surface = Panel("Surface", Vector2.Zero, new Vector2(600f, 600f));
        var drags = surface.GameObject.AddComponent<DragRecorder>();
        var at = Screen(Vector2.Zero);

        Input.Press(at);
        // No move comes before the release, so the release itself crosses the threshold and has to
        // deliver all three events in one frame, with the drag and its end at the same point.
        Input.Release(at + new Vector2(50f, 0f));
        Assert.Equal(new[] { "begin", "drag", "end" }, drags.Kinds);
        Assert.Single(drags.Journal.Select(j => j.Frame).Distinct());
        Assert.Equal(drags.Journal[1].Position, drags.Journal[2].Position);

        // A press that never passed the threshold ends with no drag events at all.
        drags.Journal.Clear();
        Input.Press(at);
        // Moving 3 on both axes is a distance of about 4.2, below the threshold of 10.
        Input.Move(at + new Vector2(3f, 3f));
        Input.Release();
        Assert.Empty(drags.Journal);
    }

    [Fact]
    public void Dragging_a_list_rows_button_scrolls_the_list_and_a_still_press_clicks_it()
    {
        var view = Panel("View", Vector2.Zero, new Vector2(600f, 400f));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", view.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The content is 1000 high in a view of 400, so it can scroll by up to 600. With anchors
        // and pivot at the top, its Y position is 0 at the start of the list and grows as the list
        // scrolls.
        content.SizeDelta = new Vector2(0f, 1000f);
        scroll.Content = content;
        scroll.Horizontal = false;
        var (row, clicked) = ClickableButton("Row", Vector2.Zero, new Vector2(600f, 100f), content.GameObject);
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        row.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var from = Input.ScreenCenterOf(row.GameObject);

        Input.Press(from);
        for (var i = 1; i <= 5; i++)
        {
            Input.Move(from + new Vector2(0f, 30f * i));
        }

        // The content follows the pointer from where the drag began (the threshold step is not replayed).
        Assert.Equal(120f, content.AnchoredPosition.Y, 0.01f);
        Assert.True(scroll.IsDragging);
        Input.Release();
        Assert.Empty(clicked);
        Assert.False(scroll.IsDragging);

        // The row is now above the viewport, clipped: back to the top, then a still press clicks it.
        Input.Click(Input.ScreenCenterOf(row.GameObject));
        Assert.Empty(clicked);
        // A normalised position of 1 is the top of the list. It puts the row back under `from`, so
        // the old screen point hits it again.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.01f);
        Input.Click(from);
        Assert.Single(clicked);
    }

    /// <summary>
    /// Each value names the one thing changed about the upper button or its surroundings before the
    /// click. `None` changes nothing and shows that the upper button wins by default.
    /// </summary>
    public enum Blocker
    {
        None,
        RaycastOff,
        GraphicDisabled,
        ObjectHidden,
        GroupPassesThrough,
        OverlayCanvas,
        MaskedOut,
    }

    [Theory]
    [InlineData(Blocker.None, "Top")]
    [InlineData(Blocker.RaycastOff, "Bottom")]
    [InlineData(Blocker.GraphicDisabled, "Bottom")]
    [InlineData(Blocker.ObjectHidden, "Bottom")]
    [InlineData(Blocker.GroupPassesThrough, "Bottom")]
    [InlineData(Blocker.OverlayCanvas, "")]
    [InlineData(Blocker.MaskedOut, "Bottom")]
    public void The_topmost_raycast_target_gets_the_click(Blocker blocker, string expected)
    {
        var clicks = new List<string>();
        var bottom = ClickableButton("Bottom", Vector2.Zero, new Vector2(200f, 200f));
        bottom.Button.OnClick.AddListener(() => clicks.Add("Bottom"));
        // Wraps the upper button in a parent, so that a group or mask can act on it without
        // touching the lower one. It is created after the lower button and therefore lies over it.
        var holder = Box("Holder", Vector2.Zero, new Vector2(200f, 200f));
        var top = ClickableButton("Top", Vector2.Zero, new Vector2(200f, 200f), holder.GameObject);
        top.Button.OnClick.AddListener(() => clicks.Add("Top"));
        var topImage = top.Button.GetComponent<Image>()!;
        switch (blocker)
        {
            case Blocker.RaycastOff:
                topImage.RaycastTarget = false;
                break;
            case Blocker.GraphicDisabled:
                topImage.Enabled = false;
                break;
            case Blocker.ObjectHidden:
                top.Button.GameObject.SetActive(false);
                break;
            case Blocker.GroupPassesThrough:
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Blocker.OverlayCanvas:
                // The full-size image on a canvas with a higher sorting order has no button, yet
                // it still takes the click, so neither button hears anything.
                var overlay = RectTransform.Create("Overlay");
                overlay.GameObject.AddComponent<Canvas>().SortingOrder = 10;
                var blockerPanel = RectTransform.Create("Blocker", overlay.GameObject).GameObject.AddComponent<Image>();
                blockerPanel.RectTransform.Stretch();
                break;
            case Blocker.MaskedOut:
                holder.GameObject.AddComponent<RectMask>();
                top.Button.RectTransform.AnchoredPosition = new Vector2(150f, 0f);
                break;
        }

        // 60 units left of the centre lies within the lower button, which reaches from -100 to
        // 100.
        Input.Click(Screen(new Vector2(-60f, 0f)));

        // No clicks at all join to an empty string, which is what the overlay case expects.
        Assert.Equal(expected, string.Join(",", clicks.Distinct()));
    }

    [Fact]
    public void Focus_follows_presses_and_tab_and_typed_text_goes_to_the_focused_field()
    {
        var first = Box("First", new Vector2(0f, 200f), new Vector2(400f, 100f)).GameObject.AddComponent<FieldProbe>();
        var second = Box("Second", new Vector2(0f, 0f), new Vector2(400f, 100f)).GameObject.AddComponent<FieldProbe>();
        var plain = Panel("Plain", new Vector2(0f, -300f), new Vector2(400f, 100f));
        foreach (var f in new[] { first, second })
        {
            // The probe draws nothing itself. The image is the raycast target that lets a click
            // find it.
            f.AddComponent<Image>();
        }

        // Nothing has the focus yet, so this text must not turn up in either journal.
        Input.TypeText("ignored");
        Input.Click(first.GameObject);
        Assert.Same(first.GameObject, Events.CurrentSelectedGameObject);
        Input.TypeText("Élodie à l'été");
        Input.PressKey(Key.Backspace);
        // Typed text arrives as one event with the whole string, and the click that gave the focus
        // comes before it.
        Assert.Equal(new[] { "select", "text:Élodie à l'été", "key:Backspace" }, first.Journal);

        Input.PressKey(Key.Tab);
        Assert.Same(second.GameObject, Events.CurrentSelectedGameObject);
        Input.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Same(first.GameObject, Events.CurrentSelectedGameObject);
        // The focused field sees the Tab key before it loses the focus, so the key is logged ahead
        // of the deselect. Shift+Tab appears as plain Tab because the journal leaves out
        // modifiers.
        Assert.Equal(new[] { "select", "key:Tab", "deselect" }, second.Journal);

        // A press on something that cannot take focus takes it away.
        Input.Click(plain.GameObject);
        Assert.Null(Events.CurrentSelectedGameObject);
        Assert.Equal("deselect", first.Journal[^1]);

        Events.SetSelectedGameObject(second.GameObject);
        Assert.Same(second.GameObject, Events.CurrentSelectedGameObject);
        Events.SetSelectedGameObject(null);
        Assert.Null(Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Keys_that_no_focused_object_used_reach_the_screen_shortcuts()
    {
        var unused = new List<Key>();
        Events.UnusedKey.AddListener(k => unused.Add(k.Key));
        Input.PressKey(Key.Right);

        var field = Box("Field", Vector2.Zero, new Vector2(400f, 100f)).GameObject.AddComponent<FieldProbe>();
        field.AddComponent<Image>();
        // From here the field claims its keys, so neither Left nor Tab may be reported as unused.
        // Right was reported because nothing had the focus, and Down will be because the field
        // receives it without claiming it.
        field.UseKeys = true;
        Input.Click(field.GameObject);
        Input.PressKey(Key.Left);
        Input.PressKey(Key.Tab);
        field.UseKeys = false;
        Input.PressKey(Key.Down);

        Assert.Equal([Key.Right, Key.Down], unused);
    }

    /// <summary>A focusable field that records what reaches it.</summary>
    private sealed class FieldProbe : Selectable, ITextInputHandler, IKeyDownHandler
    {
        public List<string> Journal = new();

        /// <summary>
        /// While true, `OnKeyDown` marks each key as used, which keeps it from moving the focus or
        /// reaching `UnusedKey`.
        /// </summary>
        public bool UseKeys;

        /// <summary>
        /// Lets Tab and Shift+Tab stop at the probe.
        /// </summary>
        public override bool IsTabStop => true;

        public void OnTextInput(TextInputEventData eventData) => Journal.Add("text:" + eventData.Text);

        public void OnKeyDown(KeyEventData eventData)
        {
            // Logged before the key may be claimed, so the journal shows it in both modes.
            Journal.Add("key:" + eventData.Key);
            if (UseKeys)
            {
                eventData.Use();
            }
        }

        public override void OnSelect(BaseEventData eventData)
        {
            base.OnSelect(eventData);
            Journal.Add("select");
        }

        public override void OnDeselect(BaseEventData eventData)
        {
            base.OnDeselect(eventData);
            Journal.Add("deselect");
        }
    }
}
