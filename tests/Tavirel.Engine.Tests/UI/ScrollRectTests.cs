/*
 * Checks scrolling of tall content in a fixed view by normalised position, wheel, flick and pull
 * past the end. The constructor sets up a view 400 high with content of 1000, which leaves 600
 * units to scroll. The content's anchored y is the scroll offset: 0 shows the top, 600 the bottom,
 * and a negative value means it has been pulled below the view's top edge. Drags need frames after
 * the release, run through Host, before gliding or springing back can be judged.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class ScrollRectTests : UIFixture
{
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        // A 600×400 view at the window's centre; the content hangs from its top edge and spans its width.
        var view = Panel("View", Vector2.Zero, new Vector2(600f, 400f));
        view.GameObject.AddComponent<RectMask>();
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _content = RectTransform.Create("Content", view.GameObject);
        _content.AnchorMin = new Vector2(0f, 1f);
        _content.AnchorMax = new Vector2(1f, 1f);
        _content.Pivot = new Vector2(0.5f, 1f);
        // The x part is added to the view's width, so 0 means exactly as wide; only y is a height
        // in its own right.
        _content.SizeDelta = new Vector2(0f, 1000f);
        _scroll.Content = _content;
    }

    [Theory]
    [InlineData(300f, 0f, 1f)]
    [InlineData(400f, 0f, 1f)]
    [InlineData(1000f, 0f, 1f)]
    [InlineData(1000f, 600f, 0f)]
    [InlineData(1000f, 300f, 0.5f)]
    [InlineData(1000f, 150f, 0.75f)]
    public void Normalised_position_is_one_at_the_top_zero_at_the_bottom_and_one_when_the_content_fits(
        float contentHeight, float offset, float expected)
    {
        _content.SizeDelta = new Vector2(0f, contentHeight);
        _content.AnchoredPosition = new Vector2(0f, offset);

        // The value is 1 - offset / (height - 400), so an offset of 150 gives 1 - 150 / 600 =
        // 0.75. Content that fits leaves nothing to divide by and counts as 1, as the width does
        // here.
        Assert.Equal(expected, _scroll.VerticalNormalizedPosition, 0.001f);
        Assert.Equal(1f, _scroll.HorizontalNormalizedPosition);

        // Writing the value back from elsewhere puts the content at the same place.
        _content.AnchoredPosition = new Vector2(0f, contentHeight > 400f ? 600f - offset : 0f);
        _scroll.VerticalNormalizedPosition = expected;
        Assert.Equal(contentHeight > 400f ? offset : 0f, _content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_over_any_row_and_stops_at_the_ends()
    {
        var row = Panel("Row", Vector2.Zero, new Vector2(600f, 100f), _content.GameObject);
        row.GameObject.AddComponent<Button>();
        var changes = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(changes.Add);
        var over = Screen(Vector2.Zero);

        // A negative wheel value moves the content up, towards its end, by ScrollSensitivity per
        // notch.
        Input.Scroll(over, new Vector2(0f, -2f));
        Assert.Equal(2 * _scroll.ScrollSensitivity, _content.AnchoredPosition.Y, 0.01f);
        Assert.NotEmpty(changes);

        for (var i = 0; i < 20; i++)
        {
            Input.Scroll(over, new Vector2(0f, -1f));
        }

        Assert.Equal(600f, _content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 0.001f);
        // Far more notches than the content has room for: the position must stop at the top and
        // not run past it.
        Input.Scroll(over, new Vector2(0f, 50f));
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_comes_to_rest_within_the_ends()
    {
        var ends = 0;
        _scroll.DragEnded.AddListener(_ => ends++);
        var from = Screen(new Vector2(0f, -150f));

        Input.Drag(from, from + new Vector2(0f, 200f), steps: 4);
        var atRelease = _content.AnchoredPosition.Y;
        Host.StepFrames(5);
        Assert.True(_content.AnchoredPosition.Y > atRelease + 1f, "the content keeps moving after release");

        // Long enough for the glide to die out. The velocity has to become exactly zero, not
        // merely small, and DragEnded must have come once, at the release and not again at rest.
        Host.RunFor(5);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
        Assert.InRange(_content.AnchoredPosition.Y, 0f, 600.01f);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    public void Pulling_past_the_top_stretches_and_springs_back_or_stops_at_the_end(MovementType movement)
    {
        _scroll.MovementType = movement;
        var from = Screen(new Vector2(0f, 100f));

        Input.Press(from);
        for (var i = 1; i <= 4; i++)
        {
            // Each position is measured from the start, so the pointer ends 300 below it, not the
            // sum of the moves.
            Input.Move(from - new Vector2(0f, 75f * i));
        }

        // Pulling down makes the offset negative, so the sign is turned to give a distance past
        // the top.
        var pulled = -_content.AnchoredPosition.Y;
        if (movement == MovementType.Elastic)
        {
            // Pulled 270 units past the top, the content follows less and less.
            Assert.InRange(pulled, 50f, 269f);
        }
        else
        {
            Assert.Equal(0f, pulled, 0.01f);
        }

        Input.Release();
        Host.RunFor(2);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 0.001f);
    }
}
