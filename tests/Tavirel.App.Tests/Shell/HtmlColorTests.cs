/*
 * Runs HtmlColor.TryParse on short, long and malformed colour texts, and checks both its result
 * and the colour it leaves in the out parameter.
 */
using Tavirel.App.Shell;

namespace Tavirel.App.Tests.Shell;

public sealed class HtmlColorTests
{
    [Theory]
    [InlineData("#f80", "#FF8800")]
    [InlineData("#F808", "#FF880088")]
    [InlineData("#FFA500", "#FFA500")]
    [InlineData("#ffa50080", "#FFA50080")]
    [InlineData("FFA500", null)]
    [InlineData("#", null)]
    [InlineData("#12", null)]
    [InlineData("#12345", null)]
    [InlineData("#GGG", null)]
    [InlineData("#12345G", null)]
    [InlineData("#+1A", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Short_and_long_forms_parse_and_anything_else_is_refused(string? text, string? expected)
    {
        var parsed = HtmlColor.TryParse(text, out var color);
        Assert.Equal(expected is not null, parsed);
        // Refused text must leave transparent black. An opaque colour is compared in its six-digit
        // form, others with alpha: "#F808" doubles to FF880088, alpha 136, so eight digits.
        Assert.Equal(expected ?? "#00000000", color.ToHexWithAlpha().Length == 9 && color.A8 == 255 ? color.ToHex() : color.ToHexWithAlpha());
    }
}
