using Tavirel.App.Cloud;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Cloud;

/// <summary>Pairs that must come apart, data that must go, and partners that must be real, on real phones.</summary>
public sealed class CloudSafetyTests : IDisposable
{
    private readonly CloudWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Dictionary<string, FieldValue> Match(string user1, string user2, int nameId) => new()
    {
        ["user1"] = user1,
        ["user2"] = user2,
        ["nameId"] = nameId,
        ["timestamp"] = FieldValue.ServerTimestamp,
    };

    /// <summary>Writes many documents as <paramref name="writer"/>, a few hundred per batch.</summary>
    private void Seed(Phone writer, IEnumerable<(string Path, Dictionary<string, FieldValue> Fields)> documents)
    {
        foreach (var chunk in documents.Chunk(300))
        {
            var batch = writer.Store.Batch();
            foreach (var (path, fields) in chunk)
            {
                batch.Set(CloudWorld.Document(writer.Store, path), fields);
            }

            var commit = batch.CommitAsync();
            Assert.True(_world.RunUntil(() => commit.IsCompleted));
            commit.GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_pair_with_a_thousand_matches_unpairs()
    {
        var alice = _world.Start("alice");
        var bob = _world.Start("bob");
        _world.Pair(alice, bob);
        var (a, b) = (alice.UserId, bob.UserId);
        Seed(alice, Enumerable.Range(1, 1000).SelectMany(n =>
        {
            var id = FirebaseManager.MatchId(n, a, b);
            return new[] { ($"matches/{id}", Match(a, b, n)), ($"users/{a}/matches/{id}", Match(a, b, n)), ($"users/{b}/matches/{id}", Match(a, b, n)) };
        }));

        bool? removed = null;
        alice.Do(() => alice.Firebase!.RemovePartner(a, ok => removed = ok));
        Assert.True(_world.RunUntil(() => removed is not null));

        Assert.True(removed);
        Assert.False(_world.Read(alice, $"users/{a}").TryGetString("partnerId", out _));
        Assert.False(_world.Read(bob, $"users/{b}").TryGetString("partnerId", out _));
        Assert.Empty(_world.Ids(alice, "matches"));
        Assert.Empty(_world.Ids(alice, $"users/{a}/matches"));
        Assert.Empty(_world.Ids(bob, $"users/{b}/matches"));
    }

    [Fact]
    public void Five_thousand_likes_are_cleared()
    {
        var alice = _world.Start("alice");
        var a = alice.UserId;
        Seed(alice, Enumerable.Range(1, 5000).Select(n => ($"users/{a}/choices/{n}", new Dictionary<string, FieldValue> { ["timestamp"] = FieldValue.ServerTimestamp })));

        alice.Do(() => alice.Hub!.ClearLikes());
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == CloudWorld.DeletedLikesText));

        Assert.Empty(_world.Ids(alice, $"users/{a}/choices"));
        Assert.Empty(alice.Hub!.LikedNameIds);
    }

    [Fact]
    public void After_a_failed_clearing_the_phone_shows_the_likes_the_cloud_kept()
    {
        var alice = _world.Start("alice");
        foreach (var nameId in new[] { 1, 2, 3 })
        {
            alice.Do(() => alice.Hub!.SaveUserChoice(nameId, liked: true));
        }

        Assert.True(_world.RunUntil(() => _world.Ids(alice, $"users/{alice.UserId}/choices").Length == 3));
        alice.Store.Faults.Fail(CloudOperation.Commit, "**");

        alice.Do(() => alice.Hub!.ClearLikes());
        Assert.True(_world.RunUntil(() => alice.Ui.CurrentMessageText == "Erreur : Échec de la suppression des Likes."));

        Assert.True(_world.RunUntil(() => alice.Hub!.LikedNameIds.Count == 3));
        Assert.Equal([1, 2, 3], alice.Hub!.LikedNameIds.Order());
    }
}
