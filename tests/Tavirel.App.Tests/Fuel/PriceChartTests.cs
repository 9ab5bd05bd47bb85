/*
 * Checks ChartDataUpdater: its rounding and axis helpers directly, and its animated chart in a
 * scene. Start opens the rows, wires the updater to a chart, a gradient, a label and both pickers,
 * and runs just long enough for the first drawing. Tests then change a picker and run the host
 * through parts of the one-second move, reading the current values through Drawn. The gradient's
 * height is compared only once the move has had time to end.
 */
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.UI;
using static Tavirel.App.Tests.Fuel.FuelScene;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The ten-day chart: rounding, the axis range over the whole table, the gradient height and the one-second move.</summary>
public sealed class PriceChartTests : IDisposable
{
    /// <summary>
    /// French, so the label for the latest price is expected with a comma, as in "152,4".
    /// </summary>
    private readonly FuelScene _scene = new("fr-FR");
    private ChartDataUpdater _updater = null!;
    private Chart _chart = null!;
    private RectTransform _gradient = null!;
    private TextLabel _day0 = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The latest price followed by nine equal ones, a full set of ten days.
    /// </summary>
    private static decimal[] Ten(decimal first, decimal rest) => [first, .. Enumerable.Repeat(rest, 9)];

    private void Start(string[] regions, string[] sousRegions, params Row[] rows)
    {
        _scene.OpenTable("2025-01-20", rows);
        _scene.Build(regions, sousRegions, () =>
        {
            _chart = RectTransform.Create("Chart", _scene.Canvas).GameObject.AddComponent<Chart>();
            _gradient = RectTransform.Create("Gradient", _scene.Canvas);
            _gradient.SizeDelta = new(300f, 50f);
            _day0 = _scene.Label("Day0Text");
            _updater = new GameObject("ChartUpdater").AddComponent<ChartDataUpdater>();
            _updater.chart = _chart;
            // The chart's own options object, so that the axis limits set by the updater can be
            // read back from the chart.
            _updater.chartOptions = _chart.Options;
            _updater.day0Text = _day0;
            _updater.gradientImage = _gradient;
            _updater.Region_DropDown = _scene.Region;
            _updater.SousRegion_DropDown = _scene.SousRegion;
        });
        // Shorter than the one-second move, so tests that need a settled chart run another 1.1
        // seconds themselves.
        _scene.Host.RunFor(0.27);
    }

    /// <summary>
    /// Read from the chart at each use, so during a move it gives the values of that moment. Single
    /// fails unless there is exactly one series.
    /// </summary>
    private IReadOnlyList<float> Drawn => _chart.Data.Series.Single().YValues;

    /// <summary>
    /// Ties go to the even tenth: 152.35 becomes 1523.5 tenths and rounds up to 1524, while 152.45
    /// becomes 1524.5 and rounds down to 1524, so both plot as 152.4.
    /// </summary>
    [Theory]
    [InlineData(152.35f, 152.4f)]
    [InlineData(152.45f, 152.4f)]
    [InlineData(152.25f, 152.2f)]
    [InlineData(151.05f, 151.0f)]
    [InlineData(160f, 160f)]
    public void Plotted_prices_round_to_the_even_tenth_in_single_precision(float value, float plotted) =>
        Assert.Equal(plotted, ChartDataUpdater.RoundToTenth(value));

    /// <summary>
    /// A bound already on a whole ten stays there, so a table with the single price 150 gives a
    /// range of zero width.
    /// </summary>
    [Theory]
    [InlineData(143.2f, 187.9f, 140f, 190f)]
    [InlineData(150.0f, 187.0f, 150f, 190f)]
    [InlineData(121f, 187f, 120f, 190f)]
    [InlineData(150f, 150f, 150f, 150f)]
    public void The_axis_goes_down_and_up_to_whole_tens(float smallest, float largest, float min, float max) =>
        Assert.Equal((min, max), ChartDataUpdater.AxisBounds(smallest, largest));

    [Fact]
    public void The_first_update_draws_at_once_with_the_axis_of_the_whole_table_and_sets_the_gradient()
    {
        Start(["Nord", "Sud"], ["Lille"], new Row("Nord", "Lille", 152.35m, 152.45m, 152.25m, 151.05m, 155m, 156m, 157m, 158m, 159m, 160m),
            new Row("Sud", "Nice", Ten(143.2m, 187.9m)));

        Assert.Equal([152.4f, 152.4f, 152.2f, 151.0f, 155f, 156f, 157f, 158f, 159f, 160f], Drawn);
        Assert.Equal([10f, 20f, 30f, 40f, 50f, 60f, 70f, 80f, 90f, 100f], _chart.Data.Series[0].XValues);
        Assert.Equal(140f, _chart.Options.YAxis.Minimum);
        Assert.Equal(190f, _chart.Options.YAxis.Maximum);
        Assert.Equal("PrixRecent Day0: 152,4", _day0.Text);
        Assert.Contains(_scene.Host.Log.Lines, l => l.Message == "Global Min: 140, Global Max: 190");

        // The gradient follows when the animation ends: lowest 151.0 on 140 … 190.
        _scene.Host.RunFor(1.1);
        // The lowest plotted price is 11 above an axis of 50, so the height is 20 + 0.22 × 260 =
        // 77.2. Only the height changes; the width stays at 300.
        Assert.Equal(20f + (151f - 140f) / 50f * 260f, _gradient.SizeDelta.Y, 2);
        Assert.Equal(300f, _gradient.SizeDelta.X);
    }

