/*
 * Turns the picked region and sub-region into a moving price line. After a short delay, Start's
 * coroutine attaches to both pickers and calls UpdateChartData, which reads the matching row,
 * refreshes the axis and starts SmoothUpdateChart. That coroutine calls Draw once per frame and
 * ends with AdjustHeight, which needs the drawn series and the current axis bounds. Three lists
 * carry the motion: where it starts, where it ends and what was last drawn.
 */
using System.Collections;
using System.Globalization;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// Draws the last ten business days of the selected pair as one series, moving smoothly from the previous prices
/// to the new ones at every picker change; fixes the vertical range from the whole table and sets the height of a
/// gradient picture from the lowest plotted price.
/// </summary>
public sealed class ChartDataUpdater : Component
{
    public const string MissingReferencesMessage = "Required references are missing. Please ensure all references are set in the inspector.";

    public Chart? chart;
    public ChartOptions? chartOptions;
    public TextLabel? day0Text;
    public Dropdown? SousRegion_DropDown;
    public Dropdown? Region_DropDown;
    public float transitionDuration = 1.0f;
    public int xCount = 10;
    /// <summary>
    /// The order matters: the first ten columns become the points from left to right, and the first
    /// one also feeds day0Text. The axis range reads every column in the list, beyond the tenth
    /// too.
    /// </summary>
    public List<string> dayColumns = [.. FuelPriceTable.DayFields];
    public RectTransform? gradientImage;
    public float maxHeight = 280f;
    public float minHeight = 20f;

    /// <summary>
    /// These bounds apply until the first successful update replaces them with values from the
    /// table.
    /// </summary>
    private float yAxisMin = 140f;
    private float yAxisMax = 190f;
    private List<float> currentYValues = [];
    private List<float> targetYValues = [];
    private List<float> _drawnYValues = [];
    private Coroutine? _animation;

    public (float Min, float Max) YAxisRange => (yAxisMin, yAxisMax);

    /// <summary>True while the series moves towards the latest values.</summary>
    public bool IsAnimating => _animation is { IsDone: false };

