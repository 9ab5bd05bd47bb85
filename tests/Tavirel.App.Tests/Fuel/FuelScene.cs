/*
 * Gives the fuel tests a host, a price table written as JSON to a temporary folder, and a canvas
 * with two pickers. A test creates it, opens a table unless it is checking for a missing one,
 * calls Build, and then steps the host so that the components run. Canvas, Region and SousRegion
 * are null until Build has run, so Label without a parent belongs in its action or after it.
 */
using System.Globalization;
using System.Text;
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Fuel;

/// <summary>A host with a fuel-price table written to a temp file and opened, and two pickers with given options.</summary>
internal sealed class FuelScene : IDisposable
{
    /// <summary>
    /// A new name for each instance keeps scenes that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));

    public FuelScene(string culture = "fr-FR")
    {
        Directory.CreateDirectory(_folder);
        Host = HeadlessHost.Create(culture: CultureInfo.GetCultureInfo(culture));
    }

    public HeadlessHost Host { get; }

    public Dropdown Region { get; private set; } = null!;

    public Dropdown SousRegion { get; private set; } = null!;

    public GameObject Canvas { get; private set; } = null!;

    /// <summary>
    /// The host is disposed first, so that it no longer uses the table file when the folder goes.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A row: region, sub-region and its day prices, latest first (missing days are written as 0).</summary>
    public record Row(string Region, string SousRegion, params decimal[] Days);

    /// <summary>
    /// Each row's values must follow the order of the declared fields: region, sub-region, ten
    /// days, then the date, which is the same for all rows. Texts are put in without escaping, so a
    /// quote or backslash in one would break the JSON.
    /// </summary>
    public void OpenTable(string latestDate, params Row[] rows)
    {
        var json = new StringBuilder("{ \"tables\": [ { \"name\": \"" + FuelPriceTable.Name + "\", \"fields\": [");
        json.Append("{ \"name\": \"Region\", \"type\": \"text\" }, { \"name\": \"SousRegion\", \"type\": \"text\" }");
        foreach (var day in FuelPriceTable.DayFields)
        {
            json.Append(", { \"name\": \"" + day + "\", \"type\": \"decimal\" }");
        }

        json.Append(", { \"name\": \"LatestDate\", \"type\": \"text\" } ], \"rows\": [");
        json.AppendJoin(", ", rows.Select(r =>
        {
            // Always gives ten values: missing days become 0 and extra ones are ignored. The
            // invariant culture keeps the decimal point that JSON needs, where a French host would
            // otherwise write 152,9.
            var days = Enumerable.Range(0, 10).Select(i => (i < r.Days.Length ? r.Days[i] : 0m).ToString(CultureInfo.InvariantCulture));
            return "[ \"" + r.Region + "\", \"" + r.SousRegion + "\", " + string.Join(", ", days) + ", \"" + latestDate + "\" ]";
        }));
        json.Append("] } ] }");
        OpenTables(json.ToString());
    }

    /// <summary>
    /// Takes raw JSON for tables that OpenTable cannot describe, such as one that lacks a field. A
    /// second call overwrites the same file.
    /// </summary>
    public void OpenTables(string json)
    {
        var path = Path.Combine(_folder, "tables.json");
        File.WriteAllText(path, json);
        Assert.True(Host.Tables.Open(path));
    }

    /// <summary>Builds the canvas and the pickers, then whatever else the test adds, as one scene.</summary>
    public void Build(string[] regions, string[] sousRegions, Action? more = null) => Host.LoadScene(() =>
    {
        Canvas = RectTransform.Create("Canvas").GameObject;
        Canvas.AddComponent<Canvas>();
        Region = Dropdown.Create(Canvas, "Region", new(400f, 100f));
        Region.AddOptions(regions);
        SousRegion = Dropdown.Create(Canvas, "SousRegion", new(400f, 100f));
        SousRegion.AddOptions(sousRegions);
        // Runs last, so the added objects can already refer to the canvas and to filled pickers.
        more?.Invoke();
    });

    public TextLabel Label(string name, GameObject? parent = null) => RectTransform.Create(name, parent ?? Canvas).GameObject.AddComponent<TextLabel>();

    /// <summary>
    /// Compares the whole message, so a line with added text is not counted.
    /// </summary>
    public int Count(LogLevel level, string message) => Host.Log.Lines.Count(l => l.Level == level && l.Message == message);
}
