/*
 * Repeats the main pairing and matching path with a real cloud server between the phones, once per
 * storage choice of that server. The server is started first and its address given to the world,
 * then both phones start, pair through a link and like the same name. The closing checks show that
 * the data went through the server and not through the local cloud file.
 */
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Two phones on a cloud server over loopback, as two computers would use it: pairing by link, likes, the match on both hubs.</summary>
public sealed class ServerTwoPhoneTests : IDisposable
{
    private readonly CloudWorld _world = new();
    private TestCloudServer? _server;

    /// <summary>
    /// The phones are disposed before the server they talk to. The wait is blocking because Dispose
    /// cannot be awaited, and _server is still null when the case was skipped.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Phones_pair_by_link_and_both_hubs_see_the_match_through_the_server(bool postgres)
    {
        // PostgresMissing is null when the database can be used and otherwise holds the reason,
        // which becomes the skip message.
        Skip.If(postgres && TestCloudServer.PostgresMissing is not null, TestCloudServer.PostgresMissing);
        _server = await TestCloudServer.StartAsync(postgres);
        // Has to be set before the first Start, so that both phones are created with the server as
        // their cloud.
        _world.ServerAddress = _server.Address;
        var alice = Start("alice");
        var bob = Start("bob");
        Assert.NotEqual(alice.UserId, bob.UserId);

        bob.Host.ReceiveDeepLink(CloudWorld.InvitationOf(alice));
        Assert.True(_world.RunUntil(() => alice.Partners!.HasPartner && bob.Partners!.HasPartner), "The phones never paired.");
        Assert.True(_world.RunUntil(() => alice.Card.Paired && bob.Card.Paired));

        // The first like finds no counterpart and gives false. Waiting until bob's hub has heard
        // of it fixes the order, so that his like is the one that completes the match.
        Assert.False(_world.Like(alice, 42));
        Assert.True(_world.RunUntil(() => bob.Hub!.PartnerLikedNameIds.Contains(42)));
        Assert.True(_world.Like(bob, 42));
        Assert.True(_world.RunUntil(() => alice.Hub!.MatchedNameIds.Contains(42) && bob.Hub!.MatchedNameIds.Contains(42)), "A hub never saw the match.");

        // The id is the name, then the user whose like found the match, then the partner; bob
        // liked last, so he comes first.
        var matchId = $"42_{bob.UserId}_{alice.UserId}";
        Assert.Equal([matchId], _world.Ids(alice, $"users/{alice.UserId}/matches"));
        Assert.NotNull(_world.Read(bob, $"matches/{matchId}").GetTimestamp("timestamp"));

        // Nothing went to a cloud file on this machine.
        Assert.False(File.Exists(_world.CloudFile));
        Assert.Null(alice.Cloud!.Backend);
        Assert.Equal(_server.Address, alice.Cloud.ServerAddress);
    }

    private Phone Start(string profile)
    {
        var phone = _world.Start(profile, PhoneParts.All | PhoneParts.Partners);
        Assert.True(_world.RunUntil(() => phone.StatusEvents.Count > 0), $"{profile}'s status check never answered.");
        return phone;
    }
}
