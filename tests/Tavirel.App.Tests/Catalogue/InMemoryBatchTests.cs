/*
 * Runs the same queries twice over one small catalogue, once through SQLite and once in memory,
 * and compares the rows. The constructor writes the catalogue and builds a headless scene whose
 * dbManager carries the switch between the two ways, evaluateBatchesInMemory. That switch keeps
 * its last value, so the helpers set it before each query. Ordered results must match exactly,
 * while random draws are compared by count and membership.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Tests.Support;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Catalogue;

/// <summary>
/// The batch queries evaluated in memory must select exactly what SQLite selects for the same SQL:
/// names chosen for LIKE's corners (ASCII-only letter case, accents, "%" and "_" in names and filters,
/// characters outside the basic plane, blanks), every filter, exclusions and priority lists.
/// </summary>
public sealed class InMemoryBatchTests : IDisposable
{
    /// <summary>
    /// The tests refer to these rows by id, so renumbering one changes what they cover. Near twins
    /// expose wrong case folding: LIKE folds ASCII letters only, so "é" finds élodie (7), Zoé (12)
    /// and Noé (18) but not ÉLODIE (6), while "a" finds both ANNA and anna.
    /// </summary>
    private static readonly FixtureName[] Names =
    [
        new(1, "Louise", "Fille", "Français", 1),
        new(2, "Gabriel", "Garçon", "Religieux", 2),
        new(3, "Camille", "Les deux", "Romain,Français", 0),
        new(4, "Mila", "Fille", "Européen de l'Est", 3),
        new(5, "Hans", "Garçon", "Allemand", 0),
        new(6, "ÉLODIE", "Fille", "Français", 0),
        new(7, "élodie", "Fille", " français ,Anglais", 4),
        new(8, "Anaïs", "Fille", "Grec", 0),
        new(9, "ANNA", "Fille", "Européen", 5),
        new(10, "anna", "Fille", "européen", 0),
        new(11, "Jean_Luc", "Garçon", "Français", 0),
        new(12, "Zoé\U0001F600", "Fille", "Divers", 0),
        new(13, "\U0001D49Clice", "Fille", "Anglais", 0),
        new(14, "Marie Anne", "Fille", "Religieux,Français", 0),
        new(15, "Ève%", "Fille", "Hébreu", 0),
        new(16, "", "Garçon", "", 0),
        new(17, "D'Artagnan", "Garçon", "Français", 0),
        new(18, "Noé", "GARÇON", "Religieux", 0),
    ];

    /// <summary>
    /// xUnit makes a new instance for each case, so each one gets its own folder, catalogue and
    /// host.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly dbManager _db;
    private readonly DataManager _hub;

    public InMemoryBatchTests()
    {
        var assets = Path.Combine(_root, "assets");
        // Written before the host is created, which is given this folder as its assets path.
        CatalogueFixture.Write(assets, Names);
        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root, "p", assetsPath: assets));
        // A lambda cannot assign readonly fields, so the scene callback fills these locals and
        // they are copied once LoadScene has returned.
        dbManager db = null!;
        DataManager hub = null!;
        _host.LoadScene(() =>
        {
            var go = new GameObject("DataManager");
            db = go.AddComponent<dbManager>();
            hub = go.AddComponent<DataManager>();
            // The hub must query through the very component whose switch the tests flip, or both
            // runs would take the same way.
            hub.dbManager = db;
        });
        _db = db;
        _hub = hub;
    }

    public void Dispose()
    {
        // The host goes first, as the folder deleted next holds its catalogue.
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    // genre | origine | contains | starts with | ends with | min length | max length (-1: none)
    [Theory]
    [InlineData("", "", "", "", "", -1, -1)]
    [InlineData("Fille", "", "", "", "", -1, -1)]
    [InlineData("fille", "", "", "", "", -1, -1)]
    [InlineData("garçon", "", "", "", "", -1, -1)]
    [InlineData("GARÇON", "", "", "", "", -1, -1)]
    [InlineData("Les deux", "", "", "", "", -1, -1)]
    [InlineData("les deux", "", "", "", "", -1, -1)]
    [InlineData("", "Européen", "", "", "", -1, -1)]
    [InlineData("", "EUROPÉEN", "", "", "", -1, -1)]
    [InlineData("", "allemand", "", "", "", -1, -1)]
    [InlineData("", "français", "", "", "", -1, -1)]
    [InlineData("", "", "a", "", "", -1, -1)]
    [InlineData("", "", "é", "", "", -1, -1)]
    [InlineData("", "", "É", "", "", -1, -1)]
    [InlineData("", "", "%", "", "", -1, -1)]
    [InlineData("", "", "_", "", "", -1, -1)]
    [InlineData("", "", "n_a", "", "", -1, -1)]
    [InlineData("", "", "a%n", "", "", -1, -1)]
    [InlineData("", "", " ", "", "", -1, -1)]
    [InlineData("", "", "\U0001F600", "", "", -1, -1)]
    [InlineData("", "", "", "é", "", -1, -1)]
    [InlineData("", "", "", "A", "", -1, -1)]
    [InlineData("", "", "", "\U0001D49C", "", -1, -1)]
    [InlineData("", "", "", "_", "", -1, -1)]
    [InlineData("", "", "", "", "E", -1, -1)]
    [InlineData("", "", "", "", "%", -1, -1)]
    [InlineData("", "", "", "", "_", -1, -1)]
    [InlineData("", "", "", "", "", 4, -1)]
    [InlineData("", "", "", "", "", -1, 4)]
    [InlineData("", "", "", "", "", 5, 5)]
    [InlineData("", "", "", "", "", 0, 0)]
    [InlineData("", "", "", "", "", 6, 5)]
    [InlineData("Fille", "Français", "i", "", "e", 3, 8)]
    [InlineData("Fille", "an", "n", "A", "", 4, 6)]
    public void The_batch_queries_select_what_sqlite_selects(string genre, string origine, string contains, string startsWith, string endsWith, int min, int max)
    {
        // Only negative values mean no limit: 0 is passed on as a real length, and the 6 to 5 case
        // as a range nothing can fit.
        var filters = new BatchFilters(genre, origine, contains, startsWith, endsWith, min < 0 ? null : min, max < 0 ? null : max);
        // The last two pairs overlap on purpose: 7, then 6, is both excluded and a priority, so
        // both ways must settle that conflict alike.
        foreach (var (excluded, priority) in new (int[], int[])[] { ([], [1, 7, 9, 16]), ([2, 7, 18], [1, 7, 12, 13, 15]), ([3, 4, 6, 10, 11, 12], [5, 6, 14]) })
        {
            var builder = new BatchQueryBuilder(filters, excluded);
            // A limit of 100 exceeds the 18 rows and so returns every match; a limit of 2 usually
            // leaves a real choice to chance.
            var queries = new[] { builder.Priority(priority), builder.Random(excluded.Concat(priority).ToArray(), 100), builder.Random([], 2) };
            foreach (var query in queries)
            {
                var fromFile = Run(query, inMemory: false);
                var fromMemory = Run(query, inMemory: true);
                // The limit is the last parameter, so replacing it with 1000 lists everything the
                // draw could have picked.
                if (query.Sql.EndsWith("LIMIT ?", StringComparison.Ordinal))
                {
                    // A random draw: as many rows, all of them among what the file would draw from.
                    var eligible = Run(query with { Parameters = [.. query.Parameters.SkipLast(1), 1000] }, inMemory: false).ToHashSet();
                    Assert.Equal(fromFile.Count, fromMemory.Count);
                    Assert.Subset(eligible, fromMemory.ToHashSet());
                    // The set comparison would hide a repeated id: [3, 3] has the right count for
                    // a limit of 2 and is still a subset.
                    Assert.Equal(fromMemory.Count, fromMemory.Distinct().Count());
                    // When the limit covers all eligible rows, chance can only change their order,
                    // so the sets must be equal.
                    if ((int)query.Parameters[^1] >= eligible.Count)
                    {
                        Assert.Equal(eligible, fromMemory.ToHashSet());
                    }
                }
                else
                {
                    // Compared as lists, so the order of the rows counts as well.
                    Assert.Equal(fromFile, fromMemory);
                }
            }
        }
    }

    [Theory]
    [InlineData("", "", 100)]
    [InlineData("Fille", "", 100)]
    [InlineData("", "Français", 3)]
    [InlineData("fille", "européen", 100)]
    public void A_batch_holds_the_same_candidates_with_the_same_scores(string genre, string origine, int batchSize)
    {
        // Filters and choices are set once, before both batches, so the two runs start from the
        // same state. Name 8 is liked by the user and the partner alike.
        _hub.SetGenreFilter(genre);
        _hub.SetOrigineFilter(origine);
        _hub.SaveUserChoice(2, liked: false);
        _hub.SaveUserChoice(8, liked: true);
        _hub.OnPartnerLikedNamesUpdated([1, 8, 9, 14]);
        // Created after the partner's likes are in, since it takes the ids from the hub here.
        var scorer = new CandidateScorer(_hub.PartnerLikedNameIds, _hub.CustomPriorityNameIds, "Anglais");

        List<(int Id, int Score)> Batch(bool inMemory)
        {
            _db.evaluateBatchesInMemory = inMemory;
            using (_host.Enter())
            {
                // ToList runs the lazy query and the scoring while the host is still entered and
                // the switch still set.
                return _hub.GetUnswayedBabyNames(batchSize).Select(r => (r.prenomId, scorer.Score(r))).ToList();
            }
        }

        var fromFile = Batch(inMemory: false);
        var fromMemory = Batch(inMemory: true);
        Assert.Equal(fromFile.Count, fromMemory.Count);
        // Scores must agree position by position, even where the two draws picked different ids.
        Assert.Equal(fromFile.Select(b => b.Score), fromMemory.Select(b => b.Score));
        // A batch that was not filled left no candidate out, so the ids must agree too; a full one
        // may hold another random choice.
        if (fromFile.Count < batchSize)
        {
            Assert.Equal(fromFile.ToHashSet(), fromMemory.ToHashSet());
        }
    }

    /// <summary>
    /// TryRun answers null for a text it does not handle. The cases stay close to handled ones: an
    /// id list with "x" in it, or a space after the final "LIMIT ?".
    /// </summary>
    [Theory]
    [InlineData("SELECT * FROM noms_complets WHERE prenomId IN (?)", 1)]
    [InlineData("SELECT * FROM noms_complets WHERE 1=1 AND signifie LIKE ?", "%sens%")]
    [InlineData("SELECT * FROM noms_complets WHERE 1=1 AND prenomId NOT IN (1,x)", null)]
    [InlineData("SELECT * FROM noms_complets WHERE 1=1 ORDER BY RANDOM() LIMIT ? ", 3)]
    public void Other_texts_are_left_to_sqlite(string sql, object? arg)
    {
        var inMemory = new InMemoryBatchQueries(_db.AllRows().ToList());
        // A null argument stands for no parameters, as the third text has no placeholder.
        Assert.Null(inMemory.TryRun(sql, arg is null ? [] : [arg]));
    }

    /// <summary>
    /// Returns the ids in the order the query gave them, which the priority comparison relies on.
    /// </summary>
    private List<int> Run(BatchQuery query, bool inMemory)
    {
        _db.evaluateBatchesInMemory = inMemory;
        using (_host.Enter())
        {
            return _db.Query(query.Sql, [.. query.Parameters]).Select(r => r.prenomId).ToList();
        }
    }
}
