using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tavirel.Engine.Drawing;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

public enum TextOverflow
{
    /// <summary>Everything is laid out; what passes the box shows outside it (or is clipped by the owner).</summary>
    Overflow,
    /// <summary>Lines that do not fit the box's height are dropped.</summary>
    Truncate,
    /// <summary>As <see cref="Truncate"/>, and a cut line (or one too wide for the box) ends with "…".</summary>
    Ellipsis,
    /// <summary>The largest size between the minimum and maximum at which the text fits without breaking a word.</summary>
    ShrinkToFit,
    /// <summary>As <see cref="ShrinkToFit"/>; what still does not fit at the minimum size is cut as <see cref="Ellipsis"/> cuts.</summary>
    ShrinkThenEllipsis,
}

/// <summary>How a label lays out its text.</summary>
public sealed record TextLayoutOptions
{
    /// <summary>Em size in pixels (for <see cref="TextOverflow.ShrinkToFit"/>, the maximum unless <see cref="MaxFontSize"/> is set).</summary>
    public float FontSize { get; init; } = 16f;
    public bool Bold { get; init; }
    public Color Color { get; init; } = Color.Black;
    public HorizontalAlignment HorizontalAlignment { get; init; }
    public VerticalAlignment VerticalAlignment { get; init; }
    /// <summary>Break lines at spaces to fit the width (a word longer than a line is broken between characters).</summary>
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; }
    public float MinFontSize { get; init; } = 8f;
    public float? MaxFontSize { get; init; }
    /// <summary>Multiplier of the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>Interpret the rich-text tags; off shows the text exactly as given.</summary>
    public bool RichText { get; init; } = true;
}

/// <summary>One drawn code point; X is its pen position from the layout's origin.</summary>
public readonly record struct Glyph(int Codepoint, float X);

/// <summary>Consecutive text of one line in one style.</summary>
/// <param name="Text">The run's text, spaces included.</param>
/// <param name="X">Left edge of the run from the layout's origin.</param>
/// <param name="Baseline">Baseline from the layout's origin.</param>
/// <param name="Glyphs">The code points that draw ink, with their pen positions.</param>
public sealed record GlyphRun(string Text, float X, float Baseline, float Width, float FontSize, bool Bold, Color Color, IReadOnlyList<Glyph> Glyphs, int Line);

/// <param name="X">Left edge of the line's text after alignment.</param>
/// <param name="Top">Top of the line box.</param>
public readonly record struct TextLine(float X, float Top, float Baseline, float Width, float Height, int FirstRun, int RunCount);

/// <summary>Styled text laid out into lines for a box, with its glyph positions; built with any <see cref="IFontMetrics"/>.</summary>
public sealed class TextLayout
{
    private const float Epsilon = 0.01f;

    public static readonly TextLayout Empty = new([], [], Vector2.Zero, 0f, false, false, true, string.Empty);

    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<GlyphRun> Runs { get; }
    /// <summary>The box the text was laid out for (a side may be infinite).</summary>
    public Vector2 BoxSize { get; }
    /// <summary>The base size used: the requested one, or the chosen one when shrinking.</summary>
    public float FontSize { get; }
    /// <summary>Lines were dropped or a line was shortened.</summary>
    public bool IsTruncated { get; }
    /// <summary>A word was broken between characters because it was longer than a line.</summary>
    public bool BrokeWord { get; }
    /// <summary>The text fits the box: no line wider, not taller, no broken word, nothing dropped.</summary>
    public bool Fits { get; }
    /// <summary>The text as shown (without markup; with "…" where cut).</summary>
    public string Text { get; }

    /// <summary>Size of the laid-out text: widest line and total height.</summary>
    public Vector2 ContentSize { get; }

    /// <summary>Bounds of the laid-out text from the layout's origin, after alignment.</summary>
    public RectF Bounds { get; }

