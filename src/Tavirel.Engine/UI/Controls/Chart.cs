using System.Globalization;
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>One line of a chart: paired x and y values (the shorter list decides how many points there are).</summary>
public sealed class ChartSeries
{
    public ChartSeries()
    {
    }

    public ChartSeries(string name, IEnumerable<float> xValues, IEnumerable<float> yValues)
    {
        Name = name ?? string.Empty;
        XValues = xValues.ToList();
        YValues = yValues.ToList();
    }

    public string Name { get; set; } = string.Empty;

    public List<float> XValues { get; set; } = new();

    public List<float> YValues { get; set; } = new();

    /// <summary>Drawn, and counted in automatic ranges.</summary>
    public bool Show { get; set; } = true;

    /// <summary>The line's colour; none takes the next colour of <see cref="ChartOptions.Palette"/>.</summary>
    public Color? Color { get; set; }
}

/// <summary>What a chart shows: its series, in drawing order.</summary>
public sealed class ChartData
{
    public List<ChartSeries> Series { get; set; } = new();
}

/// <summary>One axis: its range (each end automatic or fixed), grid and labels.</summary>
public sealed class ChartAxis
{
    /// <summary>The axis start; none takes the smallest value of the shown series.</summary>
    public float? Minimum { get; set; }

    /// <summary>The axis end; none takes the largest value of the shown series.</summary>
    public float? Maximum { get; set; }

    /// <summary>About how many grid steps the axis is divided into (rounded to steps of 1, 2, 2.5 or 5 × 10ⁿ).</summary>
    public int Divisions { get; set; } = 4;

    /// <summary>Divides the range into exactly <see cref="Divisions"/> equal steps, so both ends carry a label.</summary>
    public bool EvenDivisions { get; set; }

    public bool ShowGrid { get; set; } = true;

    public bool ShowLabels { get; set; } = true;

    /// <summary>Runs from the largest value to the smallest: on the x axis the largest is at the left, on the y axis at the bottom.</summary>
    public bool Reversed { get; set; }

    /// <summary>.NET number format of the labels, written in the chart's culture.</summary>
    public string LabelFormat { get; set; } = "0.##";
}

/// <summary>How a chart draws: axes, line and point styles, colours and label size (sizes in reference units).</summary>
public sealed class ChartOptions
{
    public ChartAxis XAxis { get; set; } = new() { ShowGrid = false, LabelFormat = "0" };

    public ChartAxis YAxis { get; set; } = new();

    public float LineWidth { get; set; } = 6f;

    public bool ShowPoints { get; set; } = true;

    public float PointRadius { get; set; } = 9f;

    public float LabelFontSize { get; set; } = 28f;

    public Color AxisColor { get; set; } = UIPalette.Muted.WithAlpha(0.7f);

    public Color GridColor { get; set; } = UIPalette.Line;

    public Color LabelColor { get; set; } = UIPalette.Muted;

    public IReadOnlyList<Color> Palette { get; set; } = [UIPalette.Violet, UIPalette.Blue, UIPalette.Coral];

    /// <summary>At most this many x labels; the rest are skipped, keeping the last one.</summary>
    public int MaxXLabels { get; set; } = 6;
}

/// <summary>
/// A line chart: the shown series of <see cref="Data"/> as lines with points, over axes with a grid and value
/// labels (written in the device's culture unless <see cref="Culture"/> is set). Changes to the data or the
/// options show after <see cref="Rebuild"/>, which builds the chart again from both. An axis whose range is
/// empty (its minimum equals its maximum, also when every value is the same) draws its values in the middle;
/// values that are not finite numbers are left out; points outside a fixed range are clipped off.
/// </summary>
public sealed class Chart : Graphic
{
    private Built _built = Built.Empty;
    private bool _everBuilt;
    private readonly FrameTextLayouts _labels = new();

    public ChartData Data { get; set; } = new();

    public ChartOptions Options { get; set; } = new();

    public CultureInfo? Culture { get; set; }

    /// <summary>The x range of the last build.</summary>
    public (float Min, float Max) XRange => (_built.X.Min, _built.X.Max);

