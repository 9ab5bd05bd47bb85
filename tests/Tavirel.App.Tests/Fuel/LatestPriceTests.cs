/*
 * Checks two readers of the price table: SousRegionFilter, which shows the latest price and its
 * change for the chosen pair, and RegionPrefabManager, which lists all sub-regions of the chosen
 * region. Start covers the usual filter set-up; tests with an odd table, no table or the list
 * build their own FuelScene. Each test then changes a picker or reads the labels and the log, and
 * Dispose relies on _scene having been set by then.
 */
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Tests.Fuel.FuelScene;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The latest price and its change, and the list of the region's sub-regions, read from the table by the shared matching rule.</summary>
public sealed class LatestPriceTests : IDisposable
{
    /// <summary>
    /// Green marks a rise and red a fall; black serves both for no change and for no data.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    private FuelScene _scene = null!;
    private TextLabel _price = null!;
    private TextLabel _change = null!;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The options "Other" and "Second" give each picker something to switch to. The component's
    /// references are set inside the build action, before the first frame runs, and 0.3 seconds
    /// then pass so that the first reading is done.
    /// </summary>
    private void Start(string culture, string region, string sousRegion, params Row[] rows)
    {
        _scene = new FuelScene(culture);
        _scene.OpenTable("2025-01-20", rows);
        _scene.Build([region, "Other"], [sousRegion, "Second"], () =>
        {
            var filter = new GameObject("Latest").AddComponent<SousRegionFilter>();
            _price = _scene.Label("Price");
            _change = _scene.Label("Change");
            filter.textDay0 = _price;
            filter.textDifferenceAndPercentage = _change;
            filter.Region_DropDown = _scene.Region;
            filter.SousRegion_DropDown = _scene.SousRegion;
        });
        _scene.Host.RunFor(0.3);
    }

