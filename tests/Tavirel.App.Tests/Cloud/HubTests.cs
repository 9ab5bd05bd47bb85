/*
 * Drives the selection hub, DataManager, through start-up, swipes, reloads and disposal, and
 * checks its sets of ids, the passes file, the messages and the catalogue queries. Tests of the
 * cloud side start a phone with sign-in and wait for snapshots to replace the hub's sets. Tests of
 * the local side start a phone with the hub alone, which can never sign in, so they pass
 * waitForUser: false and step frames themselves before using it. Changes to the catalogue file are
 * made before the phone starts, and faults or event handlers needed at start-up are set before its
 * first frame.
 */
using Microsoft.Data.Sqlite;
using Tavirel.App.Catalogue;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>The selection hub's lifecycle, its cloud hookup and its swipe operations.</summary>
public sealed class HubTests : IDisposable
{
    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Likes_are_announced_once_and_every_matches_snapshot_raises_the_event()
    {
        var initialised = 0;
        var matchEvents = 0;
        var alice = _world.Start("alice", beforeFirstFrame: phone =>
        {
            // Start returns only after the likes are initialised, so a handler added later would
            // miss this event.
            phone.Hub!.OnLikedNamesInitialized += () => initialised++;
            phone.Hub.OnMatchesUpdatedEvent += () => matchEvents++;
        });
        // The first matches snapshot is empty and raises the event all the same, which gives the
        // count of 1 that the later steps build on.
        Assert.True(_world.RunUntil(() => matchEvents == 1));
        var me = alice.UserId;

        _world.Like(alice, 5);
        _world.Like(alice, 6);
        Assert.True(_world.RunUntil(() => alice.Hub!.LikedNameIds.SetEquals([5, 6])));
        Assert.Equal(1, initialised);

        var copy = CloudWorld.MatchFields(me, "x", 5);
        _world.Put(alice, $"users/{me}/matches/5_{me}_x", copy);
        Assert.True(_world.RunUntil(() => matchEvents == 2));
        Assert.Equal([5], alice.Hub!.MatchedNameIds);

        // A rewrite with a new time changes no id, and still raises the event.
        Thread.Sleep(2);
        // ServerTimestamp is filled in at each write, so the same fields can be sent again; the
        // pause before it makes the new time differ from the first.
        _world.Put(alice, $"users/{me}/matches/5_{me}_x", copy);
        Assert.True(_world.RunUntil(() => matchEvents == 3));
        Assert.Equal([5], alice.Hub.MatchedNameIds);
    }

    /// <summary>
    /// Each row gives a situation and the message it must show, empty for none. The test compares
    /// these names as strings, so a row whose name no branch knows runs as a plain successful
    /// reload.
    /// </summary>
    public static TheoryData<string, string> LikeReloads => new()
    {
        { "no cloud manager", "Erreur : Connection error. Please try again." },
        { "no user", "Erreur : User not authenticated." },
        { "read fails", "Erreur : Unable to load your Likes." },
        { "read cannot start", "Erreur : An error occurred while loading your Likes." },
        { "read answers", "" },
    };

    [Theory]
    [MemberData(nameof(LikeReloads))]
    public void Reloading_the_likes_calls_back_exactly_once_on_every_path(string situation, string shown)
    {
        var parts = situation == "no cloud manager" ? PhoneParts.Cloud | PhoneParts.SignIn | PhoneParts.Hub : PhoneParts.All;
        var alice = _world.Start(
            "alice",
            parts,
            beforeFirstFrame: phone =>
            {
                if (situation == "no user")
                {
                    // The fault has to be in place before the first frame, while sign-in has not
                    // yet been tried. Start must then not wait for a user, as its wait would fail
                    // the test.
                    phone.Cloud!.Auth!.Faults.Fail(CloudOperation.SignIn, "accounts");
                }
            },
            waitForUser: situation != "no user");
        alice.Do(() => alice.Hub!.SaveUserChoice(5, liked: true));
        _world.Frames(3);

        // A like the cloud never heard of: a successful reload replaces the set with the cloud's.
        alice.Do(() => alice.Hub!.OnLikedNamesUpdated([5, 99]));
        if (situation == "read fails")
        {
            alice.Store.Faults.Fail(CloudOperation.Get, "users/*/choices");
        }
        else if (situation == "read cannot start")
        {
            // Here the call itself throws, whereas the fault above lets the read begin and then
            // fail, so both error paths of the reload are reached.
            alice.Store.Faults.ThrowAtStart(CloudOperation.Get, "users/*/choices");
        }

        var calls = 0;
        alice.Do(() => alice.Hub!.LoadLikedNameIds(() => calls++));
        _world.Frames(3);

        Assert.Equal(1, calls);
        Assert.Equal(shown, alice.Ui.CurrentMessageText);
        Assert.Equal(situation == "read answers" ? [5] : new[] { 5, 99 }, alice.Hub!.LikedNameIds.Order());
    }

