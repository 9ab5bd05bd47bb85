/*
 * Runs phones against a real cloud server on the local machine, stops it in the middle of a test
 * and checks what the phones still show. Before the stop, tests wait for the log line of a saved
 * choice, or use the world's helpers, so that it is known what the server holds. A like thrown
 * after the stop stays waiting on the phone, even across a restart under the same profile. The
 * last test brings the server back on the same port and follows the waiting like through to its
 * match.
 */
using Tavirel.App.Deck;
using Tavirel.App.Shell;
using Tavirel.Engine.UI;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Screens;

/// <summary>The whole scene on a cloud server on 127.0.0.1 that stops and comes back.</summary>
public sealed class ServerAwayTests : IAsyncLifetime
{
    private readonly AppWorld _world = new();
    /// <summary>
    /// The port is chosen once and kept, so that a restarted server is found at the address the
    /// phones already use.
    /// </summary>
    private readonly int _port = TestCloudServer.FreePort();
    private TestCloudServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestCloudServer.StartAsync(postgres: false, o => o.Urls = $"http://127.0.0.1:{_port}");

    public async Task DisposeAsync()
    {
        // The phones go first, so that none is still running when its server is disposed.
        _world.Dispose();
        await _server.DisposeAsync();
    }

    private AppPhone Start(string profile, bool settle = true) => _world.Start(profile, settle: settle, cloudAddress: _server.Address);

    private static int TopName(AppPhone phone) => phone.Get(() => phone.Scene.Deck.TopCard!.Data.NameId);

    private static string EmptyTitle(AppPhone phone) =>
        phone.Get(() => phone.Scene.DeckView.Area.GetComponentInChildren<ServerWaitHint>()!.title!.Text);

    private static bool Loading(AppPhone phone) => phone.Get(() => LoadingManager.Instance!.IsShown);

    private static int[] Listed(AppPhone phone) => phone.Get(() => phone.Scene.Likes.List.Rows.Select(r => r.prenom.prenomId).ToArray());

    [Fact]
    public async Task A_like_made_while_the_server_is_down_is_listed_with_the_likes_saved_before()
    {
        var alice = Start("alice");
        var saved = TopName(alice);
        alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
        Assert.True(_world.RunUntil(() => alice.Logged("[SaveUserChoice] Choix enregistré pour nameId: " + saved)));

        await _server.Server.StopAsync();
        // The top card is read before the throw, since the throw removes it from the deck.
        var offline = TopName(alice);
        alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
        _world.Frames(30);
        alice.Select(1);

        Assert.True(_world.RunUntil(() => Listed(alice).Length == 2), string.Join(",", Listed(alice)));
        // The waiting like has no server time yet: it is the newest, listed before the one saved.
        Assert.Equal([offline, saved], Listed(alice));
        Assert.False(alice.Get(() => alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf));
    }

    [Fact]
    public async Task Restarted_while_the_server_is_down_the_deck_deals_and_the_likes_list_the_saved_likes_and_the_waiting_one()
    {
        var alice = Start("alice");
        var saved = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            saved.Add(TopName(alice));
            alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
            // Waiting for each save before the next throw fixes the order of the server times, so
            // saved[1] is newer than saved[0].
            Assert.True(_world.RunUntil(() => alice.Logged("[SaveUserChoice] Choix enregistré pour nameId: " + saved[^1])));
        }

        await _server.Server.StopAsync();
        var offline = TopName(alice);
        alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
        _world.Frames(30);
        alice.Dispose();

        // Settled: the deck deals from what the phone kept, without the server.
        var again = Start("alice");
        // The new deck must leave out the waiting like as well as the saved ones, though the
        // server never received it.
        Assert.DoesNotContain(TopName(again), saved.Append(offline));
        again.Select(1);
        Assert.True(_world.RunUntil(() => Listed(again).Length == 3), string.Join(",", Listed(again)));
        Assert.Equal([offline, saved[1], saved[0]], Listed(again));
    }

    [Fact]
    public async Task Opened_while_the_server_is_down_the_deck_says_it_waits_and_the_return_is_no_new_start()
    {
        var alice = Start("alice");
        var bob = Start("bob");
        _world.Pair(alice, bob);
        var name = TopName(alice);
        // Bob's like reaches the server before the stop, so alice's waiting like completes a match
        // as soon as it is sent.
        _world.Like(bob, name);

        await _server.Server.StopAsync();
        alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
        _world.Frames(30);
        alice.Dispose();
        // Nothing the server sent is kept on this phone (as on its very first start).
        File.Delete(Path.Combine(alice.Host.Folders.PersistentDataPath, Tavirel.Cloud.Remote.RemoteBackendOptions.CacheFileName));
        // Without the server or its cached data there is no deck to deal, so the test cannot wait
        // for a settled start.
        var again = Start("alice", settle: false);

        Assert.True(_world.RunUntil(() => again.Scene.NavBar.IsWarmedUp && !Loading(again) && EmptyTitle(again) == ServerWaitHint.TitleText),
            again.StartupReport());
        Assert.Null(again.Get(() => again.Scene.Deck.TopCard));

        await _server.StartServerAsync(_port);
        var loadingSeen = false;
        // The loading screen is sampled each time the condition is evaluated, so a brief return
        // between two checks of the test is noticed too.
        bool Until(Func<bool> condition) => _world.RunUntil(() =>
        {
            loadingSeen |= Loading(again);
            return condition();
        });

        // The waiting like is sent, its match announced; the likes' first snapshot builds the deck.
        Assert.True(Until(() => again.Get(() => UIManager.Instance!.IsMatchNotificationShown)), again.StartupReport());
        Assert.True(Until(() => again.Get(() => again.Scene.Deck.TopCard) is not null), again.StartupReport());
        _world.Frames(60);
        loadingSeen |= Loading(again);

        Assert.False(loadingSeen, "The loading screen came back with the server.");
        Assert.Equal("Plus de prénoms à découvrir", EmptyTitle(again));
        // One sign-in line in the whole log shows that the phone carried on with its session and
        // did not start again.
        Assert.Equal(1, again.LogCount("Utilisateur authentifié : "));
    }
}
