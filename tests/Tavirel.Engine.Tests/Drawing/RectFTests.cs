/*
 * Pins down the rectangle geometry that drawing rests on: which edges count as inside, how
 * rectangles intersect, shrink and turn, and how an image is placed in a box.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class RectFTests
{
    [Theory]
    [InlineData(0f, 0f, true)]      // top-left corner is inside
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]    // right edge belongs to the neighbour
    [InlineData(2f, 5f, false)]     // bottom edge too
    [InlineData(-0.01f, 2f, false)]
    public void Contains_is_half_open(float x, float y, bool inside) =>
        Assert.Equal(inside, new RectF(0f, 0f, 10f, 5f).Contains(new Vector2(x, y)));

    [Fact]
    public void Intersect_of_overlapping_and_disjoint_rectangles()
    {
        var a = new RectF(0f, 0f, 10f, 10f);
        Assert.Equal(new RectF(5f, 2f, 5f, 3f), a.Intersect(new RectF(5f, 2f, 20f, 3f)));
        var none = a.Intersect(new RectF(20f, 20f, 5f, 5f));
        Assert.True(none.IsEmpty);
        // The first rectangle ends at x = 10, where the other starts, so this follows the
        // half-open rule of Contains.
        Assert.False(a.Overlaps(new RectF(10f, 0f, 5f, 5f))); // touching edges do not overlap
    }

    [Fact]
    public void Inflate_never_goes_below_zero_size_and_keeps_the_centre()
    {
        var shrunk = new RectF(0f, 0f, 10f, 4f).Inflate(-3f);
        // The height would be 4 - 6 = -2, so it stops at 0 and y settles on the centre line, 2,
        // instead of 3.
        Assert.Equal(new RectF(3f, 2f, 4f, 0f), shrunk);
        Assert.Equal(new Vector2(5f, 2f), shrunk.Center);
    }

    [Fact]
    public void Transform_gives_bounds_of_the_rotated_corners()
    {
        var rotated = new RectF(-1f, -1f, 2f, 2f).Transform(Matrix3x2.CreateRotation(MathF.PI / 4f));
        // The corners lie √2 from the origin, and an eighth of a turn puts them on the axes, so
        // the bounds run from -√2 to √2.
        Assert.Equal(2f * MathF.Sqrt(2f), rotated.Width, 3);
        Assert.Equal(-MathF.Sqrt(2f), rotated.X, 3);
    }

    [Fact]
    public void Image_fit_and_fill_keep_aspect()
    {
        var source = new RectF(0f, 0f, 200f, 100f);
        var dest = new RectF(0f, 0f, 100f, 100f);
        var (_, fit) = ImageFit.Place(source, dest, ImageMode.Fit);
        // Fit scales by the smaller ratio, 100 / 200 = 0.5, giving 100×50 with 25 left above and
        // below.
        Assert.Equal(new RectF(0f, 25f, 100f, 50f), fit);
        var (crop, fill) = ImageFit.Place(source, dest, ImageMode.Fill);
        // Fill keeps the box and crops the source instead: the middle 100 of its 200 width, from x
        // = 50.
        Assert.Equal(new RectF(50f, 0f, 100f, 100f), crop);
        Assert.Equal(dest, fill);
    }
}
