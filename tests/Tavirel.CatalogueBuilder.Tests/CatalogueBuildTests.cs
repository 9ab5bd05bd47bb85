/*
 * Runs the catalogue builder on small made-up inputs and checks the database, exit code and
 * messages it produces. Each test writes details and yearly counts through BuildFixture, calls
 * Build or Run, and reads the result back with ReadOut. The expected figures follow one set of
 * rules: counts are matched to names by spelling and sex, averaged over the years present in the
 * source, and ranked by the average of the last three of those years. Failure tests first lay down
 * valid inputs and then break one thing, so the reported place and reason can be pinned to that
 * change.
 */
using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder.Tests;

public sealed class CatalogueBuildTests : IDisposable
{
    /// <summary>
    /// Averages such as 40/3 have no exact float value, so they are compared with a small margin.
    /// </summary>
    private const float Tolerance = 0.001f;
    /// <summary>
    /// A new instance, and so a new fixture, is made for each test case; no case sees another's
    /// inputs or output.
    /// </summary>
    private readonly BuildFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// US figures: 1979 lies outside the catalogue's years; the years present are 1990 and
    /// 2021-2023, so the last three years are 2021-2023 for every name.
    /// </summary>
    private void WriteUsFixture()
    {
        // The space in "Français, Religieux" is deliberate input: the stored origin must come out
        // without it. Ysolde has no line in any year, which makes it the unranked name.
        _fx.WriteDetails("names.csv",
            BuildFixture.Row(1, "Hugo", "Garçon"),
            BuildFixture.Row(2, "Zoé", "Fille", "Grec"),
            BuildFixture.Row(3, "Chloé", "Fille", "Grec,Mythes et légendes"),
            BuildFixture.Row(4, "Camille", "Les deux", "Romain"),
            BuildFixture.Row(5, "Marie-Claire", "Fille", "Français, Religieux"),
            BuildFixture.Row(6, "Ysolde", "Fille", "Écossais"),
            BuildFixture.Row(7, "Léo", "Garçon", "Romain"));
        _fx.WriteSsaYear(1979, "Zoe,F,1000");
        // Other appears in the counts but not in the details, so it must produce no row and take
        // no rank, even with the 1000 births given for 2023.
        _fx.WriteSsaYear(1990, "Hugo,M,40", "Zoe,F,10", "Camille,F,5", "Camille,M,5", "Other,F,99");
        // Zoe as a boy here, and Hugo as a girl in 2022, are traps: neither figure may reach a
        // name whose details give the other sex.
        _fx.WriteSsaYear(2021, "Zoe,F,30", "Chloe,F,30", "Leo,M,30", "Hugo,M,20", "Zoe,M,7", "Marieclaire,F,6", "Camille,F,3");
        _fx.WriteSsaYear(2022, "Hugo,F,50", "Zoe,F,33", "Chloe,F,30", "Leo,M,30", "Hugo,M,20", "Camille,M,4");
        _fx.WriteSsaYear(2023, "Other,M,1000", "Zoe,F,36", "Chloe,F,30", "Leo,M,30", "Camille,F,2", "Camille,M,2");
        // This reads the yob files back, so it has to run after all of them are written.
        _fx.WriteUsSqliteFromSsa();
    }

    public static TheoryData<string> UsFormats => new() { "--us-folder", "--us-sqlite" };