    [Fact]
    public void A_picker_change_moves_the_series_over_one_second_to_the_new_prices()
    {
        // Ouest is not in the picker and only widens the axis to 140 … 190. On it 152.4 lies at
        // 12.4 / 50 = 0.248, the share used for the gradient below.
        Start(["Nord", "Sud"], ["Lille"], new Row("Nord", "Lille", Ten(152.4m, 152.4m)), new Row("Sud", "Lille", Ten(162.4m, 162.4m)),
            new Row("Ouest", "Brest", Ten(143.2m, 187.9m)));
        _scene.Host.RunFor(1.1);
        Assert.Equal(20f + 0.248f * 260f, _gradient.SizeDelta.Y, 2);

        _scene.Region.Value = 1;
        // No frame has run yet, so the change itself must make the first small step away from
        // 152.4. After half a second the value should be near the middle, 157.4.
        Assert.InRange(Drawn[0], 152.41f, 153f);
        _scene.Host.RunFor(0.5);
        Assert.InRange(Drawn[0], 156f, 159f);
        _scene.Host.RunFor(0.55);
        Assert.All(Drawn, v => Assert.Equal(162.4f, v));
        Assert.False(_updater.IsAnimating);
    }

    [Fact]
    public void A_change_during_a_move_carries_on_from_what_is_drawn()
    {
        Start(["Nord", "Sud", "Est"], ["Lille"], new Row("Nord", "Lille", Ten(150m, 150m)), new Row("Sud", "Lille", Ten(170m, 170m)),
            new Row("Est", "Lille", Ten(160m, 160m)));
        _scene.Host.RunFor(1.1);
        _scene.Region.Value = 1;
        _scene.Host.RunFor(0.5);
        var midway = Drawn[0];

        _scene.Region.Value = 2;

        // The new move starts at the drawn value, so the series lies between that value and 160. A
        // jump back to 150 or on to 170 would leave this range.
        Assert.InRange(Drawn[0], Math.Min(midway, 160f), Math.Max(midway, 160f));
        _scene.Host.RunFor(1.05);
        Assert.All(Drawn, v => Assert.Equal(160f, v));
    }

    [Fact]
    public void No_matching_pair_moves_nothing_and_warns_twice()
    {
        // Sud is in the picker but not in the table, so choosing it finds no prices and must leave
        // the series and the gradient as they are.
        Start(["Nord", "Sud"], ["Lille"], new Row("Nord", "Lille", Ten(150m, 151m)));
        _scene.Host.RunFor(1.1);
        var height = _gradient.SizeDelta.Y;

        _scene.Region.Value = 1;
        _scene.Host.RunFor(1.1);

        Assert.Equal(150f, Drawn[0]);
        Assert.Equal(height, _gradient.SizeDelta.Y);
        Assert.Equal(1, _scene.Count(LogLevel.Warning, "No matching Region and SousRegion found."));
        Assert.Equal(1, _scene.Count(LogLevel.Warning, "No data available for the selected Region and SousRegion."));
    }

    [Fact]
    public void A_table_of_one_price_has_an_empty_axis_drawn_flat_in_the_middle()
    {
        Start(["Nord"], ["Lille"], new Row("Nord", "Lille", Ten(150m, 150m)));
        _scene.Host.RunFor(1.1);

        Assert.Equal((150f, 150f), _updater.YAxisRange);
        // A zero-width axis would mean dividing by zero when a price is placed on it; the points
        // go to half height instead, and the gradient takes its minimum height.
        Assert.All(_chart.PlotPoints.Single(), p => Assert.Equal(0.5f, p.Y));
        Assert.Equal(_updater.minHeight, _gradient.SizeDelta.Y);
    }

    [Fact]
    public void Without_a_gradient_the_chart_still_moves_and_the_missing_reference_is_reported()
    {
        Start(["Nord"], ["Lille"], new Row("Nord", "Lille", Ten(150m, 150m)));
        // The references are removed after the first update, so the direct call below is the one
        // that finds them missing. Two are gone, yet one error is expected.
        _updater.gradientImage = null;
        _updater.day0Text = null;
        _updater.UpdateChartData();
        _scene.Host.RunFor(1.1);

        Assert.Equal(1, _scene.Count(LogLevel.Error, ChartDataUpdater.MissingReferencesMessage));
        Assert.Equal(150f, Drawn[0]);
    }
}