    private TextLayout(IReadOnlyList<TextLine> lines, IReadOnlyList<GlyphRun> runs, Vector2 box, float fontSize, bool truncated, bool brokeWord, bool fits, string text)
    {
        Lines = lines;
        Runs = runs;
        BoxSize = box;
        FontSize = fontSize;
        IsTruncated = truncated;
        BrokeWord = brokeWord;
        Fits = fits;
        Text = text;
        if (lines.Count == 0)
        {
            ContentSize = Vector2.Zero;
            Bounds = RectF.Empty;
            return;
        }
        var left = lines.Min(l => l.X);
        var right = lines.Max(l => l.X + l.Width);
        var top = lines[0].Top;
        var bottom = lines[^1].Top + lines[^1].Height;
        ContentSize = new Vector2(right - left, bottom - top);
        Bounds = new RectF(left, top, right - left, bottom - top);
    }

    /// <summary>Whether drawing this layout puts the same glyphs, with the same sizes and colours, at the same places as <paramref name="other"/>.</summary>
    public bool DrawsLike(TextLayout other)
    {
        if (ReferenceEquals(this, other))
            return true;
        if (Runs.Count != other.Runs.Count)
            return false;
        for (var i = 0; i < Runs.Count; i++)
        {
            var (a, b) = (Runs[i], other.Runs[i]);
            if (!a.X.Equals(b.X) || !a.Baseline.Equals(b.Baseline) || !a.FontSize.Equals(b.FontSize) || a.Bold != b.Bold || a.Color != b.Color
                || a.Glyphs.Count != b.Glyphs.Count)
                return false;
            for (var g = 0; g < a.Glyphs.Count; g++)
            {
                if (a.Glyphs[g] != b.Glyphs[g])
                    return false;
            }
        }
        return true;
    }

    /// <summary>Lays out text for a box. Infinite width means no wrapping; infinite height means nothing is cut.</summary>
    public static TextLayout Create(string? text, Vector2 box, TextLayoutOptions options, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(metrics);
        // A size that is not a positive number (a bad setting or a failed computation) shows nothing rather than failing.
        if (string.IsNullOrEmpty(text) || !(options.FontSize > 0f) || !float.IsFinite(options.FontSize))
            return new TextLayout([], [], box, options.FontSize, false, false, true, string.Empty);
        if (!(options.LineSpacing >= 0f) || !float.IsFinite(options.LineSpacing))
            options = options with { LineSpacing = 1f };

        var spans = options.RichText ? RichText.Parse(text) : [new TextSpan(text, TextStyle.Plain)];
        var clean = spans.Select(s => s with { Text = Clean(s.Text) }).Where(s => s.Text.Length > 0).ToList();
        if (clean.Count == 0)
            return new TextLayout([], [], box, options.FontSize, false, false, true, string.Empty);

        if (options.Overflow is not (TextOverflow.ShrinkToFit or TextOverflow.ShrinkThenEllipsis))
            return Build(clean, box, options, options.FontSize, metrics);

        var max = options.MaxFontSize is > 0f and var m && float.IsFinite(m) ? m : options.FontSize;
        var min = options.MinFontSize > 0f ? MathF.Min(options.MinFontSize, max) : max;
        var largest = Build(clean, box, options, max, metrics);
        if (largest.Fits || max <= min)
            return largest;
        // Whole-pixel steps down from the maximum (atlases are per pixel size), then the minimum itself;
        // a binary search for the first size that fits keeps it to a few layouts.
        var steps = (int)Math.Min(MathF.Ceiling(max - min) - 1f, 100_000f); // sizes max-1 … max-steps lie above min
        float SizeAt(int k) => k < steps ? max - 1f - k : min;
        var smallest = Build(clean, box, options, min, metrics);
        if (!smallest.Fits)
        {
            if (options.Overflow != TextOverflow.ShrinkThenEllipsis)
                return smallest;
            // Cut rather than break a word: a word too long for a line ends its one line with "…".
            var cut = Build(clean, box, options with { Overflow = TextOverflow.Ellipsis }, min, metrics);
            return cut.BrokeWord ? Build(clean, box, options with { Overflow = TextOverflow.Ellipsis, Wrap = false }, min, metrics) : cut;
        }
        int lo = -1, hi = steps; // SizeAt(lo) does not fit (-1 stands for the maximum), SizeAt(hi) fits
        var best = smallest;
        while (hi - lo > 1)
        {
            var mid = lo + (hi - lo) / 2;
            var candidate = Build(clean, box, options, SizeAt(mid), metrics);
            if (candidate.Fits)
            {
                hi = mid;
                best = candidate;
            }
            else
                lo = mid;
        }
        return best;
    }