    [Theory]
    [MemberData(nameof(UsFormats))]
    public void US_counts_fill_years_averages_and_ranks(string format)
    {
        WriteUsFixture();

        var (exit, _, error) = _fx.Build(format, format == "--us-folder" ? _fx.SsaFolder : _fx.UsSqlite);

        Assert.True(exit == 0, error);
        var rows = _fx.ReadOut();
        Assert.Equal(7, rows.Count);

        // Girls only for a girls' name, boys only for a boys' name, both for a mixed one;
        // "Zoe" reaches "Zoé" and "Marieclaire" reaches "Marie-Claire".
        var zoe = rows["Zoé"];
        // The 7 boys named Zoe in 2021 are left out; with them the figure would be 37 instead of
        // 30.
        Assert.Equal([10, 30, 33, 36], new[] { zoe.an1990, zoe.an2021, zoe.an2022, zoe.an2023 });
        Assert.Equal(0, zoe.an1980);
        Assert.Equal(0, zoe.an2040);
        Assert.Equal(33f, zoe.moyenne_3_dernieres_annnees, Tolerance);
        // Four years are present within the catalogue's range, so the sum 10 + 30 + 33 + 36 = 109
        // is divided by 4, not by 20 or by the span since 1980. Counting 1979 would give 1109 / 5
        // instead.
        Assert.Equal(109f / 4, zoe.moyenne_20_dernieres_annnees, Tolerance);
        Assert.Equal(109f / 4, zoe.moyenne_depuis_1980, Tolerance);

        var hugo = rows["Hugo"];
        Assert.Equal([40, 20, 20, 0], new[] { hugo.an1990, hugo.an2021, hugo.an2022, hugo.an2023 });
        // Hugo has no boys' line in 2023, and that year still counts as zero: (20 + 20 + 0) / 3,
        // not 40 / 2.
        Assert.Equal(40f / 3, hugo.moyenne_3_dernieres_annnees, Tolerance);
        Assert.Equal(20f, hugo.moyenne_20_dernieres_annnees, Tolerance);

        var camille = rows["Camille"];
        // Both sexes are added within a year: 5 + 5 in 1990 and 2 + 2 in 2023. The three-year
        // average is then 11 / 3, which places Camille after Hugo.
        Assert.Equal([10, 3, 4, 4], new[] { camille.an1990, camille.an2021, camille.an2022, camille.an2023 });
        Assert.Equal(2f, rows["Marie-Claire"].moyenne_3_dernieres_annnees, Tolerance);
        Assert.Equal("Français,Religieux", rows["Marie-Claire"].origine);

        // Equal three-year figures share a rank; a name without recent figures is unranked.
        var ranks = rows.Values.ToDictionary(r => r.prenom, r => (r.popularite_rang, r.popularite_texte));
        Assert.Equal(1, ranks["Zoé"].popularite_rang);
        Assert.Equal(2, ranks["Chloé"].popularite_rang);
        Assert.Equal(2, ranks["Léo"].popularite_rang);
        Assert.Equal(4, ranks["Hugo"].popularite_rang);
        Assert.Equal(5, ranks["Camille"].popularite_rang);
        Assert.Equal(6, ranks["Marie-Claire"].popularite_rang);
        Assert.Equal((0, "Rare"), ranks["Ysolde"]);
        Assert.Equal("Top 10", ranks["Hugo"].popularite_texte);
        Assert.Equal(0f, rows["Ysolde"].moyenne_depuis_1980);
    }

    [Fact]
    public void Both_US_formats_give_the_same_catalogue()
    {
        WriteUsFixture();
        Assert.Equal(0, _fx.Build("--us-folder", _fx.SsaFolder).Exit);
        // The second build writes to the same output path, so the first result must be fully read
        // into a list before it runs.
        var fromFolder = _fx.ReadOut().Values.OrderBy(r => r.prenomId).ToList();
        Assert.Equal(0, _fx.Build("--us-sqlite", _fx.UsSqlite).Exit);
        var fromSqlite = _fx.ReadOut().Values.OrderBy(r => r.prenomId).ToList();

        // Going through the column names compares the whole record without listing properties
        // here, and a column added to the list is covered at once. Both lists are sorted by id, so
        // values at the same position belong to the same name.
        foreach (var column in CatalogueColumns.Names)
        {
            var property = typeof(noms_complets).GetProperty(column)!;
            Assert.Equal(fromFolder.Select(property.GetValue), fromSqlite.Select(property.GetValue));
        }
    }

