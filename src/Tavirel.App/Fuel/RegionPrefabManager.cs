/*
 * Rebuilds a list of rows, one per table record whose region matches the dropdown's selection.
 * Start subscribes to the dropdown and runs the first rebuild; a later selection runs the same
 * method again. A rebuild discards the old rows before it looks at the table, then clones the
 * prefab for each match and fills its labels through SetText. Matching, price reading and
 * formatting come from FuelPriceTable.
 */
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>Lists every sub-region of the selected region, one row each, with its latest price and change.</summary>
public sealed class RegionPrefabManager : Component
{
    public GameObject? subRegionPrefab;
    public GameObject? parentTransform;
    public Dropdown? Region_DropDown;
    public Color positiveColor = new(0f, 1f, 0f, 1f);
    public Color negativeColor = new(1f, 0f, 0f, 1f);
    public Color neutralColor = new(0f, 0f, 0f, 1f);

    private readonly List<GameObject> instantiatedPrefabs = [];

    /// <summary>The rows of the last rebuild, in table order.</summary>
    public IReadOnlyList<GameObject> Rows => instantiatedPrefabs;

    protected override void Start()
    {
        Region_DropDown?.OnValueChanged.AddListener(_ => UpdateRegion());
        UpdateRegion();
    }

    public void UpdateRegion()
    {
        foreach (var row in instantiatedPrefabs)
        {
            // Hidden at once so that layouts of this frame leave it out; gone at the end of the frame.
            row.SetActive(false);
            Destroy(row);
        }

        // Emptied before the early returns below, so a missing table, prefab or parent leaves an
        // empty list rather than references to destroyed rows.
        instantiatedPrefabs.Clear();
        var culture = Application.SystemCulture;
        var region = FuelPriceTable.Normalize(Region_DropDown?.SelectedText, culture);
        var table = TableDatabase.Instance.GetTable(FuelPriceTable.Name);
        if (table is null)
        {
            Log.Error(FuelPriceTable.NotFoundMessage);
            return;
        }

        if (subRegionPrefab is null || parentTransform is null)
        {
            return;
        }

        for (var i = 0; i < table.RowCount; i++)
        {
            var data = table.GetRow(i);
            if (!FuelPriceTable.Matches(data, FuelPriceTable.RegionField, region, culture))
            {
                continue;
            }

            var row = Instantiate(subRegionPrefab, parentTransform);
            row.SetAsLastSibling();
            row.SetActive(true);
            instantiatedPrefabs.Add(row);
            // A price that can't be read counts as 0, each day on its own: 172.4 with no earlier
            // price gives the pair (172.4, 0), and the row is still listed.
            var day0 = FuelPriceTable.ReadPrice(data, FuelPriceTable.DayFields[0]) ?? 0f;
            var dayMinus1 = FuelPriceTable.ReadPrice(data, FuelPriceTable.DayFields[1]) ?? 0f;
            SetText(row, "SubRegionName", data.TryGetText(FuelPriceTable.SousRegionField, out var name) ? name.Trim() : string.Empty);
            SetText(row, "TextDay0", FuelPriceTable.PriceText(day0));
            var change = SetText(row, "TextDifferenceAndPercentage", FuelPriceTable.ChangeText(day0, dayMinus1));
            if (change is not null)
            {
                change.Color = FuelPriceTable.ChangeColor(day0, dayMinus1, positiveColor, negativeColor, neutralColor);
            }
        }
    }

    /// <summary>
    /// Returns the label so the caller can colour it, or null when the child or its TextLabel is
    /// missing; the text is then dropped without a log entry.
    /// </summary>
    private static TextLabel? SetText(GameObject row, string child, string text)
    {
        var label = row.FindChild(child)?.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Text = text;
        }

        return label;
    }
}
