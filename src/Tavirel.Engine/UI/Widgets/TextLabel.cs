using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// A text label with the rich-text tags &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N%&gt;. Text that comes from data
/// or the user must be passed through <see cref="Drawing.RichText.Escape"/> by the caller. Sizes are in units and the
/// text is laid out again in pixels when drawn, so it stays crisp at every scale. As a layout element it
/// reports the unwrapped text width and the text height at the current width.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private float _fontSize = 36f;
    private bool _bold;
    private HorizontalAlignment _horizontal = HorizontalAlignment.Left;
    private VerticalAlignment _vertical = VerticalAlignment.Top;
    private bool _wrap = true;
    private TextOverflow _overflow = TextOverflow.Overflow;
    private float _minFontSize = 16f;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextLayout? _drawn;
    private (string Text, TextLayoutOptions Options, Vector2 Box, IFontMetrics Metrics)? _drawnKey;
    private (float Width, float Height) _preferred;
    private MeasureKey? _widthKey;
    private MeasureKey? _heightKey;

    public TextLabel()
    {
        _richText = DefaultRichText;
    }

    /// <summary>The text; null reads back as empty.</summary>
    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>Em size in units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    /// <summary>Both alignments as one anchor.</summary>
    public TextAnchor Alignment
    {
        get => (TextAnchor)((int)_vertical * 3 + (int)_horizontal);
        set
        {
            HorizontalAlignment = (HorizontalAlignment)((int)value % 3);
            VerticalAlignment = (VerticalAlignment)((int)value / 3);
        }
    }

    /// <summary>Break lines to fit the width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>What happens to text that does not fit: shown outside, cut, cut with "…", or shrunk.</summary>
    public TextOverflow Overflow
    {
        get => _overflow;
        set => Set(ref _overflow, value);
    }

    /// <summary>Smallest size, in units, that shrinking to fit goes down to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set => Set(ref _minFontSize, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Interpret the tags; off shows them as typed.</summary>
    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => _richText ? Drawing.RichText.ToPlainText(_text) : _text;

    public float MinWidth => 0f;

    public float PreferredWidth => _preferred.Width;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => _preferred.Height;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    protected virtual bool DefaultRichText => true;

    /// <summary>The text laid out in units for a box (infinite sides allowed), with the interface's measures.</summary>
    public TextLayout Measure(Vector2 box) =>
        TextLayout.Create(_text, box, Options(_fontSize, _minFontSize, box.X), Host.UserInterface.FontMetrics);

    public void CalculateLayoutInputHorizontal()
    {
        var options = Options(_fontSize, _minFontSize, float.PositiveInfinity) with { Wrap = false, Overflow = TextOverflow.Overflow, Color = Color.White };
        var key = new MeasureKey(_text, options, float.PositiveInfinity, Host.UserInterface.FontMetrics);
        if (_widthKey != key)
        {
            _widthKey = key;
            _preferred.Width = TextLayout.Create(_text, new Vector2(float.PositiveInfinity), options, key.Metrics).ContentSize.X;
        }
    }

    public void CalculateLayoutInputVertical()
    {
        var width = _wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        var options = Options(_fontSize, _minFontSize, width) with { Overflow = TextOverflow.Overflow, Color = Color.White };
        var key = new MeasureKey(_text, options, width, Host.UserInterface.FontMetrics);
        if (_heightKey != key)
        {
            _heightKey = key;
            _preferred.Height = TextLayout.Create(_text, new Vector2(width, float.PositiveInfinity), options, key.Metrics).ContentSize.Y;
        }
    }

    protected override void OnDraw(UIDrawContext context)
    {
        if (_text.Length == 0)
        {
            return;
        }

        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        var pixelScale = scope.Scale.Y;
        // A hair of extra width so that text measured to fit in units still fits after scaling to pixels.
        var box = new Vector2(scope.Pixels.Width + 0.01f, scope.Pixels.Height + 0.01f);
        var options = Options(_fontSize * pixelScale, _minFontSize * pixelScale, box.X) with { Color = DrawnColor };
        var metrics = context.FontMetrics;
        var key = (_text, options, box, metrics);
        if (_drawn is null || _drawnKey is not { } old || old.Text != key._text || old.Options != options || old.Box != box
            || !ReferenceEquals(old.Metrics, metrics))
        {
            _drawn = TextLayout.Create(_text, box, options, metrics);
            _drawnKey = key;
        }

        context.Renderer.DrawTextLayout(_drawn, scope.Pixels.Position, context.Alpha);
    }

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

    protected override void OnCopied(Component source)
    {
        _drawn = null;
        _drawnKey = null;
        _widthKey = null;
        _heightKey = null;
    }

    private TextLayoutOptions Options(float size, float minSize, float width) => new()
    {
        FontSize = size,
        Bold = _bold,
        Color = DrawnColor,
        HorizontalAlignment = _horizontal,
        VerticalAlignment = _vertical,
        Wrap = _wrap && !float.IsInfinity(width),
        Overflow = _overflow,
        MinFontSize = MathF.Min(minSize, size),
        MaxFontSize = size,
        LineSpacing = _lineSpacing,
        RichText = _richText,
    };

    private sealed record MeasureKey(string Text, TextLayoutOptions Options, float Width, IFontMetrics Metrics);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetLayoutDirty();
    }
}

/// <summary>A plain label: the same as <see cref="TextLabel"/> with the tags shown as typed.</summary>
public sealed class Text : TextLabel
{
    protected override bool DefaultRichText => false;
}
