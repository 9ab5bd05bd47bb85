/*
 * Starts a server with one or two limits set very low, crosses them, and checks both the refusal
 * and what was stored. The tests cover batch size, request size, sign-ups, write rate, and
 * listeners and connections. Start applies the limits to a server on SQLite, and phones or a plain
 * HTTP client then talk to it. Most tests finish with StillServes, which has an account write and
 * read after the limit was hit. Store and listener operations complete only while the phone's
 * queue is driven.
 */
using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer.Tests;

/// <summary>Each limit answers with a clear refusal, and the server goes on serving everyone else.</summary>
public sealed class LimitTests
{
    private static Task<ServerFixture> Start(Action<CloudServerOptions> limits) => ServerFixture.StartAsync(Storage.Sqlite, limits);

    private static Dictionary<string, FieldValue> Like() => new() { ["timestamp"] = FieldValue.ServerTimestamp };

    /// <summary>Another account still reads and writes after the limit was hit.</summary>
    private static void StillServes(RemotePhone other)
    {
        // Needs an account with no choices of its own, since the read must return exactly the one
        // id written here.
        other.Await(other.Doc($"users/{other.UserId}/choices/99").SetAsync(Like()));
        Assert.Equal(["99"], other.Await(other.Col($"users/{other.UserId}/choices").GetSnapshotAsync()).Select(d => d.Id));
    }

    /// <summary>
    /// The cases sit on both sides of the limit of 5: six writes are refused and five, exactly the
    /// limit, go through. A null refusal means the batch must succeed.
    /// </summary>
    [Theory]
    [InlineData(6, StoreErrorCode.ResourceExhausted)]
    [InlineData(5, null)]
    public async Task A_batch_over_the_write_limit_is_refused_whole(int writes, StoreErrorCode? refusal)
    {
        await using var fixture = await Start(o => o.MaxWritesPerBatch = 5);
        var alice = fixture.Phone("alice").SignIn();
        var other = fixture.Phone("other").SignIn();
        var batch = alice.Store.Batch();
        for (var i = 1; i <= writes; i++)
        {
            batch.Set(alice.Doc($"users/{alice.UserId}/choices/{i}"), Like());
        }

        var commit = batch.CommitAsync();
        if (refusal is { } code)
        {
            Assert.Equal(code, alice.Refusal(commit));
            // Not even the first five of the six writes may remain: the batch is refused as a
            // unit.
            Assert.Empty(alice.Await(alice.Col($"users/{alice.UserId}/choices").GetSnapshotAsync()));
        }
        else
        {
            alice.Await(commit);
            Assert.Equal(writes, alice.Await(alice.Col($"users/{alice.UserId}/choices").GetSnapshotAsync()).Count);
        }

        StillServes(other);
    }

    [Fact]
    public async Task An_oversized_request_is_refused()
    {
        await using var fixture = await Start(o => o.MaxRequestBytes = 8 * 1024);
        var alice = fixture.Phone("alice").SignIn();
        var other = fixture.Phone("other").SignIn();

        // 20,000 characters of one byte each exceed the limit of 8 * 1024 = 8,192 bytes on their
        // own, whatever the rest of the request adds.
        var big = alice.Doc($"users/{alice.UserId}").MergeAsync(new Dictionary<string, FieldValue> { ["note"] = new string('x', 20_000) });

        Assert.Equal(StoreErrorCode.ResourceExhausted, alice.Refusal(big));
        // This account has never written its record, so a record that exists here could only come
        // from the refused request.
        Assert.False(alice.Await(alice.Doc($"users/{alice.UserId}").GetSnapshotAsync()).Exists);
        StillServes(other);
    }

    [Fact]
    public async Task A_flood_of_sign_ups_from_one_address_is_refused_past_the_limit()
    {
        await using var fixture = await Start(o => o.SignUpsPerMinutePerAddress = 3);
        // Three sign-ups use up the allowance of 3 for this address, which the phones share
        // because they run on one machine. The fourth must follow within the same minute to be
        // refused.
        var first = fixture.Phone("first").SignIn();
        fixture.Phone("second").SignIn();
        fixture.Phone("third").SignIn();

        var flood = fixture.Phone("fourth");
        // Called directly instead of through SignIn, so that the failed task can be examined.
        var signIn = flood.Auth.SignInAnonymouslyAsync();
        Assert.True(flood.RunUntil(() => signIn.IsCompleted));
        var failure = Assert.IsType<CloudAuthException>(signIn.Exception?.InnerException);
        Assert.Contains("Too many requests", failure.Message);
        Assert.Null(flood.Auth.CurrentUser);
        // An account created before the flood keeps working from the same address: the limit
        // counts sign-ups, not other requests.
        StillServes(first);
    }

