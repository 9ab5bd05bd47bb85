/*
 * Checks the panel that shows one name's details, first through static helpers fed plain values,
 * then on a phone running the whole scene. xUnit builds a new instance for each case, so each
 * scene test starts alice's phone in a world of its own, which Dispose tears down. The tests open
 * the panel from a row's button or through ShowPanel, run some frames so that text and chart are
 * laid out, then read the widgets or the recorded drawing commands.
 */
using Microsoft.Data.Sqlite;
using Tavirel.App.Screens;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Screens;

/// <summary>The details panel: its lines, the chart's scale and year labels, and opening from a list row.</summary>
public sealed class DetailsPanelTests
{
    /// <summary>
    /// In these cases the top is a multiple of ten at least two above the count: 8 gives 10, but 9
    /// skips 10 and gives 20. A count of 0 still gives 10, so the scale keeps a height.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(8f, 10f)]
    [InlineData(9f, 20f)]
    [InlineData(18f, 20f)]
    [InlineData(19f, 30f)]
    [InlineData(22164f, 22170f)]
    public void The_chart_top_leaves_room_above_the_largest_count(float largest, float top) =>
        Assert.Equal(top, PlusInfoPanelManager.YMaximum(largest));

    /// <summary>
    /// The second case shows the clamp: ten steps of two back from 2024 reach 2004, which is raised
    /// to 2005, and the next label repeats 2005. The number of labels stays the count asked for.
    /// </summary>
    [Theory]
    [InlineData(10, "2024 2022 2020 2018 2016 2014 2012 2010 2008 2006")]
    [InlineData(12, "2024 2022 2020 2018 2016 2014 2012 2010 2008 2006 2005 2005")]
    [InlineData(1, "2024")]
    public void Year_labels_run_back_two_years_at_a_time_never_below_the_first(int count, string expected) =>
        Assert.Equal(expected, string.Join(' ', PlusInfoPanelManager.YearLabels(2005, 2024, count)));

    /// <summary>
    /// A leading comma gives an empty origin; the second one is not taken instead. Null and blank
    /// input give an empty string too.
    /// </summary>
    [Theory]
    [InlineData("Français, Anglais", "Français")]
    [InlineData(",Anglais", "")]
    [InlineData("  Grec  ,Romain", "Grec")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void The_first_origin_is_the_text_before_the_first_comma_trimmed(string? origins, string first) =>
        Assert.Equal(first, PlusInfoPanelManager.ExtractFirstOrigine(origins));
}

/// <summary>The panel in the whole scene.</summary>
public sealed class DetailsPanelSceneTests : IDisposable
{
    private readonly AppWorld _world = new();
    private readonly AppPhone _phone;

    public DetailsPanelSceneTests() => _phone = _world.Start("alice");

    public void Dispose() => _world.Dispose();

    private PlusInfoPanelManager Panel => _phone.Scene.DetailsPanel;

    [Fact]
    public void The_chart_ends_on_the_last_year_the_shipped_catalogue_counts()
    {
        var last = _phone.Scene.DataManager.DerniereAnnee;
        using var db = new SqliteConnection($"Data Source={Path.Combine(AppContext.BaseDirectory, "assets", "Catalogue.db")};Mode=ReadOnly");
        db.Open();
        // The year is part of a column name, which SQL cannot take as a parameter. SUM yields NULL
        // when no row holds a value; that is not a long, so the total becomes 0.
        long Total(int year)
        {
            using var command = db.CreateCommand();
            command.CommandText = $"SELECT SUM(an{year}) FROM noms_complets";
            return command.ExecuteScalar() is long n ? n : 0;
        }

        Assert.True(Total(last) > 0);
        // The left side is tested first, so no column past noms_complets.LastYear is queried.
        // Otherwise the following year must hold no counts.
        Assert.True(last == noms_complets.LastYear || Total(last + 1) == 0);
    }

    [Fact]
    public void A_rows_details_button_opens_the_panel_with_its_lines_and_one_frame_later_its_chart()
    {
        _world.Like(_phone, _phone.Get(() => _phone.Scene.DataManager.dbManager!.Query("SELECT * FROM noms_complets ORDER BY popularite_rang LIMIT 1")[0].prenomId));
        _phone.Do(() => { Settings.SetString(SettingsViewManager.FamilyNameKey, "Martin"); });
        _phone.Select(1);
        Assert.True(_world.RunUntil(() => _phone.Scene.Likes.List.scroller!.ActiveCellViews.Count == 1));
        var row = _phone.Scene.Likes.List.Rows[0].prenom;
        var item = (NameItem)_phone.Scene.Likes.List.scroller!.ActiveCellViews[0];

        _phone.Host.Input.Click(item.plusInfoButton!.GameObject);

        Assert.True(Panel.IsShown);
        Assert.Equal(row.prenom, Panel.prenomText!.Text);
        Assert.Equal("Martin", Panel.nomDeFamilleText!.Text);
        Assert.Equal("<b>Genre :</b> " + row.genre, Panel.genreText!.Text);
        Assert.Equal("<b>Origine :</b> " + PlusInfoPanelManager.ExtractFirstOrigine(row.origine), Panel.origineText!.Text);
        _world.Frames(2);
        var series = Assert.Single(Panel.chart!.Data.Series);
        Assert.Equal(PlusInfoPanelManager.SeriesName, series.Name);
        var last = _phone.Scene.DataManager.DerniereAnnee;
        // Twenty years end on the last counted one: with 2024, the points run from 2005 to 2024.
        Assert.Equal(Enumerable.Range(last - 19, 20).Select(y => (float)y), series.XValues);
        Assert.Equal(series.XValues.Select(y => (float)row.YearCounts[(int)y]), series.YValues);
        Assert.Equal((last - 19f, (float)last), Panel.chart.XRange);
        var top = PlusInfoPanelManager.YMaximum(series.YValues.Max());
        // The expected scale is worked out again from the plotted values; a top of 30 gives the
        // labels 0, 6, 12, 18, 24 and 30.
        Assert.Equal(top, Panel.chart.YRange.Max);
        // The top gridline is labelled: six whole counts from 0 to the top.
        Assert.Equal(Enumerable.Range(0, 6).Select(k => (top * k / 5).ToString("0", System.Globalization.CultureInfo.InvariantCulture)), Panel.chart.YLabels);
        Assert.Equal(last.ToString(), Panel.yearLabels![0].Text);

        _phone.Host.Input.Click(Panel.panel!.GetComponentsInChildren<Tavirel.Engine.UI.Button>()[0].GameObject);
        Assert.False(Panel.IsShown);
    }

