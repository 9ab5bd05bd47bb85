/*
 * Checks how NameCatalogue turns the SQLite table noms_complets into records, binds query values,
 * keeps the file read-only and copes with files it cannot use. A typical test has FixtureCatalogue
 * write rows to a file in the temp folder, opens that file and compares what AllRows or Query
 * returns with the rows written. Where errors matter, the callback given to the constructor
 * collects them in a list, so the test can count and read them. Catalogues are declared with
 * using, so the database is closed before xUnit calls Dispose on the class and the temp folder is
 * disposed.
 */
using System.Reflection;

namespace Tavirel.Catalogue.Tests;

public sealed class NameCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so cases that reuse the name c.db each work
    /// in a TempFolder of their own.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>A distinct value in every column, so any column that fails to map stands out.</summary>
    private static Dictionary<string, object?> FullRow()
    {
        var row = new Dictionary<string, object?>();
        foreach (var (column, index) in FixtureCatalogue.Columns.Select((c, i) => (c, i)))
        {
            // The column's position keeps the numbers apart: index 3 gives 3.25 in a REAL column
            // and 1003 in a column that is neither TEXT nor REAL. A quarter is exact in binary, so
            // narrowing the double to float later loses nothing.
            row[column] = FixtureCatalogue.TypeOf(column) switch
            {
                "TEXT" => "texte-" + column,
                "REAL" => index + 0.25,
                _ => 1000 + index,
            };
        }
        return row;
    }

    [Fact]
    public void Record_has_exactly_the_catalogue_columns_as_read_write_properties_in_order()
    {
        // Requiring a public setter leaves out computed properties such as YearCounts, which would
        // otherwise appear as a column too many.
        var properties = typeof(noms_complets)
            .GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.CanWrite && p.SetMethod!.IsPublic)
            .Select(p => p.Name);

        // This compares sequences, so a missing, extra or misplaced property fails it, not just a
        // misspelt one.
        Assert.Equal(FixtureCatalogue.Columns, properties);
        Assert.False(typeof(noms_complets).GetProperty(nameof(noms_complets.YearCounts))!.CanWrite);
    }

    [Fact]
    public void Every_column_of_a_row_reaches_the_property_of_the_same_name()
    {
        var expected = FullRow();
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"), expected));

        // The same row is read by both routes, since a mapping fault could show in only one of
        // them.
        var viaAll = Assert.Single(catalogue.AllRows());
        var viaQuery = Assert.Single(catalogue.Query("SELECT * FROM noms_complets WHERE prenomId = ?", expected["prenomId"]!));

        foreach (var record in new[] { viaAll, viaQuery })
        {
            foreach (var column in FixtureCatalogue.Columns)
            {
                var property = typeof(noms_complets).GetProperty(column);
                Assert.True(property is not null, $"no property for column {column}");
                object? actual = property!.GetValue(record);
                // REAL values were written as double but the record holds float. Equals on boxed
                // values also compares their types, so without the cast 3.25 as double would
                // differ from 3.25 as float.
                object? want = expected[column] switch
                {
                    double d => (float)d,
                    var other => other,
                };
                Assert.True(Equals(want, actual), $"column {column}: expected {want}, got {actual}");
            }
        }
        // Two reads give two record objects, so changing one does not alter the other.
        Assert.NotSame(viaAll, viaQuery);
    }

    [Fact]
    public void YearCounts_lists_the_61_years_in_order_and_is_built_once()
    {
        var row = FixtureCatalogue.Row(1, "Léa");
        // Each year gets its own figure, from 10 for 1980 to 70 for 2040, so a shifted or swapped
        // year shows up.
        for (int year = 1980; year <= 2040; year++)
            row["an" + year] = year - 1970;
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"), row));
        var record = Assert.Single(catalogue.AllRows());

        var first = record.YearCounts;
        Assert.Equal(Enumerable.Range(1980, 61), first.Keys);
        Assert.All(first, pair => Assert.Equal(pair.Key - 1970, pair.Value));

        // The change comes after the first read of YearCounts. The same dictionary must come back
        // with the old 30 (2000 - 1970), which means later writes to the year properties do not
        // reach it.
        record.an2000 = -5;
        var second = record.YearCounts;
        Assert.Same(first, second);
        Assert.Equal(30, second[2000]);
    }

    [Fact]
    public void YearCounts_of_a_record_without_figures_holds_61_zeros()
    {
        var counts = new noms_complets().YearCounts;

        Assert.Equal(Enumerable.Range(1980, 61), counts.Keys);
        Assert.All(counts.Values, value => Assert.Equal(0, value));
    }

    /// <summary>
    /// The four cases are empty for different reasons: no name contains zzz, no length is both at
    /// least 9 and at most 2, ids 42 and 43 do not exist, and the limit is 0. The third passes no
    /// values at all.
    /// </summary>
    [Theory]
    [InlineData("SELECT * FROM noms_complets WHERE prenom LIKE ?", "%zzz%")]
    [InlineData("SELECT * FROM noms_complets WHERE LENGTH(prenom) >= ? AND LENGTH(prenom) <= ?", 9, 2)]
    [InlineData("SELECT * FROM noms_complets WHERE prenomId IN (42, 43)")]
    [InlineData("SELECT * FROM noms_complets WHERE 1=1 ORDER BY RANDOM() LIMIT ?", 0)]
    public void A_query_that_matches_nothing_returns_an_empty_list(string sql, params object[] args)
    {
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"),
            FixtureCatalogue.Row(1, "Léa"), FixtureCatalogue.Row(2, "Hugo", "Garçon")));

        var rows = catalogue.Query(sql, args);

        Assert.NotNull(rows);
        Assert.Empty(rows);
    }

    [Fact]
    public void Null_texts_reach_the_record_as_empty_texts_and_null_numbers_as_zero()
    {
        // Only the id is given; the other columns have no value in this row.
        var row = new Dictionary<string, object?> { ["prenomId"] = 3 };
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"), row));

        var record = Assert.Single(catalogue.Query("SELECT * FROM noms_complets"));

        Assert.Equal("", record.origine);
        // Splitting an empty origin gives one empty label, not an empty list, so callers that loop
        // over the labels still get one pass.
        Assert.Equal([""], CatalogueLabels.SplitOrigins(record.origine));
        Assert.All(new[] { record.prenom, record.genre, record.signifie, record.popularite_texte }, text => Assert.Equal("", text));
        Assert.Equal(0f, record.moyenne_3_dernieres_annnees);
        Assert.Equal(0, record.an2000);
    }

    [Fact]
    public void Positional_parameters_are_bound_in_order_as_texts_and_integers()
    {
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"),
            FixtureCatalogue.Row(1, "Léa", "Fille"),
            FixtureCatalogue.Row(2, "Léonie", "Fille"),
            FixtureCatalogue.Row(3, "Léon", "Garçon"),
            FixtureCatalogue.Row(4, "Lou", "Les deux"),
            FixtureCatalogue.Row(5, "Hugo", "Garçon")));

        // Each value only selects the right rows when it lands on its own placeholder.
        var rows = catalogue.Query(
            "SELECT * FROM noms_complets WHERE 1=1 AND genre LIKE ? AND prenom LIKE ? AND LENGTH(prenom) >= ? AND LENGTH(prenom) <= ? ORDER BY RANDOM() LIMIT ?",
            "%Fille%", "Lé%", 4, 6, 25);
        // Only Léonie is left: Léa has three letters, Léon is a boy's name, and Lou and Hugo do
        // not start with Lé. Swapping 4 and 6 would ask for a length of at least 6 and at most 4,
        // which nothing meets.
        Assert.Equal([2], rows.Select(r => r.prenomId));

        var swiped = catalogue.Query("SELECT * FROM noms_complets WHERE prenomId IN (?,?,?)", 5, 1, 3);
        // The ids are sorted first because the query has no ORDER BY, so row order is not part of
        // the check.
        Assert.Equal([1, 3, 5], swiped.Select(r => r.prenomId).Order());

        // A "?" inside a literal is text, not a placeholder; a value is never read as SQL.
        var literal = catalogue.Query("SELECT * FROM noms_complets WHERE prenom <> '?' AND prenom = ?", "Hugo' OR '1'='1");
        // Pasted into the SQL, the value would end in OR '1'='1' and return all five rows. Bound
        // as text, it equals no name.
        Assert.Empty(literal);
    }

    /// <summary>
    /// The cases cover no value for one placeholder, one value for two, and one value for none, so
    /// surplus values are refused as well as missing ones.
    /// </summary>
    [Theory]
    [InlineData("SELECT * FROM noms_complets WHERE prenomId = ?", 0)]
    [InlineData("SELECT * FROM noms_complets WHERE prenomId = ? OR prenomId = ?", 1)]
    [InlineData("SELECT * FROM noms_complets", 1)]
    public void A_query_whose_values_do_not_match_its_placeholders_is_refused(string sql, int valueCount)
    {
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"), FixtureCatalogue.Row(1, "Léa")));

        Assert.Throws<ArgumentException>(() => catalogue.Query(sql, Enumerable.Repeat<object>(1, valueCount).ToArray()));
    }

    [Fact]
    public void The_catalogue_is_opened_read_only()
    {
        string path = FixtureCatalogue.Write(_temp.File("c.db"), FixtureCatalogue.Row(1, "Léa"));
        // The block closes this catalogue before the file is reopened, so the row count below
        // comes from the file itself.
        using (var catalogue = new NameCatalogue(path))
            Assert.ThrowsAny<Exception>(() => catalogue.Query("DELETE FROM noms_complets"));

        using var reopened = new NameCatalogue(path);
        Assert.Single(reopened.AllRows());
    }

    /// <summary>
    /// Each function receives a path where nothing exists yet, puts the unusable thing there and
    /// returns the path to open. SQLite accepts a zero-byte file as an empty database, so that case
    /// fails on the missing table, not on the file format.
    /// </summary>
    public static TheoryData<string, Func<string, string>> UnusableFiles => new()
    {
        { "missing", path => path },
        { "not a database", path => { File.WriteAllText(path, "this is not an SQLite file, just text padding it out......."); return path; } },
        { "empty file without the table", path => { File.WriteAllBytes(path, []); return path; } },
        { "folder instead of a file", path => Directory.CreateDirectory(path).FullName },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_logs_an_error_and_gives_an_empty_catalogue(string kind, Func<string, string> make)
    {
        string path = make(_temp.File("Catalogue.db"));
        // File.Exists is false for the missing file and for the folder, so only the other two
        // cases have bytes to compare at the end.
        byte[]? before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        var errors = new List<string>();

        using var catalogue = new NameCatalogue(path, errors.Add);

        Assert.False(catalogue.IsAvailable, kind);
        // One message in total, naming the path, is expected from the constructor; it reports the
        // failure instead of throwing.
        var error = Assert.Single(errors);
        Assert.Contains(path, error);
        Assert.Empty(catalogue.AllRows());
        var rows = catalogue.Query("SELECT * FROM noms_complets WHERE genre LIKE ?", "%Fille%");
        Assert.NotNull(rows);
        Assert.Empty(rows);
        if (before is not null)
            Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_usable_file_logs_nothing()
    {
        var errors = new List<string>();
        using var catalogue = new NameCatalogue(FixtureCatalogue.Write(_temp.File("c.db"), FixtureCatalogue.Row(1, "Léa")), errors.Add);

        Assert.True(catalogue.IsAvailable);
        Assert.Empty(errors);
        Assert.Equal("Léa", Assert.Single(catalogue.AllRows()).prenom);
    }

    [Fact]
    public void A_table_with_a_misspelt_column_is_reported_by_name()
    {
        string path = _temp.File("old.db");
        // Without pooling, closing the connection releases the file, so NameCatalogue opens it
        // with no other handle left on it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = "CREATE TABLE noms_complets (prenomId INTEGER, prenom TEXT, moyenne_3_dernieres_annees REAL); INSERT INTO noms_complets VALUES (1, 'Léa', 2.5)";
            create.ExecuteNonQuery();
        }
        var errors = new List<string>();

        using var catalogue = new NameCatalogue(path, errors.Add);

        // The record's property spells annnees with three n's and this table has two. Although
        // many other columns are missing too, a single message is expected, and the columns that
        // do exist are still read.
        Assert.Contains("moyenne_3_dernieres_annnees", Assert.Single(errors));
        Assert.Equal("Léa", Assert.Single(catalogue.AllRows()).prenom);
    }
}
