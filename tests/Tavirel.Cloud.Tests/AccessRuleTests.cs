/*
 * Runs store operations as different callers and checks which ones the access rules let through.
 * The constructor builds the starting data with ordinary writes, so it must obey the same rules:
 * the partnership is committed before anything only a partner may write. The table test turns each
 * row of text into a call with Start and Parse, runs the caller's dispatcher and compares the
 * outcome with the last column. The other tests cover what a single row cannot express: batches,
 * the state left after a refusal, and callers without an account.
 */
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Tests;

/// <summary>
/// The rules against a small world: alice and bob are partners with the match 42 recorded by alice;
/// bob liked 42; carol and dave are unpaired.
/// </summary>
public sealed class AccessRuleTests : IDisposable
{
    private readonly CloudFixture _cloud = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so a row that writes or deletes works on its
    /// own fixture and cannot affect another row.
    /// </summary>
    private readonly Dictionary<string, Phone> _phones = new();

    public AccessRuleTests()
    {
        foreach (var user in new[] { "alice", "bob", "carol", "dave", "erin" })
        {
            _phones[user] = _cloud.Phone(user);
        }

        var alice = _phones["alice"];
        // alice may write bob's side because bob has no partner yet and the value is her own id.
        // Once this commits, each counts as the other's partner.
        alice.Await(alice.Store.Batch()
            .Merge(alice.User(), Fields.Of(("partnerId", "bob")))
            .Merge(alice.User("bob"), Fields.Of(("partnerId", "alice")))
            .CommitAsync());
        var bob = _phones["bob"];
        bob.Await(bob.User().Collection("choices").Document("42").SetAsync(Fields.Of(("timestamp", FieldValue.ServerTimestamp))));
        const string matchId = "42_alice_bob";
        // The copy under bob is open only to a partner, so this batch would be refused before the
        // pairing above. The id joins nameId, user1 and user2 with underscores, and the rules
        // compare it with the fields.
        alice.Await(alice.Store.Batch()
            .Set(alice.Store.Collection("matches").Document(matchId), Fields.Match("alice", "bob", 42))
            .Set(alice.User().Collection("matches").Document(matchId), Fields.Match("alice", "bob", 42))
            .Set(alice.User("bob").Collection("matches").Document(matchId), Fields.Match("alice", "bob", 42))
            .CommitAsync());
    }

    public void Dispose() => _cloud.Dispose();

