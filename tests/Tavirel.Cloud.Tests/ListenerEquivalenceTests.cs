/*
 * Checks incremental query listeners against full re-reads of the same data. The theory runs a
 * small script of write batches, and after each commit it steps the reader's dispatcher and
 * compares what the listener got with a snapshot built straight from a backend query. Each re-read
 * is diffed against the last snapshot that carried changes, so the expected changes build up along
 * the script just as the listener's do. The second test covers a listener on a partner's data that
 * loses its access while running.
 */
using System.Globalization;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Tests;

/// <summary>
/// A listener follows commits from what they touched; after every commit its snapshot must be the one
/// a full re-read gives (same documents in the same order, same changes by kind and position), and a
/// commit that changes nothing it keeps must deliver nothing.
/// </summary>
public sealed class ListenerEquivalenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each script starts on its
    /// own empty database.
    /// </summary>
    private readonly CloudFixture _cloud = new();

    public void Dispose() => _cloud.Dispose();

    // Steps are separated by "|", the writes of one batch by ";":
    // "set ID n=1,k=x" replaces, "merge ID k=y" merges, "update ID n=2" updates, "delete ID" deletes.
    [Theory]
    [InlineData(false, "", "set 5 n=1 | set 10 n=2;set 9 n=3 | set 10 n=2 | delete 5 | delete 5 | set b n=1;set B n=1;set a n=1 | update B n=7;delete a;set 0 n=0")]
    [InlineData(true, "", "set 5 n=1 | set 10 n=2;set 9 n=3 | set 10 n=2 | delete 5 | set b n=1;set B n=1;set a n=1 | update B n=7;delete a;set 0 n=0")]
    [InlineData(false, "k=x", "set 1 k=x | set 2 k=y | merge 2 k=x | merge 1 k=z;merge 3 k=x | update 2 n=4 | merge 2 k=y;set 1 k=x")]
    [InlineData(true, "k=x", "set 1 k=x | set 2 k=y | merge 2 k=x | merge 1 k=z;merge 3 k=x | update 2 n=4 | merge 2 k=y;set 1 k=x")]
    [InlineData(false, "k=x,n=1", "set 1 k=x,n=1 | set 2 k=x | update 2 n=1 | update 1 n=2;delete 2 | set 1 k=x,n=1;set 3 k=x,n=1;set 4 k=y,n=1")]
    [InlineData(true, "", "set 1 n=1;set 2 n=2;set 3 n=3;set 4 n=4 | delete 1;delete 3;update 2 n=5;set 5 n=5 | delete 2;delete 4;delete 5")]
    public void Every_snapshot_equals_a_full_re_read(bool otherProcess, string filter, string script)
    {
        var reader = _cloud.Phone("alice");
        // With otherProcess the writer has its own backend on the same database file and its own
        // dispatcher. Otherwise writer and reader are one phone sharing one queue.
        var writer = otherProcess ? _cloud.Phone("alice", _cloud.OpenBackend()) : reader;
        Query query = reader.User().Collection("choices");
        // An empty filter parses to no fields, so the query then covers the whole collection.
        foreach (var (field, value) in ParseFields(filter))
        {
            query = query.WhereEqualTo(field, value);
        }

        var delivered = new List<QuerySnapshot>();
        using var listener = query.Listen(delivered.Add);
        reader.Dispatcher.RunUntilIdle();
        var expected = Expect(query, previous: null);
        AssertSame(expected, Assert.Single(delivered));

        foreach (var step in script.Split('|', StringSplitOptions.TrimEntries))
        {
            // One step is one commit, however many writes it holds, so at most one snapshot is
            // expected for it.
            var batch = writer.Store.Batch();
            foreach (var write in step.Split(';', StringSplitOptions.TrimEntries))
            {
                // At most three parts: "set 1 k=x,n=1" gives "set", "1" and "k=x,n=1", while
                // "delete 5" gives only two and so has no fields.
                var parts = write.Split(' ', 3);
                var document = writer.User().Collection("choices").Document(parts[1]);
                var fields = parts.Length > 2 ? ParseFields(parts[2]) : [];
                _ = parts[0] switch
                {
                    "set" => batch.Set(document, fields),
                    "merge" => batch.Merge(document, fields),
                    "update" => batch.Update(document, fields),
                    _ => batch.Delete(document),
                };
            }

            // Taken before the commit, because when writer and reader are the same phone, awaiting
            // the commit already runs the queue the listener delivers on.
            var count = delivered.Count;
            writer.Await(batch.CommitAsync());
            reader.Store.Poll();
            reader.Dispatcher.RunUntilIdle();

            var next = Expect(query, expected);
            // A step such as deleting "5" a second time leaves the re-read unchanged, so the count
            // must not move. The baseline also stays, as nothing newer was delivered.
            if (next.Changes.Count == 0)
            {
                Assert.Equal(count, delivered.Count);
                continue;
            }

            AssertSame(next, Assert.Single(delivered.Skip(count)));
            expected = next;
        }
    }

    [Fact]
    public void A_partner_likes_listener_is_refused_at_the_first_change_after_the_pair_parts()
    {
        var alice = _cloud.Phone("alice");
        var bob = _cloud.Phone("bob", _cloud.OpenBackend());
        alice.Await(alice.Store.Batch()
            .Merge(alice.User(), Fields.Of(("partnerId", "bob")))
            .Merge(alice.User("bob"), Fields.Of(("partnerId", "alice")))
            .CommitAsync());
        var seen = new List<QuerySnapshot>();
        var errors = new List<CloudStoreException>();
        using var listener = alice.User("bob").Collection("choices").Listen(seen.Add, errors.Add);
        alice.Dispatcher.RunUntilIdle();

        bob.Await(bob.User().Collection("choices").Document("1").SetAsync(Fields.Of(("n", 1))));
        alice.Store.Poll();
        alice.Dispatcher.RunUntilIdle();
        Assert.Equal("1", Assert.Single(seen[^1].Changes).Document.Id);

        // Alice's store is not polled between this unlinking and the write of "2", so a single
        // poll meets both.
        bob.Await(bob.Store.Batch()
            .Update(bob.User(), "partnerId", FieldValue.Delete)
            .Update(bob.User("alice"), "partnerId", FieldValue.Delete)
            .CommitAsync());
        bob.Await(bob.User().Collection("choices").Document("2").SetAsync(Fields.Of(("n", 2))));
        alice.Store.Poll();
        alice.Dispatcher.RunUntilIdle();

        // The two snapshots are the initial one and the one for document "1". Document "2" must
        // show up only as the single refusal.
        Assert.Equal(2, seen.Count);
        Assert.Equal(StoreErrorCode.PermissionDenied, Assert.Single(errors).Code);
    }

    /// <summary>
    /// Queries the backend directly with the listener's own caller, path and filters, so the result
    /// owes nothing to what the listener tracked. Passing the previous snapshot makes Create work
    /// out the changes between the two.
    /// </summary>
    private static (QuerySnapshot Snapshot, IReadOnlyList<DocumentChange> Changes) Expect(Query query, (QuerySnapshot Snapshot, IReadOnlyList<DocumentChange> Changes)? previous)
    {
        var documents = query.Store.Backend.RunQuery(query.Store.CallerId, query.CollectionPath, query.Filters);
        var snapshot = QuerySnapshot.Create(query, documents, previous?.Snapshot);
        return (snapshot, snapshot.Changes);
    }

    private static void AssertSame((QuerySnapshot Snapshot, IReadOnlyList<DocumentChange> Changes) expected, QuerySnapshot actual)
    {
        // Both comparisons are of sequences, so the same documents or changes in another order
        // fail.
        Assert.Equal(expected.Snapshot.Select(d => (d.Id, d.Encoded)), actual.Select(d => (d.Id, d.Encoded)));
        Assert.Equal(
            expected.Changes.Select(c => (c.Kind, c.Document.Id, c.Document.Encoded, c.OldIndex, c.NewIndex)),
            actual.Changes.Select(c => (c.Kind, c.Document.Id, c.Document.Encoded, c.OldIndex, c.NewIndex)));
    }

    private static Dictionary<string, FieldValue> ParseFields(string text)
    {
        var fields = new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // Only "n" becomes a number: "n=2" is stored as the integer 2, "k=x" as the text "x".
            // A name given twice keeps its last value.
            fields[name] = name == "n" ? long.Parse(value, CultureInfo.InvariantCulture) : value;
        }

        return fields;
    }
}
