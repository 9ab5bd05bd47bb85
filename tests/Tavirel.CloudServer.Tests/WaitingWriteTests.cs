/*
 * Runs a phone against a real test server that is stopped and started again, and checks what the
 * phone shows, what it keeps in its profile and what reaches the server. Tests that bring the
 * server back pick a free port first and tie the address to it, so the new server stands where the
 * phone already looks. The number given to PhoneKeepingWrites is how many writes may wait. The
 * phone's tasks go through Await, Refusal or RunUntil, and a write made while the server is down
 * is held as a task, since awaiting it there would not finish.
 */
using Tavirel.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;
using Tavirel.TestSupport;

namespace Tavirel.CloudServer.Tests;

/// <summary>Writes made while the server cannot be reached: kept in the profile, shown locally, sent in order once it is back.</summary>
public sealed class WaitingWriteTests
{
    /// <summary>
    /// A server timestamp reads as null until the server has set it, which is how the tests tell a
    /// waiting write from a stored one.
    /// </summary>
    private static Dictionary<string, FieldValue> Like() => new() { ["timestamp"] = FieldValue.ServerTimestamp };

    /// <summary>Alice, keeping her writes, with likes 1 ("a") and 2 ("b") saved and a listener that has seen both.</summary>
    private static (RemotePhone Alice, string Choices, ListenerRegistration Listening) ListeningToTwoLikes(ServerFixture fixture)
    {
        var alice = fixture.PhoneKeepingWrites("alice", 50).SignIn();
        var choices = $"users/{alice.UserId}/choices";
        // Both writes are awaited, so they are stored on the server and are not themselves waiting
        // when a test stops it.
        alice.Await(alice.Doc($"{choices}/1").SetAsync(Tagged("a")));
        alice.Await(alice.Doc($"{choices}/2").SetAsync(Tagged("b")));
        var snapshots = new List<QuerySnapshot>();
        var listening = alice.Col(choices).Listen(snapshots.Add);
        // The count is checked first because snapshots[^1] throws on an empty list. Both documents
        // must have arrived before the server goes away: later reads are answered from what this
        // listener received.
        Assert.True(alice.RunUntil(() => snapshots.Count > 0 && snapshots[^1].Count == 2));
        return (alice, choices, listening);
    }

    [Fact]
    public async Task Writes_made_while_the_server_is_down_show_at_once_survive_a_restart_and_are_sent_in_order()
    {
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.Urls = $"http://127.0.0.1:{port}");
        // Bob is here only for his user id, which gives a path that Alice may not write.
        var bob = fixture.Phone("bob").SignIn();
        var alice = fixture.PhoneKeepingWrites("alice", 50).SignIn();
        var choices = $"users/{alice.UserId}/choices";
        var snapshots = new List<QuerySnapshot>();
        var listening = alice.Col(choices).Listen(snapshots.Add);
        // Stored while the server is up, so that its later deletion changes something the server
        // really holds.
        alice.Await(alice.Doc($"{choices}/1").SetAsync(Like()));
        Assert.True(alice.RunUntil(() => snapshots.Count > 0 && snapshots[^1].Count == 1));

        await fixture.Server.StopAsync();
        // The order decides the result. Starting from 1, the writes add 2, then 3 and 5 together,
        // then fail on Bob's path, then remove 5 and 1, which leaves 2 and 3. If the deletion of 5
        // were sent before the batch, 5 would remain.
        Task[] made =
        [
            alice.Doc($"{choices}/2").SetAsync(Like()),
            alice.Store.Batch().Set(alice.Doc($"{choices}/3"), Like()).Set(alice.Doc($"{choices}/5"), Like()).CommitAsync(),
            // Not this account's to write: the server refuses it once it is back, and the rest still goes.
            alice.Doc($"users/{bob.UserId}/choices/9").SetAsync(Like()),
            alice.Doc($"{choices}/5").DeleteAsync(),
            alice.Doc($"{choices}/1").DeleteAsync(),
        ];

