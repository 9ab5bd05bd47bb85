using System.Globalization;
using Tavirel.Engine.Drawing;

namespace Tavirel.App.Shell;

/// <summary>HTML colour texts: '#' and 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA).</summary>
public static class HtmlColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is not { Length: > 1 } || text[0] != '#')
        {
            return false;
        }

        var hex = text[1..];
        if (hex.Length is not (3 or 4 or 6 or 8) || !hex.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        if (hex.Length <= 4)
        {
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }

        byte Byte(int i) => byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        color = Color.FromBytes(Byte(0), Byte(1), Byte(2), hex.Length == 8 ? Byte(3) : (byte)255);
        return true;
    }
}
