using System.Globalization;

namespace Tavirel.Engine.Drawing;

/// <summary>An RGBA colour with float channels, 0..1 each (values outside are kept, and clamped on output).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (hex digits in either case).</summary>
    /// <exception cref="FormatException">The text is not one of those forms.</exception>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var color) ? color : throw new FormatException($"Not a colour: \"{hex}\".");

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; anything else (no '#', other lengths, non-hex digits) fails.</summary>
    public static bool TryFromHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length is not (7 or 9) || hex[0] != '#')
            return false;
        if (!TryByte(hex.Slice(1, 2), out var r) || !TryByte(hex.Slice(3, 2), out var g) || !TryByte(hex.Slice(5, 2), out var b))
            return false;
        byte a = 255;
        if (hex.Length == 9 && !TryByte(hex.Slice(7, 2), out a))
            return false;
        color = FromBytes(r, g, b, a);
        return true;
    }

    // byte.TryParse with HexNumber would also accept a leading sign or blanks in some forms; check digits ourselves.
    private static bool TryByte(ReadOnlySpan<char> two, out byte value)
    {
        value = 0;
        foreach (var c in two)
            if (!char.IsAsciiHexDigit(c))
                return false;
        return byte.TryParse(two, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>"#RRGGBB" when opaque, else "#RRGGBBAA" (upper-case digits).</summary>
    public string ToHex() => A8 == 255 ? $"#{R8:X2}{G8:X2}{B8:X2}" : $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>"#RRGGBBAA" always.</summary>
    public string ToHexWithAlpha() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Multiplies the alpha, as used for fading a whole element.</summary>
    public Color Fade(float factor) => this with { A = A * factor };

    /// <summary>Channel-wise interpolation; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Relative luminance of the colour's sRGB channels (alpha ignored), 0 for black to 1 for white.</summary>
    public double Luminance
    {
        get
        {
            static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(R) + 0.7152 * Linear(G) + 0.0722 * Linear(B);
        }
    }

    /// <summary>How two opaque colours read one on the other, from 1:1 to 21:1 (4.5 is the least for body text).</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        var (x, y) = (a.Luminance, b.Luminance);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public override string ToString() => ToHex();
}