    [Fact]
    public void The_partner_is_followed_once_per_change_and_an_absent_one_keeps_the_partners_likes()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        _world.Like(bob, 8);
        Assert.True(_world.RunUntil(() => alice.Hub!.PartnerLikedNameIds.Contains(8)));

        // The same partner again, then none: the listener is kept, then stopped, and the set stays.
        alice.Do(() => alice.Hub!.OnPartnerIdChanged(bob.UserId));
        _world.Like(bob, 9);
        Assert.True(_world.RunUntil(() => alice.Hub!.PartnerLikedNameIds.Contains(9)));
        alice.Do(() => alice.Hub!.OnPartnerIdChanged(null));
        _world.Like(bob, 10);
        // Three frames give a listener that was wrongly left running time to deliver 10, which
        // would then show up beside 8 and 9.
        _world.Frames(3);
        Assert.Equal([8, 9], alice.Hub!.PartnerLikedNameIds.Order());
    }

    [Fact]
    public void Destruction_writes_back_the_passes_loaded_at_start_and_a_hub_that_never_started_writes_nothing()
    {
        var first = _world.Start("alice");
        first.Do(() =>
        {
            first.Hub!.SaveUserChoice(3, liked: false);
            first.Hub.SaveUserChoice(4, liked: false);
        });
        first.Dispose();

        var second = _world.Start("alice");
        File.Delete(second.PassesPath);
        File.WriteAllText(second.PassesPath, "{\"RejectedNameIds\":[3,4]}");
        second.Dispose();
        Assert.Equal("{\"RejectedNameIds\":[3,4]}", File.ReadAllText(second.PassesPath));

        // Closed before its first frame: it never read the file, so it must not overwrite it.
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_world.Root, "alice", assetsPath: _world.Assets));
        // A hub that has not loaded its passes holds none, so writing them on disposal would wipe
        // 3 and 4 from the file.
        host.LoadScene(() => new GameObject("DataManager").AddComponent<DataManager>());
        host.Dispose();
        Assert.Equal("{\"RejectedNameIds\":[3,4]}", File.ReadAllText(second.PassesPath));
    }

    [Fact]
    public void Swipes_clearing_and_resetting_decide_which_names_come_back()
    {
        var alice = _world.Start("alice", PhoneParts.Hub, waitForUser: false);
        _world.Frames(1);
        var hub = alice.Hub!;
        // The catalogue has 60 names, so asking for 100 returns each one still available and the
        // checks do not depend on which are picked.
        List<int> Dealt() => alice.Get(() => hub.GetUnswayedBabyNames(100)).Select(n => n.prenomId).ToList();

        alice.Do(() =>
        {
            hub.SaveUserChoice(1, liked: true);
            hub.SaveUserChoice(2, liked: false);
        });

        // No user: the like lives in memory only; the pass is on disk at once.
        Assert.Equal("{\"RejectedNameIds\":[2]}", File.ReadAllText(alice.PassesPath));
        Assert.DoesNotContain(1, Dealt());
        Assert.DoesNotContain(2, Dealt());

        alice.Do(hub.ClearLikes);
        Assert.Empty(hub.LikedNameIds);
        // Clearing the likes empties the liked set, but name 1 still counts as swiped; it takes
        // ResetSwipedNames to let it be dealt again, while name 2 stays out because its pass
        // remains.
        Assert.DoesNotContain(1, Dealt());
        alice.Do(hub.ResetSwipedNames);
        Assert.Contains(1, Dealt());
        Assert.DoesNotContain(2, Dealt());

        alice.Do(() => hub.SaveUserChoice(3, liked: true));
        alice.Do(hub.ClearUnlikes);
        Assert.False(File.Exists(alice.PassesPath));
        Assert.Contains(2, Dealt());
        Assert.DoesNotContain(3, Dealt());
    }

    [Theory]
    [InlineData(2023, 2004)]
    [InlineData(1990, 1971)]
    public void Popularity_covers_twenty_years_up_to_the_last_year(int lastYear, int firstYear)
    {
        // Pooling is off so that disposing the connection closes the file before the phone opens
        // the catalogue.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_world.Assets, "Catalogue.db")};Pooling=False"))
        {
            connection.Open();
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE noms_complets SET an1980 = 5, an1990 = 9, an2004 = 11, an2023 = 17 WHERE prenomId = 1";
            update.ExecuteNonQuery();
        }

        var alice = _world.Start("alice", PhoneParts.Hub, waitForUser: false);
        _world.Frames(1);
        alice.Hub!.DerniereAnnee = lastYear;

        var data = alice.Get(() => alice.Hub.GetPopularityData(1));

        // Both ends count: 2023 - 19 = 2004 and 1990 - 19 = 1971, each giving 20 years.
        Assert.Equal(Enumerable.Range(firstYear, 20), data.Keys);
        Assert.Equal(lastYear == 2023 ? 11 : 0, data[firstYear]);
        Assert.Equal(lastYear == 2023 ? 17 : 9, data[lastYear]);
        if (lastYear == 1990)
        {
            // Years 1971 to 1979 were given no count above and must still be present as 0, up to
            // the 5 set for 1980.
            Assert.All(Enumerable.Range(1971, 9), year => Assert.Equal(0, data[year]));
            Assert.Equal(5, data[1980]);
        }

        Assert.Empty(alice.Get(() => alice.Hub.GetPopularityData(999)));
        Assert.Null(alice.Get(() => alice.Hub.GetPrenomById(999)));
        Assert.Equal("Nom7", alice.Get(() => alice.Hub.GetPrenomById(7))?.prenom);
    }

    [Fact]
    public void A_page_corrupt_catalogue_is_reported_once_to_the_log_and_the_user_and_reads_as_empty()
    {
        // OpenWrite keeps the existing content, so the first 4096 bytes survive and the database
        // still opens; reading the name table is what fails.
        using (var file = File.OpenWrite(Path.Combine(_world.Assets, "Catalogue.db")))
        {
            // The header and the schema page stay; the table's pages are garbage.
            file.Position = 4096;
            file.Write(Enumerable.Repeat((byte)0xA5, 16 * 4096).ToArray());
        }

        var alice = _world.Start("alice", PhoneParts.Hub, waitForUser: false);
        _world.Frames(3);

        Assert.Null(alice.Get(() => alice.Hub!.GetPrenomById(7)));
        Assert.Empty(alice.Get(() => alice.Hub!.GetSwipedNamesFromDatabase()));
        Assert.Single(alice.Host.Log.Lines, line => line.Level >= LogLevel.Error);
        Assert.True(alice.Logged("name catalogue unreadable", LogLevel.Error));
        Assert.Equal(CloudWorld.CatalogueUnreadableText, alice.Ui.CurrentMessageText);
    }

    [Fact]
    public void The_swiped_names_query_binds_one_parameter_per_id()
    {
        var alice = _world.Start("alice", PhoneParts.Hub, waitForUser: false);
        _world.Frames(1);
        alice.Do(() =>
        {
            alice.Hub!.SaveUserChoice(4, liked: true);
            alice.Hub.SaveUserChoice(9, liked: false);
            alice.Hub.SaveUserChoice(12, liked: true);
        });
        // Queries run during start-up and the swipes are dropped, so Assert.Single sees those of
        // the next call alone.
        alice.Db!.Queries.Clear();

        var rows = alice.Get(() => alice.Hub!.GetSwipedNamesFromDatabase());

        var (sql, args) = Assert.Single(alice.Db.Queries);
        Assert.Equal("SELECT * FROM noms_complets WHERE prenomId IN (?,?,?)", sql);
        // The order in which the ids are bound is not part of the check, so they are sorted before
        // comparison.
        Assert.Equal([4, 9, 12], args.Cast<int>().Order());
        Assert.Equal([4, 9, 12], rows.Select(r => r.prenomId).Order());
        Assert.Equal([4, 12], alice.Hub!.GetLikedNameIds().Order());
    }
}
