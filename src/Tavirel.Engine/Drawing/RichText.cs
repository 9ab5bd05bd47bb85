using System.Globalization;
using System.Text;

namespace Tavirel.Engine.Drawing;

/// <summary>Style of a piece of rich text, relative to the label's own style.</summary>
/// <param name="Bold">Bold by a &lt;b&gt; tag (the label may be bold by itself too).</param>
/// <param name="Color">Colour from a &lt;color&gt; tag; none keeps the label's colour.</param>
/// <param name="SizeScale">Fraction of the label's size from a &lt;size=N%&gt; tag; 1 without one.</param>
public readonly record struct TextStyle(bool Bold = false, Color? Color = null, float SizeScale = 1f)
{
    public static readonly TextStyle Plain = new(Bold: false);
}

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextSpan(string Text, TextStyle Style);

/// <summary>
/// The rich-text markup of labels: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RRGGBBAA) and
/// &lt;size=N%&gt;…&lt;/size&gt; (N percent of the label's size). Tag names are case-insensitive; tags nest, and a closing tag
/// ends the innermost open tag of its kind. Anything that is not one of these tags (an unknown name, a bad value, a
/// closing tag with nothing open) is shown as the literal text it is. A tag left open runs to the end of the text.
/// <para>
/// Text from data or the user goes through <see cref="Escape"/>: every '&lt;' is followed by a word joiner (U+2060), which
/// no tag can start with; the parser shows such a pair as a plain '&lt;' and drops the joiner.
/// </para>
/// </summary>
public static class RichText
{
    /// <summary>The invisible mark that <see cref="Escape"/> puts after each '&lt;'.</summary>
    public const char EscapeMark = '\u2060';

    /// <summary>Largest size percentage accepted; larger values are taken as a malformed tag.</summary>
    public const float MaxSizePercent = 1000f;

    /// <summary>Makes text safe to concatenate into markup: it shows exactly as given and opens no tag.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        return text.Contains('<') ? text.Replace("<", "<" + EscapeMark) : text;
    }

    /// <summary>The text without markup, as it will show.</summary>
    public static string ToPlainText(string? markup)
    {
        var builder = new StringBuilder();
        foreach (var span in Parse(markup))
            builder.Append(span.Text);
        return builder.ToString();
    }

    /// <summary>Splits markup into styled spans; adjacent text in the same style is merged, and empty spans are left out.</summary>
    public static IReadOnlyList<TextSpan> Parse(string? markup)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(markup))
            return spans;

        var boldDepth = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var text = new StringBuilder();
        TextStyle Current() => new(boldDepth > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 1f);

        void Flush()
        {
            if (text.Length == 0)
                return;
            var style = Current();
            if (spans.Count > 0 && spans[^1].Style == style)
                spans[^1] = spans[^1] with { Text = spans[^1].Text + text };
            else
                spans.Add(new TextSpan(text.ToString(), style));
            text.Clear();
        }

        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c != '<')
            {
                text.Append(c);
                i++;
                continue;
            }
            if (i + 1 < markup.Length && markup[i + 1] == EscapeMark)
            {
                text.Append('<');
                i += 2;
                continue;
            }
            var close = markup.IndexOf('>', i + 1);
            // A '<' opens a tag only up to the next '>' with no other '<' between.
            var nextOpen = markup.IndexOf('<', i + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                text.Append(c);
                i++;
                continue;
            }
            var tag = markup.AsSpan(i + 1, close - i - 1);
            if (TryApply(tag, ref boldDepth, colors, sizes, Flush))
                i = close + 1;
            else
            {
                text.Append(c);
                i++;
            }
        }
        Flush();
        return spans;
    }

    private static bool TryApply(ReadOnlySpan<char> tag, ref int boldDepth, Stack<Color> colors, Stack<float> sizes, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0)
                return false;
            flush();
            boldDepth--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
                return false;
            flush();
            colors.Pop();
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0)
                return false;
            flush();
            sizes.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryFromHex(tag["color=".Length..], out var color))
                return false;
            flush();
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag["size=".Length..];
            if (value.Length < 2 || value[^1] != '%')
                return false;
            var number = value[..^1];
            // Plain digits with an optional fraction: no sign, exponent, blanks or thousands separators.
            foreach (var ch in number)
                if (!char.IsAsciiDigit(ch) && ch != '.')
                    return false;
            if (!float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent)
                || percent <= 0f || percent > MaxSizePercent)
                return false;
            flush();
            sizes.Push(percent / 100f);
            return true;
        }
        return false;
    }
}
