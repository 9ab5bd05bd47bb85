using System.Collections;
using Tavirel.App.Catalogue;
using Tavirel.App.Deck;
using Tavirel.Catalogue;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>
/// The details panel over the current screen: the first name with the family name, its meaning,
/// gender and first origin, and a chart of its yearly counts over the twenty years of the series.
/// </summary>
public sealed class PlusInfoPanelManager : Component
{
    public const string SeriesName = "Popularité";
    public const float FadeSeconds = 0.18f;

    private static readonly HostStatic<PlusInfoPanelManager> s_instance = new();

    public TextLabel? prenomText;
    public TextLabel? nomDeFamilleText;
    public TextLabel? descriptionText;
    public TextLabel? genreText;
    public TextLabel? origineText;
    public Chart? chart;
    public ChartOptions? chartOptions;
    public GameObject? panel;
    public GameObject? layoutGroup;
    public TextLabel[]? yearLabels;

    /// <summary>The panel manager; the last one created wins.</summary>
    public static PlusInfoPanelManager? Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>Opens the panel for a card: its meaning is empty when the card was dealt without it.</summary>
    public void ShowPanel(BabyNameData data) => Show(data.Name, data.Meaning, data.Gender, data.Origin, data.NameId);

    public void ShowPanel(noms_complets prenom) =>
        Show(prenom.prenom, prenom.signifie, prenom.genre, prenom.origine, prenom.prenomId);

    public void HidePanel() => panel?.SetActive(false);

    public void ForceLayoutRebuild()
    {
        if (layoutGroup is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(layoutGroup));
        }
    }

    public void DisplayPopularityData(Dictionary<int, int>? popularityData)
    {
        if (chart is null)
        {
            return;
        }

        chart.Options = chartOptions ?? chart.Options;
        if (popularityData is null || popularityData.Count == 0)
        {
            chart.Data.Series.Clear();
            chart.Rebuild();
            return;
        }

        var dataX = new List<float>();
        var dataY = new List<float>();
        foreach (var (year, count) in popularityData.OrderBy(kv => kv.Key))
        {
            dataX.Add(year);
            dataY.Add(count);
        }

        chart.Data.Series.Clear();
        chart.Data.Series.Add(new ChartSeries(SeriesName, dataX, dataY));
        chart.Options.XAxis.Minimum = dataX.Min();
        chart.Options.XAxis.Maximum = dataX.Max();
        chart.Options.YAxis.Minimum = 0f;
        chart.Options.YAxis.Maximum = YMaximum(dataY.Max());
        UpdateYearLabels(dataX);
        chart.Rebuild();
    }

    protected override void Awake()
    {
        Instance = this;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        // A short fade-in each time the panel opens; a hidden panel is not searched.
        if (panel is { ActiveSelf: true } && panel.GetComponent<CanvasGroup>() is { } group && group.Alpha < 1f)
        {
            group.Alpha = MathF.Min(1f, group.Alpha + Time.UnscaledDeltaTime / FadeSeconds);
        }
    }

    private void Show(string name, string? meaning, string? gender, string? origins, int nameId)
    {
        SetPlain(prenomText, name);
        SetPlain(nomDeFamilleText, Settings.GetString("FamilyName", string.Empty));
        SetLine(descriptionText, "Signifie", FrenchText.KeepSignsWithWords(meaning));
        SetLine(genreText, "Genre", gender);
        SetLine(origineText, "Origine", ExtractFirstOrigine(origins));
        StartCoroutine(LoadPopularityData(nameId));
        if (panel?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
        }

        panel?.SetActive(true);
        ForceLayoutRebuild();
    }

    /// <summary>The first origin of a comma-separated list, blanks trimmed; empty when the list starts with a comma.</summary>
    internal static string ExtractFirstOrigine(string? origines)
    {
        if (string.IsNullOrWhiteSpace(origines))
        {
            return string.Empty;
        }

        return origines.Split(',')[0].Trim();
    }

    /// <summary>The chart's top: ceil((largest count + 2) / 10) × 10, in single precision.</summary>
    internal static float YMaximum(float largestCount) => MathF.Ceiling((largestCount + 2f) / 10f) * 10f;

    /// <summary>Labels back from the last year in steps of two, never below the first year.</summary>
    internal static string[] YearLabels(int first, int last, int count) =>
        Enumerable.Range(0, count).Select(j => Math.Max(last - 2 * j, first).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private IEnumerator LoadPopularityData(int prenomId)
    {
        yield return null;
        DisplayPopularityData(DataManager.Instance?.GetPopularityData(prenomId));
    }

    private void UpdateYearLabels(List<float> dataX)
    {
        if (yearLabels is null || yearLabels.Length == 0)
        {
            return;
        }

        var texts = YearLabels((int)dataX.Min(), (int)dataX.Max(), yearLabels.Length);
        for (var j = 0; j < yearLabels.Length; j++)
        {
            if (yearLabels[j] is { } label)
            {
                label.Text = texts[j];
            }
        }
    }

    private static void SetPlain(TextLabel? label, string? text)
    {
        if (label is not null)
        {
            label.RichText = false;
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>A bold label and the catalogue's text, escaped so that only the label's own markup is markup.</summary>
    private static void SetLine(TextLabel? label, string caption, string? text)
    {
        if (label is null)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            label.GameObject.SetActive(false);
            return;
        }

        label.GameObject.SetActive(true);
        label.RichText = true;
        label.Text = "<b>" + caption + " :</b> " + RichText.Escape(text);
    }
}
