namespace Tavirel.Engine.Drawing;

/// <summary>Vertical metrics of a face at a size, in pixels; y grows down from the top of the line.</summary>
/// <param name="Ascent">From the top of the line to the baseline.</param>
/// <param name="Descent">From the baseline down to the bottom of the glyphs (positive).</param>
/// <param name="LineHeight">Distance from one baseline to the next at a line spacing of 1.</param>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Glyph measurements that text layout needs, so that layout runs the same with or without a window.
/// Sizes are em sizes in pixels (as in CSS): at size 20 an em is 20 pixels.
/// </summary>
public interface IFontMetrics
{
    FontLineMetrics GetLineMetrics(float size, bool bold);

    /// <summary>Horizontal advance of one code point. A code point the face lacks measures as the glyph drawn in its place.</summary>
    float GetAdvance(int codepoint, float size, bool bold);
}

/// <summary>
/// Deterministic metrics for tests and the headless host: every visible code point advances half the size
/// (bold: 0.6), a space a quarter; ascent 0.8, descent 0.2 and line height 1.2 of the size.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public FontLineMetrics GetLineMetrics(float size, bool bold) => new(0.8f * size, 0.2f * size, 1.2f * size);

    public float GetAdvance(int codepoint, float size, bool bold)
    {
        if (TextChars.IsZeroWidth(codepoint))
            return 0f;
        if (codepoint == ' ' || codepoint == '\u00A0' || codepoint == '\u202F')
            return 0.25f * size;
        return (bold ? 0.6f : 0.5f) * size;
    }
}

/// <summary>Character classes shared by layout, metrics and drawing.</summary>
public static class TextChars
{
    public const char Ellipsis = '\u2026';

    /// <summary>Invisible format characters that take no room and are never drawn.</summary>
    public static bool IsZeroWidth(int codepoint) =>
        codepoint is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0x00AD;

    /// <summary>Spaces where a line may break. No-break spaces (U+00A0, U+202F, used before French « : ; ! ?) are not among them.</summary>
    public static bool IsBreakingSpace(int codepoint) => codepoint is ' ' or '\t' or 0x200B or 0x2002 or 0x2003 or 0x2009;

    /// <summary>Code points that draw no ink (spaces and invisible format characters).</summary>
    public static bool IsBlank(int codepoint) =>
        IsZeroWidth(codepoint) || codepoint is ' ' or '\t' or '\u00A0' or '\u202F' or 0x2002 or 0x2003 or 0x2009;
}
