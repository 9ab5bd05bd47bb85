/*
 * Runs phones and hand-written clients against a real server on loopback and checks what the store
 * accepts, refuses and delivers to listeners. A test starts a ServerFixture, signs phones in,
 * issues operations, and then pumps a phone's dispatcher with Await, RunUntil or Refusal, because
 * completions and snapshots wait in that phone's queue until its frames run. Two tests open the
 * PostgreSQL backend directly, so that batches reach the database's writer without the server in
 * between. PostgreSQL cases are skipped when no test cluster is there. Users are signed up afresh
 * in each test, so paths are built from their UserId at run time.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavirel.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;
using Tavirel.TestSupport;

namespace Tavirel.CloudServer.Tests;

/// <summary>The store and sign-in through a real server on loopback, on the cloud file and on PostgreSQL.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Builds a new dictionary per call, so writes in flight together share no field map. The
    /// timestamp is a marker resolved on commit, not a time taken here, which is why tests compare
    /// the stored value with a range.
    /// </summary>
    private static Dictionary<string, FieldValue> Like() => new() { ["timestamp"] = FieldValue.ServerTimestamp };

    /// <summary>
    /// The fields of a match. The order of the two users matters to callers only in that it mirrors
    /// the record ids they build, such as 42_alice_bob with alice as user1.
    /// </summary>
    private static Dictionary<string, FieldValue> Match(int nameId, string user1, string user2) => new()
    {
        ["user1"] = user1,
        ["user2"] = user2,
        ["nameId"] = nameId,
        ["timestamp"] = FieldValue.ServerTimestamp,
    };

    [SkippableTheory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Listeners_get_the_current_content_then_each_commit_by_kind_in_order(Storage storage)
    {
        await using var fixture = await ServerFixture.StartAsync(storage);
        var (alice, bob) = fixture.Pair();
        var snapshots = new List<QuerySnapshot>();
        // The callback goes through bob's dispatcher and runs inside his RunUntil on the test's
        // own flow, so a plain list is enough.
        using var listening = bob.Col($"users/{alice.UserId}/choices").Listen(snapshots.Add);
        // A listener on an empty collection still reports once, with no documents. Waiting for
        // that report first gives the later counts a fixed starting point.
        Assert.True(bob.RunUntil(() => snapshots.Count == 1), bob.Logged);
        Assert.Empty(snapshots[0]);

        // Five seconds of slack on both sides of the range allow for a clock that differs a little
        // from this process's.
        var before = DateTimeOffset.UtcNow.AddSeconds(-5);
        // Each commit waits for its snapshot: on PostgreSQL, commits that land faster than the
        // listener is served may come folded into one snapshot (by kind, ending in the exact state).
        Func<Task>[] commits =
        [
            () => alice.Doc($"users/{alice.UserId}/choices/42").SetAsync(Like()),
            () => alice.Doc($"users/{alice.UserId}/choices/7").SetAsync(Like()),
            () => alice.Doc($"users/{alice.UserId}/choices/42").SetAsync(Like()),
            () => alice.Doc($"users/{alice.UserId}/choices/7").DeleteAsync(),
        ];
        for (var i = 0; i < commits.Length; i++)
        {
            // Await runs only alice's frames. Bob's snapshot stays queued until his own RunUntil
            // on the next line.
            alice.Await(commits[i]());
            // One snapshot came before the loop and each commit adds one, so after commit i (from
            // zero) the count is i + 2: 2 after the first write and 5 after the delete.
            Assert.True(bob.RunUntil(() => snapshots.Count == i + 2), bob.Logged);
        }

        // Skip(1) drops the empty starting snapshot. The second write of 42 has to show as
        // Modified, not as another Added, although it sets the same field.
        Assert.Equal(
            ["Added 42", "Added 7", "Modified 42", "Removed 7"],
            snapshots.Skip(1).SelectMany(s => s.Changes).Select(c => $"{c.Kind} {c.Document.Id}"));
        // After 7 is deleted only 42 is left, so index 0 of the last snapshot is that document,
        // with the stamp of its second write.
        var stamp = snapshots[^1][0].GetTimestamp("timestamp")!.Value.ToDateTimeOffset();
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.AddSeconds(5));

        // The pair's match record and both copies in one batch; bob's match listener sees it added once.
        var bobMatches = new List<QuerySnapshot>();
        using var matchListener = bob.Col($"users/{bob.UserId}/matches").Listen(bobMatches.Add);
        // The listener must have its empty starting content before the batch is sent. Otherwise
        // the match could arrive as part of the first snapshot, and the count below would never
        // reach 2.
        Assert.True(bob.RunUntil(() => bobMatches.Count == 1));
        var matchId = $"42_{alice.UserId}_{bob.UserId}";
        // Alice may write the copy under bob's user because Pair made them partners. The same kind
        // of write by a stranger is one of the refused cases.
        alice.Await(alice.Store.Batch()
            .Set(alice.Doc($"matches/{matchId}"), Match(42, alice.UserId, bob.UserId))
            .Set(alice.Doc($"users/{alice.UserId}/matches/{matchId}"), Match(42, alice.UserId, bob.UserId))
            .Set(alice.Doc($"users/{bob.UserId}/matches/{matchId}"), Match(42, alice.UserId, bob.UserId))
            .CommitAsync());
        // The batch holds three writes but only one falls in the collection bob listens to, so it
        // adds exactly one snapshot with a single change.
        Assert.True(bob.RunUntil(() => bobMatches.Count == 2), $"{bobMatches.Count} snapshots; {bob.Logged}");
        Assert.Equal(DocumentChangeKind.Added, Assert.Single(bobMatches[1].Changes).Kind);
        Assert.Equal(42, bobMatches[1][0].GetInt32("nameId"));
    }

    /// <summary>
    /// Pairs both storages with each key of RefusedOperations: 2 storages times 9 operations give
    /// 18 cases. Only the name travels as test data; the test looks the delegate up again by that
    /// name, so a new dictionary entry becomes two new cases by itself.
    /// </summary>
    public static TheoryData<Storage, string> RefusedCases()
    {
        var data = new TheoryData<Storage, string>();
        foreach (var storage in new[] { Storage.Sqlite, Storage.Postgres })
        {
            foreach (var name in RefusedOperations.Keys)
            {
                data.Add(storage, name);
            }
        }

        return data;
    }

    /// <summary>What mallory (signed in, nobody's partner) tries against alice and bob's data, with a valid token of her own.</summary>
    private static readonly Dictionary<string, Func<RemotePhone, string, string, string, Task>> RefusedOperations = new()
    {
        ["read another user's likes"] = (m, a, b, match) => m.Col($"users/{a}/choices").GetSnapshotAsync(),
        ["write another user's like"] = (m, a, b, match) => m.Doc($"users/{a}/choices/7").SetAsync(Like()),
        ["delete another user's like"] = (m, a, b, match) => m.Doc($"users/{a}/choices/42").DeleteAsync(),
        ["read a match copy of another pair"] = (m, a, b, match) => m.Doc($"users/{a}/matches/{match}").GetSnapshotAsync(),
        ["delete a match record of another pair"] = (m, a, b, match) => m.Doc($"matches/{match}").DeleteAsync(),
        ["write a match copy under a user who is not a partner"] = (m, a, b, match) => m.Doc($"users/{a}/matches/42_{m.UserId}_{a}").SetAsync(Match(42, m.UserId, a)),
        ["take a user who has a partner"] = (m, a, b, match) => m.Doc($"users/{a}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = m.UserId }),
        ["remove another pair's partner field"] = (m, a, b, match) => m.Doc($"users/{a}").UpdateAsync("partnerId", FieldValue.Delete),
        ["a batch with one refused write"] = (m, a, b, match) => m.Store.Batch()
            .Set(m.Doc($"users/{m.UserId}/choices/1"), Like())
            .Set(m.Doc($"users/{a}/choices/1"), Like())
            .CommitAsync(),
    };

    [SkippableTheory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task Batches_sent_at_once_are_each_all_or_nothing_and_listeners_see_what_was_accepted(Storage storage)
    {
        await using var fixture = await ServerFixture.StartAsync(storage);
        var (alice, bob) = fixture.Pair();
        var seen = new List<QuerySnapshot>();
        using var listening = bob.Col($"users/{alice.UserId}/choices").Listen(seen.Add);
        Assert.True(bob.RunUntil(() => seen.Count == 1), bob.Logged);

        // Sent without waiting, so the server takes many of them together; every other one also
        // writes into bob's likes, which the rules refuse, and must then leave nothing behind.
        var batches = Enumerable.Range(1, 30).Select(i =>
        {
            // Each batch starts with a write alice is allowed to make. For even i a second,
            // forbidden write joins it, so 15 batches should be accepted and 15 refused, and the
            // allowed half of a refused one must vanish too.
            var batch = alice.Store.Batch().Set(alice.Doc($"users/{alice.UserId}/choices/{i}"), Like());
            return i % 2 == 0 ? batch.Set(alice.Doc($"users/{bob.UserId}/choices/{i}"), Like()).CommitAsync() : batch.CommitAsync();
        }).ToList();
        // Bob writes his own likes at the same time, so a refusal of alice's batches must not
        // spill over onto another user's valid commits.
        var bobs = Enumerable.Range(1, 10).Select(i => bob.Doc($"users/{bob.UserId}/choices/{i}").SetAsync(Like())).ToList();
        Assert.True(alice.RunUntil(() =>
        {
            // RunUntil pumps alice's dispatcher only. Bob's frames have to be run by hand here, or
            // his pending writes might not complete while the loop waits.
            bob.Dispatcher.RunFrame();
            return batches.All(b => b.IsCompleted) && bobs.All(b => b.IsCompleted);
        }));

        // The index counts from zero while batch numbers start at 1, hence i + 1: index 1 is batch
        // 2, which is even and therefore refused.
        Assert.All(batches.Where((_, i) => (i + 1) % 2 == 0), refused => Assert.Equal(StoreErrorCode.PermissionDenied, alice.Refusal(refused)));
        // Awaiting an accepted batch rethrows its failure, so this checks success as well as
        // completion.
        Assert.All(batches.Where((_, i) => (i + 1) % 2 == 1), accepted => alice.Await(accepted));
        bobs.ForEach(bob.Await);
        // Ids are compared as text, so 11 sorts before 3. Both sides go through the same Order(),
        // which makes the comparison independent of the order the store returns.
        var odd = Enumerable.Range(1, 30).Where(i => i % 2 == 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
        Assert.Equal(odd, alice.Await(alice.Col($"users/{alice.UserId}/choices").GetSnapshotAsync()).Select(d => d.Id).Order());
        // Bob wrote ids 1 to 10. A leaked write from a refused batch such as 12 or 30 would raise
        // the count above 10.
        Assert.Equal(10, bob.Await(bob.Col($"users/{bob.UserId}/choices").GetSnapshotAsync()).Count);
        // Waits for the content to reach 15 likes and not for a number of snapshots, since several
        // commits may be folded into one.
        Assert.True(bob.RunUntil(() => seen[^1].Count == odd.Count), $"{seen[^1].Count} likes seen");
        Assert.Equal(odd, seen[^1].Select(d => d.Id).Order());
    }

    [SkippableFact]
    public async Task A_batch_the_database_refuses_fails_alone_among_the_batches_sent_with_it()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Postgres);
        // Opens the same database without going through the server. It is declared after the
        // fixture and so is disposed before it, while the database is still there.
        using var postgres = PostgresBackend.Open(fixture.Servers.PostgresConnection!);
        var account = await postgres.CreateAccountAsync();
        PendingWrite Set(int id, Dictionary<string, FieldValue> fields)
            => new(WriteKind.Set, Wire.ParsePath($"users/{account.UserId}/choices/{id}", wantDocument: true), fields);

        // Sent at once, so the writer takes them in one round; the bad one goes past every client-side
        // check straight to the database, which keeps no NUL in text.
        var good = Enumerable.Range(1, 20).Select(i => postgres.CommitAsync(account.UserId, [Set(i, Like())])).ToList();
        var bad = postgres.CommitAsync(account.UserId, [Set(99, new Dictionary<string, FieldValue> { ["note"] = "a\0b" })]);
        good.AddRange(Enumerable.Range(21, 20).Select(i => postgres.CommitAsync(account.UserId, [Set(i, Like())])));

        // The commit is already running. The lambda only hands its task over to be awaited, so
        // nothing is sent a second time.
        Assert.Equal(StoreErrorCode.InvalidArgument, (await Assert.ThrowsAsync<CloudStoreException>(() => bad)).Code);
        await Task.WhenAll(good);
        // 20 good batches were queued before the bad one and 20 after it. A count of 40 shows that
        // neither group was lost and that id 99 was not stored.
        Assert.Equal(40, postgres.RunQuery(account.UserId, Wire.ParsePath($"users/{account.UserId}/choices", wantDocument: false), []).Count);
    }

    [SkippableFact]
    public async Task Batches_on_one_document_sent_at_once_are_each_answered_as_if_alone_in_queue_order()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Postgres);
        using var postgres = PostgresBackend.Open(fixture.Servers.PostgresConnection!);
        var alice = (await postgres.CreateAccountAsync()).UserId;
        var bob = (await postgres.CreateAccountAsync()).UserId;
        ResourcePath Choice(string user, int id) => Wire.ParsePath($"users/{user}/choices/{id}", wantDocument: true);
        static Dictionary<string, FieldValue> Note(string text) => new() { ["note"] = text };
        // Turns a commit into a comparable value: null for success, the error code for a refusal
        // by the store. An exception of another type passes through and fails the test.
        static async Task<StoreErrorCode?> Outcome(Task commit)
        {
            try
            {
                await commit;
                return null;
            }
            catch (CloudStoreException e)
            {
                return e.Code;
            }
        }

        // Sent at once, so the writer takes several of each document's batches in one round.
        var sent = Enumerable.Range(1, 12).Select(i => new[]
        {
            postgres.CommitAsync(alice, [new(WriteKind.Set, Choice(alice, i), Note("first"))]),
            postgres.CommitAsync(alice, [new(WriteKind.Merge, Choice(alice, i), Note("refused")), new(WriteKind.Set, Choice(bob, i), Note("refused"))]),
            postgres.CommitAsync(alice, [new(WriteKind.Update, Choice(alice, i), Note("second"))]),
            postgres.CommitAsync(alice, [new(WriteKind.Delete, Choice(alice, i), null), new(WriteKind.Set, Choice(alice, 100 + i), Note("beside"))]),
            postgres.CommitAsync(alice, [new(WriteKind.Update, Choice(alice, i), Note("gone"))]),
            postgres.CommitAsync(alice, i % 2 == 1 ? [new(WriteKind.Set, Choice(alice, i), Note("last"))] : [new(WriteKind.Delete, Choice(alice, i), null)]),
        }).ToList();

        foreach (var batches in sent)
        {
            // In queue order: the set succeeds; the merge is refused whole because it also writes
            // to bob, who is no partner here; the update finds the document; the delete succeeds
            // with its write to 100 + i; the next update finds nothing; the last set or delete
            // succeeds. Any reordering or shared fate within a round would change one of these six
            // answers.
            Assert.Equal([null, StoreErrorCode.PermissionDenied, null, null, StoreErrorCode.NotFound, null], await Task.WhenAll(batches.Select(Outcome)));
        }

        for (var i = 1; i <= 12; i++)
        {
            // For i = 1 the sixth batch sets the document again, so it reads "last". For i = 2 it
            // deletes a document that is already gone, which counts as success, and the read gives
            // null.
            Assert.Equal(i % 2 == 1 ? "last" : null, postgres.ReadDocument(alice, Choice(alice, i))?.TextField("note"));
            // The write to 100 + i, for example 101, shares a batch with the delete and must
            // survive the failed update that follows it.
            Assert.Equal("beside", postgres.ReadDocument(alice, Choice(alice, 100 + i))?.TextField("note"));
        }

        // Each refused merge carried a write into bob's likes, so an empty result shows that none
        // of the twelve got through.
        Assert.Empty(postgres.RunQuery(bob, Wire.ParsePath($"users/{bob}/choices", wantDocument: false), []));
    }

    [SkippableTheory]
    [MemberData(nameof(RefusedCases))]
    public async Task Another_accounts_data_is_refused_with_the_stores_error_and_left_as_it_was(Storage storage, string operation)
    {
        await using var fixture = await ServerFixture.StartAsync(storage);
        var (alice, bob) = fixture.Pair();
        var matchId = $"42_{alice.UserId}_{bob.UserId}";
        alice.Await(alice.Doc($"users/{alice.UserId}/choices/42").SetAsync(Like()));
        alice.Await(alice.Store.Batch()
            .Set(alice.Doc($"matches/{matchId}"), Match(42, alice.UserId, bob.UserId))
            .Set(alice.Doc($"users/{alice.UserId}/matches/{matchId}"), Match(42, alice.UserId, bob.UserId))
            .CommitAsync());
        // Mallory signs in after the pair is made and names no partner, so her token is valid but
        // gives her no claim to their data.
        var mallory = fixture.Phone("mallory").SignIn();

        // Refusal also fails the test if the operation succeeds or throws something other than the
        // store's exception.
        Assert.Equal(StoreErrorCode.PermissionDenied, mallory.Refusal(RefusedOperations[operation](mallory, alice.UserId, bob.UserId, matchId)));

        // Exactly 42 must remain: the delete case would empty this list, and the write and batch
        // cases would add 7 or 1.
        Assert.Equal(["42"], alice.Await(alice.Col($"users/{alice.UserId}/choices").GetSnapshotAsync()).Select(d => d.Id));
        Assert.Equal(bob.UserId, alice.Await(alice.Doc($"users/{alice.UserId}").GetSnapshotAsync()).GetString("partnerId"));
        Assert.True(alice.Await(alice.Doc($"matches/{matchId}").GetSnapshotAsync()).Exists);
        // Matters for the batch case, whose first write goes to mallory's own likes. It would be
        // allowed alone and must be undone with the refused one.
        Assert.Empty(mallory.Await(mallory.Col($"users/{mallory.UserId}/choices").GetSnapshotAsync()));
    }

    [Fact]
    public async Task A_listener_on_another_users_likes_ends_with_the_refusal()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite);
        var alice = fixture.Phone("alice").SignIn();
        var mallory = fixture.Phone("mallory").SignIn();
        CloudStoreException? failure = null;
        var snapshots = 0;
        // The refusal comes through the second callback, not as an exception from Listen. The
        // snapshot counter shows that not even an empty content was delivered before it.
        using var listening = mallory.Col($"users/{alice.UserId}/choices").Listen(_ => snapshots++, e => failure = e);

        Assert.True(mallory.RunUntil(() => failure is not null));
        Assert.Equal(StoreErrorCode.PermissionDenied, failure!.Code);
        Assert.Equal(0, snapshots);
    }

    [Fact]
    public async Task Tokens_decide_the_caller_a_forged_or_missing_one_is_refused_and_no_client_picks_its_id()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite);
        var alice = fixture.Phone("alice").SignIn();
        using var http = new HttpClient { BaseAddress = fixture.Address };

        // Sends a request without the client library, so the test controls the token and body. The
        // result pairs the status with the error code, which is null on success because the error
        // body is read only for a failed response.
        async Task<(HttpStatusCode Status, string? Code)> Post(string route, object body, string? token = null)
        {
            // Without its leading slash the route is resolved relative to the client's
            // BaseAddress.
            using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = JsonContent.Create(body) };
            if (token is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            }

            using var response = await http.SendAsync(request);
            var error = response.IsSuccessStatusCode ? null : await response.Content.ReadFromJsonAsync<WireError>(Wire.Json);
            return (response.StatusCode, error?.Code);
        }

        var read = new WirePath($"users/{alice.UserId}");
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthenticated"), await Post(Wire.GetRoute, read));
        // A made-up token gets the same answer as none at all, so the response does not tell the
        // two apart.
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthenticated"), await Post(Wire.GetRoute, read, "forged-" + new string('x', 36)));

        // A sign-up that names an id gets a fresh one all the same; a secret opens only its own account.
        using var signUp = await http.PostAsJsonAsync(Wire.SignUpRoute.TrimStart('/'), new { userId = alice.UserId });
        var grant = (await signUp.Content.ReadFromJsonAsync<WireGrant>(Wire.Json))!;
        // The body asked for alice's id, and the account granted must still be a different one.
        Assert.NotEqual(alice.UserId, grant.UserId);
        // The secret is genuine but belongs to the new account, so pairing it with alice's id must
        // not yield a token.
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthenticated"), await Post(Wire.TokenRoute, new WireCredentials(alice.UserId, grant.Secret)));

        // With a valid token the caller is the token's account, whatever the request says.
        using var issued = await http.PostAsJsonAsync(Wire.TokenRoute.TrimStart('/'), new WireCredentials(grant.UserId, grant.Secret));
        var token = (await issued.Content.ReadFromJsonAsync<WireToken>(Wire.Json))!.Token;
        var write = new WireBatch([new WireWrite("set", $"users/{alice.UserId}/choices/5", "{\"timestamp\":{\"st\":true}}")]);
        // Here the caller is known but not allowed, so the answer is 403 instead of the 401 given
        // to an unknown one.
        Assert.Equal((HttpStatusCode.Forbidden, "PermissionDenied"), await Post(Wire.CommitRoute, write, token));
        // A path with a ".." segment is turned down as a bad argument, before any question of
        // whose data it names.
        Assert.Equal((HttpStatusCode.BadRequest, "InvalidArgument"), await Post(Wire.CommitRoute, new WireBatch([new WireWrite("set", "users/../x", "{}")]), token));

        // The account file keeps the secret, readable by its owner only.
        if (!OperatingSystem.IsWindows())
        {
            // Compares the whole mode, so any group or other permission would fail it as well.
            // Windows is left out because it does not support Unix file modes.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(alice.Auth.UserFilePath));
        }

        Assert.Contains("\"secret\"", File.ReadAllText(alice.Auth.UserFilePath));
    }

    [Fact]
    public async Task A_listener_connection_is_closed_when_its_token_runs_out_and_the_client_comes_back_with_a_new_one()
    {
        // Two seconds is long enough to sign in and start listening, and short enough to run out
        // during the test.
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.TokenLifetime = TimeSpan.FromSeconds(2));
        var alice = fixture.Phone("alice").SignIn();
        using var http = new HttpClient { BaseAddress = fixture.Address };
        var (userId, token) = await ServerFixture.SignUpByHandAsync(http);

        // A client that keeps its first token for ever.
        await using var stale = new HubConnectionBuilder()
            .WithUrl(new Uri(fixture.Address, Wire.ListenRoute.TrimStart('/')), HttpTransportType.WebSockets, o =>
            {
                // Negotiation can be skipped only when WebSockets is the sole transport, as chosen
                // above.
                o.SkipNegotiation = true;
                // Hands out the same token on each call, so this connection cannot renew its
                // access.
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
        var contents = 0;
        var closed = new TaskCompletionSource();
        // Handlers are attached before StartAsync so that neither the first content nor an early
        // close is missed. They run outside the test's flow, hence the interlocked counter.
        stale.On<int, WireDocument[]>(Wire.ContentMessage, (_, _) => Interlocked.Increment(ref contents));
        stale.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await stale.StartAsync();
        await stale.SendAsync(Wire.ListenMethod, 1, $"users/{userId}/choices", Array.Empty<WireFilter>());
        var snapshots = new List<QuerySnapshot>();
        using var listening = alice.Col($"users/{alice.UserId}/choices").Listen(snapshots.Add);

        // WhenAny returns whichever finishes first, so a connection still open after 15 seconds
        // fails here instead of hanging the test.
        Assert.Same(closed.Task, await Task.WhenAny(closed.Task, Task.Delay(TimeSpan.FromSeconds(15))));
        // Nothing was written to this account's likes, so the one message is the starting content.
        Assert.Equal(1, contents);

        // The real client reconnects with a renewed token and misses nothing.
        alice.Await(alice.Doc($"users/{alice.UserId}/choices/42").SetAsync(Like()));
        // Looks at the latest content only, since reconnecting may bring a varying number of
        // snapshots.
        Assert.True(alice.RunUntil(() => snapshots.Count > 0 && snapshots[^1].Count == 1), alice.Logged);
    }

    [SkippableTheory]
    [InlineData(Storage.Sqlite)]
    [InlineData(Storage.Postgres)]
    public async Task A_listener_resumes_after_a_server_restart_and_a_write_while_down_fails_whole(Storage storage)
    {
        // The port is chosen up front because the phones keep the address they were given, so the
        // restarted server has to come back on the same one.
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(storage, o => o.Urls = $"http://127.0.0.1:{port}");
        var alice = fixture.Phone("alice").SignIn();
        var choices = $"users/{alice.UserId}/choices";
        var snapshots = new List<QuerySnapshot>();
        using var listening = alice.Col(choices).Listen(snapshots.Add);
        alice.Await(alice.Doc($"{choices}/1").SetAsync(Like()));
        // The write may be part of the first snapshot or follow it, so the condition looks at the
        // content and not at the number of snapshots.
        Assert.True(alice.RunUntil(() => snapshots.Count > 0 && snapshots[^1].Count == 1));

        await fixture.Server.StopAsync();
        var whileDown = alice.Store.Batch().Set(alice.Doc($"{choices}/2"), Like()).Set(alice.Doc($"{choices}/3"), Like()).CommitAsync();
        // A phone made by Phone has no file for waiting writes, so a commit made while the server
        // is down fails instead of being kept for later.
        Assert.Equal(StoreErrorCode.Unavailable, alice.Refusal(whileDown));

        await fixture.StartServerAsync(port);
        // The same account on a second phone object (its kept secret) writes as soon as the server is back.
        var again = fixture.Phone("alice");
        // No SignIn is called on this phone. Its name leads to the same profile folder, and the
        // account kept there already supplies the id.
        Assert.Equal(alice.UserId, again.UserId);
        again.Await(again.Doc($"{choices}/4").SetAsync(Like()));
        // The listener opened before the restart must now hold 1 and 4, although 4 was written
        // through another phone.
        Assert.True(alice.RunUntil(() => snapshots[^1].Count == 2));
        alice.Await(alice.Doc($"{choices}/5").SetAsync(Like()));
        Assert.True(alice.RunUntil(() => snapshots[^1].Count == 3));

        // Neither 2 nor 3 appears, so the batch that failed while the server was down left no part
        // behind and was not sent later.
        Assert.Equal(["1", "4", "5"], snapshots[^1].Select(d => d.Id));
        var changes = snapshots.SelectMany(s => s.Changes).Select(c => $"{c.Kind} {c.Document.Id}").ToList();
        // Covers the snapshots from before and after the restart together. Document 1 is added
        // once, so resuming must not report known content as new.
        Assert.Equal(["Added 1", "Added 4", "Added 5"], changes);
    }

    [SkippableFact]
    public async Task Two_server_processes_on_one_database_deliver_each_others_commits()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Postgres);
        // The default port 0 lets the second server take a free one, so both can run side by side
        // on the fixture's database.
        var second = await fixture.StartServerAsync();
        var alice = fixture.Phone("alice").SignIn();
        var bob = fixture.Phone("bob", second.Addresses[0]).SignIn();
        // The partners are linked by hand because Pair connects both phones to the first server,
        // while bob has to use the second.
        bob.Await(bob.Doc($"users/{bob.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = alice.UserId }));
        bob.Await(bob.Doc($"users/{alice.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["partnerId"] = bob.UserId }));

        var seen = new List<string[]>();
        using var listening = bob.Col($"users/{alice.UserId}/choices").Listen(s => seen.Add(s.Select(d => d.Id).ToArray()));
        Assert.True(bob.RunUntil(() => seen.Count == 1));
        alice.Await(alice.Doc($"users/{alice.UserId}/choices/42").SetAsync(Like()));

        // The pattern matches only a one-element array holding 42, so the last snapshot must
        // contain that like and nothing else.
        Assert.True(bob.RunUntil(() => seen[^1] is ["42"]), "The like made through one server never reached the listener on the other.");
    }
}
