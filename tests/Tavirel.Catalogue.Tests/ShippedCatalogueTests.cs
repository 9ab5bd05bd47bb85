/*
 * Opens the catalogue at RepoPaths.ShippedCatalogue through NameCatalogue, as a reader would, and
 * checks its contents, ranking, gender labels and size. Each test opens the file for itself and
 * shares no state with the others. Row checks go through Problems, which turns one record into a
 * list of readable faults, so a single failure can show many bad rows at once.
 */
namespace Tavirel.Catalogue.Tests;

/// <summary>Checks the catalogue file that ships with the app.</summary>
public sealed class ShippedCatalogueTests
{
    /// <summary>
    /// These are the labels CatalogueComposer.PopularityLabel gives; a renamed tier has to be
    /// changed here too.
    /// </summary>
    private static readonly string[] PopularityLabels = ["Top 10", "Top 100", "Très populaire", "Populaire", "Rare"];

    [Fact]
    public void The_shipped_catalogue_holds_at_least_1500_well_labelled_names()
    {
        var errors = new List<string>();
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue, errors.Add);
        Assert.Empty(errors);
        var rows = catalogue.AllRows().ToList();

        Assert.True(rows.Count >= 1500, $"only {rows.Count} names");
        Assert.Equal(rows.Count, rows.Select(r => r.prenomId).Distinct().Count());
        Assert.All(rows, r => Assert.True(r.prenomId > 0, $"id {r.prenomId}"));
        // The faults of all rows are gathered before asserting, each prefixed with id and name,
        // and the message shows the first 30.
        var problems = rows
            .SelectMany(r => Problems(r).Select(p => $"{r.prenomId} {r.prenom}: {p}"))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));

        // Equality works both ways: no row may use an origin outside the list, and each listed
        // origin must be used by some row.
        Assert.Equal(CatalogueLabels.Origins.Order(), rows.SelectMany(r => CatalogueLabels.SplitOrigins(r.origine)).Distinct().Order());
        Assert.Contains(rows, r => r.genre == "Garçon");
        Assert.Contains(rows, r => r.genre == "Fille");
        Assert.Contains(rows, r => r.genre is "Les deux" or "Garçon,Fille" or "Fille,Garçon");
        Assert.Contains(rows, r => r.popularite_rang == 1);
    }

    [Fact]
    public void The_best_ranked_names_are_those_French_parents_gave_most_up_to_2024()
    {
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);
        // Rank 0 means unranked and would sort ahead of rank 1, so it is removed first.
        var ranked = catalogue.AllRows().Where(r => r.popularite_rang > 0).OrderBy(r => r.popularite_rang).ToList();

        // The top five are taken within one gender, and names with a mixed label fall in neither
        // list. The three expected names may stand in any order among the five.
        var boys = ranked.Where(r => r.genre == "Garçon").Take(5).Select(r => r.prenom).ToList();
        var girls = ranked.Where(r => r.genre == "Fille").Take(5).Select(r => r.prenom).ToList();
        Assert.All(new[] { "Gabriel", "Léo", "Raphaël" }, name => Assert.Contains(name, boys));
        Assert.All(new[] { "Louise", "Ambre", "Jade" }, name => Assert.Contains(name, girls));

        // The figures end in 2024: the chart's last year is read from them.
        Assert.Contains(ranked, r => r.an2024 > 0);
        Assert.All(ranked, r => Assert.True(r.YearCounts.Where(p => p.Key > 2024).All(p => p.Value == 0), r.prenom));
    }

    [Theory]
    [InlineData("Garçon")]
    [InlineData("Fille")]
    public void Every_mixed_name_is_kept_by_either_gender_filter(string filter)
    {
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);
        // Whatever is not exactly one of the two single labels counts as mixed, so an unexpected
        // label fails the equality check below instead of slipping past.
        var mixedRows = catalogue.AllRows().Where(r => r.genre is not ("Garçon" or "Fille")).ToList();
        var mixed = mixedRows.Select(r => r.prenomId).ToList();
        // One label for every mixed name, so lists and the details panel show them alike.
        Assert.All(mixedRows, r => Assert.Equal("Fille,Garçon", r.genre));

        // The settings' gender filter, as the batch query writes it.
        var kept = catalogue.Query("SELECT * FROM noms_complets WHERE 1=1 AND genre LIKE ?", "%" + filter + "%")
            .Select(r => r.prenomId).ToHashSet();

        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(mixed);
        Assert.All(mixed, id => Assert.Contains(id, kept));
    }

    [Fact]
    public void The_shipped_catalogue_stays_small()
    {
        // The limit is 10,485,760 bytes.
        Assert.True(new FileInfo(RepoPaths.ShippedCatalogue).Length < 10 * 1024 * 1024);
    }

    /// <summary>
    /// The checks do not stop at the first fault, so one row can yield several messages; a row in
    /// order yields none.
    /// </summary>
    private static IEnumerable<string> Problems(noms_complets row)
    {
        if (string.IsNullOrWhiteSpace(row.prenom))
            yield return "empty name";
        if (!CatalogueLabels.IsKnownGender(row.genre))
            yield return $"unknown gender \"{row.genre}\"";
        foreach (var label in CatalogueLabels.SplitOrigins(row.origine))
        {
            if (!CatalogueLabels.IsKnownOrigin(label))
                yield return $"unknown origin \"{label}\"";
        }
        if (string.IsNullOrWhiteSpace(row.signifie))
            yield return "no meaning";
        if (!PopularityLabels.Contains(row.popularite_texte))
            yield return $"unknown popularity label \"{row.popularite_texte}\"";
        if (row.YearCounts.Values.Any(count => count < 0))
            yield return "a negative yearly count";
    }
}
