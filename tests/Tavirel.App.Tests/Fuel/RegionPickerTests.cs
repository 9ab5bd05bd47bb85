/*
 * Tests the two controllers that fill a region picker and a dependent sub-region picker, and the
 * small component that mirrors a picker's choice into a label. StartList writes a regions.txt into
 * a temporary assets folder and runs DropdownListController on it; StartSheet runs DataHandler,
 * which is given parsed price-sheet records through OnDataLoaded. Both create the host, let the
 * test store settings, build the scene and step once, in that order, so that a stored choice is
 * present when the controller starts. Tests then set a picker's Value and read the options, labels
 * and settings.
 */
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The two pairs of pickers: from the "regions" text resource, and from the price sheet's records.</summary>
public sealed class RegionPickerTests : IDisposable
{
    /// <summary>
    /// StartList uses this folder as the host's assets; StartSheet leaves the host on its default
    /// assets.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartList or StartSheet has run, hence the null-conditional call in Dispose.
    /// </summary>
    private HeadlessHost? _host;
    private Dropdown _region = null!;
    private Dropdown _sousRegion = null!;
    private TextLabel _regionLabel = null!;
    private TextLabel _sousRegionLabel = null!;

    public void Dispose()
    {
        _host?.Dispose();
        if (Directory.Exists(_assets))
        {
            Directory.Delete(_assets, recursive: true);
        }
    }

    private HeadlessHost Host => _host!;

