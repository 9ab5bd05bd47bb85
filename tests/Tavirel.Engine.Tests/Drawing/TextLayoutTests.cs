/*
 * Checks how TextLayout.Create turns a string, a box size, options and font metrics into placed
 * lines and glyph runs. Tests go through Lay, which fills in Base and the fixed metrics, or call
 * Create directly when they need null text or other metrics. They then read the layout's Text,
 * Lines, Runs and flags. The fixed advances make expected positions sums that can be done by hand,
 * so changing FixedFontMetrics or the size in Base shifts expectations across the class. An
 * infinite height is passed where only the width should decide the result.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

// FixedFontMetrics at size 20: a letter advances 10, a space 5; ascent 16, line height 24.
public class TextLayoutTests
{
    private static readonly IFontMetrics Metrics = FixedFontMetrics.Instance;
    /// <summary>
    /// Tests derive variants with a "with" expression, which copies Base and leaves it unchanged.
    /// Only the size is set, so tests that use it bare rely on the defaults of TextLayoutOptions.
    /// </summary>
    private static readonly TextLayoutOptions Base = new() { FontSize = 20f };

    private static TextLayout Lay(string text, float width, float height, TextLayoutOptions? options = null) =>
        TextLayout.Create(text, new Vector2(width, height), options ?? Base, Metrics);

    /// <summary>
    /// Text joins the laid-out lines with '\n', for wrapped breaks as well as typed ones, so
    /// splitting it gives the content of each line.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) => layout.Text.Split('\n');

    /// <summary>
    /// Widths are sums of advances: "aaa bbb" is 6 × 10 + 5 = 65, and adding " ccc" would need 100.
    /// In "ab abcdefgh" at 45, "ab a" would fit in 35, yet the long word moves down before it is
    /// cut. A hyphen advances 10 like a letter, so "aaa-bbb-" needs 80 and misses 75.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 65f, new[] { "aaa bbb", "ccc" })]      // exact fit stays on the line
    [InlineData("aaa   bbb", 40f, new[] { "aaa", "bbb" })]            // spaces at a break are dropped
    [InlineData("  aaa", 1000f, new[] { "  aaa" })]                  // leading spaces of a paragraph stay
    [InlineData("abcdefghij", 35f, new[] { "abc", "def", "ghi", "j" })] // a long word breaks between letters
    [InlineData("ab abcdefgh", 45f, new[] { "ab", "abcd", "efgh" })]  // a long word starts on its own line
    [InlineData("a\n\nb", 1000f, new[] { "a", "", "b" })]
    [InlineData("a\r\nb\rc", 1000f, new[] { "a", "b", "c" })]
    [InlineData("a « Très »", 75f, new[] { "a", "« Très »" })]         // no-break spaces (U+00A0) never break
    [InlineData("aaa-bbb-ccc", 75f, new[] { "aaa-", "bbb-ccc" })]       // a hyphen is a place to break, after it
    [InlineData("ab aaa-bbb", 55f, new[] { "ab", "aaa-", "bbb" })]
    [InlineData("-abc", 25f, new[] { "-a", "bc" })]                    // not after a leading minus sign
    public void Wraps_at_spaces_and_breaks_long_words(string text, float width, string[] expected)
    {
        // The spaces inside the guillemets become no-break spaces for the layout and are turned
        // back for the comparison. With plain spaces "a « Très" would fit in 75 and leave the
        // closing mark alone on the next line.
        Assert.Equal(expected, LineTexts(Lay(text.Replace("« ", "«\u00A0").Replace(" »", "\u00A0»"), width, float.PositiveInfinity))
            .Select(l => l.Replace('\u00A0', ' ')));
    }

    [Fact]
    public void A_broken_word_is_reported_and_the_box_width_is_respected()
    {
        // Three letters take 30 and a fourth would need 40. The height is unlimited, so it is the
        // broken word that makes Fits false.
        var layout = Lay("abcdefghij", 35f, float.PositiveInfinity);
        Assert.True(layout.BrokeWord);
        Assert.False(layout.Fits);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 35f));
    }

    [Fact]
    public void A_box_narrower_than_one_letter_still_progresses()
    {
        // A line takes at least one letter even when its advance of 10 exceeds the width;
        // otherwise wrapping could never consume the text.
        var layout = Lay("abc", 3f, float.PositiveInfinity);
        Assert.Equal(["a", "b", "c"], LineTexts(layout));
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 40f, 38f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 80f, 76f)]
    public void Aligns_lines_in_the_box(HorizontalAlignment h, VerticalAlignment v, float x, float top)
    {
        var layout = Lay("ab", 100f, 100f, Base with { HorizontalAlignment = h, VerticalAlignment = v });
        Assert.Equal(x, layout.Lines[0].X, 3);
        Assert.Equal(top, layout.Lines[0].Top, 3);
        Assert.Equal(top + 16f, layout.Lines[0].Baseline, 3);
        Assert.Equal(x, layout.Runs[0].Glyphs[0].X, 3);
        Assert.Equal(x + 10f, layout.Runs[0].Glyphs[1].X, 3);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_without_trailing_spaces()
    {
        // "aaaa b" needs 55, so it wraps at 50. The lines start at 50 − 40 = 10 and 50 − 10 = 40;
        // counting the trailing space would put the second at 35.
        var layout = Lay("aaaa b ", 50f, float.PositiveInfinity, Base with { HorizontalAlignment = HorizontalAlignment.Right });
        Assert.Equal(["aaaa", "b"], LineTexts(layout));
        Assert.Equal(10f, layout.Lines[0].X, 3);
        Assert.Equal(40f, layout.Lines[1].X, 3);
    }

    [Theory]
    [InlineData("aaa bbb ccc ddd", 75f, 30f, true, "aaa bbb…")]     // cut line: the ellipsis fits after it
    [InlineData("aaa bbb ccc ddd", 70f, 30f, true, "aaa bb…")]      // letters make room for it
    [InlineData("aaa bbb ccc ddd", 75f, 48f, true, "aaa bbb\nccc ddd")] // everything fits: nothing added
    [InlineData("abcdefgh", 50f, 100f, false, "abcd…")]            // no wrapping: a too-wide line is shortened
    [InlineData("ab\nabcdefgh", 50f, 100f, false, "ab\nabcd…")]
    [InlineData("abcdefgh", 5f, 100f, false, "…")]                 // not even one letter fits
    [InlineData("aaa bbb ccc", 75f, 10f, true, "aaa bbb…")]         // box lower than a line: the first line stays
    public void Ellipsis_cuts_what_does_not_fit(string text, float width, float height, bool wrap, string expected)
    {
        // The ellipsis takes 10, like a letter: "aaa bbb…" is 65 + 10 = 75, and at 70 one letter
        // has to go. Two lines need exactly 48, which counts as fitting.
        var layout = Lay(text, width, height, Base with { Overflow = TextOverflow.Ellipsis, Wrap = wrap });
        Assert.Equal(expected, layout.Text);
        Assert.Equal(expected.Contains('…'), layout.IsTruncated);
        // The floor of 10 covers the box 5 wide, where the lone ellipsis is wider than the box.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= MathF.Max(width, 10f) + 0.01f));
    }

    [Fact]
    public void Truncate_drops_lines_without_an_ellipsis()
    {
        // Three lines need 72; a height of 50 holds two (48), so "ccc" is dropped whole.
        var layout = Lay("aaa bbb ccc", 40f, 50f, Base with { Overflow = TextOverflow.Truncate });
        Assert.Equal("aaa\nbbb", layout.Text);
        Assert.True(layout.IsTruncated);
    }

    [Fact]
    public void Overflow_keeps_every_line()
    {
        var layout = Lay("aaa bbb ccc", 40f, 10f);
        Assert.Equal(3, layout.Lines.Count);
        Assert.False(layout.Fits);
    }

    [Theory]
    // One line "aaaa bbbb" is 4.25 × size wide and 1.2 × size high: 100×30 allows 23 (whole pixels down from 40).
    [InlineData("aaaa bbbb", 100f, 30f, 40f, 23f, true)]
    // A long word is never broken to fit: 10 letters need size ≤ 20 for a width of 100.
    [InlineData("abcdefghij", 100f, 1000f, 40f, 20f, true)]
    // Already fitting at the maximum: kept.
    [InlineData("ab", 100f, 100f, 40f, 40f, true)]
    // Nothing fits down to the minimum: the minimum, reported as not fitting.
    [InlineData("abcdefghijklmnopqrstuvwxyz", 50f, 100f, 40f, 10f, false)]
    public void Shrink_to_fit_picks_the_largest_size_that_fits(string text, float width, float height, float max, float expected, bool fits)
    {
        // For "aaaa bbbb" the width allows 100 / 4.25 = 23.5 and the height 30 / 1.2 = 25; the
        // smaller bound, rounded down, gives 23. The 26 letters still need 130 at the minimum size
        // of 10.
        var layout = Lay(text, width, height, Base with { Overflow = TextOverflow.ShrinkToFit, FontSize = max, MinFontSize = 10f });
        Assert.Equal(expected, layout.FontSize);
        Assert.Equal(fits, layout.Fits);
        // Trying one size up proves the result is the largest that fits: at 24, "aaaa bbbb" is 102
        // wide, wraps to two lines of 28.8 and exceeds the height of 30.
        if (fits)
        {
            Assert.True(layout.ContentSize.X <= width && layout.ContentSize.Y <= height);
            // one pixel larger would not fit
            if (expected < max)
                Assert.False(Lay(text, width, height, Base with { FontSize = expected + 1f }).Fits);
        }
    }

    [Theory]
    // Fits once shrunk: no ellipsis.
    [InlineData("aaaa-bbbb", 100f, 30f, 40f, "aaaa-bbbb", false)]
    // Too long even at the minimum size: the first line (broken at a hyphen) is kept and ends with "…".
    [InlineData("aaaa-bbbb-cccc-dddd", 80f, 12f, 40f, "aaaa-…", true)]
    // One word too long for a line is cut, not broken.
    [InlineData("abcdefghijkl", 80f, 100f, 40f, "abcdefg…", true)]
    public void Shrink_then_ellipsis_cuts_what_does_not_fit_at_the_minimum(string text, float width, float height, float max, string shown, bool cut)
    {
        // "aaaa-bbbb" is 4.5 × size wide and fits at 22, above the minimum of 20. At 20,
        // "aaaa-bbbb-" would need 100, so only "aaaa-" stays, and "abcdefg…" fills the 80 exactly.
        var layout = Lay(text, width, height, Base with { Overflow = TextOverflow.ShrinkThenEllipsis, FontSize = max, MinFontSize = 20f });
        Assert.Equal(shown, layout.Text);
        Assert.Equal(cut, layout.IsTruncated);
        Assert.True(layout.ContentSize.X <= width + 0.01f);
        Assert.Single(layout.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("<b></b>")]
    public void Empty_text_lays_out_to_nothing(string? text)
    {
        // Create is called directly because Lay takes a non-null string. Tags with no character
        // between them count as empty text.
        var layout = TextLayout.Create(text, new Vector2(100f, 100f), Base, Metrics);
        Assert.Empty(layout.Lines);
        Assert.Empty(layout.Runs);
        Assert.Equal(Vector2.Zero, layout.ContentSize);
        Assert.True(layout.Fits);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-12f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_size_that_is_not_a_positive_number_shows_nothing(float size)
    {
        var layout = Lay("abc", 100f, 100f, Base with { FontSize = size });
        Assert.Empty(layout.Runs);
    }

    [Fact]
    public void Shrinking_from_a_huge_maximum_stays_a_handful_of_layouts()
    {
        // The search starts at 1,000,000 and ends near 23. Going down one pixel at a time would
        // take almost a million layouts, so the limit of 2,000 queries only holds if sizes are
        // skipped.
        var counting = new CountingMetrics();
        var layout = TextLayout.Create("aaaa bbbb", new Vector2(100f, 30f),
            Base with { Overflow = TextOverflow.ShrinkToFit, FontSize = 1_000_000f, MinFontSize = 10f }, counting);
        Assert.True(layout.Fits);
        Assert.True(counting.LineQueries < 2_000, $"{counting.LineQueries} line metric queries");
    }

    private sealed class CountingMetrics : IFontMetrics
    {
        public int LineQueries;

        public FontLineMetrics GetLineMetrics(float size, bool bold)
        {
            LineQueries++;
            return FixedFontMetrics.Instance.GetLineMetrics(size, bold);
        }

        public float GetAdvance(int codepoint, float size, bool bold) => FixedFontMetrics.Instance.GetAdvance(codepoint, size, bold);
    }

    [Fact]
    public void Rich_text_sizes_share_the_line_baseline()
    {
        // The tag halves the size of 20 and opens a second run, placed after 10 + 10 + 5 = 25 on
        // the baseline of the larger one.
        var layout = Lay("12 <size=50%>$</size>", 1000f, float.PositiveInfinity);
        Assert.Equal(2, layout.Runs.Count);
        var (number, unit) = (layout.Runs[0], layout.Runs[1]);
        Assert.Equal((20f, 10f), (number.FontSize, unit.FontSize));
        Assert.Equal(number.Baseline, unit.Baseline);
        Assert.Equal(25f, unit.X, 3); // "12" + one space at size 20
        Assert.Equal(5f, unit.Width, 3);
    }

    [Fact]
    public void Tag_colours_keep_the_labels_fade_and_bold_widens_letters()
    {
        // The alpha comes from the options and the rest of the colour from the tag, so fading a
        // label also fades its coloured words.
        var options = Base with { Color = Color.Black.WithAlpha(0.5f) };
        var layout = Lay("a<b><color=#FF0000>b</color></b>", 1000f, 1000f, options);
        Assert.Equal(0.5f, layout.Runs[0].Color.A);
        Assert.Equal(Color.FromHex("#FF0000").WithAlpha(0.5f), layout.Runs[1].Color);
        Assert.True(layout.Runs[1].Bold);
        Assert.Equal(12f, layout.Runs[1].Width, 3);
    }

    [Fact]
    public void Markup_is_shown_as_typed_when_rich_text_is_off()
    {
        var layout = Lay("<b>x</b>", 1000f, 1000f, Base with { RichText = false });
        Assert.Equal("<b>x</b>", layout.Text);
        Assert.False(layout.Runs[0].Bold);
    }

    [Fact]
    public void Line_spacing_moves_the_following_lines()
    {
        // Spacing scales the step between lines, 24 × 1.5 = 36, and adds nothing below the last
        // one: 36 + 24 = 60, not 72.
        var layout = Lay("a\nb", 1000f, float.PositiveInfinity, Base with { LineSpacing = 1.5f });
        Assert.Equal(36f, layout.Lines[1].Top, 3);
        Assert.Equal(60f, layout.ContentSize.Y, 3);
    }

    [Fact]
    public void Decomposed_accents_lay_out_as_their_composed_letters()
    {
        var composed = Lay("Élodie, Zoé, François — « Très populaire »", 1000f, 100f);
        // A letter and its combining mark become one composed glyph; unmerged marks would show up
        // as extra codepoints.
        var decomposed = Lay("E\u0301lodie, Zoe\u0301, Franc\u0327ois — « Tre\u0300s populaire »", 1000f, 100f);
        Assert.Equal(composed.Text, decomposed.Text);
        Assert.Equal(composed.ContentSize, decomposed.ContentSize);
        Assert.Contains(decomposed.Runs[0].Glyphs, g => g.Codepoint == 'é');
        Assert.Equal('É', decomposed.Runs[0].Glyphs[0].Codepoint);
    }

    [Fact]
    public void Broken_unicode_is_drawn_as_a_replacement_character()
    {
        // Each lone surrogate, high or low, becomes one U+FFFD and its neighbours stay, so four
        // input units give four glyphs.
        var layout = Lay("a\uD800b\uDC00", 1000f, 100f);
        Assert.Equal(new[] { 'a', 0xFFFD, 'b', 0xFFFD }, layout.Runs[0].Glyphs.Select(g => g.Codepoint));
    }

    [Fact]
    public void A_word_joiner_from_escaping_takes_no_room_and_draws_nothing()
    {
        // Three characters of 10 make 30, so what Escape inserts adds no width and is absent from
        // Text too.
        var escaped = Lay(RichText.Escape("<b>"), 1000f, 100f);
        Assert.Equal("<b>", escaped.Text);
        Assert.Equal(30f, escaped.ContentSize.X, 3);
    }
}