    [Fact]
    public void INSEE_counts_skip_pooled_rows_and_match_names_in_capitals()
    {
        // Unlike the US fixture, the INSEE lines below hold names in capitals, partly with accents
        // and partly without, and code sex as 1 for boys and 2 for girls.
        _fx.WriteDetails("names.csv",
            BuildFixture.Row(10, "Hugo", "Garçon"),
            BuildFixture.Row(11, "Zoé", "Fille"),
            BuildFixture.Row(12, "Camille", "Les deux"),
            BuildFixture.Row(13, "Léo", "Garçon"));
        _fx.WriteInsee(
            "sexe;preusuel;annais;nombre",
            "1;HUGO;2020;100",
            "1;HUGO;2021;200",
            "2;HUGO;2021;7",
            "2;ZOÉ;2021;50",
            "2;ZOE;2021;10",
            "2;ZOÉ;2022;80",
            "1;HUGO;XXXX;5000",
            "2;_PRENOMS_RARES;2023;9999",
            "1;_PRENOMS_RARES;XXXX;12345",
            "2;CAMILLE;2022;30",
            "1;CAMILLE;2022;10",
            "1;LÉO;2019;1000");

        var (exit, _, error) = _fx.Build("--insee", _fx.Insee);

        Assert.True(exit == 0, error);
        var rows = _fx.ReadOut();
        // Years present: 2019-2022 (the pooled 2023 row does not count), so the window is 2020-2022.
        Assert.Equal([100, 200, 0], new[] { rows["Hugo"].an2020, rows["Hugo"].an2021, rows["Hugo"].an2022 });
        // (100 + 200 + 0) / 3 = 100. Had the pooled 2023 row counted as a year, the window would
        // be 2021-2023 and the result 200 / 3. The 5000 under year XXXX and the 7 girls are left
        // out as well.
        Assert.Equal(100f, rows["Hugo"].moyenne_3_dernieres_annnees, Tolerance);
        Assert.Equal(75f, rows["Hugo"].moyenne_20_dernieres_annnees, Tolerance);
        // The lines ZOÉ with 50 and ZOE with 10 are the same name and add up.
        Assert.Equal(60, rows["Zoé"].an2021);
        Assert.Equal(0, rows["Zoé"].an2023);
        Assert.Equal(140f / 3, rows["Zoé"].moyenne_3_dernieres_annnees, Tolerance);
        Assert.Equal(40, rows["Camille"].an2022);
        Assert.Equal(1000, rows["Léo"].an2019);
        // Léo's only figure is from 2019, so it counts over the four years present, 1000 / 4, but
        // lies outside the three-year window. That is why the name with the largest single count
        // is unranked below.
        Assert.Equal(250f, rows["Léo"].moyenne_depuis_1980, Tolerance);
        Assert.Equal([1, 2, 3, 0], new[] { "Hugo", "Zoé", "Camille", "Léo" }.Select(n => rows[n].popularite_rang));
    }

    /// <summary>
    /// Spellings that differ only by accents and letter case are one name; a hyphen, a doubled
    /// consonant or an added letter make another. Mixed names, whatever form their details use,
    /// come out under one label and count both sexes.
    /// </summary>
    private static readonly string[] SpellingsFixture =
    [
        "sexe;preusuel;annais;nombre",
        "2;ELODIE;1980;5030",
        "2;ÉLODIE;1980;135",
        "2;LEA;2024;100",
        "2;LÉA;2024;4000",
        "2;Léa;2024;3",
        "1;MAEL;2024;300",
        "1;MAËL;2024;2000",
        "2;MAËL;2024;50",
        "1;MATHEO;2024;900",
        "1;MATHÉO;2024;20",
        "1;MATTEO;2024;700",
        "1;MATHEOS;2024;11",
        "2;MARIE-CLAIRE;2024;40",
        "2;MARIECLAIRE;2024;7",
        "1;CAMILLE;2024;300",
        "2;CAMILLE;2024;1200",
        "1;CHARLIE;2024;400",
        "2;CHARLIE;2024;600",
        "1;EDEN;2024;500",
        "2;EDEN;2024;480",
    ];