    [Theory]
    // Behind a trusted proxy each client has its own sign-up allowance ...
    [InlineData("127.0.0.1", "OK OK TooManyRequests OK")]
    [InlineData("127.0.0.0/8", "OK OK TooManyRequests OK")]
    // ... and from any other address the header is ignored: one address, one allowance.
    [InlineData(null, "OK OK TooManyRequests TooManyRequests")]
    [InlineData("10.0.0.1", "OK OK TooManyRequests TooManyRequests")]
    public async Task Sign_ups_are_counted_per_forwarded_address_only_behind_a_trusted_proxy(string? trustedProxy, string answers)
    {
        await using var fixture = await Start(o =>
        {
            o.SignUpsPerMinutePerAddress = 2;
            if (trustedProxy is not null)
            {
                o.TrustedProxies.Add(CloudServerOptions.Network(trustedProxy));
            }
        });
        using var http = new HttpClient { BaseAddress = fixture.Address };
        var statuses = new List<string>();
        // With an allowance of 2, the third request from the first client is refused in each case.
        // The fourth names a new client: it gets OK when the header is believed, and
        // TooManyRequests when the requests count against the one real address.
        foreach (var client in new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Cloud.Remote.Wire.SignUpRoute.TrimStart('/'));
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await http.SendAsync(request);
            statuses.Add(response.StatusCode.ToString());
        }