    [Theory]
    [InlineData("SELECT * FROM noms_complets WHERE prenom = 'Gabriel'")]
    [InlineData("SELECT * FROM noms_complets ORDER BY popularite_rang DESC LIMIT 1")]
    public void Each_year_label_sits_under_its_point_whatever_the_width_of_the_counts(string query)
    {
        var renderer = new Tavirel.Engine.Drawing.RecordingRenderer(new System.Numerics.Vector2(1080f, 1920f));
        _phone.Do(() => _phone.Host.UserInterface.Renderer = renderer);
        var name = _phone.Get(() => _phone.Scene.DataManager.dbManager!.Query(query)[0]);

        _phone.Do(() => Panel.ShowPanel(name));
        _world.Frames(40);
        // The checks below need the commands of a single frame: more would break both the count of
        // twenty points and the Single call for each label.
        _phone.Do(renderer.BeginFrame);
        _world.Frames(1);

        // Points are told apart by shape, colour without alpha, width and position. They are taken
        // in drawing order, so points[0] has to be the oldest year: with 2024 last, label 2010 is
        // compared with points[5].
        var points = _phone.Get(() => renderer.Commands
            .Where(c => c.Kind == Tavirel.Engine.Drawing.DrawKind.RoundedRect && c.Color.WithAlpha(1f) == Tavirel.Engine.UI.UIPalette.Violet
                && c.Bounds.Y > 1000f && c.Bounds.Width < 40f)
            .Select(c => c.Bounds.Center.X).ToList());
        var first = _phone.Scene.DataManager.DerniereAnnee - 19;
        Assert.Equal(20, points.Count);
        foreach (var label in Panel.yearLabels!)
        {
            var year = int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture);
            var drawn = _phone.Get(() => renderer.Commands.Single(c => c.Kind == Tavirel.Engine.Drawing.DrawKind.Text && c.Text == label.Text && c.Bounds.Y > 1000f));
            Assert.InRange(drawn.Bounds.Center.X, points[year - first] - 2f, points[year - first] + 2f);
        }
    }

    [Theory]
    [InlineData("Martin")]
    [InlineData("Montmorency-Laval-Beauffremont-Bourbon-Busset")]
    [InlineData("de La Tour d'Auvergne de Montmorency-Laval de Beauffremont")]
    [InlineData("Wolfeschlegelsteinhausenbergerdorffvoralternwarengewissenhaftschaferswessenschafewarenwohlgepflegeundsorgfaltigkeitbeschutzenvorangreifendurchihrraubgierigfeinde")]
    public void The_family_name_stays_inside_its_band_and_breaks_only_between_words(string family)
    {
        _phone.Do(() => Settings.SetString(SettingsViewManager.FamilyNameKey, family));
        _phone.Do(() => Panel.ShowPanel(new noms_complets { prenomId = -1, prenom = "Gabriel", signifie = "", genre = "", origine = "" }));
        _world.Frames(2);

        var label = Panel.nomDeFamilleText!;
        var band = _phone.Get(() => label.RectTransform.Rect);
        var layout = _phone.Get(() => label.Measure(new System.Numerics.Vector2(band.Width, band.Height)));

        Assert.False(layout.BrokeWord, layout.Text);
        Assert.True(layout.ContentSize.X <= band.Width + 0.5f && layout.ContentSize.Y <= band.Height + 0.5f,
            $"{layout.ContentSize} in {band.Width}×{band.Height}: {layout.Text}");
        Assert.True(layout.Text == family || layout.IsTruncated && layout.Text.EndsWith('…'), layout.Text);
        // Of these names just Martin is this short, and it must keep the label's own font size.
        if (family.Length <= 10)
        {
            Assert.Equal(label.FontSize, layout.FontSize);
        }
    }

    [Fact]
    public void Catalogue_texts_are_shown_as_written_and_empty_lines_hidden()
    {
        // The leading comma makes the first origin empty, so its line is hidden like that of the
        // empty genre. The tags check that catalogue text is not read as markup.
        var odd = new noms_complets { prenomId = -1, prenom = "<i>Zoé</i>", signifie = "vie <b>et</b> joie", genre = "", origine = ",Grec" };

        _phone.Do(() => Panel.ShowPanel(odd));
        _world.Frames(2);

        Assert.Equal("<i>Zoé</i>", Panel.prenomText!.PlainText);
        Assert.Equal("Signifie : vie <b>et</b> joie", Panel.descriptionText!.PlainText);
        Assert.False(Panel.genreText!.GameObject.ActiveSelf);
        Assert.False(Panel.origineText!.GameObject.ActiveSelf);
        // An id the catalogue lacks: no series.
        Assert.Empty(Panel.chart!.Data.Series);
    }
}
