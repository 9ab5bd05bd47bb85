/*
 * Keeps two labels in step with the region and sub-region dropdowns. Start requests a table
 * refresh and begins a coroutine, which after its wait does a first read and only then subscribes
 * to both dropdowns. Each read looks the selected pair up in the table again, so nothing is cached
 * between changes.
 */
using System.Collections;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// Shows the latest price of the selected sub-region and its change since the previous business day, coloured by
/// direction. Asks the table database to refresh at start; reads 0.25 s later and at every picker change.
/// </summary>
public sealed class SousRegionFilter : Component
{
    public TextLabel? textDay0;
    public TextLabel? textDifferenceAndPercentage;
    public Dropdown? SousRegion_DropDown;
    public Dropdown? Region_DropDown;
    public Color positiveColor = new(0f, 1f, 0f, 1f);
    public Color negativeColor = new(1f, 0f, 0f, 1f);
    public Color neutralColor = new(0f, 0f, 0f, 1f);

    protected override void Start()
    {
        TableDatabase.Instance.LiveUpdate.LoadDefaultSource();
        StartCoroutine(ListenAfterDelay());
    }

    private IEnumerator ListenAfterDelay()
    {
        // Selections made during this wait raise no update here, but the read that follows uses
        // whatever is selected by then.
        yield return new WaitForSeconds(0.25f);
        UpdateDay0OnDropdownChange();
        SousRegion_DropDown?.OnValueChanged.AddListener(_ => UpdateDay0OnDropdownChange());
        Region_DropDown?.OnValueChanged.AddListener(_ => UpdateDay0OnDropdownChange());
    }

    public void UpdateDay0OnDropdownChange()
    {
        var table = TableDatabase.Instance.GetTable(FuelPriceTable.Name);
        if (table is null)
        {
            // The labels keep their previous text and colour when the table is missing.
            Log.Error(FuelPriceTable.NotFoundMessage);
            return;
        }

        // A failed lookup comes back as (0, 0) and is still written below, so the labels don't go
        // on showing the previous selection's price.
        var (day0, dayMinus1) = GetValuesForSelectedRegionAndSousRegion(table);
        if (textDay0 is not null)
        {
            textDay0.Text = FuelPriceTable.PriceText(day0);
        }

        if (textDifferenceAndPercentage is not null)
        {
            textDifferenceAndPercentage.Text = FuelPriceTable.ChangeText(day0, dayMinus1);
            textDifferenceAndPercentage.Color = FuelPriceTable.ChangeColor(day0, dayMinus1, positiveColor, negativeColor, neutralColor);
        }
    }

    /// <summary>(Day0, DayMinus1) of the selected pair's first row, or (0, 0) with a warning.</summary>
    public (float Day0, float DayMinus1) GetValuesForSelectedRegionAndSousRegion(DataTable table)
    {
        var index = FuelPriceTable.FindPair(table, Region_DropDown?.SelectedText, SousRegion_DropDown?.SelectedText, Application.SystemCulture);
        if (index >= 0)
        {
            var row = table.GetRow(index);
            // Both prices must be readable: with 172.4 for the first day and nothing for the
            // second, the result is (0, 0), not (172.4, 0). A stored 0 is a value and passes.
            if (FuelPriceTable.ReadPrice(row, FuelPriceTable.DayFields[0]) is { } day0 && FuelPriceTable.ReadPrice(row, FuelPriceTable.DayFields[1]) is { } dayMinus1)
            {
                return (day0, dayMinus1);
            }
        }

        Log.Warning(FuelPriceTable.NoMatchMessage);
        return (0f, 0f);
    }
}