        // Shown on the phone at once, the server time pending; nothing is reported as failed.
        Assert.True(alice.RunUntil(() => snapshots[^1].Select(d => d.Id).SequenceEqual(["2", "3"])), alice.Logged);
        Assert.Null(snapshots[^1][0].GetTimestamp("timestamp"));
        // IsCompleted is also true for a failed task, so this rules out an early error as well as
        // an early success.
        Assert.All(made, task => Assert.False(task.IsCompleted));
        var file = RemotePhone.WaitingWritesFileIn(alice.Profile);
        // Only the owner may read or write the file. The check is skipped on Windows, where
        // GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // The app is closed and opened again on the same profile while the server is still away.
        listening.Stop();
        // The first phone goes away with its five tasks unfinished, so the next one can know of
        // these writes only through the profile.
        alice.Dispose();
        // There is no SignIn this time: the account, too, has to come back from the profile.
        var again = fixture.PhoneKeepingWrites("alice", 50);
        // The tasks in made belonged to the closed phone. From here on, the Sent task of each
        // entry tells how its write ended.
        var waiting = again.Remote.WaitingWrites;
        // The batch of two sets is one entry, so six document changes make five waiting writes.
        Assert.Equal(made.Length, waiting.Count);
        Assert.All(waiting, w => Assert.True(w.Restored));
        await fixture.StartServerAsync(port);

        // Waits for completion and not for success, because the write to Bob's path ends in a
        // refusal.
        Assert.True(again.RunUntil(() => waiting.All(w => w.Sent.IsCompleted)), again.Logged);
        // Index 2 is the write to Bob's path: restored writes stand in the order in which they
        // were made.
        Assert.Equal(StoreErrorCode.PermissionDenied, again.Refusal(waiting[2].Sent));
        Assert.All(waiting.Where((_, i) => i != 2), w => Assert.Equal(TaskStatus.RanToCompletion, w.Sent.Status));
        var stored = again.Await(again.Col(choices).GetSnapshotAsync());
        Assert.Equal(["2", "3"], stored.Select(d => d.Id));
        Assert.NotNull(stored[0].GetTimestamp("timestamp"));
        // Once nothing is waiting, the file is removed and not left behind empty. The refused
        // write counts as dealt with and does not hold it back.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task While_the_server_is_down_reads_answer_from_what_the_listeners_received_with_the_waiting_writes_over_it()
    {
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.Urls = $"http://127.0.0.1:{port}");
        var (alice, choices, listening) = ListeningToTwoLikes(fixture);

        await fixture.Server.StopAsync();
        var made = alice.Doc($"{choices}/3").SetAsync(Tagged("a"));

        var all = alice.Await(alice.Col(choices).GetSnapshotAsync());
        // 1 and 2 come from the listener's content and 3 from the waiting write laid over it.
        Assert.Equal(["1", "2", "3"], all.Select(d => d.Id));
        Assert.NotNull(all[0].GetTimestamp("timestamp"));
        Assert.Null(all[2].GetTimestamp("timestamp"));
        // Nobody listened to this filtered query. It is worked out from the whole collection: 1
        // and the waiting 3 carry "a", while 2 carries "b" and drops out.
        Assert.Equal(["1", "3"], alice.Await(alice.Col(choices).WhereEqualTo("tag", "a").GetSnapshotAsync()).Select(d => d.Id));
        Assert.True(alice.Await(alice.Doc($"{choices}/3").GetSnapshotAsync()).Exists);
        // The whole collection was received, so a document missing from it is known not to exist.
        // That is an answer, unlike the Unavailable given below for a path outside it.
        Assert.False(alice.Await(alice.Doc($"{choices}/4").GetSnapshotAsync()).Exists);

        // A listener stopped in this run still answers; a path nobody listened to has no answer.
        listening.Stop();
        Assert.Equal(["1", "2", "3"], alice.Await(alice.Col(choices).GetSnapshotAsync()).Select(d => d.Id));
        Assert.Equal(StoreErrorCode.Unavailable, alice.Refusal(alice.Doc($"users/{alice.UserId}").GetSnapshotAsync()));
        // Answering reads locally must not mark the write as done.
        Assert.False(made.IsCompleted);

        var back = await fixture.StartServerAsync(port);
        alice.Await(made);
        // Index 2 is document 3. Its time was null while it waited and is now set by the server.
        Assert.NotNull(alice.Await(alice.Col(choices).GetSnapshotAsync())[2].GetTimestamp("timestamp"));

