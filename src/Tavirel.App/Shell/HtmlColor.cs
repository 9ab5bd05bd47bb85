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

        // The short forms double each digit; the long forms are the engine's own.
        var hex = text.Length is 4 or 5 ? "#" + string.Concat(text.Skip(1).Select(c => new string(c, 2))) : text;
        return Color.TryFromHex(hex, out color);
    }
}