    /// <summary>
    /// The gender column uses the mixed forms "Les deux" and "Garçon,Fille" as well as an empty
    /// one; all three must end as "Fille,Garçon".
    /// </summary>
    private void WriteSpellingsDetails() =>
        _fx.WriteDetails("names.csv",
            BuildFixture.Row(1, "Élodie", "Fille"),
            BuildFixture.Row(2, "Léa", "Fille"),
            BuildFixture.Row(3, "Maël", "Garçon"),
            BuildFixture.Row(4, "Mathéo", "Garçon"),
            BuildFixture.Row(5, "Matteo", "Garçon"),
            BuildFixture.Row(6, "Marie-Claire", "Fille"),
            BuildFixture.Row(7, "Camille", "Les deux"),
            BuildFixture.Row(8, "Charlie", "Garçon,Fille"),
            BuildFixture.Row(9, "Eden", ""));

    /// <summary>
    /// Each case gives the file form, name, year, expected count and expected gender. The counts
    /// are written as sums to show which lines merge: Maël leaves out the 50 girls, Mathéo leaves
    /// out MATHEOS, and Marie-Claire leaves out the 7 of MARIECLAIRE, although the US files do
    /// match that name without its hyphen.
    /// </summary>
    public static TheoryData<bool, string, int, int, string> InseeSpellings()
    {
        var cases = new TheoryData<bool, string, int, int, string>();
        // The expectations are the same for plain and compressed input, so reading gzip may not
        // change a figure.
        foreach (bool gzip in new[] { false, true })
        {
            cases.Add(gzip, "Élodie", 1980, 5030 + 135, "Fille");
            cases.Add(gzip, "Léa", 2024, 100 + 4000 + 3, "Fille");
            cases.Add(gzip, "Maël", 2024, 300 + 2000, "Garçon");
            cases.Add(gzip, "Mathéo", 2024, 900 + 20, "Garçon");
            cases.Add(gzip, "Matteo", 2024, 700, "Garçon");
            cases.Add(gzip, "Marie-Claire", 2024, 40, "Fille");
            cases.Add(gzip, "Camille", 2024, 300 + 1200, "Fille,Garçon");
            cases.Add(gzip, "Charlie", 2024, 400 + 600, "Fille,Garçon");
            // Eden has no gender in the details; 500 boys against 480 girls are close enough to
            // make it mixed, so both are counted.
            cases.Add(gzip, "Eden", 2024, 500 + 480, "Fille,Garçon");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(InseeSpellings))]
    public void INSEE_spellings_merge_by_accents_and_case_only_and_mixed_names_sum_both_sexes(
        bool gzip, string name, int year, int count, string genre)
    {
        WriteSpellingsDetails();
        if (gzip)
            _fx.WriteInseeGz(SpellingsFixture);
        else
            _fx.WriteInsee(SpellingsFixture);

        // Both forms are passed with the same --insee option; only the path differs.
        var (exit, _, error) = _fx.Build("--insee", gzip ? _fx.InseeGz : _fx.Insee);

        Assert.True(exit == 0, error);
        var row = _fx.ReadOut()[name];
        Assert.Equal(count, row.YearCounts[year]);
        Assert.Equal(genre, row.genre);
    }

    /// <summary>
    /// The cases take both ends of each tier: 1 to 10, 11 to 100, 101 to 300, 301 to 800, then 801
    /// onwards. Rank 0 marks a name without a rank, so it must give "Rare" although it is below 10.
    /// </summary>
    [Theory]
    [InlineData(1, "Top 10")]
    [InlineData(10, "Top 10")]
    [InlineData(11, "Top 100")]
    [InlineData(100, "Top 100")]
    [InlineData(101, "Très populaire")]
    [InlineData(300, "Très populaire")]
    [InlineData(301, "Populaire")]
    [InlineData(800, "Populaire")]
    [InlineData(801, "Rare")]
    [InlineData(0, "Rare")]
    public void Popularity_label_follows_the_rank_tiers(int rank, string label) =>
        Assert.Equal(label, CatalogueComposer.PopularityLabel(rank));

