/*
 * Exercises how DataManager.GetUnswayedBabyNames builds a batch: the SQL and arguments it sends,
 * the rows it excludes and the order the scores give. Start writes a small catalogue database,
 * boots a headless host in French and gives the hub a RecordingDbManager, whose Queries list shows
 * the SQL while rows still come from the real file. The score and locale tests at the end call
 * CandidateScorer directly and need no host.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Tests.Support;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Catalogue;

public sealed class SelectionTests : IDisposable
{
    /// <summary>
    /// The condition that is true for every row lets each filter be appended as " AND ..." without
    /// asking whether it is the first.
    /// </summary>
    private const string Base = "SELECT * FROM noms_complets WHERE 1=1";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private DataManager _hub = null!;
    private RecordingDbManager _db = null!;

    public void Dispose()
    {
        _host?.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// The last value is the popularity rank, where 0 earns no rank bonus. Camille has two origins
    /// in one comma-separated text.
    /// </summary>
    private static readonly FixtureName[] Names =
    [
        new(1, "Louise", "Fille", "Français", 1),
        new(2, "Gabriel", "Garçon", "Religieux", 2),
        new(3, "Camille", "Les deux", "Romain,Français", 0),
        new(4, "Mila", "Fille", "Européen de l'Est", 0),
        new(5, "Hans", "Garçon", "Allemand", 0),
        new(6, "Ava", "Fille", "Anglais", 0),
        new(7, "Noé", "Garçon", "Religieux", 0),
    ];

    private void Start(IEnumerable<FixtureName>? names = null, int seed = 1, string profile = "p")
    {
        var assets = Path.Combine(_root, "assets");
        // The catalogue is written once per root, so names passed to a later Start in the same
        // test are ignored. The seed test relies on this: its eight runs read the same rows.
        if (!File.Exists(Path.Combine(assets, "Catalogue.db")))
        {
            CatalogueFixture.Write(assets, names ?? Names);
        }

        _host?.Dispose();
        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root, profile, assetsPath: assets, seed: seed));
        var french = new Locale("fr", "français");
        _host.Localization.AddTable(french, "Table_TextTraduction", new Dictionary<string, string>());
        // French makes "Français" the preferred origin, on which the expected order in
        // Higher_scores_come_first depends.
        _host.Localization.SelectedLocale = french;
        _host.LoadScene(() =>
        {
            var go = new GameObject("DataManager");
            _db = go.AddComponent<RecordingDbManager>();
            _hub = go.AddComponent<DataManager>();
            _hub.dbManager = _db;
        });
    }

    /// <summary>
    /// Each row holds a set-up step, the expected SQL and its bound values. The tests ask for 100
    /// names, which binds a limit of 2500, or 25 rows per open place. "Les deux" adds no genre
    /// condition, but just in that casing: "les deux" is bound like an ordinary genre.
    /// </summary>
    public static TheoryData<Action<DataManager>, string, object[]> FilterCases => new()
    {
        { _ => { }, Base + " ORDER BY RANDOM() LIMIT ?", [2500] },
        { h => h.SetGenreFilter("Garçon"), Base + " AND genre LIKE ? ORDER BY RANDOM() LIMIT ?", ["%Garçon%", 2500] },
        { h => h.SetGenreFilter("Les deux"), Base + " ORDER BY RANDOM() LIMIT ?", [2500] },
        { h => h.SetGenreFilter("les deux"), Base + " AND genre LIKE ? ORDER BY RANDOM() LIMIT ?", ["%les deux%", 2500] },
        { h => h.SetOrigineFilter("Allemand"), Base + " AND origine LIKE ? ORDER BY RANDOM() LIMIT ?", ["%Allemand%", 2500] },
        {
            h =>
            {
                h.SetGenreFilter("Fille");
                h.SetOrigineFilter("Européen");
                h.SetNameContainsFilter("i");
                h.SetNameStartsWithFilter("M");
                h.SetNameEndsWithFilter("a");
                h.SetNameLengthMinFilter(3);
                h.SetNameLengthMaxFilter(8);
            },
            Base + " AND genre LIKE ? AND origine LIKE ? AND prenom LIKE ? AND prenom LIKE ? AND prenom LIKE ? AND LENGTH(prenom) >= ? AND LENGTH(prenom) <= ? ORDER BY RANDOM() LIMIT ?",
            ["%Fille%", "%Européen%", "%i%", "M%", "%a", 3, 8, 2500]
        },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_become_bound_conditions_in_a_fixed_order(Action<DataManager> setUp, string sql, object[] args)
    {
        Start();
        setUp(_hub);
        _hub.GetUnswayedBabyNames(100);
        // With no partner or priority names there is nothing to fetch ahead of the random draw, so
        // a single query is expected.
        var query = Assert.Single(_db.Queries);
        Assert.Equal(sql, query.Sql);
        Assert.Equal(args, query.Args);
    }

    [Fact]
    public void Filters_select_the_right_rows_from_a_real_catalogue()
    {
        Start();
        _hub.SetOrigineFilter("Allemand");
        Assert.Equal(["Hans"], _hub.GetUnswayedBabyNames(100).Select(r => r.prenom));
        // The pattern has wildcards at both ends, so "Européen" also finds Mila's "Européen de
        // l'Est".
        _hub.SetOrigineFilter("Européen");
        Assert.Equal(["Mila"], _hub.GetUnswayedBabyNames(100).Select(r => r.prenom));
        _hub.SetOrigineFilter("");
        // A minimum of 6 with a maximum of 5 fits no name; the result is an empty batch, not an
        // exception.
        _hub.SetNameLengthMinFilter(6);
        _hub.SetNameLengthMaxFilter(5);
        Assert.Empty(_hub.GetUnswayedBabyNames(100));
    }

    [Fact]
    public void Swiped_liked_and_passed_names_are_excluded_and_the_room_sets_the_limit()
    {
        Start();
        _hub.SaveUserChoice(3, false);
        _hub.SaveUserChoice(1, true);
        // The partner likes 3 and 6, but 3 has already been passed, so 6 alone is left as a
        // priority name.
        _hub.OnPartnerLikedNamesUpdated([3, 6]);
        var batch = _hub.GetUnswayedBabyNames(2);

        Assert.Equal(2, _db.Queries.Count);
        // The first query fetches the priority names. The exclusion list follows the order of the
        // swipes, 3 and then 1.
        Assert.Equal(Base + " AND prenomId NOT IN (3,1) AND prenomId IN (6)", _db.Queries[0].Sql);
        // Name 6 takes one of the two places, which leaves room for one and a limit of 1 x 25. It
        // joins the excluded ids so that the random draw cannot return it again.
        Assert.EndsWith(" AND prenomId NOT IN (3,1) AND prenomId NOT IN (3,1,6) ORDER BY RANDOM() LIMIT ?", _db.Queries[1].Sql);
        Assert.Equal([25], _db.Queries[1].Args);
        Assert.Equal(6, batch[0].prenomId);
        Assert.DoesNotContain(batch, r => r.prenomId is 1 or 3);
    }

    [Fact]
    public void More_priority_names_than_the_batch_run_no_random_draw()
    {
        Start(CatalogueFixture.Many(150));
        // There are 120 distinct ids for 100 places, so the first query fills the batch and the
        // random one is not sent. The extra 5s put repeated ids in the list.
        var list = new CustomPriorityList { CustomPriorityNameIds = Enumerable.Range(1, 120).Concat([5, 5]).ToList() };
        _hub.customPriorityList = list;
        // The list has to be assigned before this call, which takes the ids over from it.
        _hub.LoadCustomPriorityNameIds();
        var batch = _hub.GetUnswayedBabyNames(100);
        Assert.Single(_db.Queries);
        Assert.Equal(100, batch.Count);
        Assert.All(batch, r => Assert.InRange(r.prenomId, 1, 120));
    }

    [Fact]
    public void A_batch_of_zero_is_empty_and_the_preferred_origin_is_logged()
    {
        Start();
        Assert.Empty(_hub.GetUnswayedBabyNames(0));
        Assert.True(_host!.Log.Contains("veryHigherWeightOrigin set to: Français", LogLevel.Info));
    }

    [Fact]
    public void Equal_scores_come_out_in_different_orders_across_seeds()
    {
        var orders = new HashSet<string>();
        for (var seed = 1; seed <= 8; seed++)
        {
            // A separate profile per seed keeps one run's saved state out of the next.
            Start(CatalogueFixture.Many(30), seed, profile: "s" + seed);
            orders.Add(string.Join(",", _hub.GetUnswayedBabyNames(30).Select(r => r.prenomId)));
        }

        // Requiring just two distinct orders among eight seeds lets some seeds coincide without
        // failing the test.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void Higher_scores_come_first()
    {
        Start();
        _hub.OnPartnerLikedNamesUpdated([7]);
        // The four leaders score 650, 601, 400 and 151. Mila, Hans and Ava tie at 1 and may come
        // in any order, so they are left out of the comparison.
        var batch = _hub.GetUnswayedBabyNames(100).Select(r => r.prenomId).ToList();
        // Noé: partner 600 + 1; Louise: rank 1 500 + Français 150; Gabriel: rank 2 400 + 0; Camille: 1 + 150.
        Assert.Equal([1, 7, 2, 3], batch.Take(4));
    }

    /// <summary>
    /// Rank 1 gives 500, rank 2 gives 400 and rank 5 gives 100, while 0, 6 and -1 fall back to 1.
    /// The preferred origin adds 150, ignoring case and the spaces around commas, and counts once
    /// even when listed twice: 400 + 150 = 550.
    /// </summary>
    [Theory]
    [InlineData(0, "Divers", 1)]
    [InlineData(1, "Divers", 500)]
    [InlineData(5, "Divers", 100)]
    [InlineData(6, "Divers", 1)]
    [InlineData(-1, "Divers", 1)]
    [InlineData(0, "Anglais, français ", 151)]
    [InlineData(2, "Français,Français", 550)]
    [InlineData(0, "", 1)]
    public void Score_table(int rank, string origine, int expected)
    {
        // Both sets are empty, so rank and origin alone make up the score.
        var scorer = new CandidateScorer(new HashSet<int>(), new HashSet<int>(), CandidateScorer.PreferredOriginFor("fr"));
        Assert.Equal(expected, scorer.Score(new noms_complets { prenomId = 9, popularite_rang = rank, origine = origine }));
    }

    [Fact]
    public void Partner_and_priority_bonuses_add_up()
    {
        var scorer = new CandidateScorer(new HashSet<int> { 9 }, new HashSet<int> { 9 }, "Anglais");
        // Rank 1 gives 500 and the origin 150; the remaining 1000 is 600 for the partner's like
        // plus 400 for the priority list.
        Assert.Equal(1650, scorer.Score(new noms_complets { prenomId = 9, popularite_rang = 1, origine = "Anglais" }));
    }

    /// <summary>
    /// The region matters: "fr" and "fr-CA" give "Français", but "fr-FR" gives "Anglais", as an
    /// empty or null code does. Matching on the language part alone would break this table.
    /// </summary>
    [Theory]
    [InlineData("fr", "Français")]
    [InlineData("fr-CA", "Français")]
    [InlineData("fr-FR", "Anglais")]
    [InlineData("en-US", "Anglais")]
    [InlineData("", "Anglais")]
    [InlineData(null, "Anglais")]
    [InlineData("de", "Allemand")]
    [InlineData("pl", "Européen de l'Est")]
    [InlineData("sv", "Européen")]
    [InlineData("vi", "Asiatique")]
    public void Preferred_origin_by_locale(string? code, string origin) =>
        Assert.Equal(origin, CandidateScorer.PreferredOriginFor(code));
}
