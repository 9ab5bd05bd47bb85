/*
 * Builds the dashboard scene in a headless host, works it with the simulated pointer, and compares
 * what the scene shows with the shipped price table. Most tests call Start, which sizes the
 * screen, attaches a recording renderer and keeps the handles returned by CarboleneScene.Build;
 * later clicks and assertions go through those handles. Expected prices come from ShippedRows,
 * which reads the table through TableDatabase.Instance, so Start runs before it. Tests about
 * another culture build a second, local host, because the culture is given when a host is created.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tavirel.App.Fuel;
using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The dashboard's own scene with the shipped data, driven with the simulated pointer.</summary>
public sealed class CarboleneSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so hosts and their settings are not
    /// carried from one test to the next through this field.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Create();
    /// <summary>
    /// Null until Start has run: it is assigned inside the LoadScene callback.
    /// </summary>
    private CarboleneScene.Handles _scene = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null config means a default AppConfig; only the refresh test passes its own, to set the
    /// table address.
    /// </summary>
    private void Start(AppConfig? config = null)
    {
        // The size matches the renderer's below, and the share test reads the same 540 × 960 back
        // from the PNG header.
        _host.Screen.SetSize(540, 960);
        _host.UserInterface.Renderer = new RecordingRenderer(new Vector2(540f, 960f));
        _host.LoadScene(() => _scene = CarboleneScene.Build(config ?? new AppConfig()));
        // Runs the scene for 0.3 s so that tests look at a started scene and not at one that has
        // only been built.
        _host.RunFor(0.3);
    }

    /// <summary>
    /// Keeps the table's own row order, which the tests rely on: row 0 is the expected first
    /// selection, and a region's sub-regions are expected in the order of their rows.
    /// </summary>
    private static (string Region, string SousRegion, decimal Day0)[] ShippedRows()
    {
        var table = TableDatabase.Instance.GetTable(FuelPriceTable.Name)!;
        return Enumerable.Range(0, table.RowCount).Select(i => table.GetRow(i))
            .Select(r => (r.GetText("Region"), r.GetText("SousRegion"), r.GetDecimal("Day0"))).ToArray();
    }

    /// <summary>
    /// Picks an option as a user would: click to open, click the row, then confirm the selection.
    /// The picker must be closed on entry, since the first click has to expand it, and First throws
    /// if no label has exactly the wanted text.
    /// </summary>
    private void Choose(Dropdown picker, string option)
    {
        _host.Input.Click(picker.GameObject);
        Assert.True(picker.IsExpanded);
        var row = picker.ListObject!.GetComponentsInChildren<TextLabel>().First(l => l.Text == option);
        // The label is only the text inside the row, so the click goes to its parent.
        _host.Input.Click(row.GameObject.Parent!);
        Assert.Equal(option, picker.SelectedText);
    }

    [Fact]
    public void A_first_start_shows_the_first_region_and_its_first_sub_region_with_prices_dates_and_list()
    {
        Start();
        var rows = ShippedRows();
        var first = rows[0];

        Assert.Equal("Carbolène", _host.Window.Title);
        Assert.Equal(13, _scene.RegionPicker.Options.Count);
        Assert.Equal(first.Region, _scene.RegionPicker.SelectedText);
        Assert.Equal(rows.Where(r => r.Region == first.Region).Select(r => r.SousRegion), _scene.SousRegionPicker.Options);
        // The decimal is cast to float and written with one digit and a point, so 172.44 would
        // read 172.4. The expectation must take the same steps as the screen, or rounding could
        // differ.
        Assert.Equal(((float)first.Day0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), _scene.Prices.LatestPrice.Text);
        Assert.Equal(rows.Count(r => r.Region == first.Region), _scene.Prices.SubRegionList.Rows.Count);
        Assert.Equal("12/24", _scene.Prices.DateLabels[0].Text);
        Assert.Equal("24 décembre", _scene.Prices.LatestDateInWords.Text);
        Assert.Equal(13, _scene.SheetPickers.regionDropdown!.Options.Count);
        // A text or table that failed to load could leave the scene looking right, so the log is
        // checked for errors too.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_chart_runs_from_the_oldest_day_at_the_left_to_the_latest_at_the_right_under_its_dates()
    {
        Start();
        var renderer = (RecordingRenderer)_host.UserInterface.Renderer!;
        // Opens a new frame before the step, so that the dots counted below belong to one drawing
        // of the chart.
        renderer.BeginFrame();
        _host.Step();

        // The series stays latest first; the axis puts it at the right.
        var points = _scene.Prices.Chart.PlotPoints.Single();
        // Plot positions run from 0 at the left to 1 at the right, and index 0 is the latest day.
        Assert.Equal(1f, points[0].X);
        Assert.Equal(0f, points[^1].X);

        // The dots have no handles of their own, so they are recognised by shape, colour and a
        // width under 20 pixels. A style change that breaks one of the three makes the count of
        // ten fail.
        var dots = renderer.Commands.Where(c => c.Kind == DrawKind.RoundedRect && c.Color == CarboleneScene.Amber && c.Bounds.Width < 20f)
            .Select(c => c.Bounds.Center.X).Order().ToList();
        var labels = _scene.Prices.DateLabels;
        // Dates are found by their text among the drawn commands, then sorted left to right for
        // comparison with the dots.
        var dates = renderer.Commands.Where(c => c.Kind == DrawKind.Text && labels.Any(l => l.Text == c.Text))
            .OrderBy(c => c.Bounds.Center.X).ToList();
        Assert.Equal(10, dots.Count);
        // The labels are listed latest first, so reversing them gives the order from left to
        // right.
        Assert.Equal(labels.Reverse().Select(l => l.Text), dates.Select(d => d.Text));
        Assert.Equal("12/24", dates[^1].Text);
        // Each date under its own point (the value labels' width, and so the plot's left edge, follows the font).
        var quarterStep = (dots[^1] - dots[0]) / 9f / 4f;
        // Ten dots leave nine gaps, and the tolerance is a quarter of one gap. With dots from 50
        // to 410, a gap is 40 and a date may be 10 pixels off its dot.
        for (var i = 0; i < 10; i++)
        {
            Assert.InRange(dates[i].Bounds.Center.X, dots[i] - quarterStep, dots[i] + quarterStep);
        }
    }

    [Fact]
    public void Choosing_a_region_with_the_pointer_refills_the_sub_regions_and_shows_the_first_ones_price()
    {
        Start();
        Choose(_scene.RegionPicker, "Bretagne");
        var brittany = ShippedRows().Where(r => r.Region == "Bretagne").ToArray();

        Assert.Equal(brittany.Select(r => r.SousRegion), _scene.SousRegionPicker.Options);
        Assert.Equal(((float)brittany[0].Day0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), _scene.Prices.LatestPrice.Text);
        Assert.Equal("Bretagne", _scene.Prices.RegionName.Text);
        Assert.Equal(brittany[0].SousRegion, _scene.Prices.SousRegionName.Text);
        Assert.Equal(4, _scene.Prices.SubRegionList.Rows.Count);

        Choose(_scene.SousRegionPicker, "Morbihan");
        // Index 3 expects Morbihan to be the fourth Bretagne row of the table; reordering the
        // shipped rows breaks this line.
        Assert.Equal(((float)brittany[3].Day0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture), _scene.Prices.LatestPrice.Text);
        // The sub-region is also written to the settings under this key, which is the one the
        // picker controllers use.
        Assert.Equal("Morbihan", _host.Settings.GetString("SelectedSousRegion"));
    }

    [Fact]
    public void The_calculator_tab_copies_the_latest_price_and_computes_the_trip()
    {
        Start();
        _host.Input.Click(_scene.CalculatorTab.GameObject);
        Assert.Equal(ScrollViewSwitcher.CalculatorTitle, _scene.Title.Text);
        Assert.False(_scene.Prices.View.ActiveSelf);

        // 100 of distance at 10 per hundred gives the 10,00 litres expected below. The one click
        // on the fetch button both copies the price and shows the results.
        _scene.Calculator.Distance.Text = "100";
        _scene.Calculator.Consumption.Text = "10";
        _host.Input.Click(_scene.Calculator.FetchPrice.GameObject);

        // The price view writes a point and the calculator a comma under this host's culture:
        // 172.4 becomes 172,4.
        Assert.Equal(_scene.Prices.LatestPrice.Text.Replace('.', ','), _scene.Calculator.Price.Text);
        Assert.True(_scene.Calculator.Results.ActiveSelf);
        Assert.EndsWith(FuelCostCalculatorTMP.LitresUnit, _scene.Calculator.Litres.Text);
        Assert.StartsWith("10,00", _scene.Calculator.Litres.Text);
    }

    [Fact]
    public void A_share_writes_the_frame_as_an_rgb_png_shows_it_and_the_next_share_replaces_it()
    {
        Start();
        var path = ShareScreenShot.ScreenshotPath;
        _host.Input.Click(_scene.ShareButton.GameObject);

        Assert.True(_scene.SharePanel.IsShowing);
        var request = _scene.SharePanel.Current!;
        Assert.Equal(new ShareRequest("Carbolène", "Carbolène", new AppConfig().DeveloperPageAddress, path), request);
        Assert.Equal("Carbolène", _scene.SharePanel.subjectText!.Text);
        Assert.Equal("shared img.png", Path.GetFileName(path));
        Assert.Equal(path, _scene.SharePanel.previewImage!.Sprite!.TexturePath);
        var png = File.ReadAllBytes(path);
        // In a PNG the signature takes 8 bytes and the header chunk's length and type another 8,
        // so the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal((540, 960), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // Byte 24 is the bit depth and byte 25 the colour type: 8 bits per channel, and 2 for RGB
        // without alpha.
        Assert.Equal((8, 2), (png[24], png[25]));

        _host.Input.Click(_scene.SharePanel.closeButton!.GameObject);
        // Spoils the file so that equal bytes afterwards can only come from a second write. They
        // also require that the closed panel has left no trace in the frame.
        File.WriteAllText(path, "old");
        _host.Input.Click(_scene.ShareButton.GameObject);
        Assert.Equal(png, File.ReadAllBytes(path));
        // The wildcard would also catch numbered copies or temporary files left beside the
        // picture.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*shared img*"));
    }

    [Fact]
    public void A_share_button_whose_picture_is_off_shares_nothing()
    {
        Start();
        // Only the Image component is switched off. OnClick is then invoked directly, so the
        // refusal has to come from the share code and not from the pointer missing the button.
        _scene.ShareButton.GetComponent<Image>()!.Enabled = false;
        _scene.ShareButton.OnClick.Invoke();
        // Two frames give a share that is carried out after the click the time to show up before
        // the checks.
        _host.StepFrames(2);

        Assert.False(_scene.SharePanel.IsShowing);
        Assert.False(File.Exists(ShareScreenShot.ScreenshotPath));
    }

    [Fact]
    public void The_share_text_is_unaccented_when_the_device_is_not_french()
    {
        using var host = HeadlessHost.Create(culture: System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        host.UserInterface.Renderer = new RecordingRenderer(new Vector2(540f, 960f));
        CarboleneScene.Handles scene = null!;
        host.LoadScene(() => scene = CarboleneScene.Build(new AppConfig()));
        host.RunFor(0.3);
        scene.ShareButton.OnClick.Invoke();
        host.StepFrames(2);
        Assert.Equal("Carbolene", scene.SharePanel.Current!.Text);
        Assert.Equal("Carbolene", scene.SharePanel.Current!.Subject);
        // The same day reads "24 décembre" in the first test, so wording and order both follow the
        // culture.
        Assert.Equal("December 24", scene.Prices.LatestDateInWords.Text);

        scene.SharePanel.emailButton!.OnClick.Invoke();
        // The host records addresses in place of opening them, and Single also proves that one
        // click opens one address.
        Assert.StartsWith("mailto:?subject=Carbolene&body=Carbolene", host.RecordedUrls!.Opened.Single());
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void E_mail_from_the_share_panel_without_a_mail_application_tells_the_user(string culture)
    {
        using var host = HeadlessHost.Create(culture: System.Globalization.CultureInfo.GetCultureInfo(culture));
        host.Screen.SetSize(540, 960);
        host.UserInterface.Renderer = new RecordingRenderer(new Vector2(540f, 960f));
        CarboleneScene.Handles scene = null!;
        host.LoadScene(() => scene = CarboleneScene.Build(new AppConfig()));
        host.RunFor(0.3);
        // Makes the recorded opener report failure, as when no application handles mailto
        // addresses.
        host.RecordedUrls!.Succeed = false;

        host.Input.Click(scene.ShareButton.GameObject);
        host.Input.Click(scene.SharePanel.emailButton!.GameObject);

        // Still open: the message points at "Copier le lien", which must be there.
        Assert.True(scene.SharePanel.IsShowing);
        // The expected text is looked up by key, which lets one test body serve both cultures.
        var expected = host.Get(() => LocalizationManager.Instance!.GetLocalizedString(SendEmailScript.Key_MessageInfo_NoMailApplication));
        Assert.Equal(expected, host.Get(() => UIManager.Instance!.CurrentMessageText));
        // Without this check, a key with no translation would give the same placeholder on both
        // sides and the comparison above would pass.
        Assert.DoesNotContain(LocalizationManager.MissingText, expected);
        // Checks that the message was drawn and not merely stored. Only its first 20 characters
        // are sought, so the message must be at least that long.
        Assert.Contains(host.UserInterface.Renderer is RecordingRenderer r ? r.DrawnTexts : [], t => t.Contains(expected[..20], StringComparison.Ordinal));

        host.RecordedUrls.Succeed = true;
        // The same click with a working opener closes the panel, which shows that it stayed open
        // because of the failure.
        host.Input.Click(scene.SharePanel.emailButton!.GameObject);
        Assert.False(scene.SharePanel.IsShowing);
    }

    [Theory]
    [InlineData("fr-FR", "ex. 6,5", "ex. 172,4")]
    [InlineData("en-US", "ex. 6.5", "ex. 172.4")]
    public void The_calculator_examples_are_written_as_the_device_writes_numbers(string culture, string consumption, string price)
    {
        using var host = HeadlessHost.Create(culture: System.Globalization.CultureInfo.GetCultureInfo(culture));
        CarboleneScene.Handles scene = null!;
        host.LoadScene(() => scene = CarboleneScene.Build(new AppConfig()));
        // Read straight after loading, with no step, so the examples have to be written while the
        // scene is being built.
        Assert.Equal(consumption, scene.Calculator.Consumption.Placeholder);
        Assert.Equal(price, scene.Calculator.Price.Placeholder);
    }

    [Fact]
    public void The_information_pop_up_opens_over_a_dimmed_screen_and_closes()
    {
        Start();
        _host.Input.Click(_scene.InfoButton.GameObject);
        _host.RunFor(0.5);
        Assert.True(_scene.InfoPopup.ActiveSelf);
        // The dimming layer is a separate object found by name. It must exist while the pop-up is
        // open and be gone one step after closing, or it would stay over the screen.
        Assert.NotNull(GameObject.Find(InScenePopup.BackgroundName));

        _host.Input.Click(_scene.InfoPopup.FindChild("Close")!);
        _host.Step();
        Assert.False(_scene.InfoPopup.ActiveSelf);
        Assert.Null(GameObject.Find(InScenePopup.BackgroundName));
    }

    [Fact]
    public void The_tables_are_refreshed_from_the_configured_address_without_waiting()
    {
        using var server = new LocalHttpServer();
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Database", CarboleneScene.TablesFile));
        // Gives Finistère ten new prices, 199.9 then nine times 1, and a date, then opens an extra
        // "Ignored" row that takes over the shipped values and keeps the JSON well formed. The
        // replacement depends on the exact spacing after "Finistère"; if it matched nothing, the
        // shipped price would remain and the last assertion would fail.
        server.Route("/tables.json", 200, shipped.Replace("\"Finistère\", ", "\"Finistère\", 199.9, 1, 1, 1, 1, 1, 1, 1, 1, 1, \"2026-12-24\" ], [ \"Bretagne\", \"Ignored\", "));
        Start(new AppConfig { FuelTableSource = server.BaseAddress + "tables.json" });

        // The download takes real time, so the wait is on the real clock. Choosing a region before
        // loading has ended could read the shipped price.
        Assert.True(_host.RunUntilReal(() => !TableDatabase.Instance.LiveUpdate.IsLoading, TimeSpan.FromSeconds(30)));
        Choose(_scene.RegionPicker, "Bretagne");
        Choose(_scene.SousRegionPicker, "Finistère");
        Assert.Equal("199.9", _scene.Prices.LatestPrice.Text);
    }
}
