/*
 * Checks where layout groups, size fitters and forced rebuilds put UI rectangles, against numbers
 * worked out by hand. Each test builds a small tree under the inherited canvas, changes properties
 * and then calls Host.Step before reading rectangles, because the changes reach them only when the
 * layout runs. LayoutRebuilder is used once to get the same result without a step. Child supplies
 * elements whose own size differs from their preferred size, so a rectangle shows which of the two
 * a group has used.
 */
using System.Globalization;
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    // Three children preferring 200×100, 300×50 and 100×150 in a 400×600 group whose own rectangle is
    // (-200, -300)–(200, 300). Expected: each child's rectangle in the group's space, "x y w h" separated by ';'.
    [Theory]
    [InlineData(true, "10 20 30 40", 5f, TextAnchor.UpperLeft, true, true, false, false,
        "-190 170 200 100; -190 115 300 50; -190 -40 100 150")]
    [InlineData(true, "10 20 30 40", 5f, TextAnchor.MiddleCenter, true, true, false, false,
        "-105 60 200 100; -155 5 300 50; -55 -150 100 150")]
    [InlineData(true, "10 20 30 40", 5f, TextAnchor.UpperLeft, true, true, false, true,
        "-190 96.667 200 173.333; -190 -31.667 300 123.333; -190 -260 100 223.333")]
    [InlineData(true, "10 20 30 40", 5f, TextAnchor.UpperLeft, true, true, true, false,
        "-190 170 370 100; -190 115 370 50; -190 -40 370 150")]
    // Too narrow for the preferred widths: each shrinks toward its minimum by the same share.
    [InlineData(false, "10 10 10 10", 20f, TextAnchor.UpperLeft, true, true, false, false,
        "-190 190 113.333 100; -56.667 240 170 50; 133.333 140 56.667 150")]
    // Sizes not controlled: the children keep their own 50×40.
    [InlineData(true, "0 0 0 0", 0f, TextAnchor.UpperRight, false, false, false, false,
        "150 260 50 40; 150 220 50 40; 150 180 50 40")]
    public void Layout_groups_place_children_by_padding_spacing_alignment_and_size_control(
        bool vertical, string padding, float spacing, TextAnchor alignment, bool controlWidth, bool controlHeight,
        bool expandWidth, bool expandHeight, string expected)
    {
        var group = Box("Group", Vector2.Zero, new Vector2(400f, 600f));
        HorizontalOrVerticalLayoutGroup layout = vertical
            ? group.GameObject.AddComponent<VerticalLayoutGroup>()
            : group.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The numbers are left, right, top and bottom. With "10 20 30 40" the children get x from
        // -190 to 180 and y from 270 down to -260. In the first row of data the first child, 100
        // high, therefore sits at y 270 - 100 = 170, and the next, 5 lower and 50 high, at 115.
        var p = padding.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        layout.Padding = new RectOffset(p[0], p[1], p[2], p[3]);
        layout.Spacing = spacing;
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = controlWidth;
        layout.ChildControlHeight = controlHeight;
        layout.ChildForceExpandWidth = expandWidth;
        // Expansion shares out what the preferred sizes leave over. In the third row the inner
        // height is 600 - 70 = 530, the children and two gaps take 310, and each child gains 220 /
        // 3 = 73.333, so 100 becomes 173.333.
        layout.ChildForceExpandHeight = expandHeight;
        // ToList runs the query at once. Left lazy, it would create the children only when the
        // rectangles are read, after the step.
        var children = new[] { (200f, 100f), (300f, 50f), (100f, 150f) }.Select((s, i) => Child(group, $"C{i}", s.Item1, s.Item2)).ToList();

        Host.Step();

        var actual = string.Join("; ", children.Select(c => Format(c.RectInParentSpace)));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Content_size_fitter_takes_the_groups_preferred_height_and_a_labels_text_size()
    {
        var content = RectTransform.Create("Content", Canvas.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // Stretched along the canvas's top edge with a zero size delta, the content is as wide as
        // the canvas and has no height of its own, so the height asserted below must come from the
        // fitter.
        content.SizeDelta = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10f);
        group.Spacing = 5f;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(content, "A", 0f, 100f);
        Child(content, "B", 0f, 50f);

        // Fixed test metrics: at size 20 a letter is 10 wide, a space 5, a line 24 high.
        var label = RectTransform.Create("Label", content.GameObject).GameObject.AddComponent<TextLabel>();
        label.FontSize = 20f;
        // The empty tag pair must not count as text: the label still adds a single line of 24 to
        // the height.
        label.Text = "aaaa <b></b>aaaa";
        Host.Step();

        Assert.Equal(20f + 100f + 50f + 24f + 2 * 5f, content.Rect.Height, 0.01f);
        // The canvas is 1080 wide and the padding takes 10 on either side. The text alone needs
        // only 85, so this width comes from the group.
        Assert.Equal(1060f, label.RectTransform.Rect.Width, 0.01f);

        // A fitted label is as wide as its text; at a fixed narrower width it wraps and grows.
        var free = RectTransform.Create("Free", Canvas.GameObject);
        var freeLabel = free.GameObject.AddComponent<TextLabel>();
        freeLabel.FontSize = 20f;
        freeLabel.Text = "aaaa aaaa";
        var fitter = free.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Host.Step();
        // Eight letters of 10 and a space of 5 make 85, on one line.
        Assert.Equal(new Vector2(85f, 24f), free.Rect.Size);

        fitter.HorizontalFit = FitMode.Unconstrained;
        // Only one word of 40 fits into 50, which gives two lines of 24. The zero height doesn't
        // last, since the vertical fit is still on.
        free.SizeDelta = new Vector2(50f, 0f);
        Host.Step();
        Assert.Equal(48f, free.Rect.Height, 0.01f);
    }

    [Fact]
    public void Layout_follows_changes_before_the_next_drawing_or_at_once_when_forced()
    {
        var group = Box("Group", Vector2.Zero, new Vector2(400f, 600f));
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        var a = Child(group, "A", 100f, 100f);
        var b = Child(group, "B", 100f, 100f);
        Host.Step();
        Assert.Equal(200f, b.RectInParentSpace.YMax);

        a.GetComponent<LayoutElement>()!.PreferredHeight = 200f;
        // B hasn't moved yet, because a new preferred height waits for the step. After it A
        // reaches from 300 down to 100 and B starts there.
        Assert.Equal(200f, b.RectInParentSpace.YMax);
        Host.Step();
        Assert.Equal(100f, b.RectInParentSpace.YMax);

        // Order changes and hidden children are noticed without being announced.
        b.GameObject.SetAsFirstSibling();
        Host.Step();
        Assert.Equal(300f, b.RectInParentSpace.YMax);
        b.GameObject.SetActive(false);
        Host.Step();
        Assert.Equal(300f, a.RectInParentSpace.YMax);

        var c = Child(group, "C", 100f, 100f);
        // A is 200 high and the hidden B takes no room, so C's top comes to 300 - 200 = 100 with
        // no step in between.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(100f, c.RectInParentSpace.YMax);
    }

    /// <summary>
    /// The 50×40 size shows up only where a group leaves sizes alone; the preferred size goes
    /// through the LayoutElement.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float width, float height)
    {
        var rt = RectTransform.Create(name, parent.GameObject);
        rt.SizeDelta = new Vector2(50f, 40f);
        var element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        return rt;
    }

    /// <summary>
    /// Rounding to three decimals lets thirds match the expected text, and the invariant culture
    /// keeps the decimal point whatever the machine's regional settings.
    /// </summary>
    private static string Format(Rect r) => string.Join(" ", new[] { r.X, r.Y, r.Width, r.Height }
        .Select(v => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture)));
}
