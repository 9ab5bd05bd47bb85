/*
 * Feeds series and axis options to a chart, rebuilds it, and checks both the computed results
 * (ranges, labels and plot points from 0 to 1) and the shapes it draws. The constructor puts a
 * recording renderer into the fixture's host and adds one chart to its canvas. Data and options
 * have to be set before Rebuild, because the chart keeps its earlier ranges until then. Draw runs
 * one host step and returns the recorded commands, which tests pick out by kind and colour.
 */
using System.Globalization;
using System.Numerics;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class ChartTests : UIFixture
{
    private readonly RecordingRenderer _renderer = new(new Vector2(1080f, 1920f));
    private readonly Chart _chart;

    public ChartTests()
    {
        Host.UserInterface.Renderer = _renderer;
        _chart = Box("Chart", Vector2.Zero, new Vector2(900f, 600f)).GameObject.AddComponent<Chart>();
    }

    /// <summary>
    /// Each case leaves the Y axis with equal ends, where scaling by (value - min) / (max - min)
    /// would divide by zero. Null bounds leave the range to the data, so [7, 7, 7] gives 7 to 7;
    /// the single point does the same to the X axis as well.
    /// </summary>
    public static TheoryData<string, float[], float[], float?, float?> ZeroRanges => new()
    {
        { "every value the same", [1f, 2f, 3f], [7f, 7f, 7f], null, null },
        { "a fixed range of zero", [1f, 2f, 3f], [1f, 2f, 3f], 2f, 2f },
        { "one point", [2024f], [12f], null, null },
        { "all zero", [1f, 2f], [0f, 0f], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ZeroRanges))]
    public void A_zero_axis_range_draws_a_flat_line_in_the_middle_with_finite_coordinates(string why, float[] x, float[] y, float? min, float? max)
    {
        _chart.Data.Series.Add(new ChartSeries("Popularité", x, y));
        _chart.Options.YAxis.Minimum = min;
        _chart.Options.YAxis.Maximum = max;
        _chart.Rebuild();

        var commands = Draw();

        Assert.All(_chart.PlotPoints[0], p => Assert.Equal(0.5f, p.Y));
        var points = commands.Where(c => c.Kind == DrawKind.RoundedRect && c.Color == UIPalette.Violet).ToList();
        // One violet rounded rectangle is expected per data point, and the next check wants them
        // all at the same height.
        Assert.True(points.Count == x.Length, why);
        Assert.Single(points.Select(p => p.Bounds.Center.Y).Distinct());
        Assert.All(commands, c => Assert.True(Finite(c.Bounds), $"{why}: {c.Kind} at {c.Bounds}"));
        Assert.Single(_chart.YLabels);
    }

    [Fact]
    public void A_popularity_series_spans_its_years_on_a_fixed_count_axis()
    {
        var years = Enumerable.Range(2005, 20).Select(y => (float)y).ToList();
        // Values run 0 to 6 and start again, so index 6 holds 6, which is 0.6 of the fixed 0 to 10
        // axis.
        var counts = years.Select((_, i) => (float)(i % 7)).ToList();
        _chart.Data.Series.Add(new ChartSeries("Popularité", years, counts));
        _chart.Options.XAxis.Minimum = 2005f;
        _chart.Options.XAxis.Maximum = 2024f;
        _chart.Options.YAxis.Minimum = 0f;
        _chart.Options.YAxis.Maximum = 10f;
        _chart.Rebuild();

        Assert.Equal((2005f, 2024f), _chart.XRange);
        // Four equal steps of 2.5 across 0 to 10, with the decimal comma expected of a host
        // created without naming a culture.
        Assert.Equal(["0", "2,5", "5", "7,5", "10"], _chart.YLabels);
        // Every fourth year, counted back from the last, so the newest year is always labelled.
        Assert.Equal(["2008", "2012", "2016", "2020", "2024"], _chart.XLabels);
        var points = _chart.PlotPoints[0];
        Assert.Equal(0f, points[0].X);
        Assert.Equal(1f, points[^1].X);
        Assert.Equal(0.6f, points[6].Y, 0.0001f);

        var commands = Draw();
        Assert.Contains("2024", commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        // Twenty points are joined by nineteen segments.
        Assert.Equal(19, commands.Count(c => c.Kind == DrawKind.Line && c.Color == UIPalette.Violet));
    }

    [Fact]
    public void A_reversed_x_axis_draws_the_largest_value_at_the_left_and_labels_it_first()
    {
        var xs = Enumerable.Range(1, 10).Select(i => 10f * i).ToList();
        // X runs from 10 to 100 while Y falls from 190 to 100, so the first point is the highest
        // one and, once the axis is reversed, also the rightmost.
        _chart.Data.Series.Add(new ChartSeries("Prix", xs, xs.Select(x => 200f - x)));
        _chart.Options.XAxis.Reversed = true;
        _chart.Options.MaxXLabels = 10;
        _chart.Rebuild();

        var points = _chart.PlotPoints[0];
        Assert.Equal(1f, points[0].X);
        Assert.Equal(0f, points[^1].X);
        Assert.Equal(["100", "90", "80", "70", "60", "50", "40", "30", "20", "10"], _chart.XLabels);

        var drawn = Draw().Where(c => c.Kind == DrawKind.RoundedRect && c.Color == UIPalette.Violet).Select(c => c.Bounds.Center).ToList();
        // Drawn in series order, from the right edge to the left one; the first (highest) value stays at the top.
        Assert.Equal(drawn.OrderByDescending(p => p.X), drawn);
        // Drawn Y grows downwards, so the smaller value is the higher point.
        Assert.True(drawn[0].Y < drawn[^1].Y);
    }

    [Theory]
    [InlineData("fr-FR", "0,25")]
    [InlineData("en-US", "0.25")]
    public void Labels_are_written_in_the_device_culture(string culture, string quarter)
    {
        // The culture is fixed when a host is created, so this test needs its own instead of the
        // fixture's. Only labels are read, so nothing is drawn.
        using var host = HeadlessHost.Create(culture: CultureInfo.GetCultureInfo(culture));
        var chart = RectTransform.Create("Chart").GameObject.AddComponent<Chart>();
        chart.Data.Series.Add(new ChartSeries("", [0f, 1f], [0f, 1f]));
        chart.Rebuild();

        // The second character of the quarter label is the decimal mark, from which the labels for
        // 0.5 and 0.75 are built.
        Assert.Equal(["0", quarter, "0" + quarter[1] + "5", "0" + quarter[1] + "75", "1"], chart.YLabels);
    }

    [Fact]
    public void Only_a_rebuild_shows_new_data_and_hidden_series_and_broken_values_are_left_out()
    {
        // NaN and infinity are dropped, leaving two points and the range 150 to 152. The hidden
        // series would stretch that range to 999 if it counted.
        var series = new ChartSeries("Prix", [10f, 20f, 30f, 40f], [150f, float.NaN, 152f, float.PositiveInfinity]);
        _chart.Data.Series.Add(series);
        _chart.Data.Series.Add(new ChartSeries("Caché", [10f], [999f]) { Show = false });
        _chart.Rebuild();
        Assert.Equal((150f, 152f), _chart.YRange);
        Assert.Equal(2, _chart.PlotPoints[0].Count);
        Assert.Single(_chart.PlotPoints);

        // Replaces the NaN in place. The range stays as it was until Rebuild reads the values
        // again, and then reaches 160.
        series.YValues[1] = 160f;
        Assert.Equal((150f, 152f), _chart.YRange);
        _chart.Rebuild();
        Assert.Equal((150f, 160f), _chart.YRange);

        _chart.Data.Series.Clear();
        _chart.Rebuild();
        Assert.Empty(_chart.PlotPoints);
        Assert.All(Draw(), c => Assert.True(Finite(c.Bounds)));
    }

    private List<DrawCommand> Draw()
    {
        // A new recording is begun before the step so the commands belong to that frame, and the
        // copy keeps a test's list unchanged by later frames.
        _renderer.BeginFrame();
        Host.Step();
        return _renderer.Commands.ToList();
    }

    /// <summary>
    /// Rejects NaN as well as both infinities, the usual results of dividing by a zero range.
    /// </summary>
    private static bool Finite(RectF r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);
}
