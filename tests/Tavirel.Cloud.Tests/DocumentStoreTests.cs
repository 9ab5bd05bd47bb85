/*
 * Exercises the document store through simulated phones: ids and values, single writes and
 * batches, listeners, polling between backends, injected faults and the opening of files. Calls
 * and listeners post their results to a phone's manual dispatcher, so a test starts work, runs
 * that queue and then looks at what arrived. Most tests use alice's phone; those about several
 * users or processes add phones, or further backends on the same file. Because the access rules
 * apply here too, partner accounts are registered first, and tests that write across users pair
 * them beforehand.
 */
using Microsoft.Data.Sqlite;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Tests;

public sealed class DocumentStoreTests : IDisposable
{
    private readonly CloudFixture _cloud = new();
    private readonly Phone _a;

    public DocumentStoreTests()
    {
        _a = _cloud.Phone("alice");

        // Accounts that "partnerId" names in these tests.
        foreach (var partner in new[] { "bob", "carol", "first", "second", "x" })
        {
            // The rules refuse a "partnerId" that names no account, so without these registrations
            // the merges below would fail for a reason the tests are not about.
            _cloud.Backend.TryRegisterAccount(partner);
        }
    }

    public void Dispose() => _cloud.Dispose();

    /// <summary>
    /// Nothing may complete before the dispatcher runs, so that callers can attach continuations
    /// and finish their own work first. The frame then handles three posted items, the two
    /// completions and the first snapshot, and the read sees the document because the set was
    /// started before it.
    /// </summary>
    [Fact]
    public void Completions_are_posted_never_inline_and_arrive_in_start_order()
    {
        var order = new List<string>();
        var like = _a.User().Collection("choices").Document("42");

        var set = like.SetAsync(Fields.Of(("timestamp", FieldValue.ServerTimestamp)));
        set.ContinueOnMainThread(_ => order.Add("set"));
        var read = like.GetSnapshotAsync();
        read.ContinueOnMainThread(_ => order.Add("read"));
        var listener = like.Listen(_ => order.Add("snapshot"));

        Assert.False(set.IsCompleted);
        Assert.False(read.IsCompleted);
        Assert.Empty(order);

        Assert.Equal(3, _a.Dispatcher.RunFrame());
        Assert.Equal(["set", "read", "snapshot"], order);
        Assert.True(_a.Await(read).Exists);
        listener.Stop();
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("/")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("nul\0byte")]
    [InlineData("lone <high surrogate> alone")]
    public void Ids_that_are_not_exactly_one_segment_are_refused(string id)
    {
        // The test runner cannot carry a lone surrogate in its case data, so it is put in here.
        id = id.Replace("<high surrogate>", "\uD800", StringComparison.Ordinal);
        var users = _a.Store.Collection("users");

        Assert.Throws<ArgumentException>(() => users.Document(id));
        Assert.Throws<ArgumentException>(() => _a.User().Collection(id));
        Assert.Throws<ArgumentException>(() => _a.Store.Collection(id));
        // A field name follows the same rule as an id. The block body with a discard makes the
        // lambda an Action, so the test demands an exception from the call itself and not a failed
        // task.
        Assert.Throws<ArgumentException>(() => { _ = _a.User().SetAsync(Fields.Of((id, "x"))); });
    }

    [Theory]
    [InlineData("nul\0byte")]
    [InlineData("lone <high surrogate> alone")]
    [InlineData("<low surrogate> first")]
    public void Field_text_that_not_every_database_stores_is_refused(string text)
    {
        text = text.Replace("<high surrogate>", "\uD800", StringComparison.Ordinal).Replace("<low surrogate>", "\uDC00", StringComparison.Ordinal);

        Assert.Throws<ArgumentException>(() => { _ = _a.User().MergeAsync(Fields.Of(("note", text))); });
        // A batch checks its values when a write is added, before any commit.
        Assert.Throws<ArgumentException>(() => _a.Store.Batch().Set(_a.User(), Fields.Of(("note", text))));
        Assert.False(_a.Read(_a.User()).Exists);
    }