    /// <summary>The y range of the last build.</summary>
    public (float Min, float Max) YRange => (_built.Y.Min, _built.Y.Max);

    /// <summary>The y axis labels of the last build, bottom to top.</summary>
    public IReadOnlyList<string> YLabels => _built.YTicks.Select(t => t.Label).ToList();

    /// <summary>The x axis labels of the last build, left to right.</summary>
    public IReadOnlyList<string> XLabels => _built.XTicks.Select(t => t.Label).ToList();

    /// <summary>Where each shown series' points lie in the plot, as fractions (0 … 1, y up; 0.5 on an empty range).</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> PlotPoints => _built.Lines.Select(l => (IReadOnlyList<Vector2>)l.Points).ToList();

    /// <summary>
    /// Where the last drawn frame put the plot (axes to last point), as fractions of the chart's rectangle
    /// (x from the left, y from the top); none before the first draw. Its left edge moves with the widest
    /// y label, so labels placed outside the chart follow it from here.
    /// </summary>
    public RectF? PlotArea { get; private set; }

    /// <summary>Builds the chart again from <see cref="Data"/> and <see cref="Options"/>.</summary>
    public void Rebuild()
    {
        _everBuilt = true;
        var options = Options ?? new ChartOptions();
        var culture = Culture ?? Host.SystemCulture;
        var series = new List<(ChartSeries Series, List<Vector2> Values)>();
        foreach (var s in Data?.Series ?? [])
        {
            if (s is null || !s.Show)
            {
                continue;
            }

            var values = new List<Vector2>();
            var n = Math.Min(s.XValues?.Count ?? 0, s.YValues?.Count ?? 0);
            for (var i = 0; i < n; i++)
            {
                var p = new Vector2(s.XValues![i], s.YValues![i]);
                if (float.IsFinite(p.X) && float.IsFinite(p.Y))
                {
                    values.Add(p);
                }
            }

            series.Add((s, values));
        }

        var x = Range(options.XAxis, series.SelectMany(s => s.Values).Select(v => v.X));
        var y = Range(options.YAxis, series.SelectMany(s => s.Values).Select(v => v.Y));
        var lines = new List<Line>();
        var colour = 0;
        foreach (var (s, values) in series)
        {
            var color = s.Color ?? (options.Palette.Count > 0 ? options.Palette[colour++ % options.Palette.Count] : UIPalette.Accent);
            lines.Add(new Line(values.Select(v => new Vector2(x.Fraction(v.X), y.Fraction(v.Y))).ToList(), color));
        }

        var yTicks = options.YAxis.ShowLabels || options.YAxis.ShowGrid ? Ticks(y, options.YAxis, culture) : [];
        var xTicks = options.XAxis.ShowLabels || options.XAxis.ShowGrid ? XTicks(x, options, series, culture) : [];
        _built = new Built(x, y, lines, yTicks, xTicks, options);
        SetLayoutDirty();
    }

    protected override void Start()
    {
        if (!_everBuilt)
        {
            Rebuild();
        }
    }

