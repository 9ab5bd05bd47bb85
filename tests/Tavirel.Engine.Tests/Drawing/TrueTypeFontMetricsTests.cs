/*
 * Checks the font reader against the font files in the assets folder beside the test binaries:
 * which characters the faces hold, how widths and line heights behave, and how a cut-off file is
 * refused. The coverage and measuring tests share one pair of regular and bold faces, while the
 * icon and truncation tests each load a single face from a path.
 */
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class TrueTypeFontMetricsTests
{
    private static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", name);

    /// <summary>
    /// Loaded on first use and then shared, as the tests only read from it. A font that fails to
    /// load therefore fails the tests that ask for it, not the whole class.
    /// </summary>
    private static readonly Lazy<TrueTypeFontMetrics> Inter = new(() => TrueTypeFontMetrics.Load(FontPath("Inter-Regular.ttf"), FontPath("Inter-Bold.ttf")));

    [Fact]
    public void The_shipped_faces_cover_french_text_and_typography()
    {
        foreach (var bold in new[] { false, true })
        {
            var face = Inter.Value.Face(bold);
            var missing = "ÉÈÊËÀÂÎÏÔÛÙÜŸÇŒÆéèêëàâîïôûùüÿçœæ«»’‘“”…–—€\u00A0\u202F".Where(c => !face.HasGlyph(c)).ToArray();
            Assert.Empty(missing);
        }
    }

    [Fact]
    public void Every_named_icon_is_in_the_icon_font()
    {
        var face = TrueTypeFace.Load(FontPath(Icons.FontFile));
        // Missing code points are listed in hex, so a failure names the icons to look up.
        Assert.Empty(Icons.All.Where(c => !face.HasGlyph(c)).Select(c => c.ToString("X")));
        Assert.True(Icons.Animals.Count >= 12);
    }

    [Fact]
    public void Measures_scale_with_size_and_differ_by_glyph_and_weight()
    {
        var metrics = Inter.Value;
        var i = metrics.GetAdvance('i', 20f, false);
        var m = metrics.GetAdvance('m', 20f, false);
        Assert.True(i > 0f && m > 2f * i);
        // Advance grows in step with size: going from 20 to 40 must double it, to three decimals.
        Assert.Equal(2f * m, metrics.GetAdvance('m', 40f, false), 3);
        Assert.True(metrics.GetAdvance('m', 20f, true) > m);
        var line = metrics.GetLineMetrics(20f, false);
        Assert.True(line.Ascent > 14f && line.Descent > 2f && line.LineHeight >= line.Ascent + line.Descent);
        // A code point the face lacks measures as the '?' drawn instead.
        Assert.Equal(metrics.GetAdvance('?', 20f, false), metrics.GetAdvance(0x4E2D, 20f, false));
        Assert.Equal(0f, metrics.GetAdvance(RichText.EscapeMark, 20f, false));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(40_000)]
    public void A_truncated_font_file_is_reported_as_invalid(int keep)
    {
        var folder = Directory.CreateTempSubdirectory("tavirel-font-");
        try
        {
            var path = Path.Combine(folder.FullName, "cut.ttf");
            // AsSpan throws if the font is shorter than the kept length, so the source font must
            // hold at least 40,000 bytes for the last case to run.
            File.WriteAllBytes(path, File.ReadAllBytes(FontPath("Inter-Regular.ttf")).AsSpan(0, keep).ToArray());
            var error = Assert.Throws<InvalidDataException>(() => TrueTypeFace.Load(path));
            Assert.Contains("cut.ttf", error.Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
