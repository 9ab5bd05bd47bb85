using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Ads;

/// <summary>
/// The colours of the house ads' text. An ad's accent is its own bright colour; text on it must still
/// read at least 4.5:1, so the action button's fill is the accent deepened as far as needed under white,
/// or, on a light accent, the accent itself under dark ink.
/// </summary>
public static class HouseAdColors
{
    public const double LeastContrast = 4.5;

    public static readonly Color Ink = Color.FromHex("#2B2530");

    public static Color Muted => UIPalette.Muted;

    /// <summary>The action button's fill and the colour of its label, for an ad's accent.</summary>
    public static (Color Fill, Color Text) Action(Color accent)
    {
        // White on a light accent (a yellow) would need it darkened to brown: the ink keeps the colour.
        if (Color.ContrastRatio(Color.White, accent) < 2.0 && Color.ContrastRatio(Ink, accent) >= LeastContrast)
        {
            return (accent, Ink);
        }

        var fill = accent;
        for (var k = 1f; Color.ContrastRatio(Color.White, fill) < LeastContrast && k > 0f; k -= 0.01f)
        {
            // Scaled channels keep the hue; whole bytes are what is drawn.
            fill = Color.FromBytes(Byte(accent.R * k), Byte(accent.G * k), Byte(accent.B * k), accent.A8);
        }

        return (fill, Color.White);
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
