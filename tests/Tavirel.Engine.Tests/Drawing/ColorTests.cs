/*
 * Pins down how colours are read from hex strings, written back and blended. Malformed input goes
 * through both the Try form and the throwing form, which must refuse the same strings, and the
 * round trip ties parsing to ToHex.
 */
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class ColorTests
{
    [Theory]
    [InlineData("#4A90E2", 0x4A, 0x90, 0xE2, 0xFF)]
    [InlineData("#ff6b6b", 0xFF, 0x6B, 0x6B, 0xFF)]
    [InlineData("#7D40FF80", 0x7D, 0x40, 0xFF, 0x80)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Parses_six_and_eight_digit_hex(string hex, int r, int g, int b, int a)
    {
        var color = Color.FromHex(hex);
        Assert.Equal((r, g, b, a), (color.R8, color.G8, color.B8, color.A8));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("4A90E2")]      // no '#'
    [InlineData("#4A90E")]      // five digits
    [InlineData("#4A90E2F")]    // seven digits
    [InlineData("#4A90G2")]     // not hex
    [InlineData("#+A90E2")]     // a sign the number parser would take
    [InlineData("# A90E2")]
    [InlineData("#4A90E2FF00")]
    public void Rejects_malformed_hex(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    /// <summary>
    /// The comparison is exact, so ToHex must write uppercase digits and leave out a full alpha:
    /// "#000000" returns with six digits, "#FF6B6B80" with eight.
    /// </summary>
    [Theory]
    [InlineData("#4A90E2")]
    [InlineData("#FF6B6B80")]
    [InlineData("#000000")]
    public void Hex_round_trips(string hex) => Assert.Equal(hex, Color.FromHex(hex).ToHex());

    [Fact]
    public void Output_clamps_out_of_range_and_nan_channels()
    {
        Assert.Equal("#FF0000", new Color(2f, -1f, float.NaN).ToHex());
    }

    [Fact]
    public void Lerp_clamps_t_and_interpolates_alpha()
    {
        var from = new Color(0f, 0f, 0f, 0f);
        var to = new Color(1f, 0.5f, 0f, 1f);
        // Halfway, alpha goes from 0 to 0.5 like the other channels; t = 3 acts as 1 and t = -1 as
        // 0, so neither end is overshot.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), Color.Lerp(from, to, 0.5f));
        Assert.Equal(to, Color.Lerp(from, to, 3f));
        Assert.Equal(from, Color.Lerp(from, to, -1f));
        Assert.Equal(0.25f, to.WithAlpha(0.25f).A);
    }
}