    protected override void OnDraw(UIDrawContext context)
    {
        var built = _built;
        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        var r = context.Renderer;
        var metrics = context.FontMetrics;
        _labels.BeginFrame();
        var s = scope.UniformScale;
        var options = built.Options;
        var labelSize = MathF.Max(1f, options.LabelFontSize * s);
        var labelOptions = new TextLayoutOptions
        {
            FontSize = labelSize,
            Color = context.Faded(options.LabelColor),
            Wrap = false,
            RichText = false,
        };
        var box = scope.Pixels;
        var pad = 12f * s;
        var lineHeight = metrics.GetLineMetrics(labelSize, false).LineHeight;
        var yLabelWidth = 0f;
        if (options.YAxis.ShowLabels)
        {
            foreach (var t in built.YTicks)
            {
                yLabelWidth = MathF.Max(yLabelWidth, InputField.Measure(t.Label, metrics, labelSize, false));
            }
        }

        var left = box.X + (yLabelWidth > 0f ? yLabelWidth + 2f * pad : pad);
        var bottom = box.Bottom - (options.XAxis.ShowLabels && built.XTicks.Count > 0 ? lineHeight + 2f * pad : pad);
        var top = box.Y + MathF.Max(pad, lineHeight / 2f);
        var right = box.Right - pad - options.PointRadius * s;
        var plot = RectF.FromMinMax(new Vector2(left, top), new Vector2(MathF.Max(left, right), MathF.Max(top, bottom)));
        Vector2 At(Vector2 f) => new(plot.X + f.X * plot.Width, plot.Bottom - f.Y * plot.Height);
        if (box.Width > 0f && box.Height > 0f)
        {
            PlotArea = new RectF((plot.X - box.X) / box.Width, (plot.Y - box.Y) / box.Height, plot.Width / box.Width, plot.Height / box.Height);
        }

        // Grid and labels.
        var yLabelOptions = labelOptions with { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Middle };
        var xLabelOptions = labelOptions with { HorizontalAlignment = HorizontalAlignment.Center };
        var grid = context.Faded(options.GridColor);
        foreach (var t in built.YTicks)
        {
            var py = plot.Bottom - t.Fraction * plot.Height;
            if (options.YAxis.ShowGrid)
            {
                r.DrawLine(new Vector2(plot.X, py), new Vector2(plot.Right, py), MathF.Max(1f, 2f * s), grid);
            }

            if (options.YAxis.ShowLabels)
            {
                var labelBox = new RectF(box.X, py - lineHeight / 2f, left - box.X - pad, lineHeight);
                _labels.Draw(r, t.Label, labelBox, yLabelOptions);
            }
        }

        foreach (var t in built.XTicks)
        {
            var px = plot.X + t.Fraction * plot.Width;
            if (options.XAxis.ShowGrid)
            {
                r.DrawLine(new Vector2(px, plot.Y), new Vector2(px, plot.Bottom), MathF.Max(1f, 2f * s), grid);
            }

            if (options.XAxis.ShowLabels)
            {
                var width = InputField.Measure(t.Label, metrics, labelSize, false) + 2f;
                var labelBox = new RectF(px - width / 2f, plot.Bottom + pad, width, lineHeight);
                _labels.Draw(r, t.Label, labelBox, xLabelOptions);
            }
        }

        var axis = context.Faded(options.AxisColor);
        var axisWidth = MathF.Max(1f, 3f * s);
        r.DrawLine(new Vector2(plot.X, plot.Y), new Vector2(plot.X, plot.Bottom), axisWidth, axis);
        r.DrawLine(new Vector2(plot.X, plot.Bottom), new Vector2(plot.Right, plot.Bottom), axisWidth, axis);

        // Lines and points, clipped to the plot (with room for the points on its edges).
        var radius = options.PointRadius * s;
        r.PushClip(plot.Inflate(radius + options.LineWidth * s));
        try
        {
            foreach (var line in built.Lines)
            {
                var color = context.Faded(line.Color);
                for (var i = 0; i + 1 < line.Points.Count; i++)
                {
                    r.DrawLine(At(line.Points[i]), At(line.Points[i + 1]), MathF.Max(1f, options.LineWidth * s), color);
                }

                if (options.ShowPoints && radius > 0f)
                {
                    foreach (var p in line.Points)
                    {
                        r.FillCircle(At(p), radius, color);
                        r.FillCircle(At(p), radius * 0.45f, context.Faded(Color.White));
                    }
                }
            }
        }
        finally
        {
            r.PopClip();
        }
    }

    private static AxisRange Range(ChartAxis axis, IEnumerable<float> values)
    {
        float? lo = null, hi = null;
        foreach (var v in values)
        {
            lo = lo is { } l ? MathF.Min(l, v) : v;
            hi = hi is { } h ? MathF.Max(h, v) : v;
        }

        var min = axis.Minimum is { } fixedMin && float.IsFinite(fixedMin) ? fixedMin : lo ?? 0f;
        var max = axis.Maximum is { } fixedMax && float.IsFinite(fixedMax) ? fixedMax : hi ?? 0f;
        // Ends written the wrong way round still make an axis.
        return min <= max ? new AxisRange(min, max, axis.Reversed) : new AxisRange(max, min, axis.Reversed);
    }

