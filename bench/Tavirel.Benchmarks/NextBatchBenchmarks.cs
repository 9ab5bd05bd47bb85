using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Tavirel.App.Catalogue;
using Tavirel.Engine;
using Tavirel.TestSupport;

namespace Tavirel.Benchmarks;

/// <summary>
/// One batch of 100 as the deck asks for it, through the random draw (no priority names, so the batch
/// is filled by "ORDER BY RANDOM() LIMIT 2500"): the shipped catalogue with 1,000 names swiped, and
/// made-up catalogues of 5,000, 50,000 and 500,000 names with a fifth of them swiped, unfiltered and
/// with filters that still fill the batch. <see cref="InMemory"/> false runs the batch's SQL on the
/// file, true evaluates it on the rows held in memory. <see cref="AfterFilterChange"/> changes the
/// "contains" filter before each batch, as typing in the settings does, so nothing kept for earlier
/// filters helps (the settings file's save on each keystroke is not counted); its letters are in every
/// made-up name and in enough shipped ones that each batch is still full. Every case throws when its
/// batch is not full: an empty batch would measure nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class NextBatchBenchmarks
{
    private static readonly string[] Origins = ["Français", "Anglais", "Arabe", "Grec", "Européen de l'Est", "Italien", "Religieux"];
    private static readonly string[] Genders = ["Garçon", "Fille", "Les deux"];
    private const int BatchSize = 100;

    // Letters of "Prenom", the stem of every made-up name.
    private static readonly string[] Typed = ["e", "n", "r", "o", "m"];

    private HeadlessHost _host = null!;
    private DataManager _hub = null!;
    private string _root = null!;
    private int _typed;

    /// <summary>"rows/swiped", with "filtered" for genre, origin and a smallest length.</summary>
    [Params("shipped/1000", "5000/1000", "50000/10000", "50000/10000 filtered", "500000/100000")]
    public string Catalogue { get; set; } = "";

    [Params(false, true)]
    public bool InMemory { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var parts = Catalogue.Split(' ', '/');
        _root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(assets);
        var file = Path.Combine(assets, "Catalogue.db");
        if (parts[0] == "shipped")
        {
            File.Copy(RepoPaths.ShippedCatalogue, file);
        }
        else
        {
            WriteCatalogue(file, int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
        }

        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root, assetsPath: assets, seed: 7));
        _host.LoadScene(() =>
        {
            var go = new GameObject("DataManager");
            _hub = go.AddComponent<DataManager>();
            _hub.dbManager = go.AddComponent<dbManager>();
            _hub.dbManager.evaluateBatchesInMemory = InMemory;
        });

        var ids = _hub.dbManager!.AllRows().Select(r => r.prenomId).ToList();
        var random = new Random(3);
        var swiped = ids.OrderBy(_ => random.Next()).Take(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        // Passes come from the passes file, as at a start; writing it once per pass would only slow the setup.
        new PassesFile(Path.Combine(_host.Folders.PersistentDataPath, PassesFile.FileName), _host.Log, _host.Clock)
            .Save(swiped.Where(id => id % 3 != 0));
        _hub.LoadNotLikedNameIdsFromJSON();
        foreach (var id in swiped.Where(id => id % 3 == 0))
        {
            _hub.SaveUserChoice(id, liked: true);
        }

        if (parts.Length > 2)
        {
            _hub.SetGenreFilter("Fille");
            _hub.SetOrigineFilter("Français");
            _hub.SetNameLengthMinFilter(4);
        }

        // Each letter fills a batch; then the "contains" filter is cleared again for the unfiltered draw.
        foreach (var _ in Typed)
        {
            AfterFilterChange();
        }

        _typed = 0;
        using (_host.Enter())
        {
            Settings.SetString(DataManager.NameContainsFilterKey, string.Empty);
            _hub.LoadFilters();
        }

        GetUnswayedBabyNames();
    }

    [Benchmark]
    public int GetUnswayedBabyNames()
    {
        using var scope = _host.Enter();
        return Full(_hub.GetUnswayedBabyNames(BatchSize).Count);
    }

    /// <summary>The batch after a keystroke in the "contains" filter (the filter's save to the settings file is left out).</summary>
    [Benchmark]
    public int AfterFilterChange()
    {
        using var scope = _host.Enter();
        var typed = Typed[_typed++ % Typed.Length];
        Settings.SetString(DataManager.NameContainsFilterKey, typed);
        _hub.LoadFilters();
        return Full(_hub.GetUnswayedBabyNames(BatchSize).Count, typed);
    }

    private int Full(int count, string contains = "")
    {
        if (count != BatchSize)
        {
            throw new InvalidOperationException($"{Catalogue}: a batch of {count} names with \"{contains}\" typed, not {BatchSize}: the case would not measure a whole draw.");
        }

        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, true);
    }

    private static void WriteCatalogue(string path, int rows)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        CatalogueTable.Create(connection);

        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO noms_complets (prenomId, prenom, genre, origine, signifie, popularite_texte, popularite_rang, an2020, an2021, an2022) " +
            "VALUES ($i, $p, $g, $o, 'sens', 'Rare', $r, $c, $c, $c)";
        var pId = insert.Parameters.Add("$i", SqliteType.Integer);
        var pName = insert.Parameters.Add("$p", SqliteType.Text);
        var pGenre = insert.Parameters.Add("$g", SqliteType.Text);
        var pOrigin = insert.Parameters.Add("$o", SqliteType.Text);
        var pRank = insert.Parameters.Add("$r", SqliteType.Integer);
        var pCount = insert.Parameters.Add("$c", SqliteType.Integer);
        for (var i = 1; i <= rows; i++)
        {
            pId.Value = i;
            pName.Value = "Prenom" + new string('a', i % 7) + i;
            pGenre.Value = Genders[i % Genders.Length];
            pOrigin.Value = Origins[i % Origins.Length] + (i % 5 == 0 ? ",Divers" : "");
            pRank.Value = i <= 50 ? (i % 5) + 1 : 0;
            pCount.Value = i % 300;
            insert.ExecuteNonQuery();
        }

        tx.Commit();
    }
}