    /// <summary>Makes any string safe to measure: no lone surrogates, composed accents, one kind of line break.</summary>
    private static string Clean(string text)
    {
        StringBuilder? builder = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var at = i;
            string? replacement = null;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                replacement = "\uFFFD";
            else if (c == '\r')
            {
                replacement = "\n";
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
            }
            if (replacement is null)
            {
                builder?.Append(c);
                continue;
            }
            builder ??= new StringBuilder(text, 0, at, text.Length);
            builder.Append(replacement);
        }
        var result = builder?.ToString() ?? text;
        return result.IsNormalized(NormalizationForm.FormC) ? result : result.Normalize(NormalizationForm.FormC);
    }

    private enum AtomKind { Ink, Space, NewLine }

    /// <summary>One text element (user-perceived character) in its style.</summary>
    private readonly record struct Atom(string Text, AtomKind Kind, float Width, float Size, bool Bold, Color Color);

    private sealed class LineBuilder
    {
        public readonly List<Atom> Atoms = [];
        public bool Cut;

        public float Width
        {
            get
            {
                float width = 0f;
                foreach (var atom in Atoms)
                    width += atom.Width;
                return width;
            }
        }

        public void TrimEndSpaces()
        {
            while (Atoms.Count > 0 && Atoms[^1].Kind == AtomKind.Space)
                Atoms.RemoveAt(Atoms.Count - 1);
        }
    }

    private static float Measure(string element, float size, bool bold, IFontMetrics metrics)
    {
        float width = 0f;
        foreach (var rune in element.EnumerateRunes())
            width += metrics.GetAdvance(rune.Value, size, bold);
        return width;
    }

    private static List<Atom> Atomize(List<TextSpan> spans, TextLayoutOptions options, float baseSize, IFontMetrics metrics)
    {
        var atoms = new List<Atom>();
        var widths = new Dictionary<(string, float, bool), float>();
        foreach (var span in spans)
        {
            var size = baseSize * (span.Style.SizeScale > 0f ? span.Style.SizeScale : 1f);
            var bold = options.Bold || span.Style.Bold;
            var color = span.Style.Color is { } tagged ? tagged with { A = tagged.A * options.Color.A } : options.Color;
            var elements = StringInfo.GetTextElementEnumerator(span.Text);
            while (elements.MoveNext())
            {
                var element = (string)elements.Current;
                var first = char.ConvertToUtf32(element, 0);
                var kind = element == "\n" ? AtomKind.NewLine : TextChars.IsBreakingSpace(first) ? AtomKind.Space : AtomKind.Ink;
                if (kind == AtomKind.NewLine)
                {
                    atoms.Add(new Atom(element, kind, 0f, size, bold, color));
                    continue;
                }
                if (!widths.TryGetValue((element, size, bold), out var width))
                    widths[(element, size, bold)] = width = element == "\t" ? 4f * metrics.GetAdvance(' ', size, bold) : Measure(element, size, bold, metrics);
                atoms.Add(new Atom(element, kind, width, size, bold, color));
            }
        }
        return atoms;
    }

    private static bool IsHyphen(string element) => element is "-" or "\u2010";

    private static TextLayout Build(List<TextSpan> spans, Vector2 box, TextLayoutOptions options, float size, IFontMetrics metrics)
    {
        var atoms = Atomize(spans, options, size, metrics);
        var wrap = options.Wrap && float.IsFinite(box.X);
        var maxWidth = box.X + Epsilon;
        var lines = new List<LineBuilder>();
        var line = new LineBuilder();
        var brokeWord = false;
        var pendingSpaces = new List<Atom>();

        void EndLine(bool hard)
        {
            if (hard)
                line.Atoms.AddRange(pendingSpaces);
            pendingSpaces.Clear();
            line.TrimEndSpaces();
            lines.Add(line);
            line = new LineBuilder();
        }

        var i = 0;
        while (i < atoms.Count)
        {
            var atom = atoms[i];
            if (atom.Kind == AtomKind.NewLine)
            {
                EndLine(hard: true);
                i++;
                continue;
            }
            if (atom.Kind == AtomKind.Space)
            {
                pendingSpaces.Add(atom);
                i++;
                continue;
            }
            var end = i;
            float wordWidth = 0f;
            while (end < atoms.Count && atoms[end].Kind == AtomKind.Ink)
            {
                wordWidth += atoms[end++].Width;
                // A hyphen inside a word ends a piece that may end a line ("Montmorency-" / "Laval").
                if (wrap && end - i > 1 && IsHyphen(atoms[end - 1].Text) && end < atoms.Count && atoms[end].Kind == AtomKind.Ink)
                    break;
            }

            var lineWidth = line.Width;
            var spacesWidth = pendingSpaces.Sum(s => s.Width);
            var lineHasInk = line.Atoms.Any(a => a.Kind == AtomKind.Ink);
            if (wrap && lineHasInk && lineWidth + spacesWidth + wordWidth > maxWidth)
            {
                EndLine(hard: false);
                lineWidth = 0f;
                spacesWidth = 0f;
            }
            line.Atoms.AddRange(pendingSpaces);
            pendingSpaces.Clear();
            lineWidth += spacesWidth;

            if (!wrap || lineWidth + wordWidth <= maxWidth)
            {
                for (var k = i; k < end; k++)
                    line.Atoms.Add(atoms[k]);
            }
            else
            {
                // Longer than a line: break between text elements, at least one per line.
                for (var k = i; k < end; k++)
                {
                    var lineHasAny = line.Atoms.Any(a => a.Kind == AtomKind.Ink);
                    if (lineHasAny && lineWidth + atoms[k].Width > maxWidth)
                    {
                        brokeWord = true;
                        EndLine(hard: false);
                        lineWidth = 0f;
                    }
                    line.Atoms.Add(atoms[k]);
                    lineWidth += atoms[k].Width;
                }
            }
            i = end;
        }
        EndLine(hard: true);

        var truncated = false;
        if (options.Overflow is TextOverflow.Truncate or TextOverflow.Ellipsis && float.IsFinite(box.Y))
        {
            var keep = CountFittingLines(lines, options, size, metrics, box.Y);
            if (keep < lines.Count)
            {
                lines.RemoveRange(keep, lines.Count - keep);
                truncated = true;
                if (options.Overflow == TextOverflow.Ellipsis)
                    lines[^1].Cut = true;
            }
        }
        if (options.Overflow == TextOverflow.Ellipsis && float.IsFinite(box.X))
        {
            foreach (var l in lines)
            {
                if (l.Cut || l.Width > maxWidth)
                {
                    AddEllipsis(l, options, size, metrics, maxWidth);
                    truncated = true;
                }
            }
        }
        return Place(lines, box, options, size, metrics, truncated, brokeWord);
    }

    private static (float Ascent, float Descent, float Height) LineMetrics(LineBuilder line, TextLayoutOptions options, float size, IFontMetrics metrics)
    {
        if (line.Atoms.Count == 0)
        {
            var m = metrics.GetLineMetrics(size, options.Bold);
            return (m.Ascent, m.Descent, m.LineHeight);
        }
        float ascent = 0f, descent = 0f, height = 0f;
        foreach (var atom in line.Atoms)
        {
            var m = metrics.GetLineMetrics(atom.Size, atom.Bold);
            ascent = MathF.Max(ascent, m.Ascent);
            descent = MathF.Max(descent, m.Descent);
            height = MathF.Max(height, m.LineHeight);
        }
        return (ascent, descent, MathF.Max(height, ascent + descent));
    }

    private static int CountFittingLines(List<LineBuilder> lines, TextLayoutOptions options, float size, IFontMetrics metrics, float boxHeight)
    {
        float top = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var (_, _, height) = LineMetrics(lines[i], options, size, metrics);
            if (i > 0 && top + height > boxHeight + Epsilon)
                return i; // the first line is always kept, so that a cut text still shows something
            top += height * options.LineSpacing;
        }
        return lines.Count;
    }

    private static void AddEllipsis(LineBuilder line, TextLayoutOptions options, float size, IFontMetrics metrics, float maxWidth)
    {
        var style = line.Atoms.LastOrDefault(a => a.Kind == AtomKind.Ink);
        if (style.Text is null)
            style = new Atom("", AtomKind.Ink, 0f, size, options.Bold, options.Color);
        var ellipsisWidth = metrics.GetAdvance(TextChars.Ellipsis, style.Size, style.Bold);
        line.TrimEndSpaces();
        while (line.Atoms.Count > 0 && line.Width + ellipsisWidth > maxWidth)
        {
            line.Atoms.RemoveAt(line.Atoms.Count - 1);
            line.TrimEndSpaces();
        }
        line.Atoms.Add(new Atom(TextChars.Ellipsis.ToString(), AtomKind.Ink, ellipsisWidth, style.Size, style.Bold, style.Color));
    }

    private static TextLayout Place(List<LineBuilder> built, Vector2 box, TextLayoutOptions options, float size, IFontMetrics metrics, bool truncated, bool brokeWord)
    {
        var lineInfo = built.Select(l => (Line: l, Width: l.Width, Metrics: LineMetrics(l, options, size, metrics))).ToList();
        float totalHeight = 0f;
        for (var i = 0; i < lineInfo.Count; i++)
            totalHeight += i < lineInfo.Count - 1 ? lineInfo[i].Metrics.Height * options.LineSpacing : lineInfo[i].Metrics.Height;
        var widest = lineInfo.Count == 0 ? 0f : lineInfo.Max(l => l.Width);
        var referenceWidth = float.IsFinite(box.X) ? box.X : widest;
        var referenceHeight = float.IsFinite(box.Y) ? box.Y : totalHeight;
        var y = options.VerticalAlignment switch
        {
            VerticalAlignment.Middle => (referenceHeight - totalHeight) / 2f,
            VerticalAlignment.Bottom => referenceHeight - totalHeight,
            _ => 0f,
        };

        var lines = new List<TextLine>();
        var runs = new List<GlyphRun>();
        var shown = new StringBuilder();
        for (var index = 0; index < lineInfo.Count; index++)
        {
            var (line, width, (ascent, _, height)) = lineInfo[index];
            var x = options.HorizontalAlignment switch
            {
                HorizontalAlignment.Center => (referenceWidth - width) / 2f,
                HorizontalAlignment.Right => referenceWidth - width,
                _ => 0f,
            };
            var baseline = y + ascent;
            var firstRun = runs.Count;
            var pen = x;
            var k = 0;
            while (k < line.Atoms.Count)
            {
                var first = line.Atoms[k];
                var runStart = pen;
                var text = new StringBuilder();
                var glyphs = new List<Glyph>();
                while (k < line.Atoms.Count && line.Atoms[k].Size == first.Size && line.Atoms[k].Bold == first.Bold && line.Atoms[k].Color == first.Color)
                {
                    var atom = line.Atoms[k++];
                    text.Append(atom.Text);
                    if (atom.Kind == AtomKind.Ink)
                    {
                        var glyphPen = pen;
                        foreach (var rune in atom.Text.EnumerateRunes())
                        {
                            if (!TextChars.IsBlank(rune.Value))
                                glyphs.Add(new Glyph(rune.Value, glyphPen));
                            glyphPen += metrics.GetAdvance(rune.Value, atom.Size, atom.Bold);
                        }
                    }
                    pen += atom.Width;
                }
                runs.Add(new GlyphRun(text.ToString(), runStart, baseline, pen - runStart, first.Size, first.Bold, first.Color, glyphs, index));
                shown.Append(text);
            }
            lines.Add(new TextLine(x, y, baseline, width, height, firstRun, runs.Count - firstRun));
            if (index < lineInfo.Count - 1)
                shown.Append('\n');
            y += height * options.LineSpacing;
        }

        var fits = !truncated && !brokeWord
            && (!float.IsFinite(box.X) || widest <= box.X + Epsilon)
            && (!float.IsFinite(box.Y) || totalHeight <= box.Y + Epsilon);
        return new TextLayout(lines, runs, box, size, truncated, brokeWord, fits, shown.ToString());
    }
}