    /// <summary>
    /// The before callback runs when the host exists but the scene does not, the moment to store an
    /// earlier choice for the controller to restore.
    /// </summary>
    private void StartList(string regions, Action<HeadlessHost>? before = null)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources"));
        File.WriteAllText(Path.Combine(_assets, "Resources", "regions.txt"), regions);
        _host = HeadlessHost.Create(assetsPath: _assets);
        before?.Invoke(_host);
        _host.LoadScene(() =>
        {
            BuildPickers();
            var controller = new GameObject("Pickers").AddComponent<DropdownListController>();
            controller.regionDropdown = _region;
            controller.sousRegionDropdown = _sousRegion;
            controller.text_Region = _regionLabel;
            controller.text_SousRegion = _sousRegionLabel;
        });
        // Gives the controller its first step; the pickers are assigned in the callback above, so
        // they are set by then.
        _host.Step();
    }

    private void BuildPickers()
    {
        var canvas = RectTransform.Create("Canvas").GameObject;
        canvas.AddComponent<Canvas>();
        _region = Dropdown.Create(canvas, "Region", new(400f, 100f));
        _sousRegion = Dropdown.Create(canvas, "SousRegion", new(400f, 100f));
        // This option and the two label texts below are markers: a test that still finds them
        // knows that the controller has not written there.
        _sousRegion.AddOptions(["scene option"]);
        _regionLabel = RectTransform.Create("RegionLabel", canvas).GameObject.AddComponent<TextLabel>();
        _sousRegionLabel = RectTransform.Create("SousRegionLabel", canvas).GameObject.AddComponent<TextLabel>();
        _regionLabel.Text = "scene region";
        _sousRegionLabel.Text = "scene sub-region";
    }

    /// <summary>
    /// Has a repeated pair, quoted fields, an empty line and a line without a separator. Three
    /// regions come out of it, and "lonely" is not one of them.
    /// </summary>
    private const string List = "1. Nord;Lille\n1. Nord;Douai\n1. Nord;Lille\n\"2. Sud\";\"Nice\"\n\n3. St. Anne;Port\nlonely\n";

    [Fact]
    public void A_first_launch_fills_the_regions_keeps_the_scene_texts_and_stores_nothing()
    {
        StartList(List);

        Assert.Equal(["1. Nord", "2. Sud", "3. St. Anne"], _region.Options);
        Assert.Equal(0, _region.Value);
        Assert.Equal(["scene option"], _sousRegion.Options);
        Assert.Equal("scene region", _regionLabel.Text);
        Assert.False(Host.Settings.HasKey("SelectedRegion"));
    }

    [Fact]
    public void A_region_change_refills_stores_region_and_first_sub_region_and_writes_the_labels()
    {
        StartList(List);
        // Setting Value to another index raises the change event, so it stands in for a choice by
        // the user.
        _region.Value = 2;

        Assert.Equal(["Port"], _sousRegion.Options);
        Assert.Equal("St", _regionLabel.Text);
        Assert.Equal("Port", _sousRegionLabel.Text);
        // The label is shortened but the setting keeps the whole option text, which a later start
        // needs to find the region again.
        Assert.Equal("3. St. Anne", Host.Settings.GetString("SelectedRegion"));
        Assert.Equal("Port", Host.Settings.GetString("SelectedSousRegion"));

        _region.Value = 0;
        // Listed as often as the file lists it.
        Assert.Equal(["Lille", "Douai", "Lille"], _sousRegion.Options);
        Assert.Equal("Nord", _regionLabel.Text);
        _sousRegion.Value = 1;
        Assert.Equal("Douai", Host.Settings.GetString("SelectedSousRegion"));
        Assert.Equal("Douai", _sousRegionLabel.Text);
    }

    [Fact]
    public void The_stored_choice_is_restored_and_a_missing_sub_region_leaves_the_first()
    {
        StartList(List, host =>
        {
            host.Settings.SetString("SelectedRegion", "2. Sud");
            host.Settings.SetString("SelectedSousRegion", "Nice");
        });
        // "2. Sud" is the second region, so index 1 shows that the choice came from the settings
        // and not from the default 0.
        Assert.Equal(1, _region.Value);
        Assert.Equal(["Nice"], _sousRegion.Options);
        Assert.Equal("Sud", _regionLabel.Text);
        Assert.Equal("Nice", _sousRegionLabel.Text);
    }

    [Fact]
    public void Carriage_returns_stay_in_the_last_field_and_the_restore_still_finds_them()
    {
        // Records are split at line feeds only, so "Nice" keeps its carriage return. The stored
        // value has it as well, which is why the two still match.
        StartList("Nord;Lille\r\nSud;Nice\r\n", host =>
        {
            host.Settings.SetString("SelectedRegion", "Sud");
            host.Settings.SetString("SelectedSousRegion", "Nice\r");
        });
        Assert.Equal(["Nice\r"], _sousRegion.Options);
        Assert.Equal(0, _sousRegion.Value);
        Assert.Equal("Nice\r", _sousRegionLabel.Text);
    }

    [Fact]
    public void Choosing_the_selected_region_again_changes_nothing_and_a_missing_list_is_logged()
    {
        StartList(List);
        // The picker already stands at 0, so no change is raised and nothing is stored.
        _region.Value = 0;
        Assert.False(Host.Settings.HasKey("SelectedRegion"));

        File.Delete(Path.Combine(_assets, "Resources", "regions.txt"));
        _host!.Dispose();
        // The new host goes into the same field so that Dispose releases it; the first one has
        // just been disposed.
        _host = HeadlessHost.Create(assetsPath: _assets);
        _host.LoadScene(() =>
        {
            BuildPickers();
            var controller = new GameObject("Pickers").AddComponent<DropdownListController>();
            controller.regionDropdown = _region;
            controller.sousRegionDropdown = _sousRegion;
        });
        _host.Step();
        Assert.Empty(_region.Options);
        Assert.Equal(["scene option"], _sousRegion.Options);
        Assert.Contains(_host.Log.Lines, l => l.Message == "CSV file not found in Resources folder: regions");
    }

    /// <summary>
    /// The label takes the text between the first and the second full stop, trimmed, or the whole
    /// trimmed text if there is none. So "3. St. Anne" gives "St", and "Bretagne." gives an empty
    /// text because nothing follows its stop.
    /// </summary>
    [Theory]
    [InlineData("3. North Shore", "North Shore")]
    [InlineData("3. St. Anne", "St")]
    [InlineData("  Bretagne ", "Bretagne")]
    [InlineData("Bretagne.", "")]
    public void The_region_label_drops_a_number_and_its_full_stop(string option, string shown) =>
        Assert.Equal(shown, DropdownListController.RemoveNumberAndDot(option));

    [Fact]
    public void The_mirror_writes_the_selected_option_and_follows_changes()
    {
        StartList(List);
        var mirror = new GameObject("Mirror").AddComponent<DropdownToTextUpdater>();
        var label = new GameObject("MirrorLabel").AddComponent<TextLabel>();
        mirror.dropdown = _region;
        mirror.textMeshPro = label;
        // The mirror needs a step to write its first text; later changes reach the label at once,
        // without one.
        Host.Step();
        Assert.Equal("1. Nord", label.Text);
        _region.Value = 1;
        Assert.Equal("2. Sud", label.Text);
        // An index with no option leaves the label as it is.
        mirror.UpdateText(7);
        Assert.Equal("2. Sud", label.Text);
    }

    // The price sheet's pickers.

    private DataHandler StartSheet(Action<HeadlessHost>? before = null)
    {
        // No assets path is given, so a DataImport without an address finds the shipped sample
        // sheet, which the last test relies on.
        _host = HeadlessHost.Create();
        Directory.CreateDirectory(_assets);
        before?.Invoke(_host);
        DataHandler handler = null!;
        _host.LoadScene(() =>
        {
            BuildPickers();
            handler = new GameObject("Sheet").AddComponent<DataHandler>();
            handler.regionDropdown = _region;
            handler.sousRegionDropdown = _sousRegion;
        });
        _host.Step();
        return handler;
    }

    /// <summary>
    /// Uses the importer's own parser, so the handler sees rows split just as a downloaded sheet
    /// would be.
    /// </summary>
    private static List<string[]> Records(string csv) => DataImport.ParseCSV(csv);

    /// <summary>
    /// The first record counts as the heading whatever it holds, so Brest never appears. The region
    /// is the second field and the sub-region the third: "x,Corse" adds a region with no
    /// sub-region, the repeated Quimper is listed once, and "solo" has no region and is passed
    /// over.
    /// </summary>
    private const string SheetRows = "Bretagne,Brest,Finistère\nDate,\"Bretagne\",Quimper\nx,Corse\nx,Bretagne,Quimper\ny,Bretagne,Rennes\nsolo\n";

    [Fact]
    public void Sheet_records_after_the_first_fill_the_regions_once_each_and_sub_regions_on_choice()
    {
        var handler = StartSheet();
        handler.OnDataLoaded(Records(SheetRows));

        Assert.Equal(["Bretagne", "Corse"], _region.Options);
        Assert.Equal(["scene option"], _sousRegion.Options);
        _region.Value = 1;
        // Corse has no sub-regions, so choosing it must also clear the marker option.
        Assert.Empty(_sousRegion.Options);
        _region.Value = 0;
        Assert.Equal(["Quimper", "Rennes"], _sousRegion.Options);
        Assert.Equal("Bretagne", Host.Settings.GetString("SelectedRegion"));
        // Choosing a region stores the region alone; unlike the list controller, this one stores a
        // sub-region only once it is chosen itself.
        Assert.False(Host.Settings.HasKey("SelectedSousRegion"));
        _sousRegion.Value = 1;
        Assert.Equal("Rennes", Host.Settings.GetString("SelectedSousRegion"));
        Assert.Single(Host.Log.Lines, l => l.Message == "Selected Sous-region: Rennes");
    }

    [Fact]
    public void Each_announcement_restores_the_stored_choice_logging_the_region_twice_when_it_moves()
    {
        var handler = StartSheet(host =>
        {
            host.Settings.SetString("SelectedRegion", "Corse");
            host.Settings.SetString("SelectedSousRegion", "Ajaccio");
        });
        handler.OnDataLoaded(Records("h\nx,Bretagne,Rennes\nx,Corse,Bastia\nx,Corse,Ajaccio\n"));

        Assert.Equal(1, _region.Value);
        Assert.Equal(["Bastia", "Ajaccio"], _sousRegion.Options);
        Assert.Equal(1, _sousRegion.Value);
        // The count is exact: restoring a region that moves the picker writes this line twice, so
        // a change in the logging shows up here.
        Assert.Equal(2, Host.Log.Lines.Count(l => l.Message == "Selected Region: Corse"));

        // A region without the stored sub-region leaves the store as it was.
        _region.Value = 0;
        Assert.Equal("Ajaccio", Host.Settings.GetString("SelectedSousRegion"));
    }

    /// <summary>
    /// With the second loop there are 240,000 records after the heading. No time limit is asserted,
    /// but a search through all regions for each record would make the test very slow.
    /// </summary>
    [Fact]
    public void A_sheet_of_eighty_thousand_regions_fills_and_restores_them_all()
    {
        const int count = 80_000;
        var sheet = new System.Text.StringBuilder("Date,Région,Département\n");
        for (var i = 0; i < count; i++)
        {
            sheet.Append("d,R").Append(i).Append(",S").Append(i).Append('\n');
        }

        // Every region again, with a second and a repeated sub-region.
        for (var i = 0; i < count; i++)
        {
            // Adds T as a new sub-region and S as a repeat, so each region should end with two
            // sub-regions and not three.
            sheet.Append("d,R").Append(i).Append(",T").Append(i).Append("\nd,R").Append(i).Append(",S").Append(i).Append('\n');
        }

        var handler = StartSheet(host =>
        {
            // The last region and its second sub-region are stored, so a restore that gave up
            // early or fell back to the first entry would fail.
            host.Settings.SetString("SelectedRegion", "R" + (count - 1));
            host.Settings.SetString("SelectedSousRegion", "T" + (count - 1));
        });
        handler.OnDataLoaded(Records(sheet.ToString()));

        Assert.Equal(count, _region.Options.Count);
        // Regions keep the order in which they first appear in the sheet.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "R" + i), _region.Options);
        Assert.Equal(count - 1, _region.Value);
        Assert.Equal(["S" + (count - 1), "T" + (count - 1)], _sousRegion.Options);
        Assert.Equal(1, _sousRegion.Value);
        _region.Value = 12;
        Assert.Equal(["S12", "T12"], _sousRegion.Options);
    }

    [Fact]
    public void The_sheet_handler_listens_only_while_enabled()
    {
        var handler = StartSheet();
        // The import has no address and so announces the shipped sample; a handler that is
        // switched off must miss it.
        handler.Enabled = false;
        new GameObject("Import").AddComponent<DataImport>();
        Host.Step();
        Assert.Empty(_region.Options);
        handler.Enabled = true;
        // The first announcement has passed, so a second import is needed to send another one to
        // the handler now that it is enabled.
        new GameObject("Import2").AddComponent<DataImport>();
        Host.Step();
        // The number of different regions in the shipped sample sheet.
        Assert.Equal(13, _region.Options.Count);
    }
}
