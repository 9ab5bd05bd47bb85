/*
 * Checks that French quotes and spaced punctuation stay with the word they belong to. The first
 * test looks at the text KeepSignsWithWords returns; the second feeds that text to TextLayout at
 * many widths and looks at where the lines really break.
 */
using System.Numerics;
using Tavirel.App.Catalogue;
using Tavirel.Engine.Drawing;

namespace Tavirel.App.Tests.Catalogue;

public sealed class FrenchTextTests
{
    /// <summary>
    /// A no-break space shows as '_' in the expected text: two plain spaces become one of them, and
    /// a sign with no space beside it gains none.
    /// </summary>
    [Theory]
    [InlineData("De l'hébreu « Gavriel », Dieu", "De l'hébreu «_Gavriel_», Dieu")]
    [InlineData("Quoi ? Oui ! Sens : joie ; paix", "Quoi_? Oui_! Sens_: joie_; paix")]
    [InlineData("«  deux  »", "«_deux_»")]
    [InlineData("«Collé» et 10:30", "«Collé» et 10:30")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Quotes_and_signs_are_bound_to_their_word(string? text, string expected) =>
        Assert.Equal(expected, FrenchText.KeepSignsWithWords(text).Replace('\u00A0', '_'));

    [Fact]
    public void A_wrapped_meaning_never_ends_a_line_on_an_opening_quote()
    {
        // FixedFontMetrics at 20: a letter is 10 wide, a space 5; each width puts the break elsewhere.
        const string meaning = "De l'hébreu « Gavriel », Dieu est ma force ; archange de l'Annonciation.";
        for (var width = 60f; width <= 400f; width += 5f)
        {
            var layout = TextLayout.Create(FrenchText.KeepSignsWithWords(meaning), new Vector2(width, float.PositiveInfinity),
                new TextLayoutOptions { FontSize = 20f }, FixedFontMetrics.Instance);
            if (layout.BrokeWord)
            {
                // Too narrow for a word: it is cut between letters, quotes or not.
                continue;
            }

            foreach (var line in layout.Text.Split('\n'))
            {
                // TrimEnd strips no-break spaces too, so an opening quote left at the line end
                // with its bound space is still caught.
                Assert.False(line.TrimEnd().EndsWith('«'), $"width {width}: \"{line}\"");
                Assert.False(line.TrimStart().StartsWith('»') || line.TrimStart().StartsWith(';'), $"width {width}: \"{line}\"");
            }
        }
    }
}
