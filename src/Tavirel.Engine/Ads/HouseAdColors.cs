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

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, (Color Fill, Color Text)> s_actions = new();

    public static Color Ink => UIPalette.Ink;

    public static Color Muted => UIPalette.Muted;

    /// <summary>The action button's fill and the colour of its label, for an ad's accent (worked out once per accent: it is drawn every frame).</summary>
    public static (Color Fill, Color Text) Action(Color accent) => s_actions.GetOrAdd(accent, Compute);

    private static (Color Fill, Color Text) Compute(Color accent)
    {
        if (Color.ContrastRatio(Color.White, accent) >= LeastContrast)
        {
            return (accent, Color.White);
        }

        // A light accent (a yellow, an orange) would turn brown under white: the ink keeps its colour.
        if (Color.ContrastRatio(Color.White, accent) < 2.5 && Color.ContrastRatio(Ink, accent) >= LeastContrast)
        {
            return (accent, Ink);
        }

        // The same hue, darker and a little calmer (as the app deepens its coral and blue for text).
        var (hue, saturation, lightness) = ToHsl(accent);
        saturation = MathF.Min(saturation, 0.65f);
        var fill = accent;
        for (; lightness > 0f; lightness -= 0.005f)
        {
            fill = FromHsl(hue, saturation, lightness, accent.A);
            if (Color.ContrastRatio(Color.White, fill) >= LeastContrast)
            {
                break;
            }
        }

        return (fill, Color.White);
    }

    private static (float H, float S, float L) ToHsl(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var l = (max + min) / 2f;
        var d = max - min;
        if (d <= 0f)
        {
            return (0f, 0f, l);
        }

        var s = d / (1f - MathF.Abs(2f * l - 1f));
        var h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return ((h * 60f + 360f) % 360f, s, l);
    }

    // Whole bytes: what is drawn is what was checked.
    private static Color FromHsl(float h, float s, float l, float alpha)
    {
        var chroma = (1f - MathF.Abs(2f * l - 1f)) * s;
        var x = chroma * (1f - MathF.Abs(h / 60f % 2f - 1f));
        var m = l - chroma / 2f;
        var (r, g, b) = (int)(h / 60f) switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        return Color.FromBytes(Byte(r + m), Byte(g + m), Byte(b + m), Byte(alpha));
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