    /// <summary>
    /// Columns are caller, operation, target, fields and whether the call succeeds. Queries are
    /// judged by their filters, not by what they would return: alice may list matches filtered to
    /// herself and bob, in either order, yet bob's unfiltered list is refused even to her.
    /// </summary>
    [Theory]
    // Own record and everything under it.
    [InlineData("alice", "set", "users/alice/choices/7", "timestamp=SERVER", true)]
    [InlineData("alice", "merge", "users/alice", "partnerId=carol;note=x", true)]
    // "partnerId" names a real other account; an acceptance needs both users free.
    [InlineData("carol", "merge", "users/carol", "partnerId=ghost", false)]
    [InlineData("carol", "merge", "users/carol", "partnerId=carol", false)]
    [InlineData("carol", "merge", "users/ghost", "partnerId=carol", false)]
    [InlineData("alice", "merge", "users/carol", "partnerId=alice", false)]
    // Another user's likes: read only, and only between partners.
    [InlineData("alice", "get", "users/bob/choices/42", "", true)]
    [InlineData("alice", "query", "users/bob/choices", "", true)]
    [InlineData("carol", "query", "users/bob/choices", "", false)]
    [InlineData("carol", "get", "users/bob/choices/42", "", false)]
    [InlineData("alice", "set", "users/bob/choices/1", "timestamp=SERVER", false)]
    [InlineData("alice", "get", "users/bob", "", false)]
    // Another user's "partnerId": only to the caller's id, only when free or already the caller; removed only when it names the caller.
    [InlineData("carol", "merge", "users/dave", "partnerId=carol", true)]
    [InlineData("carol", "merge", "users/dave", "partnerId=alice", false)]
    [InlineData("carol", "merge", "users/dave", "partnerId=carol;extra=x", false)]
    [InlineData("carol", "merge", "users/bob", "partnerId=carol", false)]
    [InlineData("alice", "merge", "users/bob", "partnerId=alice", true)]
    [InlineData("alice", "update", "users/bob", "partnerId=DELETE", true)]
    [InlineData("carol", "update", "users/bob", "partnerId=DELETE", false)]
    [InlineData("carol", "merge", "users/dave", "other=x", false)]
    // Match records: only naming the caller; copies under another user only between partners.
    [InlineData("alice", "set", "matches/7_alice_bob", "match=alice,bob,7", true)]
    [InlineData("carol", "set", "matches/7_carol_dave", "match=carol,dave,7", false)]
    [InlineData("carol", "set", "matches/5_alice_bob", "match=carol,dave,5", false)]
    [InlineData("alice", "set", "matches/7_bob_alice", "match=alice,bob,7", false)]
    [InlineData("alice", "set", "matches/7_alice_carol", "match=alice,carol,7", false)]
    [InlineData("carol", "set", "matches/7_alice_bob", "match=alice,bob,7", false)]
    [InlineData("carol", "delete", "matches/42_alice_bob", "", false)]
    [InlineData("carol", "get", "matches/42_alice_bob", "", false)]
    [InlineData("carol", "get", "matches/99_alice_bob", "", false)]
    [InlineData("carol", "get", "users/bob/matches/42_alice_bob", "", false)]
    [InlineData("carol", "get", "users/bob/matches/99_alice_bob", "", false)]
    [InlineData("carol", "get", "matches/99_carol_dave", "", true)]
    [InlineData("bob", "query", "matches?user1=alice&user2=bob", "", true)]
    [InlineData("alice", "set", "users/bob/matches/7_alice_bob", "match=alice,bob,7", true)]
    [InlineData("alice", "set", "users/bob/matches/7_carol_bob", "match=carol,bob,7", false)]
    [InlineData("carol", "set", "users/dave/matches/7_carol_dave", "match=carol,dave,7", false)]
    [InlineData("alice", "delete", "users/bob/matches/42_alice_bob", "", true)]
    [InlineData("alice", "query", "users/bob/matches?user1=alice&user2=bob", "", true)]
    [InlineData("alice", "query", "matches?user1=bob&user2=alice", "", true)]
    [InlineData("carol", "query", "users/bob/matches", "", false)]
    [InlineData("alice", "query", "users/bob/matches", "", false)]
    [InlineData("carol", "query", "matches?user1=alice&user2=bob", "", false)]
    [InlineData("carol", "query", "users/dave/matches?user1=dave", "", false)]
    // Deletes are judged like reads: by the record, or by its id once it is gone.
    [InlineData("carol", "delete", "matches/99_alice_bob", "", false)]
    [InlineData("carol", "delete", "users/bob/matches/99_alice_bob", "", false)]
    [InlineData("carol", "delete", "users/bob/matches/42_carol_bob", "", true)]
    [InlineData("carol", "update", "matches/99_alice_bob", "nameId=x", false)]
    // Anything else.
    [InlineData("alice", "set", "other/x", "a=1", false)]
    [InlineData("alice", "query", "users", "", false)]
    public void Operations_against_the_rules(string caller, string operation, string target, string fields, bool allowed)
    {
        var phone = _phones[caller];
        var task = Start(phone, operation, target, fields);

        // Start only begins the call. Its completion is posted to the phone's dispatcher, so the
        // task says nothing until that queue has run.
        phone.Dispatcher.RunUntilIdle();

        if (allowed)
        {
            Assert.True(task.IsCompletedSuccessfully, task.FailureText());
        }
        else
        {
            Assert.Equal(StoreErrorCode.PermissionDenied, phone.AwaitFailure(task).Code);
            // A refusal has to leave a warning in the log as well as fail the task; the setup
            // makes no refused call that could supply it.
            Assert.Contains(_cloud.Log.Warnings, w => w.StartsWith("[Cloud] Refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_refused_write_leaves_the_document_as_it_was()
    {
        var carol = _phones["carol"];
        carol.AwaitFailure(carol.User("bob").MergeAsync(Fields.Of(("partnerId", "carol"))));

        // bob reads this himself, because a user's own record is closed to others, even to a
        // partner.
        Assert.Equal("alice", _phones["bob"].Read(_phones["bob"].User()).GetString("partnerId"));
    }

    [Fact]
    public void An_acceptance_batch_is_refused_whole_when_the_inviter_already_has_another_partner()
    {
        var carol = _phones["carol"];
        var erin = _phones["erin"];

        // carol accepts dave's invitation: both records in one batch.
        carol.Await(carol.Store.Batch()
            .Merge(carol.User(), Fields.Of(("partnerId", "dave")))
            .Merge(carol.User("dave"), Fields.Of(("partnerId", "carol")))
            .CommitAsync());

        // erin then tries dave's invitation too: dave now names carol, so nothing of the batch lands.
        var late = erin.Store.Batch()
            .Merge(erin.User(), Fields.Of(("partnerId", "dave")))
            .Merge(erin.User("dave"), Fields.Of(("partnerId", "erin")))
            .CommitAsync();

        Assert.Equal(StoreErrorCode.PermissionDenied, erin.AwaitFailure(late).Code);
        // erin had no record before, so its absence shows that her own half of the batch did not
        // land either, although the conflict is on dave's record.
        Assert.False(erin.Read(erin.User()).Exists);
        Assert.Equal("carol", _phones["dave"].Read(_phones["dave"].User()).GetString("partnerId"));
    }

    /// <summary>
    /// Clearing bob's "partnerId" requires it to name alice, and deleting his copy of the match
    /// requires the two to be partners. The first update already removes alice's side, so checking
    /// each write against the half-changed data could refuse the later ones. Judging the batch by
    /// the state before it lets one commit undo the whole pairing.
    /// </summary>
    [Fact]
    public void An_unpairing_batch_may_clear_the_partner_side_because_partnership_is_judged_before_the_batch()
    {
        var alice = _phones["alice"];
        const string matchId = "42_alice_bob";

        alice.Await(alice.Store.Batch()
            .Update(alice.User(), "partnerId", FieldValue.Delete)
            .Update(alice.User("bob"), "partnerId", FieldValue.Delete)
            .Delete(alice.Store.Collection("matches").Document(matchId))
            .Delete(alice.User().Collection("matches").Document(matchId))
            .Delete(alice.User("bob").Collection("matches").Document(matchId))
            .CommitAsync());

        var bob = _phones["bob"];
        Assert.False(bob.Read(bob.User()).ContainsField("partnerId"));
        Assert.Empty(bob.Await(bob.User().Collection("matches").GetSnapshotAsync()));

        // No longer partners: bob's likes are closed to alice again.
        alice.AwaitFailure(alice.User("bob").Collection("choices").GetSnapshotAsync());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("never-registered")]
    public void A_caller_without_a_known_account_is_refused(string? userId)
    {
        var dispatcher = new ManualDispatcher();
        // Built by hand so that the identity can be null, empty or unknown. Store and phone share
        // one dispatcher, because waiting on the phone has to run the queue the store posts to.
        var phone = new Phone(new DocumentStore(_cloud.Backend, new FixedIdentity(userId), dispatcher, _cloud.Log), dispatcher, userId ?? "");
        var own = phone.Store.Collection("users").Document("carol");

        Assert.Equal(StoreErrorCode.Unauthenticated, phone.AwaitFailure(own.GetSnapshotAsync()).Code);
        Assert.Equal(StoreErrorCode.Unauthenticated, phone.AwaitFailure(own.MergeAsync(Fields.Of(("partnerId", "x")))).Code);
    }

    /// <summary>
    /// Turns one table row into a store call and returns its task without waiting. Segments
    /// alternate between collection and document ids, so "users/bob/choices" suits a query and
    /// "users/bob/choices/42" the document operations.
    /// </summary>
    private static Task Start(Phone phone, string operation, string target, string fields)
    {
        // The pattern matches when one question mark splits the target in two:
        // "matches?user1=alice&user2=bob" gives the path "matches" and two filters. Without a
        // question mark the whole target is the path and there are no filters.
        var (path, filters) = target.Split('?') is [var p, var q] ? (p, q.Split('&')) : (target, []);
        var segments = path.Split('/');
        if (operation == "query")
        {
            var collection = phone.Store.Collection(segments[0]);
            // Each step takes a document id and the collection below it: for "users/bob/matches",
            // i = 1 takes bob and matches. A root collection skips the loop.
            for (var i = 1; i + 1 < segments.Length; i += 2)
            {
                collection = collection.Document(segments[i]).Collection(segments[i + 1]);
            }

            Query query = collection;
            foreach (var filter in filters)
            {
                var parts = filter.Split('=');
                query = query.WhereEqualTo(parts[0], parts[1]);
            }

            return query.GetSnapshotAsync();
        }

        var document = phone.Store.Collection(segments[0]).Document(segments[1]);
        for (var i = 2; i + 1 < segments.Length; i += 2)
        {
            document = document.Collection(segments[i]).Document(segments[i + 1]);
        }

        // Only the chosen arm runs, so the empty field text of get and delete rows is not parsed.
        // A misspelt operation throws instead of counting as a refusal.
        return operation switch
        {
            "get" => document.GetSnapshotAsync(),
            "set" => document.SetAsync(Parse(fields)),
            "merge" => document.MergeAsync(Parse(fields)),
            "update" => document.UpdateAsync(Parse(fields)),
            "delete" => document.DeleteAsync(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, null),
        };
    }

    /// <summary>
    /// Reads either "match=user1,user2,nameId" or name=value pairs separated by semicolons.
    /// "partnerId=carol;note=x" gives two text fields, and "a=1" stores the text 1, not a number. A
    /// name given twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, FieldValue> Parse(string fields)
    {
        // Has to come first, since the general form below would read this as a text field named
        // "match".
        if (fields.StartsWith("match=", StringComparison.Ordinal))
        {
            var parts = fields["match=".Length..].Split(',');
            return Fields.Match(parts[0], parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        return fields.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('='))
            .ToDictionary(
                f => f[0],
                f => f[1] switch
                {
                    "DELETE" => FieldValue.Delete,
                    "SERVER" => FieldValue.ServerTimestamp,
                    var text => FieldValue.FromText(text),
                });
    }
}