    /// <summary>
    /// The limit is 1500 bytes, not characters: "é" takes two bytes in UTF-8, so 750 of them make
    /// exactly 1500 and 751 make 1502.
    /// </summary>
    [Theory]
    [InlineData(1500, 'x', true)]
    [InlineData(1501, 'x', false)]
    [InlineData(750, 'é', true)]
    [InlineData(751, 'é', false)]
    public void Ids_are_bounded_in_utf8_bytes(int count, char letter, bool accepted)
    {
        var id = new string(letter, count);
        var choices = _a.User().Collection("choices");

        if (accepted)
        {
            var like = choices.Document(id);
            _a.Await(like.SetAsync(Fields.Of(("n", 1))));
            Assert.Equal(id, Assert.Single(_a.Await(choices.GetSnapshotAsync())).Id);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => choices.Document(id));
        }
    }

    [Fact]
    public void An_id_holding_a_slash_never_reaches_a_deeper_path()
    {
        Assert.Throws<ArgumentException>(() => _a.Store.Collection("users").Document("alice/choices/1"));

        var snapshot = _a.Await(_a.User().Collection("choices").GetSnapshotAsync());
        Assert.Empty(snapshot);
    }

    /// <summary>
    /// The failed update must not create the document. The merges then build it up: the first
    /// stores a and b, the second removes b and adds c, which leaves a and c. The later set drops
    /// both and keeps only z, and the second delete succeeds on a document already gone.
    /// </summary>
    [Fact]
    public void Set_replaces_merge_creates_and_keeps_update_needs_the_document_delete_is_idempotent()
    {
        var doc = _a.User().Collection("notes").Document("n1");

        var update = doc.UpdateAsync("a", "1");
        Assert.Equal(StoreErrorCode.NotFound, _a.AwaitFailure(update).Code);
        Assert.False(_a.Read(doc).Exists);

        _a.Await(doc.MergeAsync(Fields.Of(("a", "1"), ("b", 2))));
        _a.Await(doc.MergeAsync(Fields.Of(("b", FieldValue.Delete), ("c", 3))));
        var merged = _a.Read(doc);
        Assert.Equal(["a", "c"], merged.FieldNames);

        _a.Await(doc.UpdateAsync("a", "changed"));
        Assert.Equal("changed", _a.Read(doc).GetString("a"));

        _a.Await(doc.SetAsync(Fields.Of(("z", 26))));
        Assert.Equal(["z"], _a.Read(doc).FieldNames);

        _a.Await(doc.DeleteAsync());
        _a.Await(doc.DeleteAsync());
        Assert.False(_a.Read(doc).Exists);

        // A removal marker has no meaning where the whole document is replaced, so set refuses it
        // at the call.
        Assert.Throws<ArgumentException>(() => { _ = doc.SetAsync(Fields.Of(("a", FieldValue.Delete))); });
    }

    [Fact]
    public void Typed_reads_follow_the_stored_type()
    {
        var doc = _a.User().Collection("notes").Document("typed");
        // The nanoseconds are finer than the 100 ns tick of DateTime, so the value survives only
        // if it is stored without passing through one.
        var when = new Timestamp(1_700_000_000, 123_456_789);
        _a.Await(doc.SetAsync(Fields.Of(("small", 42L), ("big", 5_000_000_000L), ("text", "hi"), ("when", when), ("server", FieldValue.ServerTimestamp))));

        var snapshot = _a.Read(doc);

        Assert.Equal(42, snapshot.GetInt32("small"));
        Assert.Equal(5_000_000_000L, snapshot.GetInt64("big"));
        // 5,000,000,000 exceeds the Int32 maximum of 2,147,483,647. The Get form throws instead of
        // cutting the number short, while the Try form returns false for overflow and for a wrong
        // type.
        Assert.Throws<OverflowException>(() => snapshot.GetInt32("big"));
        Assert.False(snapshot.TryGetInt32("big", out _));
        Assert.Throws<InvalidCastException>(() => snapshot.GetString("small"));
        Assert.Throws<KeyNotFoundException>(() => snapshot.GetString("absent"));
        Assert.False(snapshot.TryGetString("small", out _));
        Assert.Equal(when, snapshot.GetTimestamp("when"));
        Assert.Equal(Timestamp.FromDateTimeOffset(_cloud.Clock.Now), snapshot.GetTimestamp("server"));
        Assert.Equal(DateTimeKind.Utc, snapshot.GetTimestamp("server")!.Value.ToDateTime().Kind);
        Assert.Equal(_cloud.Clock.Now.UtcDateTime, snapshot.GetTimestamp("server")!.Value.ToDateTime());
    }

    /// <summary>
    /// Nanoseconds count forward from the second, also before zero: -1 s with 999,999,999 ns is one
    /// nanosecond before 0. Math.Sign is used because CompareTo promises only the sign of its
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 0L, 1, -1)]
    [InlineData(1L, 0, 0L, 999_999_999, 1)]
    [InlineData(-1L, 999_999_999, 0L, 0, -1)]
    [InlineData(5L, 5, 5L, 5, 0)]
    public void Timestamps_compare_by_seconds_then_nanoseconds(long s1, int n1, long s2, int n2, int expected)
    {
        Assert.Equal(expected, Math.Sign(new Timestamp(s1, n1).CompareTo(new Timestamp(s2, n2))));
    }

    /// <summary>
    /// Times before 1970 have negative seconds: 20:17:40 on that day lies 14,182,940 s before the
    /// epoch, and the extra half second must survive the round trip. A nanosecond part of a full
    /// second is refused.
    /// </summary>
    [Fact]
    public void Timestamps_round_trip_through_utc_and_refuse_local_times()
    {
        var before1970 = new DateTime(1969, 7, 20, 20, 17, 40, 500, DateTimeKind.Utc);
        Assert.Equal(before1970, Timestamp.FromDateTime(before1970).ToDateTime());
        Assert.Equal(new Timestamp(-14_182_940, 0) , Timestamp.FromDateTime(new DateTime(1969, 7, 20, 20, 17, 40, DateTimeKind.Utc)));
        Assert.Throws<ArgumentException>(() => Timestamp.FromDateTime(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Local)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Timestamp(0, 1_000_000_000));
    }

    /// <summary>
    /// Three snapshots are expected: the empty start, the document with its time pending, and the
    /// same document with the time filled in. While pending, the field exists but its value is
    /// null, so ContainsField and TryGetTimestamp give different answers.
    /// </summary>
    [Fact]
    public void A_pending_server_time_reads_as_no_value_then_resolves_as_a_modification()
    {
        var choices = _a.User().Collection("choices");
        var snapshots = new List<QuerySnapshot>();
        using var listener = choices.Listen(snapshots.Add);
        _a.Dispatcher.RunUntilIdle();

        _cloud.Backend.HoldServerTimestamps = true;
        _a.Await(choices.Document("7").SetAsync(Fields.Of(("timestamp", FieldValue.ServerTimestamp))));
        var pending = snapshots[^1].Documents.Single();
        Assert.True(pending.ContainsField("timestamp"));
        Assert.Null(pending.GetTimestamp("timestamp"));
        Assert.False(pending.TryGetTimestamp("timestamp", out _));

        _cloud.Backend.HoldServerTimestamps = false;
        // Moving the clock between write and resolution shows that the stored time is that of the
        // resolution, not of the write.
        _cloud.Clock.Now = _cloud.Clock.Now.AddSeconds(3);
        _cloud.Backend.ResolvePendingServerTimestamps();
        _a.Dispatcher.RunUntilIdle();

        Assert.Equal(3, snapshots.Count);
        var change = Assert.Single(snapshots[^1].Changes);
        Assert.Equal(DocumentChangeKind.Modified, change.Kind);
        Assert.Equal(Timestamp.FromDateTimeOffset(_cloud.Clock.Now), change.Document.GetTimestamp("timestamp"));
    }

    /// <summary>
    /// The set comes first and is valid, so only an undone or withheld write explains its absence.
    /// The listener keeps just its initial snapshot, which means the failed commit was not
    /// announced either.
    /// </summary>
    [Fact]
    public void A_batch_that_fails_anywhere_changes_nothing()
    {
        var first = _a.User().Collection("choices").Document("1");
        var missing = _a.User().Collection("choices").Document("2");
        var snapshots = new List<QuerySnapshot>();
        using var listener = _a.User().Collection("choices").Listen(snapshots.Add);

        var commit = _a.Store.Batch()
            .Set(first, Fields.Of(("timestamp", FieldValue.ServerTimestamp)))
            .Update(missing, "timestamp", FieldValue.ServerTimestamp)
            .CommitAsync();

        Assert.Equal(StoreErrorCode.NotFound, _a.AwaitFailure(commit).Code);
        Assert.False(_a.Read(first).Exists);
        Assert.Single(snapshots);
    }

    [Fact]
    public void A_batch_larger_than_the_limit_is_refused_whole()
    {
        var small = _cloud.OpenBackend(maxWritesPerBatch: 2);
        var phone = _cloud.Phone("alice", small);
        var batch = phone.Store.Batch();
        for (var i = 0; i < 3; i++)
        {
            batch.Set(phone.User().Collection("choices").Document($"{i}"), Fields.Of(("n", i)));
        }

        // The third write is accepted into the batch; the limit of 2 is enforced at the commit,
        // which fails as a task and stores none of the three.
        Assert.Equal(StoreErrorCode.ResourceExhausted, phone.AwaitFailure(batch.CommitAsync()).Code);
        Assert.Empty(phone.Await(phone.User().Collection("choices").GetSnapshotAsync()));
    }

    [Fact]
    public void A_document_listener_starts_with_a_missing_document_then_gets_one_snapshot_per_changing_commit()
    {
        var doc = _a.User();
        var snapshots = new List<DocumentSnapshot>();
        var listener = doc.Listen(snapshots.Add);

        _a.Dispatcher.RunFrame();
        Assert.False(Assert.Single(snapshots).Exists);

        // Two commits in one frame: two snapshots; a commit that changes nothing, or another document: none.
        doc.MergeAsync(Fields.Of(("partnerId", "bob")));
        doc.MergeAsync(Fields.Of(("partnerId", "carol")));
        // Repeats the stored value, so it commits without a change and must not produce a
        // snapshot.
        doc.MergeAsync(Fields.Of(("partnerId", "carol")));
        _a.User().Collection("choices").Document("1").SetAsync(Fields.Of(("n", 1)));
        _a.Dispatcher.RunUntilIdle();
        Assert.Equal([null, "bob", "carol"], snapshots.Select(s => s.Exists ? s.GetString("partnerId") : null));

        // Stop wins over a snapshot already queued.
        doc.UpdateAsync("partnerId", FieldValue.Delete);
        // The update's snapshot is dropped when the queue runs, so the count stays at 3. Callers
        // can rely on no callback after Stop.
        listener.Stop();
        _a.Dispatcher.RunUntilIdle();
        Assert.Equal(3, snapshots.Count);
    }

    /// <summary>
    /// Ordinal order compares character codes, so "10" precedes "9", and "B" precedes "b". The ids
    /// are inserted in another order to show that the sorting does not come from insertion.
    /// </summary>
    [Fact]
    public void A_query_listener_reports_documents_in_ordinal_id_order_and_changes_by_kind()
    {
        var matches = _a.User().Collection("matches");
        foreach (var id in new[] { "b", "B", "10", "9" })
        {
            _a.Await(matches.Document(id).SetAsync(Fields.Of(("user1", "alice"), ("nameId", 1))));
        }

        var snapshots = new List<QuerySnapshot>();
        using var listener = matches.WhereEqualTo("user1", "alice").WhereEqualTo("nameId", 1).Listen(snapshots.Add);
        _a.Dispatcher.RunUntilIdle();
        Assert.Equal(["10", "9", "B", "b"], snapshots[0].Select(d => d.Id));
        Assert.All(snapshots[0].Changes, c => Assert.Equal(DocumentChangeKind.Added, c.Kind));

        // One commit touches four documents in different ways. "10" still exists but no longer
        // matches the nameId filter, so the query reports it as removed, just like the deleted
        // "9". "b" still matches and counts as modified, and the untouched "B" appears in the
        // result but not among the changes.
        var batch = _a.Store.Batch()
            .Delete(matches.Document("9"))
            .Set(matches.Document("A"), Fields.Of(("user1", "alice"), ("nameId", 1)))
            .Update(matches.Document("b"), "extra", "x")
            .Update(matches.Document("10"), "nameId", 2);
        _a.Await(batch.CommitAsync());

        var last = Assert.Single(snapshots.Skip(1));
        Assert.Equal(["A", "B", "b"], last.Select(d => d.Id));
        Assert.Equal(
            [(DocumentChangeKind.Removed, "10"), (DocumentChangeKind.Removed, "9"), (DocumentChangeKind.Added, "A"), (DocumentChangeKind.Modified, "b")],
            last.Changes.Select(c => (c.Kind, c.Document.Id)));
    }

    [Fact]
    public void Two_phones_on_one_backend_each_get_their_own_results_on_their_own_queue_without_polling()
    {
        var b = _cloud.Phone("bob");
        // bob may write a match under alice only as her partner, so the pairing has to come first.
        _a.Await(_a.Store.Batch()
            .Merge(_a.User(), Fields.Of(("partnerId", "bob")))
            .Merge(_a.User("bob"), Fields.Of(("partnerId", "alice")))
            .CommitAsync());
        var seenByAlice = new List<QuerySnapshot>();
        using var listener = _a.User().Collection("matches").Listen(seenByAlice.Add);
        _a.Dispatcher.RunUntilIdle();

        var write = b.User("alice").Collection("matches").Document("42_bob_alice").SetAsync(Fields.Match("bob", "alice", 42));

        // One item waits on each queue, bob's completion and alice's snapshot, although nobody
        // polled. Phones on the same backend are told directly, and each result runs only on its
        // owner's dispatcher.
        Assert.Equal(1, b.Dispatcher.Pending);
        Assert.Equal(1, _a.Dispatcher.Pending);
        b.Await(write);
        _a.Dispatcher.RunUntilIdle();
        var added = Assert.Single(seenByAlice[^1].Changes);
        Assert.Equal((DocumentChangeKind.Added, 42), (added.Kind, added.Document.GetInt32("nameId")));
    }

    [Fact]
    public void Two_backends_on_one_file_see_each_others_commits_at_the_next_poll()
    {
        var otherProcess = _cloud.OpenBackend();
        var b = _cloud.Phone("bob", otherProcess);
        var aliceRecord = _a.User();
        var seenByOther = new List<DocumentSnapshot>();
        using var listener = b.Store.Collection("users").Document("bob").Listen(seenByOther.Add);
        b.Dispatcher.RunUntilIdle();

        _a.Await(_a.Store.Batch()
            .Merge(aliceRecord, Fields.Of(("partnerId", "bob")))
            .Merge(_a.User("bob"), Fields.Of(("partnerId", "alice")))
            .CommitAsync());

        b.Dispatcher.RunUntilIdle();
        // Still only the initial snapshot: running the dispatcher is not enough, because a backend
        // learns of another backend's commits when it polls.
        Assert.Single(seenByOther);

        b.Store.Poll();
        b.Dispatcher.RunUntilIdle();
        Assert.Equal("alice", seenByOther[^1].GetString("partnerId"));

        // A poll that finds nothing new must not repeat the last snapshot.
        b.Store.Poll();
        b.Dispatcher.RunUntilIdle();
        Assert.Equal(2, seenByOther.Count);

        // And the other way: a commit from the second process reaches a listener of the first.
        var seenByFirst = new List<QuerySnapshot>();
        using var choices = _a.Store.Collection("users").Document("bob").Collection("choices").Listen(seenByFirst.Add);
        _a.Dispatcher.RunUntilIdle();
        b.Await(b.User().Collection("choices").Document("42").SetAsync(Fields.Of(("timestamp", FieldValue.ServerTimestamp))));
        _a.Store.Poll();
        _a.Dispatcher.RunUntilIdle();
        Assert.Equal("42", Assert.Single(seenByFirst[^1].Changes).Document.Id);
    }

    /// <summary>
    /// The writer keeps 10 entries of its change log but makes 31 commits, the first of which
    /// changes the record the reader watches. The reader must still deliver that change, and as one
    /// snapshot: the missing document, then "bob", which makes two in all.
    /// </summary>
    [Fact]
    public void A_process_further_behind_than_the_change_log_still_catches_up()
    {
        var writer = _cloud.Phone("alice", _cloud.OpenBackend(changeLogKept: 10));
        var reader = _cloud.Phone("alice", _cloud.OpenBackend());
        var seen = new List<DocumentSnapshot>();
        using var listener = reader.User().Listen(seen.Add);
        reader.Dispatcher.RunUntilIdle();

        writer.Await(writer.User().MergeAsync(Fields.Of(("partnerId", "bob"))));
        for (var i = 0; i < 30; i++)
        {
            writer.Await(writer.User().Collection("choices").Document($"{i}").SetAsync(Fields.Of(("n", i))));
        }

        reader.Store.Poll();
        reader.Dispatcher.RunUntilIdle();

        Assert.Equal("bob", seen[^1].GetString("partnerId"));
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Injected_faults_fail_cancel_or_throw_and_leave_the_data_alone()
    {
        var like = _a.User().Collection("choices").Document("1");
        using (_a.Store.Faults.Fail(CloudOperation.Set, "users/*/choices/*", "no network"))
        {
            var failure = _a.AwaitFailure(like.SetAsync(Fields.Of(("n", 1))));
            Assert.Equal("no network", failure.Message);
        }

        using (_a.Store.Faults.Cancel(CloudOperation.Get, "users/**"))
        {
            var read = like.GetSnapshotAsync();
            _a.Dispatcher.RunUntilIdle();
            Assert.True(read.IsCanceled);
        }

        // The pattern fits only the deleted record, not the like, so one matching write is enough
        // to stop the whole batch. The exception comes from CommitAsync itself and not from its
        // task.
        using (_a.Store.Faults.ThrowAtStart(CloudOperation.Commit, "users/alice"))
        {
            Assert.Throws<CloudStoreException>(() => { _ = _a.Store.Batch().Delete(_a.User()).Set(like, Fields.Of(("n", 2))).CommitAsync(); });
        }

        Assert.False(_a.Read(like).Exists);
    }

    /// <summary>
    /// A held write takes effect when it is released, not when it was started. Releasing the newest
    /// first stores "second" and then "first", so "first" is the final value. The rule set for Set
    /// also catches merges.
    /// </summary>
    [Fact]
    public void Held_operations_land_in_the_order_they_are_released()
    {
        var doc = _a.User();
        var order = new List<string>();
        var hold = _a.Store.Faults.Hold(CloudOperation.Set, "users/alice");

        doc.MergeAsync(Fields.Of(("partnerId", "first"))).ContinueOnMainThread(_ => order.Add("first"));
        doc.MergeAsync(Fields.Of(("partnerId", "second"))).ContinueOnMainThread(_ => order.Add("second"));
        _a.Dispatcher.RunUntilIdle();
        Assert.Empty(order);
        Assert.Equal(2, hold.Count);
        // Removing the rule does not release what it already holds; both writes still wait for the
        // calls below.
        hold.Remove();

        hold.ReleaseNewest();
        hold.ReleaseOldest();
        _a.Dispatcher.RunUntilIdle();

        Assert.Equal(["second", "first"], order);
        Assert.Equal("first", _a.Read(doc).GetString("partnerId"));
    }

    /// <summary>
    /// alice and bob are not partners here, so his likes are closed to her. A listener has no task
    /// to fail, so the refusal must reach the error callback and the log.
    /// </summary>
    [Fact]
    public void A_refused_listener_logs_its_error_reports_it_and_delivers_nothing()
    {
        _cloud.Phone("bob");
        var snapshots = new List<QuerySnapshot>();
        var errors = new List<CloudStoreException>();

        var listener = _a.User("bob").Collection("choices").Listen(snapshots.Add, errors.Add);
        _a.Dispatcher.RunUntilIdle();

        Assert.Empty(snapshots);
        Assert.Equal(StoreErrorCode.PermissionDenied, Assert.Single(errors).Code);
        Assert.Contains(_cloud.Log.Errors, e => e.Contains("users/bob/choices", StringComparison.Ordinal));
        Assert.Contains(_cloud.Log.Warnings, e => e.Contains("Refused", StringComparison.Ordinal));
        listener.Stop();
    }

    /// <summary>
    /// The second call proves that the exception from the initial snapshot neither stopped the
    /// listener nor escaped into the dispatcher.
    /// </summary>
    [Fact]
    public void A_listener_callback_that_throws_is_logged_and_the_listener_goes_on()
    {
        var calls = 0;
        using var listener = _a.User().Listen(_ =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        });
        _a.Dispatcher.RunUntilIdle();
        _a.Await(_a.User().MergeAsync(Fields.Of(("partnerId", "x"))));

        Assert.Equal(2, calls);
        Assert.Equal(2, _cloud.Log.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Two cases need different detection: plain text that is not SQLite at all, and a valid SQLite
    /// file with someone else's table. Opening must recognise both before it writes anything, which
    /// the byte comparison checks.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_cloud_database_is_reported_and_left_untouched()
    {
        var garbage = _cloud.Folder.File("garbage.db");
        File.WriteAllText(garbage, "this is not a database, it is a shopping list");
        var foreign = _cloud.Folder.File("foreign.db");
        // Without pooling, disposing the connection closes the file, so no pooled handle is left
        // on it when its bytes are read below.
        using (var connection = new SqliteConnection($"Data Source={foreign};Pooling=False"))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = "CREATE TABLE prenoms (id INTEGER)";
            create.ExecuteNonQuery();
        }

        foreach (var path in new[] { garbage, foreign })
        {
            var bytes = File.ReadAllBytes(path);
            Assert.Throws<CloudStoreException>(() => CloudBackend.Open(path));
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
    }
}
