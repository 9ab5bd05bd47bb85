/*
 * Checks the shipped catalogue against the sources kept in the builder's folder: the details files
 * under data and the yearly counts in the gzipped INSEE CSV. One test compares the rows with the
 * details one by one; the two others compare them with the INSEE counts. Names from INSEE and from
 * the catalogue meet through NameKey.Fold, so both sides must be folded the same way before a
 * lookup. The INSEE table is read on first use and then shared by the tests that need it.
 */
using System.Globalization;
using Tavirel.Catalogue;

namespace Tavirel.CatalogueBuilder.Tests;

/// <summary>The shipped catalogue must be rebuilt whenever the details files change.</summary>
public sealed class ShippedDetailsTests
{
    private static readonly string BuilderFolder = Path.Combine(RepoPaths.Root, "tools", "Tavirel.CatalogueBuilder");

    /// <summary>The shipped INSEE figures of 2005-2024, by spelling folded without accents and case.</summary>
    private static readonly Lazy<Dictionary<string, (long Boys, long Girls)[]>> Insee = new(ReadInsee);

    /// <summary>
    /// Both ends are included, so a name holds 2024 - 2005 + 1 = 20 pairs: index 0 is 2005 and
    /// index 19 is 2024.
    /// </summary>
    private const int FirstRecentYear = 2005;
    private const int LastYear = 2024;

    [Fact]
    public void The_shipped_catalogue_carries_every_name_of_the_details_files_as_written()
    {
        var details = NameDetails.Read([Path.Combine(BuilderFolder, "data")]);
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);
        var rows = catalogue.AllRows().ToDictionary(r => r.prenomId);

        // Comparing the sorted ids catches missing and surplus rows alike, and guarantees that the
        // lookup by id in the loop below finds its row.
        Assert.Equal(details.Select(d => d.Id).Order(), rows.Keys.Order());
        foreach (var detail in details)
        {
            var row = rows[detail.Id];
            Assert.Equal((detail.Prenom, detail.Origine, detail.Signifie), (row.prenom, row.origine, row.signifie));
            // A details entry without a genre sets no expectation, so the catalogue's own value is
            // left unchecked there.
            if (detail.Genre.Length > 0)
                Assert.Equal(detail.Genre, row.genre);
        }
    }

    [Fact]
    public void The_catalogue_covers_the_names_French_parents_give()
    {
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);
        var rows = catalogue.AllRows().ToList();
        var inCatalogue = rows.Select(r => NameKey.Fold(r.prenom)).ToHashSet(StringComparer.Ordinal);

        // Every spelling given at least 1,000 times in 2005-2024, boys and girls together.
        var given = Insee.Value.Where(p => p.Value.Sum(y => y.Boys + y.Girls) >= 1000).Select(p => p.Key).ToList();
        var missing = given.Where(name => !inCatalogue.Contains(name)).ToList();
        Assert.True(given.Count - missing.Count >= 1750, $"{given.Count - missing.Count} of {given.Count}; missing: {string.Join(", ", missing.Take(20))}");

        // At least 90 % of the births of 2024 fall on catalogue names.
        long births2024 = Insee.Value.Values.Sum(y => y[LastYear - FirstRecentYear].Boys + y[LastYear - FirstRecentYear].Girls);
        long onCatalogue = rows.Sum(r => (long)r.an2024);
        Assert.True(onCatalogue >= 0.9 * births2024, $"{onCatalogue} of {births2024} births of 2024");
    }

    [Fact]
    public void A_name_has_no_recent_figure_only_where_INSEE_lists_none()
    {
        using var catalogue = new NameCatalogue(RepoPaths.ShippedCatalogue);

        // A row is wrong when its twenty counts are all zero although INSEE has births for it in
        // at least one of those years. A name INSEE does not know fails the lookup and passes the
        // test.
        var wrong = catalogue.AllRows()
            .Where(r => Enumerable.Range(FirstRecentYear, LastYear - FirstRecentYear + 1).All(y => r.YearCounts[y] == 0))
            .Where(r => Insee.Value.TryGetValue(NameKey.Fold(r.prenom), out var years) && years.Any(p => Counted(r.genre, p) > 0))
            .Select(r => r.prenom)
            .ToList();

        Assert.True(wrong.Count == 0, "all zero though INSEE lists them: " + string.Join(", ", wrong.Take(20)));
    }

    /// <summary>
    /// A "Garçon" row is held only against the boys' count, so a name INSEE lists for girls alone
    /// is no error there. A genre other than the two named takes both counts.
    /// </summary>
    private static long Counted(string genre, (long Boys, long Girls) pair) => genre switch
    {
        "Garçon" => pair.Boys,
        "Fille" => pair.Girls,
        _ => pair.Boys + pair.Girls,
    };

    private static Dictionary<string, (long Boys, long Girls)[]> ReadInsee()
    {
        var byName = new Dictionary<string, (long Boys, long Girls)[]>(StringComparer.Ordinal);
        string text = Csv.ReadUtf8(Path.Combine(BuilderFolder, "insee", "nat2024.csv.gz"));
        foreach (string line in text.Split('\n').Skip(1))
        {
            var f = line.TrimEnd('\r').Split(';');
            // Skips lines without exactly four fields, such as the empty one after a final line
            // break, and those whose year is not a number or lies outside the range.
            if (f.Length != 4 || !int.TryParse(f[2], CultureInfo.InvariantCulture, out int year) || year is < FirstRecentYear or > LastYear)
                continue;
            string key = NameKey.Fold(f[1]);
            if (!byName.TryGetValue(key, out var years))
                byName[key] = years = new (long, long)[LastYear - FirstRecentYear + 1];
            long count = long.Parse(f[3], CultureInfo.InvariantCulture);
            // The ref points into the array, so the assignment below changes the stored pair and
            // not a copy. Counts add up, because several spellings may fold to one key: for 2006,
            // a "1" line of 12 and another line of 5 leave (12, 5) at index 1.
            ref var pair = ref years[year - FirstRecentYear];
            pair = f[0] == "1" ? (pair.Boys + count, pair.Girls) : (pair.Boys, pair.Girls + count);
        }
        return byName;
    }
}