    /// <summary>
    /// Each price pair runs under four cultures, most of which write a decimal comma, to show that
    /// the output keeps its point. 152.9 after 151.4 is a change of 1.5, and 1.5 / 151.4 is 0.99 %,
    /// written 1.0%. 149.9 after 152.9 gives -3.0 / 152.9, or -1.96 %, written -2.0%. A previous
    /// price of 0 allows no percentage, so N/A stands there while the difference and its colour
    /// remain.
    /// </summary>
    public static TheoryData<string, double, double, string, string, string> Examples()
    {
        var data = new TheoryData<string, double, double, string, string, string>();
        foreach (var culture in new[] { "en-US", "fr-FR", "de-DE", "tr-TR" })
        {
            data.Add(culture, 152.9, 151.4, "152.9", "1.5 (1.0%)", "green");
            data.Add(culture, 149.9, 152.9, "149.9", "-3.0 (-2.0%)", "red");
            data.Add(culture, 150.0, 150.0, "150.0", "0.0 (0.0%)", "black");
            data.Add(culture, 160, 0, "160.0", "160.0 (N/A)", "green");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Price_and_change_are_written_with_a_point_and_coloured_by_direction(string culture, double day0, double dayMinus1, string price, string change, string colour)
    {
        // Picker and row differ in case and in trailing spaces and must still match. The Nord row
        // comes first with a price of 1, so taking the first row blindly would fail.
        Start(culture, "Centre ", "Loiret", new Row("Nord", "Lille", 1m, 1m), new Row("centre", "loiret ", (decimal)day0, (decimal)dayMinus1));

        Assert.Equal(price, _price.Text);
        Assert.Equal(change, _change.Text);
        Assert.Equal(colour switch { "green" => Green, "red" => Red, _ => Black }, _change.Color);
    }

    [Fact]
    public void The_first_of_two_rows_of_a_pair_is_read_and_picker_changes_read_again()
    {
        // The same pair appears twice and the earlier row wins, giving 180.0 and not 100.0.
        Start("fr-FR", "Corse", "Bastia", new Row("Corse", "Bastia", 180m, 179m), new Row("Corse", "Bastia", 100m, 100m),
            new Row("Corse", "Second", 170.26m, 170.26m));
        Assert.Equal("180.0", _price.Text);

        // No frame is stepped after this change, so the labels must be rewritten within the
        // assignment itself. 170.26 then shows as 170.3.
        _scene.SousRegion.Value = 1;
        Assert.Equal("170.3", _price.Text);
        Assert.Equal("0.0 (0.0%)", _change.Text);
    }

    [Fact]
    public void No_matching_pair_shows_zero_in_the_neutral_colour_with_one_warning()
    {
        // Only case and outer spaces are forgiven: the number in front of "1. Corse" makes it
        // another name than "Corse".
        Start("fr-FR", "1. Corse", "Bastia", new Row("Corse", "Bastia", 180m, 179m));

        Assert.Equal("0.0", _price.Text);
        Assert.Equal("0.0 (N/A)", _change.Text);
        Assert.Equal(Black, _change.Color);
        Assert.Equal(1, _scene.Count(LogLevel.Warning, "No matching Region and SousRegion found."));
    }

    [Fact]
    public void An_empty_picker_is_no_selection_and_matches_no_row()
    {
        Start("fr-FR", "Corse", "Bastia", new Row("Corse", "Bastia", 180m, 179m));
        // The first reading matched and logged no warning, so the one counted below comes from
        // after the options were cleared. Setting the region is what triggers the new reading.
        _scene.SousRegion.ClearOptions();
        _scene.Region.Value = 1;

        Assert.Equal("0.0", _price.Text);
        Assert.Equal(1, _scene.Count(LogLevel.Warning, "No matching Region and SousRegion found."));
    }

    [Fact]
    public void A_table_without_a_sub_region_field_matches_no_pair_and_throws_nothing()
    {
        _scene = new FuelScene();
        // The table has the right name but no SousRegion field, so the component must treat the
        // row as not matching instead of failing on the missing field.
        _scene.OpenTables("{ \"tables\": [ { \"name\": \"" + FuelPriceTable.Name + "\", \"fields\": [ { \"name\": \"Region\", \"type\": \"text\" },"
            + " { \"name\": \"Day0\", \"type\": \"decimal\" } ], \"rows\": [ [ \"Corse\", 180 ] ] } ] }");
        _scene.Build(["Corse"], ["Bastia"], () =>
        {
            var filter = new GameObject("Latest").AddComponent<SousRegionFilter>();
            _price = _scene.Label("Price");
            filter.textDay0 = _price;
            filter.Region_DropDown = _scene.Region;
            filter.SousRegion_DropDown = _scene.SousRegion;
        });
        _scene.Host.RunFor(0.3);

        Assert.Equal("0.0", _price.Text);
        Assert.Equal(1, _scene.Count(LogLevel.Warning, "No matching Region and SousRegion found."));
        Assert.DoesNotContain(_scene.Host.Log.Lines, l => l.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_table_the_labels_keep_their_texts_and_the_error_names_it()
    {
        _scene = new FuelScene();
        _scene.Build(["Corse"], ["Bastia"], () =>
        {
            var filter = new GameObject("Latest").AddComponent<SousRegionFilter>();
            _price = _scene.Label("Price");
            // With no table the label keeps this text. That differs from a missing pair, where it
            // is set to 0.0.
            _price.Text = "scene";
            filter.textDay0 = _price;
        });
        _scene.Host.RunFor(0.3);

        Assert.Equal("scene", _price.Text);
        Assert.Equal(1, _scene.Count(LogLevel.Error, "Table '" + FuelPriceTable.Name + "' not found."));
    }

    [Fact]
    public void The_list_holds_one_row_per_sub_region_of_the_region_after_the_containers_children()
    {
        _scene = new FuelScene("de-DE");
        // The Corse rows are split by a Nord row and vary in case and spacing, so the list must
        // match by the shared rule, keep table order and trim the names it shows.
        _scene.OpenTable("2025-01-20", new Row("Corse", "Bastia ", 180m, 179m), new Row("Nord", "Lille", 170m, 171m),
            new Row("corse", "Ajaccio", 181.5m, 181.5m), new Row("Corse", "Calvi", 150m, 0m));
        RegionPrefabManager list = null!;
        GameObject container = null!;
        _scene.Build(["Corse", "Nord", "Sud"], ["x"], () =>
        {
            var template = new GameObject("Row", _scene.Canvas);
            // The template is switched off so that it does not show itself; the rows made from it
            // must be switched on, as checked below.
            template.SetActive(false);
            // The template needs children with these names, since the checks below find the row's
            // labels by them.
            foreach (var child in new[] { "SubRegionName", "TextDay0", "TextDifferenceAndPercentage" })
            {
                _scene.Label(child, template);
            }

            container = new GameObject("List", _scene.Canvas);
            // A child that was there before the list, used to show that refilling removes only the
            // rows.
            new GameObject("Title", container);
            list = new GameObject("Manager").AddComponent<RegionPrefabManager>();
            list.subRegionPrefab = template;
            list.parentTransform = container;
            list.Region_DropDown = _scene.Region;
        });
        _scene.Host.Step();

        string Text(GameObject row, string child) => row.FindChild(child)!.GetComponent<TextLabel>()!.Text;
        Assert.Equal(["Bastia", "Ajaccio", "Calvi"], list.Rows.Select(r => Text(r, "SubRegionName")));
        Assert.Equal(["180.0", "181.5", "150.0"], list.Rows.Select(r => Text(r, "TextDay0")));
        // 180 after 179 is 1.0, and 1 / 179 is 0.56 %, written 0.6%. Calvi has no previous price,
        // hence N/A.
        Assert.Equal(["1.0 (0.6%)", "0.0 (0.0%)", "150.0 (N/A)"], list.Rows.Select(r => Text(r, "TextDifferenceAndPercentage")));
        Assert.Equal("Title", container.Children[0].Name);
        Assert.All(list.Rows, r => Assert.True(r.ActiveSelf));

        _scene.Region.Value = 1;
        _scene.Host.Step();
        Assert.Equal("Lille", Text(Assert.Single(list.Rows), "SubRegionName"));
        Assert.Equal(Red, list.Rows[0].FindChild("TextDifferenceAndPercentage")!.GetComponent<TextLabel>()!.Color);
        // The title plus the single Lille row: the three Corse rows have left the container. Lille
        // itself fell from 171 to 170, so its change is red.
        Assert.Equal(2, container.Children.Count);

        // Sud is offered by the picker but has no row in the table, which empties the list.
        _scene.Region.Value = 2;
        _scene.Host.Step();
        Assert.Empty(list.Rows);
    }
}
