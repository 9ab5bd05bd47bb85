using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Tavirel.App.Catalogue;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>
/// One batch of 100 from a 50,000-name catalogue with 0 or 10,000 names already swiped and
/// 500 priority and partner-liked names, without and with filters.
/// </summary>
[MemoryDiagnoser]
public class NextBatchBenchmarks
{
    private const int Rows = 50_000;
    private static readonly string[] Origins = ["Français", "Anglais", "Arabe", "Grec", "Européen de l'Est", "Italien", "Religieux"];
    private static readonly string[] Genders = ["Garçon", "Fille", "Les deux"];

    private HeadlessHost _host = null!;
    private DataManager _hub = null!;
    private string _root = null!;

    [Params(false, true)]
    public bool Filtered { get; set; }

    /// <summary>How many names were swiped already (their ids go into the SQL text).</summary>
    [Params(0, 10_000)]
    public int Swiped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(assets);
        WriteCatalogue(Path.Combine(assets, "Catalogue.db"));

        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root, assetsPath: assets, seed: 7));
        _host.LoadScene(() =>
        {
            var go = new GameObject("DataManager");
            _hub = go.AddComponent<DataManager>();
            _hub.dbManager = go.AddComponent<dbManager>();
            _hub.customPriorityList = new CustomPriorityList { CustomPriorityNameIds = Enumerable.Range(20_001, 500).ToList() };
        });
        _hub.LoadCustomPriorityNameIds();
        _hub.OnPartnerLikedNamesUpdated(Enumerable.Range(30_001, 500));
        var random = new Random(3);
        var swiped = Enumerable.Range(1, Rows).OrderBy(_ => random.Next()).Take(Swiped).ToList();

        // Passes come from the passes file, as at a start; writing it once per pass would only slow the setup.
        new PassesFile(Path.Combine(_host.Folders.PersistentDataPath, PassesFile.FileName), _host.Log, _host.Clock)
            .Save(swiped.Where(id => id % 3 != 0));
        _hub.LoadNotLikedNameIdsFromJSON();
        foreach (var id in swiped.Where(id => id % 3 == 0))
        {
            _hub.SaveUserChoice(id, liked: true);
        }

        if (Filtered)
        {
            _hub.SetGenreFilter("Fille");
            _hub.SetOrigineFilter("Français");
            _hub.SetNameLengthMinFilter(4);
            _hub.SetNameLengthMaxFilter(9);
        }
    }

    [Benchmark]
    public int GetUnswayedBabyNames()
    {
        using var scope = _host.Enter();
        return _hub.GetUnswayedBabyNames(100).Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_root, true);
    }

    private static void WriteCatalogue(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE noms_complets (" +
                string.Join(", ", CatalogueColumns.All.Select(c => c.Name + " " + c.SqlType + (c.Name == "prenomId" ? " PRIMARY KEY" : ""))) + ")";
            create.ExecuteNonQuery();
        }

        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO noms_complets (prenomId, prenom, genre, origine, signifie, popularite_texte, popularite_rang) VALUES ($i, $p, $g, $o, 'sens', 'Rare', $r)";
        var pId = insert.Parameters.Add("$i", SqliteType.Integer);
        var pName = insert.Parameters.Add("$p", SqliteType.Text);
        var pGenre = insert.Parameters.Add("$g", SqliteType.Text);
        var pOrigin = insert.Parameters.Add("$o", SqliteType.Text);
        var pRank = insert.Parameters.Add("$r", SqliteType.Integer);
        for (var i = 1; i <= Rows; i++)
        {
            pId.Value = i;
            pName.Value = "Prenom" + new string('a', i % 7) + i;
            pGenre.Value = Genders[i % Genders.Length];
            pOrigin.Value = Origins[i % Origins.Length] + (i % 5 == 0 ? ",Divers" : "");
            pRank.Value = i <= 50 ? (i % 5) + 1 : 0;
            insert.ExecuteNonQuery();
        }

        tx.Commit();
    }
}
