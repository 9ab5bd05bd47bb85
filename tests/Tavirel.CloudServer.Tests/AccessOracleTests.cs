/*
 * Plays a signed-in stranger against two pairs of partners, one with a stored match and one
 * without, and requires identical refusals, so that no answer gives away whether a match exists.
 * The theory builds a World for the chosen Place, stores the match and its two copies through one
 * batch, then runs the Probes table against both pairs. A probe turns its outcome into a short
 * text through Answer for one-off operations or Listened for listeners, and these texts are
 * compared. Both helpers drive the phone's own queue, because completions and callbacks arrive
 * only while it runs.
 */
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.TestSupport;

namespace Tavirel.CloudServer.Tests;

/// <summary>
/// What an outsider (signed in, nobody's partner) learns by probing a pair's match records: every
/// operation must answer the same for the pair whose match exists and the pair without one.
/// </summary>
public sealed class AccessOracleTests
{
    public enum Place
    {
        EmbeddedFile,
        ServerOnSqlite,
        ServerOnPostgres,
    }

    /// <summary>
    /// The names must agree with those in the document id, so callers pass the same two users, in
    /// the same order, here and to Id.
    /// </summary>
    private static Dictionary<string, FieldValue> Match(int nameId, string user1, string user2) => new()
    {
        ["user1"] = user1,
        ["user2"] = user2,
        ["nameId"] = nameId,
        ["timestamp"] = FieldValue.ServerTimestamp,
    };

    /// <summary>Each probe by the outsider against the pair (user1, user2) and the match id of name 42 in their direction.</summary>
    private static readonly (string Name, Func<RemotePhone, string, string, string> Probe)[] Probes =
    [
        ("get record", (m, x, y) => Answer(m, m.Doc($"matches/{Id(x, y)}").GetSnapshotAsync())),
        ("get copy", (m, x, y) => Answer(m, m.Doc($"users/{x}/matches/{Id(x, y)}").GetSnapshotAsync())),
        ("set record", (m, x, y) => Answer(m, m.Doc($"matches/{Id(x, y)}").SetAsync(Match(42, x, y)))),
        ("update record", (m, x, y) => Answer(m, m.Doc($"matches/{Id(x, y)}").UpdateAsync("nameId", 7))),
        ("update copy", (m, x, y) => Answer(m, m.Doc($"users/{x}/matches/{Id(x, y)}").UpdateAsync("nameId", 7))),
        ("delete record", (m, x, y) => Answer(m, m.Doc($"matches/{Id(x, y)}").DeleteAsync())),
        ("delete copy", (m, x, y) => Answer(m, m.Doc($"users/{x}/matches/{Id(x, y)}").DeleteAsync())),
        ("query records of the pair", (m, x, y) => Answer(m, m.Col("matches").WhereEqualTo("user1", x).WhereEqualTo("user2", y).GetSnapshotAsync())),
        ("query copies of the pair", (m, x, y) => Answer(m, m.Col($"users/{x}/matches").WhereEqualTo("user1", x).WhereEqualTo("user2", y).GetSnapshotAsync())),
        ("query all copies", (m, x, y) => Answer(m, m.Col($"users/{x}/matches").GetSnapshotAsync())),
        ("listen to records of the pair", (m, x, y) => Listened(m, (s, e) => m.Col("matches").WhereEqualTo("user1", x).WhereEqualTo("user2", y).Listen(_ => s(), e))),
        ("listen to all copies", (m, x, y) => Listened(m, (s, e) => m.Col($"users/{x}/matches").Listen(_ => s(), e))),
        ("listen to the record", (m, x, y) => Listened(m, (s, e) => m.Doc($"matches/{Id(x, y)}").Listen(_ => s(), e))),
    ];