        Assert.Equal(answers, string.Join(' ', statuses));
    }

    [Fact]
    public async Task A_flood_of_writes_from_one_account_is_refused_while_others_write_on()
    {
        await using var fixture = await Start(o =>
        {
            o.WriteBurstPerAccount = 5;
            o.WritesPerSecondPerAccount = 1;
        });
        var flooder = fixture.Phone("flooder").SignIn();
        var other = fixture.Phone("other").SignIn();

        // ToList sends the 12 writes at once and keeps their tasks. Left lazy, each later pass
        // over the sequence would send the writes again.
        var writes = Enumerable.Range(1, 12).Select(i => flooder.Doc($"users/{flooder.UserId}/choices/{i}").SetAsync(Like())).ToList();
        Assert.True(flooder.RunUntil(() => writes.All(w => w.IsCompleted)));

        var refused = writes.Where(w => w.IsFaulted).Select(w => ((CloudStoreException)w.Exception!.InnerException!).Code).ToList();
        // A burst of 5 lets at least 5 of 12 writes through, so at most 7 are refused. One more is
        // allowed for each second that passes, hence a range instead of exactly 7.
        Assert.InRange(refused.Count, 1, 7);
        Assert.All(refused, code => Assert.Equal(StoreErrorCode.ResourceExhausted, code));
        // What was refused was not written; what was accepted was.
        Assert.Equal(12 - refused.Count, flooder.Await(flooder.Col($"users/{flooder.UserId}/choices").GetSnapshotAsync()).Count);
        StillServes(other);
    }

    /// <summary>
    /// Traced from a full allowance of 10: 10 - 10 leaves 0, too little for 2 more; 4 + 6 uses
    /// exactly 10 and passes; 30 takes it to -20, so even a single write is refused. One write
    /// comes back per second, so the second batch has to follow quickly.
    /// </summary>
    [Theory]
    // The burst is spent by one batch of its size: two writes more are refused, though only the second request.
    [InlineData(10, 2, false)]
    [InlineData(4, 6, true)]
    // A batch larger than the burst goes through on a full allowance and leaves a debt: the next write waits.
    [InlineData(30, 1, false)]
    public async Task The_write_limit_counts_the_writes_of_each_batch(int first, int second, bool secondAllowed)
    {
        await using var fixture = await Start(o =>
        {
            o.WriteBurstPerAccount = 10;
            o.WritesPerSecondPerAccount = 1;
            // Raised to 30 so that the largest batch is judged by the write rate alone and not by
            // the batch limit.
            o.MaxWritesPerBatch = 30;
        });
        var alice = fixture.Phone("alice").SignIn();
        var other = fixture.Phone("other").SignIn();
        Task Batch(int from, int count)
        {
            var batch = alice.Store.Batch();
            for (var i = from; i < from + count; i++)
            {
                batch.Set(alice.Doc($"users/{alice.UserId}/choices/{i}"), Like());
            }

            return batch.CommitAsync();
        }

        // The first batch must be finished before the second is sent; otherwise the two could
        // reach the allowance in either order.
        alice.Await(Batch(1, first));
        // Ids continue after those of the first batch, so no write replaces another and the number
        // of documents equals the number of accepted writes.
        var next = Batch(first + 1, second);

        if (secondAllowed)
        {
            alice.Await(next);
        }
        else
        {
            Assert.Equal(StoreErrorCode.ResourceExhausted, alice.Refusal(next));
        }

        Assert.Equal(first + (secondAllowed ? second : 0), alice.Await(alice.Col($"users/{alice.UserId}/choices").GetSnapshotAsync()).Count);
        StillServes(other);
    }

    [Fact]
    public async Task Listeners_past_the_cap_of_a_connection_end_with_a_refusal()
    {
        await using var fixture = await Start(o => o.MaxListenersPerConnection = 2);
        var alice = fixture.Phone("alice").SignIn();
        var failures = new List<CloudStoreException>();
        var snapshots = new int[3];
        var listeners = Enumerable.Range(0, 3)
            .Select(i => alice.Col($"users/{alice.UserId}/choices").Listen(_ => snapshots[i]++, failures.Add))
            .ToList();

        // Which of the three is refused is left open: the test needs one failure and two listeners
        // with at least one snapshot.
        Assert.True(alice.RunUntil(() => failures.Count == 1 && snapshots.Count(n => n > 0) == 2));
        Assert.Equal(StoreErrorCode.ResourceExhausted, failures[0].Code);
        listeners.ForEach(l => l.Stop());
    }

    [Fact]
    public async Task Listeners_and_connections_past_the_caps_of_an_account_end_with_a_refusal()
    {
        await using var fixture = await Start(o =>
        {
            o.MaxListenersPerConnection = 2;
            o.MaxListenersPerAccount = 3;
            o.MaxConnectionsPerAccount = 2;
        });
        // Three phones of one account (one profile copied), each with its own connection.
        var phones = Enumerable.Range(0, 3).Select(_ => fixture.Phone("alice").SignIn()).ToList();
        var other = fixture.Phone("other").SignIn();
        // The premise of the test: if the phones had separate accounts, the account caps would
        // never be reached.
        Assert.Single(phones.Select(p => p.UserId).Distinct());

        var failures = new List<(int Phone, CloudStoreException Error)>();
        var served = new HashSet<(int Phone, int Listener)>();
        ListenerRegistration Listen(int phone, int listener)
            => phones[phone].Col($"users/{phones[phone].UserId}/choices").Listen(_ => served.Add((phone, listener)), e => failures.Add((phone, e)));
        // Callbacks wait in the queue of the phone they belong to, so each check of the condition
        // steps a frame on the three phones and on the other account's phone. Driving only the
        // first would leave the rest silent.
        bool RunAll(Func<bool> condition) => phones[0].RunUntil(() =>
        {
            phones.ForEach(p => p.Dispatcher.RunFrame());
            other.Dispatcher.RunFrame();
            return condition();
        });

        Listen(0, 0);
        Listen(0, 1);
        // Waiting here makes sure the account already holds two listeners before the second
        // connection adds more.
        Assert.True(RunAll(() => served.Count == 2));
        // This is the account's third listener and is accepted. The next one is the fourth: its
        // connection holds only two, within that cap, so the account cap of 3 must be what refuses
        // it.
        var second = Listen(1, 0);
        Listen(1, 1);
        Assert.True(RunAll(() => served.Count == 3 && failures.Count == 1), $"{served.Count} served, {failures.Count} refused");
        Assert.Equal(1, failures[0].Phone);
        Assert.Equal(StoreErrorCode.ResourceExhausted, failures[0].Error.Code);
        // The error code is the same for several limits; the message tells that the account's cap
        // was hit and not the connection's.
        Assert.Contains("account", failures[0].Error.Message);

        // A third connection of the account is refused whatever it asks.
        Listen(2, 0);
        Assert.True(RunAll(() => failures.Count == 2));
        Assert.Equal((2, StoreErrorCode.ResourceExhausted), (failures[1].Phone, failures[1].Error.Code));

        // A stopped listener frees its place (stopped and asked again on one connection, so in that
        // order); another account was never held back.
        second.Stop();
        // The listener number 2 is new, so its entry in the served set can only come from this
        // call and not from an earlier listener.
        Listen(1, 2);
        var others = 0;
        using var otherListener = other.Col($"users/{other.UserId}/choices").Listen(_ => others++);
        Assert.True(RunAll(() => served.Contains((1, 2)) && others > 0 && failures.Count == 2), $"{failures.Count} refused");
    }
}