        // Another account on the phone is not answered with what the first one received.
        alice.Auth.SignOut();
        alice.SignIn();
        // The server must be down again here, or it would answer the query itself and the kept
        // content would not be put to the test.
        await back.StopAsync();
        Assert.Equal(StoreErrorCode.Unavailable, alice.Refusal(alice.Col(choices).GetSnapshotAsync()));
    }

    [Fact]
    public async Task A_phone_started_while_the_server_is_down_reads_and_listens_to_what_it_had_with_the_waiting_write_over_it()
    {
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.Urls = $"http://127.0.0.1:{port}");
        var (alice, choices, _) = ListeningToTwoLikes(fixture);
        await fixture.Server.StopAsync();
        // The task is dropped on purpose: with the server down it cannot succeed before the phone
        // is closed.
        _ = alice.Doc($"{choices}/3").SetAsync(Tagged("a"));
        alice.Dispose();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(RemotePhone.CacheFileIn(alice.Profile)));
        }

        // Opened again on the same profile, the server still away.
        var again = fixture.PhoneKeepingWrites("alice", 50);
        var seen = new List<QuerySnapshot>();
        var listening = again.Col(choices).Listen(seen.Add);
        // The listener is served with no server at all: 1 and 2 from the kept content, 3 from the
        // restored write.
        Assert.True(again.RunUntil(() => seen.Count > 0 && seen[^1].Select(d => d.Id).SequenceEqual(["1", "2", "3"])), again.Logged);
        Assert.NotNull(seen[^1][0].GetTimestamp("timestamp"));
        Assert.Null(seen[^1][2].GetTimestamp("timestamp"));
        Assert.Equal(["1", "3"], again.Await(again.Col(choices).WhereEqualTo("tag", "a").GetSnapshotAsync()).Select(d => d.Id));
        Assert.Equal("b", again.Await(again.Doc($"{choices}/2").GetSnapshotAsync()).GetString("tag"));

        // The server's content replaces what was kept once it is back.
        var back = await fixture.StartServerAsync(port);
        // A time on document 3 is the sign that the server has answered, as the phone's own copy
        // had none. The count is checked first so that index 2 exists.
        Assert.True(again.RunUntil(() => seen[^1].Count == 3 && seen[^1][2].GetTimestamp("timestamp") is not null), again.Logged);

        // Another account on the same profile folder gets nothing of it.
        listening.Stop();
        again.Auth.SignOut();
        again.SignIn();
        // Closed while the second account is signed in, so the phone opened next on this profile
        // starts as that account and asks for the first one's path.
        again.Dispose();
        await back.StopAsync();
        var other = fixture.PhoneKeepingWrites("alice", 50);
        Assert.Equal(StoreErrorCode.Unavailable, other.Refusal(other.Col(choices).GetSnapshotAsync()));
    }

    [Fact]
    public async Task The_listeners_tell_when_the_server_cannot_be_reached_and_follow_it_again_as_soon_as_a_request_gets_through()
    {
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.Urls = $"http://127.0.0.1:{port}");
        // Far longer than the test: only the request that gets through brings the listeners back early.
        var alice = fixture.PhoneKeepingWrites("alice", 50, retryDelay: TimeSpan.FromMinutes(10)).SignIn();
        var choices = $"users/{alice.UserId}/choices";
        var snapshots = new List<QuerySnapshot>();
        alice.Col(choices).Listen(snapshots.Add);
        Assert.True(alice.RunUntil(() => snapshots.Count > 0));
        Assert.False(alice.Remote.ServerUnreachable);
        // ServerUnreachable tells how things stand now, while ServerWasUnreachable stays true
        // after the server is back. Both must start false for the checks below to mean anything.
        Assert.False(alice.Remote.ServerWasUnreachable);

        await fixture.Server.StopAsync();
        // The test sends no request here, so it is the open listener that notices the loss.
        Assert.True(alice.RunUntil(() => alice.Remote.ServerUnreachable));
        await fixture.StartServerAsync(port);
        // This read is the request that gets through. With a retry delay of ten minutes, nothing
        // else would reconnect the listener in time.
        alice.Await(alice.Doc($"users/{alice.UserId}").GetSnapshotAsync());

        Assert.True(alice.RunUntil(() => alice.Remote.ListenerConnected && !alice.Remote.ServerUnreachable), alice.Logged);
        Assert.True(alice.Remote.ServerWasUnreachable);
        alice.Await(alice.Doc($"{choices}/1").SetAsync(Like()));
        Assert.True(alice.RunUntil(() => snapshots[^1].Count == 1));
    }

    /// <summary>
    /// Like with a tag added, which gives the filtered queries something to tell documents apart
    /// by.
    /// </summary>
    private static Dictionary<string, FieldValue> Tagged(string tag) => new() { ["timestamp"] = FieldValue.ServerTimestamp, ["tag"] = tag };

    [Fact]
    public async Task A_full_queue_refuses_the_next_write_clearly_and_sends_every_write_it_took()
    {
        var port = TestCloudServer.FreePort();
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite, o => o.Urls = $"http://127.0.0.1:{port}");
        var alice = fixture.PhoneKeepingWrites("alice", 2).SignIn();
        var choices = $"users/{alice.UserId}/choices";

        await fixture.Server.StopAsync();
        Task[] taken = [alice.Doc($"{choices}/1").SetAsync(Like()), alice.Doc($"{choices}/2").SetAsync(Like())];
        var refused = alice.Doc($"{choices}/3").SetAsync(Like());

        // The server is still down, so the refusal comes from the phone itself and at once.
        Assert.True(alice.RunUntil(() => refused.IsCompleted));
        // A task wraps its failure in an AggregateException, so the real one is the inner
        // exception.
        var full = Assert.IsType<WriteQueueFullException>(refused.Exception!.InnerException);
        Assert.Equal(StoreErrorCode.ResourceExhausted, full.Code);
        Assert.Contains("2 changes are already waiting", full.Message);
        Assert.All(taken, task => Assert.False(task.IsCompleted));

        await fixture.StartServerAsync(port);
        foreach (var task in taken)
        {
            alice.Await(task);
        }

        // Document 3 is absent: a refused write is not kept to be sent later, so the caller has to
        // make it again.
        Assert.Equal(["1", "2"], alice.Await(alice.Col(choices).GetSnapshotAsync()).Select(d => d.Id));
    }

    /// <summary>
    /// Well-formed JSON can be unreadable too: version 2, or an entry whose path holds a ".."
    /// segment, is put aside just like broken text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ this is no JSON")]
    [InlineData("{\"version\":2,\"waiting\":[]}")]
    [InlineData("{\"version\":1,\"waiting\":[{\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\",\"writes\":[{\"kind\":\"set\",\"path\":\"users/../x\",\"fields\":\"{}\"}]}]}")]
    public async Task An_unreadable_file_of_waiting_writes_is_reported_and_kept_aside(string content)
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite);
        var (alice, aside) = StartOnUnreadable(fixture, RemoteBackendOptions.WaitingWritesFileName, content, r => r.WaitingWritesKeptAside);
        // Nothing is taken over from the file, not even from the case that lists an entry.
        Assert.Empty(alice.Remote.WaitingWrites);
        // Writes go on, without touching what was kept aside.
        alice.Await(alice.Doc($"users/{alice.UserId}/choices/1").SetAsync(Like()));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("{ this is no JSON")]
    [InlineData("{\"version\":2,\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\",\"listened\":[]}")]
    [InlineData("{\"version\":1,\"userId\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAA\",\"listened\":[{\"target\":\"users/../x\",\"filters\":[],\"documents\":[]}]}")]
    public async Task An_unreadable_file_of_kept_content_is_reported_and_kept_aside(string content)
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Sqlite);
        var (alice, aside) = StartOnUnreadable(fixture, RemoteBackendOptions.CacheFileName, content, r => r.CacheKeptAside);
        // The phone goes on and keeps its content anew, without touching what was kept aside.
        var snapshots = new List<QuerySnapshot>();
        alice.Col($"users/{alice.UserId}/choices").Listen(snapshots.Add);
        Assert.True(alice.RunUntil(() => snapshots.Count > 0));
        alice.Dispose();
        // Read after the phone is closed. Finding this account's id shows that a new file was
        // written in the place of the one put aside.
        Assert.Contains(alice.UserId, File.ReadAllText(RemotePhone.CacheFileIn(alice.Profile)));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>Alice starts on a profile where <paramref name="file"/> holds <paramref name="content"/>: it is kept aside as it was, and told.</summary>
    private static (RemotePhone Alice, string Aside) StartOnUnreadable(ServerFixture fixture, string file, string content, Func<RemoteBackend, string?> keptAside)
    {
        var profile = fixture.ProfileOf("alice");
        Directory.CreateDirectory(profile);
        // The file has to be there before the phone starts, in the same profile folder that
        // PhoneKeepingWrites uses for "alice".
        File.WriteAllText(Path.Combine(profile, file), content);

        var alice = fixture.PhoneKeepingWrites("alice", 10).SignIn();

        // The caller passes the property to read, so one helper serves both the waiting writes and
        // the kept content.
        var aside = keptAside(alice.Remote);
        Assert.NotNull(aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains($"kept as {Path.GetFileName(aside)}", alice.Logged);
        return (alice, aside);
    }
}
