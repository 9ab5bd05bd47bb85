using System.Globalization;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;

namespace Tavirel.App.Fuel;

/// <summary>
/// The fuel-price table and the rules every reader shares: the table's name and fields, the matching of rows to
/// the pickers, and the price and change texts. Prices are decimals in cents per litre, read as floats.
/// </summary>
public static class FuelPriceTable
{
    /// <summary>The table's name in the database (quoted in the readers' messages).</summary>
    public const string Name = "PrixCarburants";

    public const string RegionField = "Region";
    public const string SousRegionField = "SousRegion";
    public const string LatestDateField = "LatestDate";

    /// <summary>The day fields, latest first.</summary>
    public static readonly IReadOnlyList<string> DayFields =
        ["Day0", "DayMinus1", "DayMinus2", "DayMinus3", "DayMinus4", "DayMinus5", "DayMinus6", "DayMinus7", "DayMinus8", "DayMinus9"];

    public static string NotFoundMessage => "Table '" + Name + "' not found.";

    public const string NoMatchMessage = "No matching Region and SousRegion found.";

    /// <summary>A picker or field text as compared: trimmed and lower-cased by the device culture's rules; none stays none.</summary>
    public static string? Normalize(string? text, CultureInfo culture) => text?.Trim().ToLower(culture);

    /// <summary>
    /// Whether a row's text field matches a normalised selection. No selection (null) matches nothing, and
    /// neither does a row without that field.
    /// </summary>
    public static bool Matches(DataRow row, string field, string? normalizedSelection, CultureInfo culture) =>
        normalizedSelection is not null && row.TryGetText(field, out var text) && Normalize(text, culture) == normalizedSelection;

    /// <summary>The index of the first row of the (region, sub-region) pair, or -1. The row count is read before each step.</summary>
    public static int FindPair(DataTable table, string? region, string? sousRegion, CultureInfo culture)
    {
        var r = Normalize(region, culture);
        var s = Normalize(sousRegion, culture);
        for (var i = 0; i < table.RowCount; i++)
        {
            var row = table.GetRow(i);
            if (Matches(row, SousRegionField, s, culture) && Matches(row, RegionField, r, culture))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A decimal field as a float, or null when the row has no such field.</summary>
    public static float? ReadPrice(DataRow row, string field) => row.TryGetDecimal(field, out var value) ? (float)value : null;

    /// <summary>The latest price: one decimal, invariant culture (152.9).</summary>
    public static string PriceText(float day0) => day0.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The change since the previous business day and its percentage: 1.5 (1.0%), or 160.0 (N/A) from zero.</summary>
    public static string ChangeText(float day0, float dayMinus1)
    {
        var difference = day0 - dayMinus1;
        var percentage = dayMinus1 == 0f ? "N/A" : ((day0 - dayMinus1) / dayMinus1 * 100f).ToString("F1", CultureInfo.InvariantCulture) + "%";
        return difference.ToString("F1", CultureInfo.InvariantCulture) + " (" + percentage + ")";
    }

    public static Color ChangeColor(float day0, float dayMinus1, Color positive, Color negative, Color neutral)
    {
        var difference = day0 - dayMinus1;
        return difference > 0f ? positive : difference < 0f ? negative : neutral;
    }
}