    /// <summary>
    /// A share of 5 in 100 is too small to make a name mixed, and those births are then left out of
    /// the count: 95, not 100. From 30 in 100 the name is mixed and both sexes count. The cases do
    /// not fix where the limit between 5 and 30 lies.
    /// </summary>
    [Theory]
    [InlineData(95, 5, "Garçon", 95)]
    [InlineData(70, 30, "Fille,Garçon", 100)]
    [InlineData(50, 50, "Fille,Garçon", 100)]
    [InlineData(30, 70, "Fille,Garçon", 100)]
    [InlineData(5, 95, "Fille", 95)]
    public void An_empty_gender_is_taken_from_the_shares_of_the_counts(int boys, int girls, string genre, int counted)
    {
        _fx.WriteDetails("names.csv", BuildFixture.Row(1, "Alix", ""));
        _fx.WriteSsaYear(2020, $"Alix,M,{boys}", $"Alix,F,{girls}");

        Assert.Equal(0, _fx.Build("--us-folder", _fx.SsaFolder).Exit);

        var alix = _fx.ReadOut()["Alix"];
        Assert.Equal(genre, alix.genre);
        Assert.Equal(counted, alix.an2020);
    }

    [Fact]
    public void Ids_come_from_the_details_and_survive_a_rebuild_with_names_added_and_moved()
    {
        WriteUsFixture();
        Assert.Equal(0, _fx.Build("--us-folder", _fx.SsaFolder).Exit);
        // The ids are copied now because the second build replaces the file they come from.
        var before = _fx.ReadOut().ToDictionary(p => p.Key, p => p.Value.prenomId);

        // Chloé moves to another file, and a name found in two files is an error, so the old list
        // goes before the new files are written.
        File.Delete(Path.Combine(_fx.DetailsFolder, "names.csv"));
        // Abel's id of 900 and the changed order rule out ids given by position; rows must keep
        // the number written in the details.
        _fx.WriteDetails("a-new.csv", BuildFixture.Row(900, "Abel", "Garçon", "Religieux"), BuildFixture.Row(3, "Chloé", "Fille", "Grec"));
        _fx.WriteDetails("names.csv",
            BuildFixture.Row(7, "Léo", "Garçon", "Romain"),
            BuildFixture.Row(2, "Zoé", "Fille", "Grec"),
            BuildFixture.Row(1, "Hugo", "Garçon"));
        Assert.Equal(0, _fx.Build("--us-folder", _fx.SsaFolder).Exit);
        var after = _fx.ReadOut();

        Assert.Equal(900, after["Abel"].prenomId);
        foreach (var name in new[] { "Léo", "Zoé", "Hugo", "Chloé" })
            Assert.Equal(before[name], after[name].prenomId);
    }