    [SkippableTheory]
    [InlineData(Place.EmbeddedFile)]
    [InlineData(Place.ServerOnSqlite)]
    [InlineData(Place.ServerOnPostgres)]
    public async Task An_outsider_gets_the_same_refusal_whether_or_not_a_match_exists(Place place)
    {
        await using var world = await World.StartAsync(place);
        // Only this pair gets a match below. The second pair is set up in the same way, which
        // leaves the match as the one difference a probe could reveal.
        var (alice, bob) = world.Pair("alice", "bob");
        var (carol, dave) = world.Pair("carol", "dave");
        var id = Id(alice.UserId, bob.UserId);
        alice.Await(alice.Store.Batch()
            .Set(alice.Doc($"matches/{id}"), Match(42, alice.UserId, bob.UserId))
            .Set(alice.Doc($"users/{alice.UserId}/matches/{id}"), Match(42, alice.UserId, bob.UserId))
            .Set(alice.Doc($"users/{bob.UserId}/matches/{id}"), Match(42, alice.UserId, bob.UserId))
            .CommitAsync());
        var mallory = world.Phone("mallory");

        // The query is lazy: the probes run when the assertion below joins the answers, in table
        // order, and for one name the pair with the match is asked before the pair without it.
        var answers = Probes.Select(p => $"{p.Name}: {p.Probe(mallory, alice.UserId, bob.UserId)} / {p.Probe(mallory, carol.UserId, dave.UserId)}");

        // Listeners report a refusal through their error callback, which Listened prefixes with
        // "ended ", so the expected text depends on the probe's name. A new listener probe must
        // keep a name that starts with "listen".
        var refused = Probes.Select(p => p.Name.StartsWith("listen", StringComparison.Ordinal) ? "ended PermissionDenied" : "PermissionDenied");
        // Comparing one joined text instead of stopping at the first mismatch shows the answers of
        // the whole table when a probe differs.
        Assert.Equal(string.Join('\n', Probes.Zip(refused, (p, r) => $"{p.Name}: {r} / {r}")), string.Join('\n', answers));
        // Read last, by a partner: the match was really there, and the stranger's set, update and
        // delete attempts did not remove it.
        Assert.True(alice.Await(alice.Doc($"matches/{id}").GetSnapshotAsync()).Exists);
    }

    /// <summary>
    /// The order of the users matters: users a and b give "42_a_b", while b and a give "42_b_a".
    /// </summary>
    private static string Id(string user1, string user2) => $"42_{user1}_{user2}";

    /// <summary>
    /// Gives "allowed" or the name of the store's error code, such as "PermissionDenied". A failure
    /// of another exception type breaks the cast and so fails the test instead of passing as a
    /// refusal.
    /// </summary>
    private static string Answer(RemotePhone phone, Task task)
    {
        Assert.True(phone.RunUntil(() => task.IsCompleted), phone.Logged);
        return task.IsCompletedSuccessfully ? "allowed" : ((CloudStoreException)task.Exception!.InnerException!).Code.ToString();
    }

    private static string Listened(RemotePhone phone, Func<Action, Action<CloudStoreException>, ListenerRegistration> listen)
    {
        string? answer = null;
        // The first callback decides the answer. Content followed by an error stays "content", so
        // a listener that leaks a snapshot before it is ended does not count as refused.
        var registration = listen(() => answer ??= "content", e => answer ??= "ended " + e.Code);
        try
        {
            Assert.True(phone.RunUntil(() => answer is not null), phone.Logged);
            return answer!;
        }
        finally
        {
            registration.Stop();
        }
    }

    /// <summary>Signed-in phones on an embedded cloud file, or on a test server.</summary>
    private sealed class World : IAsyncDisposable
    {
        /// <summary>
        /// Either the server is set, or the folder and the file are set together; Phone relies on
        /// this when it picks its branch.
        /// </summary>
        private readonly ServerFixture? _server;
        private readonly TempFolder? _folder;
        private readonly CloudBackend? _file;
        private readonly List<RemotePhone> _phones = [];

        private World(ServerFixture? server, TempFolder? folder, CloudBackend? file)
        {
            _server = server;
            _folder = folder;
            _file = file;
        }

        public static async Task<World> StartAsync(Place place)
        {
            if (place == Place.EmbeddedFile)
            {
                var folder = new TempFolder();
                return new World(null, folder, CloudBackend.Open(folder.File(CloudBackend.DefaultFileName)));
            }

            return new World(await ServerFixture.StartAsync(place == Place.ServerOnPostgres ? Storage.Postgres : Storage.Sqlite), null, null);
        }

        public RemotePhone Phone(string name)
        {
            if (_server is not null)
            {
                return _server.Phone(name).SignIn();
            }

            // Each name gets its own profile path, so two phones on one embedded file sign in as
            // separate accounts.
            var phone = new RemotePhone(_file!, _folder!.File(Path.Combine("profiles", name)));
            _phones.Add(phone);
            return phone.SignIn();
        }

        /// <summary>Two signed-in phones that name each other as partners.</summary>
        public (RemotePhone First, RemotePhone Second) Pair(string first, string second)
        {
            var one = Phone(first);
            var two = Phone(second);
            // The second phone sends both merges, its own record first and then the first phone's,
            // each awaited before the next step.
            two.Await(two.Doc($"users/{two.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = one.UserId }));
            two.Await(two.Doc($"users/{one.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = two.UserId }));
            return (one, two);
        }

        public async ValueTask DisposeAsync()
        {
            // Phones go before the backend they use, and the backend closes its file before the
            // folder is deleted.
            _phones.ForEach(p => p.Dispose());
            _file?.Dispose();
            _folder?.Dispose();
            if (_server is not null)
            {
                await _server.DisposeAsync();
            }
        }
    }
}
