using System.Globalization;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// Writes, once at start, the short date of each of the ten business days of the prices (from the table's latest
/// date, counting back over weekdays) and the latest date in words, in French or English after the language flag.
/// Runs after the global settings' first-frame step, which settles that flag.
/// </summary>
public sealed class UpdateDateText : Component
{
    public TextLabel? Day0;
    public TextLabel? DayMinus1;
    public TextLabel? DayMinus2;
    public TextLabel? DayMinus3;
    public TextLabel? DayMinus4;
    public TextLabel? DayMinus5;
    public TextLabel? DayMinus6;
    public TextLabel? DayMinus7;
    public TextLabel? DayMinus8;
    public TextLabel? DayMinus9;
    public TextLabel? latestDateTextInWords;

    private static readonly string[] dateFormats = ["yyyy-MM-dd", "MM/dd/yyyy", "dd/MM/yyyy", "MM-dd-yyyy", "yyyy/MM/dd"];

    protected override void Start()
    {
        var table = TableDatabase.Instance.GetTable(FuelPriceTable.Name);
        if (table is null || table.RowCount == 0)
        {
            Log.Error("Table '" + FuelPriceTable.Name + "' not found or no rows available.");
            return;
        }

        table.GetRow(0).TryGetText(FuelPriceTable.LatestDateField, out var text);
        Log.Info("LatestDate string: " + text);
        if (ParseLatestDate(text) is not { } date)
        {
            Log.Error("Failed to parse LatestDate with provided formats.");
            return;
        }

        UpdateDateTexts(date);
        UpdateLatestDateTextInWords(date);
    }

    /// <summary>The date of a text in the first of the five forms that fits exactly (invariant culture, no blanks), or null.</summary>
    public static DateTime? ParseLatestDate(string text)
    {
        foreach (var format in dateFormats)
        {
            if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                return date;
            }
        }

        return null;
    }

    /// <summary>The day reached after counting back that many weekdays (Monday to Friday); 0 gives the start date.</summary>
    public static DateTime GetPreviousBusinessDay(DateTime startDate, int daysToSubtract)
    {
        var date = startDate;
        var counted = 0;
        while (counted < daysToSubtract)
        {
            date = date.AddDays(-1);
            if (date.DayOfWeek is not (DayOfWeek.Saturday or DayOfWeek.Sunday))
            {
                counted++;
            }
        }

        return date;
    }

    /// <summary>"dd MMMM" in French for "fr", else "MMMM dd" in English.</summary>
    public static string ConvertDateToWords(DateTime date, string language) => language == "fr"
        ? date.ToString("dd MMMM", CultureInfo.GetCultureInfo("fr-FR"))
        : date.ToString("MMMM dd", CultureInfo.GetCultureInfo("en-US"));

    public static string FormatDate(DateTime date, CultureInfo culture) => date.ToString("MM/dd", culture);

    private void UpdateDateTexts(DateTime latestDate)
    {
        TextLabel?[] labels = [Day0, DayMinus1, DayMinus2, DayMinus3, DayMinus4, DayMinus5, DayMinus6, DayMinus7, DayMinus8, DayMinus9];
        for (var n = 0; n < labels.Length; n++)
        {
            if (labels[n] is { } label)
            {
                label.Text = FormatDate(GetPreviousBusinessDay(latestDate, n), Application.SystemCulture);
            }
        }
    }

    private void UpdateLatestDateTextInWords(DateTime latestDate)
    {
        var language = GameManager.Instance is { isFrench: true } ? "fr" : "en";
        if (latestDateTextInWords is not null)
        {
            latestDateTextInWords.Text = ConvertDateToWords(latestDate, language);
        }
    }
}
