using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Screens;

/// <summary>The details panel: a sheet over the current screen with the name's lines and its popularity chart.</summary>
public static class DetailsPanelBuilder
{
    public const int YearLabelCount = 10;

    private const float ChartLeft = 24f;
    private const float ChartRight = 36f;

    public static PlusInfoPanelManager Build(GameObject parent)
    {
        var host = Rect("PlusInfoPanelManager", parent);
        host.Stretch();
        var layer = Layer("DetailsPanel", host.GameObject, Scrim);
        layer.GameObject.AddComponent<CanvasGroup>();

        var sheet = Panel("Sheet", layer.GameObject, Background, 64f, shadow: true);
        Place(sheet.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(1000f, 1500f));

        var close = RoundButton("Close", sheet.GameObject, Icons.Close, 104f, Card, Ink);
        Place(close.RectTransform, new Vector2(1f, 1f), new Vector2(-36f, -36f), new Vector2(104f, 104f), new Vector2(1f, 1f));

        var prenom = Label("Prenom", sheet.GameObject, string.Empty, 96f, Ink, bold: true);
        PlaceBand(prenom.RectTransform, 1f, -120f, 120f, sideMargin: 120f);
        prenom.Overflow = TextOverflow.ShrinkToFit;
        prenom.MinFontSize = 48f;
        var family = Label("NomDeFamille", sheet.GameObject, string.Empty, 44f, Violet, bold: true);
        PlaceBand(family.RectTransform, 1f, -240f, 60f, sideMargin: 80f);
        // A long family name is made smaller, then cut with "…": never a broken word, never over the first name.
        family.Overflow = TextOverflow.ShrinkThenEllipsis;
        family.MinFontSize = 28f;

        var lines = Panel("Lines", sheet.GameObject, Card, 40f);
        PlaceBand(lines.RectTransform, 1f, -330f, 420f, sideMargin: 48f);
        var group = lines.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(48f, 48f, 36f, 36f);
        group.Spacing = 18f;
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        group.ChildForceExpandHeight = false;
        var description = Line("Description", lines.GameObject);
        var genre = Line("Genre", lines.GameObject);
        var origine = Line("Origine", lines.GameObject);

        var chartCard = Panel("ChartCard", sheet.GameObject, Card, 40f);
        PlaceBand(chartCard.RectTransform, 0f, 48f, 640f, sideMargin: 48f);
        var chartTitle = Label("ChartTitle", chartCard.GameObject, "Naissances par an", 36f, Ink, bold: true, align: HorizontalAlignment.Left);
        PlaceBand(chartTitle.RectTransform, 1f, -28f, 56f, sideMargin: 44f);
        var chartRect = Rect("Chart", chartCard.GameObject);
        chartRect.Stretch(new RectOffset(ChartLeft, ChartRight, 100f, 90f));
        var chart = chartRect.GameObject.AddComponent<Chart>();
        chart.RaycastTarget = false;
        var options = new ChartOptions
        {
            LabelFontSize = 26f,
            LineWidth = 6f,
            PointRadius = 8f,
            Palette = [Violet],
        };
        // The years are drawn by the panel's own labels under the chart.
        options.XAxis.ShowLabels = false;
        options.YAxis.LabelFormat = "0";
        // The top is a multiple of ten: five even steps give whole numbers, the top one labelled too.
        options.YAxis.Divisions = 5;
        options.YAxis.EvenDivisions = true;

        var yearRow = Rect("YearLabels", chartCard.GameObject);
        // As wide as the chart: each label is placed under its point once the chart has drawn its plot.
        yearRow.Stretch(new RectOffset(ChartLeft, ChartRight, 560f, 30f));
        var years = new TextLabel[YearLabelCount];
        for (var j = 0; j < YearLabelCount; j++)
        {
            var label = Label("Year" + j, yearRow.GameObject, string.Empty, 24f, Muted);
            label.RectTransform.AnchorMin = new Vector2(1f, 0f);
            label.RectTransform.AnchorMax = new Vector2(1f, 1f);
            label.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            label.RectTransform.SizeDelta = new Vector2(90f, 0f);
            years[j] = label;
        }

        var row = yearRow.GameObject.AddComponent<YearLabelRow>();
        row.chart = chart;
        row.labels = years;

        host.GameObject.SetActive(false);
        var manager = host.GameObject.AddComponent<PlusInfoPanelManager>();
        manager.prenomText = prenom;
        manager.nomDeFamilleText = family;
        manager.descriptionText = description;
        manager.genreText = genre;
        manager.origineText = origine;
        manager.chart = chart;
        manager.chartOptions = options;
        manager.panel = layer.GameObject;
        manager.layoutGroup = lines.GameObject;
        manager.yearLabels = years;
        close.OnClick.AddListener(manager.HidePanel);
        host.GameObject.SetActive(true);
        return manager;
    }

    /// <summary>The latest year for which the catalogue counts any birth; <paramref name="fallback"/> for an empty catalogue.</summary>
    public static int LastYearWithCounts(Catalogue.dbManager catalogue, int fallback)
    {
        // From the rows held in memory: one pass, no query per year on the start-up path.
        var last = int.MinValue;
        foreach (var row in catalogue.AllRows())
        {
            for (var year = Tavirel.Catalogue.noms_complets.LastYear; year > last && year >= Tavirel.Catalogue.noms_complets.FirstYear; year--)
            {
                if (row.CountIn(year) > 0)
                {
                    last = year;
                    break;
                }
            }
        }

        return last == int.MinValue ? fallback : last;
    }

    private static TextLabel Line(string name, GameObject parent)
    {
        var label = Label(name, parent, string.Empty, 36f, Ink, align: HorizontalAlignment.Left);
        label.Wrap = true;
        label.VerticalAlignment = VerticalAlignment.Top;
        return label;
    }
}
