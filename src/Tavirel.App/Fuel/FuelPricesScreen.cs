/*
 * Builds the whole object tree of the price screen in code and wires it to the components that
 * fill it, without reading a price itself. Build makes the scroll view and its column, then has
 * one method per card add its part, and last creates the readers, which receive labels, chart and
 * pickers made before them. A single Handles object carries the references between these steps and
 * goes back to the caller. The cards must therefore come before the readers: a reader wired too
 * early would get null or an empty label list.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Fuel.CarboleneScene;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Fuel;

/// <summary>
/// Builds the fuel-price screen: the latest price of the chosen département with its change, the ten-day chart
/// with its dates, and the list of the region's départements, in one scrolling column.
/// </summary>
public static class FuelPricesScreen
{
    /// <summary>
    /// Width of the chart area in layout units. The gradient's anchors and the spacing of the dates
    /// derive from it, while the left margin of 78 and the right one of 21 stay fixed: 936 gives a
    /// plot from 78 to 915.
    /// </summary>
    private const float ChartWidth = 936f;
    private const float ChartHeight = 400f;

    // Where the chart draws its first and last points, from its left edge: after the value labels, and short of
    // the right edge by the padding and the point's radius.
    private const float PlotLeft = 78f;
    /// <summary>
    /// The 21 includes the PointRadius of 10 set in the chart options below, so a change of one
    /// needs a change of the other, or the dates and the shade drift away from the points.
    /// </summary>
    private const float PlotRight = ChartWidth - 21f;

    /// <summary>
    /// The null! defaults only quiet the compiler. Build and the card methods set each property
    /// before Build returns, so a caller may read them without null checks, but code inside Build
    /// must respect the order in which they are filled.
    /// </summary>
    public sealed class Handles
    {
        public GameObject View { get; internal set; } = null!;

        public ScrollRect Scroll { get; internal set; } = null!;

        public GameObject ScrollLine { get; internal set; } = null!;

        /// <summary>
        /// Starts empty and is not passed to a reader in Build, unlike the title of the list card,
        /// which mirrors the region picker. Its text has to be written through this handle, as does
        /// that of SousRegionName.
        /// </summary>
        public TextLabel RegionName { get; internal set; } = null!;

        public TextLabel SousRegionName { get; internal set; } = null!;

        public TextLabel LatestPrice { get; internal set; } = null!;

        public TextLabel Change { get; internal set; } = null!;

        public TextLabel LatestDateInWords { get; internal set; } = null!;

        public Chart Chart { get; internal set; } = null!;

        public RectTransform Gradient { get; internal set; } = null!;

        /// <summary>
        /// The index is the number of business days back: 0 is the latest day, 9 the oldest, the
        /// same order as FuelPriceTable.DayFields. Empty until BuildChartCard has run.
        /// </summary>
        public IReadOnlyList<TextLabel> DateLabels { get; internal set; } = [];

        public SousRegionFilter Latest { get; internal set; } = null!;

        public ChartDataUpdater ChartUpdater { get; internal set; } = null!;

        public RegionPrefabManager SubRegionList { get; internal set; } = null!;

        public UpdateDateText Dates { get; internal set; } = null!;
    }

    /// <summary>
    /// The pickers come from the caller and are only referenced here. The same region picker goes
    /// to the latest price, the chart, the list and the list's title, so that they follow one
    /// selection.
    /// </summary>
    public static Handles Build(GameObject parent, Dropdown region, Dropdown sousRegion)
    {
        var handles = new Handles();
        var scroll = VerticalScrollView("PricesView", parent, out var column);
        var view = scroll.GameObject;
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(40f, 40f, 40f, 56f);
        layout.Spacing = 32f;
        // Without this the layout group could stretch the cards to fill spare height instead of
        // keeping their preferred heights.
        layout.ChildForceExpandHeight = false;
        // Makes the column as tall as its content, which sets how far it can scroll. The two fixed
        // cards, two gaps and the padding take 470 + 640 + 64 + 96 = 1270, and the list card adds
        // its own height, which depends on the number of rows.
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        handles.View = view;
        handles.Scroll = scroll;

        // The layout group stacks children in the order they are added, so the order of these
        // three calls is the order of the cards from top to bottom.
        BuildLatestCard(column.GameObject, handles);
        BuildChartCard(column.GameObject, handles);
        var list = BuildListCard(column.GameObject, region, out var template);

        // A thin shade under the header while the column is scrolled.
        var line = Panel("ScrollLine", view, Navy.WithAlpha(0.18f));
        // The line is a child of the view, not of the column, so it stays in place while the cards
        // move beneath it.
        PlaceBand(line.RectTransform, 1f, 0f, 6f);
        var lineController = view.AddComponent<ScrollViewLineController>();
        lineController.scrollView = scroll;
        lineController.line = line.GameObject;
        handles.ScrollLine = line.GameObject;

        // Created without a parent, so the readers are not under the view and hiding the view does
        // not deactivate them.
        var readers = new GameObject("PriceReaders");
        var latest = readers.AddComponent<SousRegionFilter>();
        latest.textDay0 = handles.LatestPrice;
        latest.textDifferenceAndPercentage = handles.Change;
        latest.Region_DropDown = region;
        latest.SousRegion_DropDown = sousRegion;
        // Passes the component's colour fields by reference, so Paint writes straight into them.
        // They must remain fields: a property cannot be passed by ref.
        Paint(ref latest.positiveColor, ref latest.negativeColor, ref latest.neutralColor);
        handles.Latest = latest;

        var chart = readers.AddComponent<ChartDataUpdater>();
        chart.chart = handles.Chart;
        // Read back from the chart, which BuildChartCard has already given its options. If the
        // chart later receives a new options object, the updater needs that one too.
        chart.chartOptions = handles.Chart.Options;
        chart.Region_DropDown = region;
        chart.SousRegion_DropDown = sousRegion;
        chart.gradientImage = handles.Gradient;
        chart.maxHeight = 300f;
        // Equal to the height the gradient is built with, so the shade starts at its lower limit.
        chart.minHeight = 24f;
        handles.ChartUpdater = chart;

        var rows = readers.AddComponent<RegionPrefabManager>();
        rows.subRegionPrefab = template;
        rows.parentTransform = list;
        rows.Region_DropDown = region;
        Paint(ref rows.positiveColor, ref rows.negativeColor, ref rows.neutralColor);
        handles.SubRegionList = rows;

        var dates = readers.AddComponent<UpdateDateText>();
        // Ten labels are expected, because the assignments below index 0 to 9; a shorter list
        // would throw here.
        var labels = handles.DateLabels;
        dates.Day0 = labels[0];
        dates.DayMinus1 = labels[1];
        dates.DayMinus2 = labels[2];
        dates.DayMinus3 = labels[3];
        dates.DayMinus4 = labels[4];
        dates.DayMinus5 = labels[5];
        dates.DayMinus6 = labels[6];
        dates.DayMinus7 = labels[7];
        dates.DayMinus8 = labels[8];
        dates.DayMinus9 = labels[9];
        dates.latestDateTextInWords = handles.LatestDateInWords;
        handles.Dates = dates;
        return handles;
    }

    /// <summary>For a driver a rising price is bad news: red up, green down.</summary>
    private static void Paint(ref Color positive, ref Color negative, ref Color neutral)
    {
        // Positive means a price that went up, as in FuelPriceTable.ChangeColor: 152.9 after 151.4
        // is a rise of 1.5 and takes the Rising colour.
        positive = Rising;
        negative = Falling;
        neutral = Steady;
    }

    /// <summary>
    /// The contents of these cards are placed at fixed offsets and give the layout group no height
    /// to measure, so the height is stated through a LayoutElement. Content added lower down needs
    /// a larger value from the caller.
    /// </summary>
    private static Image Card(string name, GameObject column, float height)
    {
        var card = Panel(name, column, Color.White, 44f, shadow: true);
        card.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return card;
    }

    private static void BuildLatestCard(GameObject column, Handles handles)
    {
        var card = Card("LatestCard", column, 470f);
        var pin = Icon("Pin", card.GameObject, Icons.MapMarker, 44f, Amber);
        Place(pin.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -44f), new Vector2(56f, 56f));
        handles.SousRegionName = Label("SousRegionName", card.GameObject, string.Empty, 46f, Slate, bold: true, align: HorizontalAlignment.Left);
        Place(handles.SousRegionName.RectTransform, new Vector2(0f, 1f), new Vector2(104f, -36f), new Vector2(560f, 64f));
        // A name wider than 560 is cut with an ellipsis instead of running on towards the date
        // pill.
        handles.SousRegionName.Overflow = TextOverflow.Ellipsis;
        handles.RegionName = Label("RegionName", card.GameObject, string.Empty, 30f, Grey, align: HorizontalAlignment.Left);
        Place(handles.RegionName.RectTransform, new Vector2(0f, 1f), new Vector2(104f, -100f), new Vector2(560f, 44f));
        handles.RegionName.Overflow = TextOverflow.Ellipsis;

        var datePill = Panel("DatePill", card.GameObject, Page, 28f);
        Place(datePill.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -40f), new Vector2(260f, 64f));
        handles.LatestDateInWords = Label("LatestDate", datePill.GameObject, string.Empty, 28f, GreyOnPage, bold: true);
        handles.LatestDateInWords.RectTransform.Stretch();

        var priceRow = Rect("PriceRow", card.GameObject);
        Place(priceRow, new Vector2(0f, 1f), new Vector2(36f, -170f), new Vector2(860f, 170f));
        // A layout group rather than fixed positions, so the unit stays right after the digits
        // when the price changes width, as from 99.9 to 152.9.
        var row = priceRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14f;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.LowerLeft;
        handles.LatestPrice = Label("TextDay0", priceRow.GameObject, "0.0", 150f, Slate, bold: true, align: HorizontalAlignment.Left);
        // Both labels are aligned to the bottom so the small unit sits at the foot of the large
        // figure rather than floating at its middle.
        handles.LatestPrice.VerticalAlignment = VerticalAlignment.Bottom;
        var unit = Label("Unit", priceRow.GameObject, "c€/L", 44f, Grey, bold: true, align: HorizontalAlignment.Left);
        unit.VerticalAlignment = VerticalAlignment.Bottom;

        handles.Change = Label("TextDifferenceAndPercentage", card.GameObject, string.Empty, 40f, Steady, bold: true, align: HorizontalAlignment.Left);
        Place(handles.Change.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -356f), new Vector2(600f, 56f));
        var since = Label("Since", card.GameObject, "depuis le jour ouvré précédent", 28f, Grey, align: HorizontalAlignment.Left);
        Place(since.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -408f), new Vector2(800f, 40f));
    }

    private static void BuildChartCard(GameObject column, Handles handles)
    {
        // The chart area starts 120 down and is 400 high, so it ends at 520; the dates hang from
        // 538 to 578, which leaves 62 free at the bottom.
        var card = Card("ChartCard", column, 640f);
        var icon = Icon("Icon", card.GameObject, Icons.ChartLine, 44f, Amber);
        Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(56f, 56f));
        var title = Label("Title", card.GameObject, "10 derniers jours ouvrés", 36f, Slate, bold: true, align: HorizontalAlignment.Left);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(104f, -40f), new Vector2(640f, 56f));
        var unit = Label("Unit", card.GameObject, "c€/L", 28f, Grey, bold: true, align: HorizontalAlignment.Right);
        Place(unit.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, -44f), new Vector2(200f, 48f));

        var area = Rect("ChartArea", card.GameObject);
        Place(area, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(ChartWidth, ChartHeight), new Vector2(0.5f, 1f));

        // The shade under the line: its height follows the lowest price of the ten days.
        var gradient = Rect("Gradient", area.GameObject);
        // The horizontal anchors are fractions of the area, about 0.083 and 0.978. With a
        // SizeDelta of 0 in x the shade is exactly as wide as the plot, 837 units. Both vertical
        // anchors are 0, so the y of SizeDelta is its height, and the bottom pivot makes it grow
        // upwards.
        gradient.AnchorMin = new Vector2(PlotLeft / ChartWidth, 0f);
        gradient.AnchorMax = new Vector2(PlotRight / ChartWidth, 0f);
        gradient.Pivot = new Vector2(0.5f, 0f);
        gradient.AnchoredPosition = new Vector2(0f, 12f);
        gradient.SizeDelta = new Vector2(0f, 24f);
        var shade = gradient.GameObject.AddComponent<GradientPanel>();
        shade.From = Amber.WithAlpha(0.28f);
        shade.To = Amber.WithAlpha(0.02f);
        shade.CornerRadius = 12f;
        shade.RaycastTarget = false;
        handles.Gradient = gradient;

        var chartRect = Rect("Chart", area.GameObject);
        chartRect.Stretch();
        var chart = chartRect.GameObject.AddComponent<Chart>();
        // Neither the shade nor the chart takes touches, so a drag that starts on them can reach
        // the scroll view.
        chart.RaycastTarget = false;
        chart.Options = new ChartOptions
        {
            // The series lists the latest day first: the reversed axis puts it at the right, so time runs left to right.
            XAxis = new ChartAxis { ShowGrid = false, ShowLabels = false, Reversed = true },
            YAxis = new ChartAxis { Minimum = 140f, Maximum = 190f, Divisions = 5, LabelFormat = "0" },
            LineWidth = 7f,
            PointRadius = 10f,
            Palette = [Amber],
            AxisColor = Color.FromHex("#C9D2DC"),
            GridColor = Color.FromHex("#E8EDF2"),
            LabelColor = Grey,
        };
        handles.Chart = chart;

        // One date under each point, as the chart draws them: the latest business day at the right.
        var dates = new List<TextLabel>();
        // Ten points have nine gaps between them: 837 / 9 = 93 units.
        var step = (PlotRight - PlotLeft) / 9f;
        for (var i = 0; i < 10; i++)
        {
            var label = Label(i == 0 ? "Day0" : "DayMinus" + i, area.GameObject, "--/--", 24f, i == 0 ? Slate : Grey, bold: i == 0);
            // Counts back from the right edge to match the reversed axis: i = 0 lands at 915, i =
            // 1 at 822 and i = 9 at 78, which is PlotLeft. The pivot at the top centre puts the
            // middle of each date under its point.
            Place(label.RectTransform, new Vector2(0f, 0f), new Vector2(PlotRight - i * step, -18f), new Vector2(96f, 40f), new Vector2(0.5f, 1f));
            dates.Add(label);
        }

        handles.DateLabels = dates;
    }

    /// <summary>
    /// Returns the card itself as the parent for the rows, so they are laid out below the caption,
    /// title and header. The row to copy comes back through the out parameter.
    /// </summary>
    private static GameObject BuildListCard(GameObject column, Dropdown region, out GameObject template)
    {
        // Does not use Card, because its height is not fixed: padding, caption, title and header
        // take 44 + 56 + 64 + 40 = 204, and each row adds 124, so eight rows give 1196.
        var card = Panel("SubRegionCard", column, Color.White, 44f, shadow: true);
        var list = card.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset(40f, 40f, 20f, 24f);
        list.ChildForceExpandHeight = false;
        var caption = Label("Caption", card.GameObject, "Départements de la région", 26f, Grey, bold: true, align: HorizontalAlignment.Left);
        caption.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56f;
        // The region's name, mirrored from its picker (which speaks at every change of region).
        var title = Label("Title", card.GameObject, string.Empty, 40f, Slate, bold: true, align: HorizontalAlignment.Left);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64f;
        var mirror = title.GameObject.AddComponent<DropdownToTextUpdater>();
        mirror.dropdown = region;
        mirror.textMeshPro = title;
        var header = Label("Header", card.GameObject, "prix c€/L · variation", 26f, Grey, align: HorizontalAlignment.Right);
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40f;

        // One row of the list; the rows are copies of it under the card, after the title.
        var templates = new GameObject("Templates", card.GameObject.Parent!.Parent);
        // Only the holder is switched off. The row keeps its own active state, so a copy placed
        // under the card is visible without being activated. The holder sits outside the column,
        // where it takes no part in the layout.
        templates.SetActive(false);
        var row = Panel("SubRegionRow", templates, Color.White);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 124f;
        var rule = Panel("Rule", row.GameObject, Color.FromHex("#EDF1F5"));
        PlaceBand(rule.RectTransform, 1f, 0f, 3f);
        var name = Label("SubRegionName", row.GameObject, string.Empty, 36f, Slate, align: HorizontalAlignment.Left);
        name.Overflow = TextOverflow.Ellipsis;
        // The name takes 580 from the left and the prices 300 from the right, so they stay apart
        // in a row at least 880 wide.
        Place(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(580f, 60f), new Vector2(0f, 0.5f));
        var price = Label("TextDay0", row.GameObject, string.Empty, 40f, Slate, bold: true, align: HorizontalAlignment.Right);
        Place(price.RectTransform, new Vector2(1f, 0.5f), new Vector2(0f, 18f), new Vector2(300f, 56f), new Vector2(1f, 0.5f));
        var change = Label("TextDifferenceAndPercentage", row.GameObject, string.Empty, 26f, Steady, bold: true, align: HorizontalAlignment.Right);
        // Around the middle of the row the price spans -10 to 46 and the change -46 to -6, both
        // inside the row's half height of 62.
        Place(change.RectTransform, new Vector2(1f, 0.5f), new Vector2(0f, -26f), new Vector2(300f, 40f), new Vector2(1f, 0.5f));
        // Only the row is handed out, not its labels, so the code that fills a copy has to reach
        // them through the row's children.
        template = row.GameObject;
        return card.GameObject;
    }
}