    public static TheoryData<string, Action<BuildFixture>, string, string, string> BadInputs => new()
    {
        { "unknown gender", fx => fx.WriteDetails("names.csv", BuildFixture.Row(1, "Hugo", "Garçon"), BuildFixture.Row(2, "Jules", "Garcon")), "--us-folder", "names.csv:3:", "unknown gender \"Garcon\"" },
        { "unknown origin", fx => fx.WriteDetails("names.csv", BuildFixture.Row(1, "Hugo", "Garçon", "Français,Latin")), "--us-folder", "names.csv:2:", "unknown origin label \"Latin\"" },
        { "empty origin", fx => fx.WriteDetails("names.csv", BuildFixture.Row(1, "Hugo", "Garçon", "")), "--us-folder", "names.csv:2:", "empty origin label" },
        { "name twice across files", fx => fx.WriteDetails("zz-more.csv", BuildFixture.Row(50, "ZOE", "Fille")), "--us-folder", "zz-more.csv:2:", "duplicate name \"ZOE\"" },
        { "id twice", fx => fx.WriteDetails("zz-more.csv", BuildFixture.Row(50, "Inès", "Fille"), BuildFixture.Row(1, "Jade", "Fille")), "--us-folder", "zz-more.csv:3:", "duplicate prenomId 1" },
        { "missing field", fx => BuildFixture.WriteText(Path.Combine(fx.DetailsFolder, "names.csv"), "prenomId,prenom,genre,origine,signifie\n1,\"Hugo\",\"Garçon\",\"Français\"\n"), "--us-folder", "names.csv:2:", "expected 5 fields" },
        { "bad id", fx => BuildFixture.WriteText(Path.Combine(fx.DetailsFolder, "names.csv"), "prenomId,prenom,genre,origine,signifie\n-4,\"Hugo\",\"Garçon\",\"Français\",\"x\"\n"), "--us-folder", "names.csv:2:", "prenomId \"-4\"" },
        { "wrong header", fx => BuildFixture.WriteText(Path.Combine(fx.DetailsFolder, "names.csv"), "id,prenom,genre,origine,signifie\n1,\"Hugo\",\"Garçon\",\"Français\",\"x\"\n"), "--us-folder", "names.csv:1:", "first line" },
        { "quote never closed", fx => BuildFixture.WriteText(Path.Combine(fx.DetailsFolder, "names.csv"), "prenomId,prenom,genre,origine,signifie\n1,\"Hugo\",\"Garçon\",\"Français\",\"x\"\n2,\"Zoé,\"Fille\",\"Grec\",\"y\"\n"), "--us-folder", "names.csv:3:", "" },
        { "not UTF-8", fx => File.WriteAllBytes(Path.Combine(fx.DetailsFolder, "names.csv"), [.. "prenomId,prenom,genre,origine,signifie\n1,\"Hugo\",\"Garçon\",\"Français\",\"x\"\n2,\"Zo"u8, 0xE9, .. "\",\"Fille\",\"Grec\",\"y\"\n"u8]), "--us-folder", "names.csv:3:", "UTF-8" },
        { "gender empty and no figure", fx => fx.WriteDetails("zz-more.csv", BuildFixture.Row(60, "Ysé", "")), "--us-folder", "zz-more.csv:2:", "gender of \"Ysé\" is empty" },
        { "US sex unknown", fx => fx.WriteSsaYear(2022, "Hugo,M,20", "Zoe,X,33"), "--us-folder", "yob2022.txt:2:", "sex \"X\"" },
        { "US count not a number", fx => fx.WriteSsaYear(2021, "Zoe,F,30", "Hugo,M,-3"), "--us-folder", "yob2021.txt:2:", "count \"-3\"" },
        { "US row too short", fx => fx.WriteSsaYear(2023, "Zoe,F"), "--us-folder", "yob2023.txt:1:", "Name,Sex,Count" },
        { "US SQLite sex unknown", fx => fx.InsertUs("zoe", "?", 3, 2022), "--us-sqlite", "us-name-data.sqlite: row id", "sex \"?\"" },
        { "INSEE sexe unknown", fx => fx.WriteInsee("sexe;preusuel;annais;nombre", "1;HUGO;2020;100", "3;ZOÉ;2021;50"), "--insee", "nat.csv:3:", "sexe \"3\"" },
        { "INSEE count not a number", fx => fx.WriteInsee("sexe;preusuel;annais;nombre", "1;HUGO;2020;douze"), "--insee", "nat.csv:2:", "count \"douze\"" },
        { "INSEE year malformed", fx => fx.WriteInsee("sexe;preusuel;annais;nombre", "1;HUGO;20x0;3"), "--insee", "nat.csv:2:", "year \"20x0\"" },
        { "INSEE row too short", fx => fx.WriteInsee("sexe;preusuel;annais;nombre", "", "1;HUGO;2020"), "--insee", "nat.csv:3:", "expected 4 fields" },
        { "INSEE header missing", fx => fx.WriteInsee("1;HUGO;2020;3"), "--insee", "nat.csv:1:", "header" },
        { "INSEE gzip, bad line", fx => fx.WriteInseeGz("sexe;preusuel;annais;nombre", "1;HUGO;2020;100", "2;ZOÉ;2021"), "--insee.gz", "nat.csv.gz:3:", "expected 4 fields" },
        { "INSEE gzip, not gzip", fx => File.WriteAllText(fx.InseeGz, "sexe;preusuel;annais;nombre\n"), "--insee.gz", "nat.csv.gz:", "not valid gzip" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_names_file_and_line_and_leaves_the_existing_catalogue_untouched(
        string kind, Action<BuildFixture> breakInput, string countsOption, string where, string reason)
    {
        WriteUsFixture();
        // A valid INSEE file is written too, so changes that concern the details or the counts
        // start from inputs that would build.
        _fx.WriteInsee("sexe;preusuel;annais;nombre", "1;HUGO;2020;100");
        breakInput(_fx);
        // The old output is arbitrary bytes, not a database, since only its survival is checked.
        byte[] previous = "an earlier catalogue"u8.ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.Out)!);
        File.WriteAllBytes(_fx.Out, previous);
        string countsPath = countsOption switch { "--insee" => _fx.Insee, "--insee.gz" => _fx.InseeGz, "--us-sqlite" => _fx.UsSqlite, _ => _fx.SsaFolder };

        // The table's own "--insee.gz" is turned back into the real option before the builder sees
        // it.
        var (exit, _, error) = _fx.Build(countsOption == "--insee.gz" ? "--insee" : countsOption, countsPath);

        // Exit code 1 is for bad input; a malformed command line gives 2.
        Assert.True(exit == 1, $"{kind}: exit {exit}: {error}");
        Assert.Contains(where, error);
        Assert.Contains(reason, error);
        Assert.Equal(previous, File.ReadAllBytes(_fx.Out));
        // The output must be the only file in its folder, so a failed build may not leave a
        // half-written database beside it.
        Assert.Equal([_fx.Out], Directory.GetFiles(Path.GetDirectoryName(_fx.Out)!));
    }

