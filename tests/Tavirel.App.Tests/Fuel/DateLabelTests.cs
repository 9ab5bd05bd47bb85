/*
 * Checks UpdateDateText through a scene and through its static methods. Start opens a table whose
 * LatestDate is the given text, builds ten day labels and one for the date in words, and steps one
 * frame so that the component fills them. Parsing, counting back and wording are also called
 * directly, without a scene.
 */
using System.Globalization;
using Tavirel.App.Fuel;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;
using static Tavirel.App.Tests.Fuel.FuelScene;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The business-day date labels from the table's latest date.</summary>
public sealed class DateLabelTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that call only static methods, which is why Dispose allows for null.
    /// </summary>
    private FuelScene? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// The labels come back with index i standing for i business days before the latest date. They
    /// are created inside the build action because Label needs the canvas that Build makes first.
    /// </summary>
    private (TextLabel[] Days, TextLabel Words) Start(string latestDate, string culture = "en-US", bool french = false)
    {
        _scene = new FuelScene(culture);
        _scene.OpenTable(latestDate, new Row("Nord", "Lille", 150m));
        TextLabel[] days = [];
        TextLabel words = null!;
        _scene.Build(["Nord"], ["Lille"], () =>
        {
            new GameObject("Settings").AddComponent<GameManager>();
            days = Enumerable.Range(0, 10).Select(i => _scene.Label("Day" + i)).ToArray();
            foreach (var d in days)
            {
                // A marker text, so that a test can tell a label left alone from one that was
                // written.
                d.Text = "scene";
            }

            words = _scene.Label("Words");
            var dates = new GameObject("Dates").AddComponent<UpdateDateText>();
            (dates.Day0, dates.DayMinus1, dates.DayMinus2, dates.DayMinus3, dates.DayMinus4) = (days[0], days[1], days[2], days[3], days[4]);
            (dates.DayMinus5, dates.DayMinus6, dates.DayMinus7, dates.DayMinus8, dates.DayMinus9) = (days[5], days[6], days[7], days[8], days[9]);
            dates.latestDateTextInWords = words;
        });
        _scene.Host.Step();
        return (days, words);
    }

    /// <summary>
    /// 20 January 2025 is a Monday, so the label before it is Friday the 17th. The 18th is a
    /// Saturday and is still shown as the latest date; only the steps back skip weekends. The third
    /// case crosses the year end and keeps 1 January and 25 December, since holidays count as
    /// ordinary weekdays.
    /// </summary>
    [Theory]
    [InlineData("2025-01-20", "01/20 01/17 01/16 01/15 01/14 01/13 01/10 01/09 01/08 01/07")]
    [InlineData("2025-01-18", "01/18 01/17 01/16 01/15 01/14 01/13 01/10 01/09 01/08 01/07")]
    [InlineData("2025-01-06", "01/06 01/03 01/02 01/01 12/31 12/30 12/27 12/26 12/25 12/24")]
    public void Earlier_labels_count_back_over_weekdays_only(string latest, string labels)
    {
        var (days, _) = Start(latest);
        Assert.Equal(labels, string.Join(" ", days.Select(d => d.Text)));
    }

    [Theory]
    [InlineData("fr-FR", "20 janvier")]
    [InlineData("en-US", "January 20")]
    [InlineData("de-DE", "January 20")]
    public void The_latest_date_in_words_follows_the_language_flag(string culture, string words) =>
        Assert.Equal(words, Start("2025-01-20", culture).Words.Text);

    [Fact]
    public void A_culture_with_a_dot_writes_its_own_separator()
    {
        // A slash in a .NET date format stands for the culture's own separator, which is a dot in
        // German. The month still comes first.
        var (days, _) = Start("2025-01-20", "de-DE");
        Assert.Equal("01.20", days[0].Text);
    }

    /// <summary>
    /// Month-first is tried before day-first: 03/04 is 4 March, while 13/04 cannot start with a
    /// month and falls through to 13 April.
    /// </summary>
    [Theory]
    [InlineData("03/04/2025", 2025, 3, 4)]
    [InlineData("13/04/2025", 2025, 4, 13)]
    [InlineData("04-13-2025", 2025, 4, 13)]
    [InlineData("2025/01/20", 2025, 1, 20)]
    public void The_five_forms_are_tried_in_order(string text, int year, int month, int day) =>
        Assert.Equal(new DateTime(year, month, day), UpdateDateText.ParseLatestDate(text));

    /// <summary>
    /// Dots, a leading space and a one-digit month each make the text unreadable, so parsing is
    /// exact. The failure is logged once, not once per label.
    /// </summary>
    [Theory]
    [InlineData("20.01.2025")]
    [InlineData(" 2025-01-20")]
    [InlineData("2025-1-20")]
    public void Other_forms_are_refused_and_the_labels_keep_their_scene_texts(string text)
    {
        var (days, _) = Start(text);
        Assert.All(days, d => Assert.Equal("scene", d.Text));
        Assert.Equal(1, _scene!.Count(LogLevel.Error, "Failed to parse LatestDate with provided formats."));
    }

    [Fact]
    public void Without_the_table_one_error_is_logged()
    {
        _scene = new FuelScene();
        _scene.Build(["Nord"], ["Lille"], () => new GameObject("Dates").AddComponent<UpdateDateText>());
        _scene.Host.Step();
        Assert.Equal(1, _scene.Count(LogLevel.Error, "Table '" + FuelPriceTable.Name + "' not found or no rows available."));
    }

    /// <summary>
    /// 18 January 2025 is a Saturday: a count of zero returns the date as it is, without moving it
    /// to a weekday.
    /// </summary>
    [Fact]
    public void Counting_zero_days_gives_the_start_date() =>
        Assert.Equal(new DateTime(2025, 1, 18), UpdateDateText.GetPreviousBusinessDay(new DateTime(2025, 1, 18), 0));

    /// <summary>
    /// Any language but "fr" gets the English form, shown here with "de". The day has two digits in
    /// both.
    /// </summary>
    [Fact]
    public void Words_are_french_or_english_by_language() =>
        Assert.Equal(("01 mars", "March 01"), (UpdateDateText.ConvertDateToWords(new DateTime(2025, 3, 1), "fr"),
            UpdateDateText.ConvertDateToWords(new DateTime(2025, 3, 1), "de")));
}
