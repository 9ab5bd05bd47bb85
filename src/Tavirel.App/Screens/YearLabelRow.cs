using System.Globalization;
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>
/// Keeps the year labels under the chart's points: each label sits at the x of the year it shows,
/// on the plot as the chart last drew it. The row spans the chart's width, so the plot's fractions
/// are the labels' anchors.
/// </summary>
public sealed class YearLabelRow : Component
{
    public Chart? chart;
    public TextLabel[] labels = [];

    protected override void LateUpdate()
    {
        if (chart?.PlotArea is not { } plot)
        {
            return;
        }

        var (min, max) = chart.XRange;
        foreach (var label in labels)
        {
            if (label is null || !int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year))
            {
                continue;
            }

            var fraction = max > min ? (year - min) / (max - min) : 0.5f;
            var x = plot.X + Math.Clamp(fraction, 0f, 1f) * plot.Width;
            var rect = label.RectTransform;
            if (rect.AnchorMin.X != x || rect.AnchorMax.X != x)
            {
                rect.AnchorMin = new Vector2(x, 0f);
                rect.AnchorMax = new Vector2(x, 1f);
            }
        }
    }
}
