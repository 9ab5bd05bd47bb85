/*
 * Checks the geometry of UI rectangles: anchors and pivots within a parent, conversion between
 * screen and local points, world corners, and the canvas scale for different window sizes. The
 * tests place boxes on the inherited canvas, which is 1080×1920 unless a test resizes the window,
 * so the centre of the screen is (540, 960) and y grows upwards. Results are read straight after
 * the properties are set, with no Host.Step, so these values must be up to date on demand.
 * AssertRect and AssertPoint compare within a tolerance.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class RectTransformTests : UIFixture
{
    /// <summary>
    /// Leaves room for single-precision rounding in the rotated and scaled results.
    /// </summary>
    private const float Tolerance = 1e-3f;

    // A 400×200 parent at the canvas centre: its rectangle is (-200, -100)–(200, 100) in its own space.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 380f, 160f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -190f, 30f, 100f, 50f)]
    [InlineData(0.25f, 0f, 0.75f, 0f, 1f, 0f, 0f, 5f, 0f, 30f, -100f, -95f, 200f, 30f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 40f, 60f, 0f, 0f, 40f, 60f)]
    public void Anchors_pivot_position_and_size_give_the_rectangle_in_the_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var parent = Box("Parent", Vector2.Zero, new Vector2(400f, 200f));
        var child = RectTransform.Create("Child", parent.GameObject);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        // In the fourth row of data the anchors span x -100 to 100 on the parent's bottom edge.
        // Pivot (1, 0) picks the right end of that span and the position lifts it by 5, to (100,
        // -95). The size delta is added to the span, 200 + 0, so the left edge lies at 100 - 200 =
        // -100.
        child.SizeDelta = new Vector2(sizeX, sizeY);

        AssertRect(new Rect(x, y, w, h), child.RectInParentSpace);
        // The same rectangle on screen: the parent's space is centred on the window's centre.
        AssertRect(new Rect(x + 540f, y + 960f, w, h), child.ScreenRect);

        // Writing the local position moves the anchored position so that the pivot lands there.
        child.LocalPosition = new Vector3(12f, -7f, 3f);
        Assert.Equal(new Vector3(12f, -7f, 3f), child.LocalPosition);
        // A rectangle's local origin is its pivot, so transforming zero gives the pivot's place on
        // screen. The z of 3 is kept in the local position but has no effect here.
        Assert.Equal(new Vector2(12f + 540f, -7f + 960f), child.TransformPoint(Vector2.Zero));
    }

    // A 200×100 box at the window's centre, turned counter-clockwise and scaled about its centre.
    [Theory]
    [InlineData(0f, 1f, 560f, 970f, 20f, 10f)]
    [InlineData(90f, 2f, 500f, 1060f, 50f, 20f)]
    [InlineData(180f, 1f, 520f, 950f, 20f, 10f)]
    [InlineData(-90f, 0.5f, 550f, 940f, 40f, 20f)]
    public void Screen_points_convert_into_local_coordinates_through_rotation_and_scale(
        float rotation, float scale, float screenX, float screenY, float localX, float localY)
    {
        var box = Box("Box", Vector2.Zero, new Vector2(200f, 100f));
        box.LocalRotation = rotation;
        box.LocalScale = new Vector3(scale, scale, 1f);

        // The conversion undoes the translation, then the rotation, then the scale. In the second
        // row the point lies (-40, 100) from the centre; turning it back by 90° gives (100, 40),
        // and dividing by 2 gives (50, 20).
        Assert.True(box.ScreenPointToLocal(new Vector2(screenX, screenY), out var local));
        Assert.Equal(localX, local.X, Tolerance);
        Assert.Equal(localY, local.Y, Tolerance);
        // Going back must end at the starting pixel, which ties the two directions to each other.
        var back = box.TransformPoint(local);
        Assert.Equal(screenX, back.X, Tolerance);
        Assert.Equal(screenY, back.Y, Tolerance);
    }

    [Fact]
    public void Turned_box_contains_points_by_its_own_axes_and_a_zero_scale_converts_nothing()
    {
        var box = Box("Box", Vector2.Zero, new Vector2(200f, 100f));
        var above = new Vector2(540f, 960f + 75f);
        // The point is 75 above the centre: outside while the box reaches 50 upwards, inside once
        // the quarter turn makes it reach 100.
        Assert.False(box.ContainsScreenPoint(above));
        box.LocalRotation = 90f;
        Assert.True(box.ContainsScreenPoint(above));

        // A zero x scale flattens the box to a line, so no single local point belongs to a screen
        // point. The conversion reports false, and so does the hit test.
        box.LocalScale = new Vector3(0f, 1f, 1f);
        Assert.False(box.ScreenPointToLocal(above, out _));
        Assert.False(box.ContainsScreenPoint(above));
    }

    [Fact]
    public void World_corners_follow_the_parents_scale_and_the_childs_rotation()
    {
        var parent = Box("Parent", new Vector2(100f, 0f), new Vector2(50f, 50f));
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        // The parent's scale doubles both the child's offset and its size: the centre is at 540 +
        // 100 + 2 * 10 = 660 and the corners lie 10 away on each axis. The quarter turn carries
        // the child's own bottom-left corner to the bottom right on screen, hence (670, 950)
        // first.
        var child = Box("Child", new Vector2(10f, 0f), new Vector2(10f, 10f), parent.GameObject);
        child.LocalRotation = 90f;

        var corners = child.GetWorldCorners();

        // Bottom-left, top-left, top-right, bottom-right of the child's own rectangle.
        AssertPoint(new Vector2(670f, 950f), corners[0]);
        AssertPoint(new Vector2(650f, 950f), corners[1]);
        AssertPoint(new Vector2(650f, 970f), corners[2]);
        AssertPoint(new Vector2(670f, 970f), corners[3]);
    }

    /// <summary>
    /// Letterbox takes the smaller of width / 1080 and height / 1920 and centres what is left:
    /// 1920×1080 gives 0.5625, an area 607.5 wide and bars of 656.25. The match mode fills the
    /// window and blends the two ratios: at 0 only the width counts, and at 0.5 the ratios 1 and
    /// 1.25 give the square root of 1.25, 1.118.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Letterbox, 0.5f, 1080, 1920, 1f, 0f, 0f, 1080f, 1920f)]
    [InlineData(ScreenMatchMode.Letterbox, 0.5f, 2000, 1920, 1f, 460f, 0f, 1080f, 1920f)]
    [InlineData(ScreenMatchMode.Letterbox, 0.5f, 540, 960, 0.5f, 0f, 0f, 540f, 960f)]
    [InlineData(ScreenMatchMode.Letterbox, 0.5f, 1080, 2400, 1f, 0f, 240f, 1080f, 1920f)]
    [InlineData(ScreenMatchMode.Letterbox, 0.5f, 1920, 1080, 0.5625f, 656.25f, 0f, 607.5f, 1080f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1440, 2560, 1.3333333f, 0f, 0f, 1440f, 2560f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1080, 2400, 1.118034f, 0f, 0f, 1080f, 2400f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 540, 1920, 0.5f, 0f, 0f, 540f, 1920f)]
    public void Canvas_scaler_picks_the_scale_and_area_for_the_window(
        ScreenMatchMode mode, float match, int width, int height, float scale, float x, float y, float w, float h)
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Host.Screen.SetSize(width, height);

        Assert.Equal(scale, Canvas.ScaleFactor, Tolerance);
        AssertRect(new Rect(x, y, w, h), Canvas.PixelRect);
        // The canvas size is the pixel area in canvas units. It stays 1080×1920 under letterboxing
        // but changes when matching: 540×1920 at scale 0.5 makes it 1080×3840.
        Assert.Equal(w / scale, Canvas.Size.X, 0.01f);
        Assert.Equal(h / scale, Canvas.Size.Y, 0.01f);
        // A stretched child covers exactly the canvas area on screen.
        var full = RectTransform.Create("Full", Canvas.GameObject);
        full.Stretch();
        AssertRect(new Rect(x, y, w, h), full.ScreenRect, 0.01f);
    }

    [Fact]
    public void Letterbox_bars_take_no_clicks_and_window_pixels_map_into_the_canvas()
    {
        Host.Screen.SetSize(2000, 1920);
        var (button, clicks) = ClickableButton("Full", Vector2.Zero, Vector2.Zero);
        button.RectTransform.Stretch();

        // Canvas coordinates start at the lower-left corner of the area between the bars. In a
        // window 2000 wide that area runs from x 460 to 1540, so clicks at 400 and 1600 fall into
        // the bars and 470 falls on the button.
        Assert.Equal(Vector2.Zero, Canvas.ScreenToCanvas(new Vector2(460f, 0f)));
        Assert.Equal(new Vector2(1080f, 1920f), Canvas.ScreenToCanvas(new Vector2(1540f, 1920f)));
        Input.Click(new Vector2(400f, 900f));
        Input.Click(new Vector2(1600f, 900f));
        Assert.Empty(clicks);
        Input.Click(new Vector2(470f, 900f));
        Assert.Single(clicks);

        // What reaches past the canvas edge takes no clicks in the bar.
        button.RectTransform.Stretch(new RectOffset(0f, -400f, 0f, 0f));
        Input.Click(new Vector2(1600f, 900f));
        Assert.Single(clicks);
    }

    /// <summary>
    /// Compares each component by itself, so the tolerance applies to position and size alike, and
    /// the message shows both whole rectangles.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = Tolerance)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    private static void AssertPoint(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= Tolerance, $"expected {expected}, got {actual}");
}