    private static List<Tick> Ticks(AxisRange range, ChartAxis axis, CultureInfo culture)
    {
        if (range.IsEmpty)
        {
            return [new Tick(0.5f, Format(range.Min, axis, culture))];
        }

        var ticks = new List<Tick>();
        if (axis.EvenDivisions)
        {
            var divisions = Math.Max(1, axis.Divisions);
            for (var k = 0; k <= divisions; k++)
            {
                var fraction = k / (float)divisions;
                ticks.Add(new Tick(range.Reversed ? 1f - fraction : fraction, Format(range.Min + (range.Max - range.Min) * k / divisions, axis, culture)));
            }

            return [.. ticks.OrderBy(t => t.Fraction)];
        }

        var step = NiceStep((range.Max - range.Min) / Math.Max(1, axis.Divisions));
        var first = MathF.Ceiling(range.Min / step - 1e-4f);
        for (var k = first; ticks.Count < 64; k++)
        {
            var value = k * step;
            if (value > range.Max + step * 1e-4f)
            {
                break;
            }

            ticks.Add(new Tick(range.Fraction(value), Format(value, axis, culture)));
        }

        return [.. ticks.OrderBy(t => t.Fraction)];
    }

    private static List<Tick> XTicks(AxisRange range, ChartOptions options, List<(ChartSeries Series, List<Vector2> Values)> series, CultureInfo culture)
    {
        // Label the x values of the data (years, days) rather than made-up steps between them.
        var xs = series.SelectMany(s => s.Values).Select(v => v.X).Distinct().Order().ToList();
        if (xs.Count == 0)
        {
            return [];
        }

        var most = Math.Max(1, options.MaxXLabels);
        var every = (int)Math.Ceiling(xs.Count / (double)most);
        var ticks = new List<Tick>();
        for (var i = xs.Count - 1; i >= 0; i -= every)
        {
            ticks.Add(new Tick(range.Fraction(xs[i]), Format(xs[i], options.XAxis, culture)));
        }

        return [.. ticks.OrderBy(t => t.Fraction)];
    }

    private static string Format(float value, ChartAxis axis, CultureInfo culture)
    {
        string text;
        try
        {
            text = value.ToString(axis.LabelFormat, culture);
        }
        catch (FormatException)
        {
            text = value.ToString(culture);
        }

        // A tiny negative value (or a negative zero) written as "-0" reads as a fault: show a plain zero.
        if (value <= 0f && float.TryParse(text, NumberStyles.Float, culture, out var back) && back == 0f)
        {
            text = 0f.ToString(axis.LabelFormat, culture);
        }

        return text;
    }

    /// <summary>The step of 1, 2, 2.5 or 5 × 10ⁿ nearest above a raw step.</summary>
    private static float NiceStep(float raw)
    {
        if (!(raw > 0f) || !float.IsFinite(raw))
        {
            return 1f;
        }

        var magnitude = MathF.Pow(10f, MathF.Floor(MathF.Log10(raw)));
        var fraction = raw / magnitude;
        var nice = fraction <= 1f ? 1f : fraction <= 2f ? 2f : fraction <= 2.5f ? 2.5f : fraction <= 5f ? 5f : 10f;
        return nice * magnitude;
    }

    private readonly record struct AxisRange(float Min, float Max, bool Reversed = false)
    {
        public bool IsEmpty => !(Max - Min > 0f) || !float.IsFinite(Max - Min);

        /// <summary>Where a value lies on the axis, 0 … 1 from its start; the middle when the range is empty (nothing to divide by).</summary>
        public float Fraction(float value)
        {
            if (IsEmpty)
            {
                return 0.5f;
            }

            var f = (value - Min) / (Max - Min);
            return Reversed ? 1f - f : f;
        }
    }

    private readonly record struct Tick(float Fraction, string Label);

    private sealed record Line(List<Vector2> Points, Color Color);

    private sealed record Built(AxisRange X, AxisRange Y, List<Line> Lines, List<Tick> YTicks, List<Tick> XTicks, ChartOptions Options)
    {
        public static readonly Built Empty = new(new AxisRange(0f, 0f), new AxisRange(0f, 0f), [], [], [], new ChartOptions());
    }
}