    /// <summary>The values a price rounds to on the chart: nearest tenth, halves to the even tenth, in single precision.</summary>
    public static float RoundToTenth(float value)
    {
        // For example, 171.25 becomes 1712.5, which rounds to the even 1712 and gives 171.2, while
        // 171.75 becomes 1717.5 and gives 171.8.
        var tenths = value * 10f;
        return MathF.Round(tenths, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>The axis bounds around a range of prices: down and up to whole tens.</summary>
    public static (float Min, float Max) AxisBounds(float smallest, float largest) =>
        (MathF.Floor(smallest / 10f) * 10f, MathF.Ceiling(largest / 10f) * 10f);

    protected override void Start() => StartCoroutine(ListenAfterDelay());

    private IEnumerator ListenAfterDelay()
    {
        // A picker change during this wait triggers no redraw of its own, but the UpdateChartData
        // call below reads whatever is selected by then.
        yield return new WaitForSeconds(0.25f);
        SousRegion_DropDown?.OnValueChanged.AddListener(_ => UpdateChartData());
        Region_DropDown?.OnValueChanged.AddListener(_ => UpdateChartData());
        UpdateChartData();
    }

    public void UpdateChartData()
    {
        var table = TableDatabase.Instance.GetTable(FuelPriceTable.Name);
        if (table is null)
        {
            Log.Error(FuelPriceTable.NotFoundMessage);
            return;
        }

        var values = GetDayValuesForSelectedRegionAndSousRegion(table);
        if (values is not { Count: > 0 })
        {
            Log.Warning("No data available for the selected Region and SousRegion.");
            return;
        }

        SetMinMaxFromDatabase(table);
        // Replaces the configured count, because Draw makes one x value per xCount and the series
        // needs as many x values as prices.
        xCount = values.Count;
        targetYValues = new List<float>(values);

        // A change while the series moves carries on from where it is drawn, rather than starting a second
        // animation that would fight the first.
        if (IsAnimating)
        {
            StopCoroutine(_animation);
            currentYValues = new List<float>(_drawnYValues);
        }

        _animation = StartCoroutine(SmoothUpdateChart());
    }

    private List<float>? GetDayValuesForSelectedRegionAndSousRegion(DataTable table)
    {
        // A negative index means that no row matches both names. The caller then stops before
        // touching the axis or the targets, so the chart stays as it was.
        var index = FuelPriceTable.FindPair(table, Region_DropDown?.SelectedText, SousRegion_DropDown?.SelectedText, Application.SystemCulture);
        if (index < 0)
        {
            Log.Warning(FuelPriceTable.NoMatchMessage);
            return null;
        }

        var row = table.GetRow(index);
        var values = new List<float>();
        foreach (var column in dayColumns.Take(10))
        {
            // One unreadable price rejects the whole row, since leaving it out would shift the
            // later days one place to the left.
            if (FuelPriceTable.ReadPrice(row, column) is not { } v)
            {
                return null;
            }

            values.Add(RoundToTenth(v));
        }

        return values;
    }

    private void SetMinMaxFromDatabase(DataTable table)
    {
        var smallest = float.MaxValue;
        var largest = float.MinValue;
        for (var i = 0; i < table.RowCount; i++)
        {
            var row = table.GetRow(i);
            foreach (var column in dayColumns)
            {
                // Unlike the selected row, unreadable cells are simply skipped here. At least one
                // price is found, because UpdateChartData calls this only after a row of the same
                // table has given its values.
                if (FuelPriceTable.ReadPrice(row, column) is { } v)
                {
                    smallest = MathF.Min(smallest, v);
                    largest = MathF.Max(largest, v);
                }
            }
        }

        // Prices from 163.4 to 187.2 give an axis from 160 to 190. Covering the whole table keeps
        // the scale the same from one selection to the next.
        var (min, max) = AxisBounds(smallest, largest);
        if (chartOptions is not null)
        {
            chartOptions.YAxis.Minimum = min;
            chartOptions.YAxis.Maximum = max;
        }

        Log.Info(string.Format(Application.SystemCulture, "Global Min: {0}, Global Max: {1}", min, max));
        yAxisMin = min;
        yAxisMax = max;
    }

    private IEnumerator SmoothUpdateChart()
    {
        var elapsed = 0f;
        var transition = transitionDuration;
        // The loop below indexes both lists together, so their lengths must match. Any change in
        // the number of points therefore also skips the motion.
        if (currentYValues.Count != targetYValues.Count)
        {
            // The first animation shows the targets without motion.
            currentYValues = new List<float>(targetYValues);
        }

        while (elapsed < transition)
        {
            elapsed += Time.DeltaTime;
            // A point going from 170 to 174 stands at 171 when a quarter of the time has passed.
            // The clamp makes the last frame land exactly on the target even when a long frame
            // overshoots the duration.
            var t = Math.Clamp(elapsed / transition, 0f, 1f);
            var ys = new List<float>(targetYValues.Count);
            for (var i = 0; i < targetYValues.Count; i++)
            {
                ys.Add(currentYValues[i] + (targetYValues[i] - currentYValues[i]) * t);
            }

            Draw(ys);
            yield return null;
        }

        currentYValues = new List<float>(targetYValues);
        AdjustHeight();
    }

    private void Draw(List<float> ys)
    {
        // Kept for UpdateChartData, which restarts from these values when a change interrupts the
        // motion.
        _drawnYValues = ys;
        if (chart is not null)
        {
            var xs = Enumerable.Range(1, xCount).Select(i => 10f * i);
            chart.Data.Series.Clear();
            chart.Data.Series.Add(new ChartSeries(string.Empty, xs, ys));
            chart.Rebuild();
        }

        if (day0Text is not null && ys.Count > 0)
        {
            day0Text.Text = string.Format(Application.SystemCulture, "PrixRecent Day0: {0:F1}", ys[0]);
        }
    }

    private void AdjustHeight()
    {
        if (chart?.Data is null || gradientImage is null)
        {
            Log.Error(MissingReferencesMessage);
            return;
        }

        var culture = Application.SystemCulture;
        var m = float.MaxValue;
        foreach (var series in chart.Data.Series)
        {
            foreach (var y in series.YValues)
            {
                m = MathF.Min(m, y);
            }
        }

        Log.Info(string.Format(culture, "MinY Value: {0}", m));
        if (m == float.MaxValue)
        {
            Log.Error("No valid Y values found in the chart data.");
            return;
        }

        // With a lowest price of 172 on an axis from 160 to 190, n is 0.4 and the height is 20 +
        // 0.4 × 260 = 124. Equal bounds give 0, and so minHeight, instead of a division by zero.
        var n = yAxisMin == yAxisMax ? 0f : Math.Clamp((m - yAxisMin) / (yAxisMax - yAxisMin), 0f, 1f);
        Log.Info(string.Format(culture, "Normalized Value: {0}", n));
        var h = minHeight + n * (maxHeight - minHeight);
        Log.Info(string.Format(culture, "Calculated newHeight: {0}", h));
        gradientImage.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        Log.Info(string.Format(culture, "Applied new size to gradient image: {0}", h));
    }
}