    [Fact]
    public void A_successful_build_replaces_the_catalogue_and_leaves_no_temp_file()
    {
        WriteUsFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(_fx.Out)!);
        // Out already exists and is not a database, so the build has to replace it rather than
        // open it and add rows.
        File.WriteAllText(_fx.Out, "an earlier catalogue");

        var (exit, output, _) = _fx.Build("--us-sqlite", _fx.UsSqlite);

        Assert.Equal(0, exit);
        Assert.Contains("7 names", output);
        Assert.Equal(7, _fx.ReadOut().Count);
        // ReadOut has closed the database by now, so the listing shows only what the build left
        // behind.
        Assert.Equal([_fx.Out], Directory.GetFiles(Path.GetDirectoryName(_fx.Out)!));
    }

    /// <summary>
    /// In order: no source of counts, two sources at once, no output, no details, an option
    /// standing where the value of --details belongs, and a misspelt option.
    /// </summary>
    [Theory]
    [InlineData("--details", "d", "--out", "o.db")]
    [InlineData("--details", "d", "--insee", "a", "--us-folder", "b", "--out", "o.db")]
    [InlineData("--details", "d", "--insee", "a")]
    [InlineData("--insee", "a", "--out", "o.db")]
    [InlineData("--details", "--insee", "a", "--out", "o.db")]
    [InlineData("--detail", "d", "--insee", "a", "--out", "o.db")]
    public void A_malformed_command_line_is_a_usage_error(params string[] args)
    {
        var (exit, _, error) = _fx.Run(args);

        Assert.Equal(2, exit);
        Assert.Contains("Usage:", error);
        // The path is relative to the working directory of the test run, not to the fixture's
        // folder, so a file of that name already there would fail the check.
        Assert.False(File.Exists("o.db"));
    }
}
