using Tavirel.App.Deck;
using Tavirel.App.Shell;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Screens;

/// <summary>The whole scene on a cloud server on 127.0.0.1 that stops and comes back.</summary>
public sealed class ServerAwayTests : IAsyncLifetime
{
    private readonly AppWorld _world = new();
    private readonly int _port = TestCloudServer.FreePort();
    private TestCloudServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestCloudServer.StartAsync(postgres: false, o => o.Urls = $"http://127.0.0.1:{_port}");

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    private AppPhone Start(string profile, bool settle = true) => _world.Start(profile, settle: settle, cloudAddress: _server.Address);

    private static int TopName(AppPhone phone) => phone.Get(() => phone.Scene.Deck.TopCard!.Data.NameId);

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
        var offline = TopName(alice);
        alice.Do(() => alice.Scene.Deck.Throw(SwipeDirection.Right));
        _world.Frames(30);
        alice.Select(1);

        Assert.True(_world.RunUntil(() => Listed(alice).Length == 2), string.Join(",", Listed(alice)));
        // The waiting like has no server time yet: it is listed after the one saved.
        Assert.Equal([saved, offline], Listed(alice));
        Assert.False(alice.Get(() => alice.Scene.Likes.Manager.noLikesTMP!.ActiveSelf));
    }
}
