using System.Globalization;

namespace Tavirel.Cloud.Store;

/// <summary>
/// Who may read and write what, for one signed-in caller:
/// the caller's own user record and everything under it are free;
/// "partnerId" only ever names another existing account;
/// another user's record only by setting its "partnerId" to the caller (when empty or already the caller,
/// and the caller's own record is free or already names that user) or removing it when it names the caller;
/// match records (top level, and copies anywhere) only where the caller is "user1" or "user2";
/// written (top level, or a copy under another user) only by one of two partners who name each other,
/// with the id "{nameId}_{user1}_{user2}", so nobody can take a pair's match id in advance;
/// deleted by either user the record (or, when it is gone, its id) names;
/// queried (top level, or another user's copies) only with a "user1" or "user2" filter on the caller;
/// another user's "choices" only while the two name each other as partners.
/// Everything else is refused. Partnership is judged on the state before the batch. Each decision
/// about a match record is the same whether or not it exists, so an outsider learns nothing of
/// which names a pair matched.
/// </summary>
internal sealed class AccessRules
{
    public const string Users = "users";
    public const string Matches = "matches";
    public const string Choices = "choices";
    public const string PartnerId = "partnerId";

    private readonly string _caller;
    private readonly Func<ResourcePath, StoredDocument?> _loadBefore;
    private readonly Func<string, bool> _accountExists;

    public AccessRules(string caller, Func<ResourcePath, StoredDocument?> loadBefore, Func<string, bool> accountExists)
    {
        _caller = caller;
        _loadBefore = loadBefore;
        _accountExists = accountExists;
    }

    /// <summary>Null when the caller may read the document (as it stands now); otherwise why not.</summary>
    public string? ReadRefusal(ResourcePath path, StoredDocument? current)
    {
        if (IsUnderUser(path, out var owner))
        {
            if (owner == _caller)
            {
                return null;
            }

            if (path.Length == 4 && path[2] == Choices)
            {
                return MutualPartners(owner) ? null : Refused("read", path);
            }

            if (path.Length == 4 && path[2] == Matches)
            {
                return MatchReadRefusal(path, current);
            }

            return Refused("read", path);
        }

        if (path.Length == 2 && path[0] == Matches)
        {
            return MatchReadRefusal(path, current);
        }

        return Refused("read", path);
    }

    /// <summary>The collection-wide part of a query's check, made before anything is read; each returned document is then checked too.</summary>
    public string? CollectionReadRefusal(ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        if (collection.Length >= 2 && collection[0] == Users)
        {
            var owner = collection[1];
            if (owner == _caller)
            {
                return null;
            }

            if (collection.Length == 3 && collection[2] == Choices)
            {
                return MutualPartners(owner) ? null : Refused("read", collection);
            }

            return collection.Length == 3 && collection[2] == Matches ? MatchQueryRefusal(collection, filters) : Refused("read", collection);
        }

        return collection.Length == 1 && collection[0] == Matches ? MatchQueryRefusal(collection, filters) : Refused("read", collection);
    }

    /// <summary>Null when the caller may turn <paramref name="before"/> into <paramref name="after"/> (null = no document).</summary>
    public string? WriteRefusal(ResourcePath path, StoredDocument? before, StoredDocument? after)
    {
        if (IsUnderUser(path, out var owner))
        {
            if (owner == _caller)
            {
                return path.Length == 2 ? OwnPartnerIdRefusal(path, before, after) : null;
            }

            if (path.Length == 2)
            {
                return PartnerIdRefusal(path, before, after);
            }

            if (path.Length == 4 && path[2] == Matches)
            {
                if (after is null)
                {
                    // Either user of a match may delete its copies, also once unpaired (clearing one's likes).
                    return MatchDeleteRefusal(path, before);
                }

                if (!MutualPartners(owner))
                {
                    return Refused("write", path) + $" {owner} and {_caller} are not partners.";
                }

                return MatchRecordRefusal(path, before, after);
            }

            return Refused("write", path);
        }

        if (path.Length == 2 && path[0] == Matches)
        {
            return MatchRecordRefusal(path, before, after);
        }

        return Refused("write", path);
    }

    /// <summary>The own record is free, but its partner must be a real other user: no pairing with a ghost.</summary>
    private string? OwnPartnerIdRefusal(ResourcePath path, StoredDocument? before, StoredDocument? after)
    {
        if (after is null || !after.Fields.TryGetValue(PartnerId, out var partner)
            || (before is not null && before.Fields.TryGetValue(PartnerId, out var kept) && kept == partner))
        {
            return null;
        }

        if (partner.Kind != StoredKind.Text || partner.Text == _caller || !_accountExists(partner.Text!))
        {
            return Refused("write", path) + " \"partnerId\" must name another existing account.";
        }

        return null;
    }

    private string? PartnerIdRefusal(ResourcePath path, StoredDocument? before, StoredDocument? after)
    {
        var beforeFields = before?.Fields ?? StoredDocument.NewFields();
        var afterFields = after?.Fields ?? StoredDocument.NewFields();
        var changed = beforeFields.Keys.Union(afterFields.Keys, StringComparer.Ordinal)
            .Where(name => !beforeFields.TryGetValue(name, out var b) || !afterFields.TryGetValue(name, out var a) || a != b)
            .ToList();

        if (changed.Any(name => name != PartnerId))
        {
            return Refused("write", path) + " Only \"partnerId\" of another user's record may change.";
        }

        if (changed.Count == 0)
        {
            return (before is null) == (after is null) ? null : Refused("write", path);
        }

        var beforeValue = beforeFields.TryGetValue(PartnerId, out var b) ? b : (StoredValue?)null;
        if (afterFields.TryGetValue(PartnerId, out var a))
        {
            if (a.Kind != StoredKind.Text || a.Text != _caller)
            {
                return Refused("write", path) + " \"partnerId\" may only be set to the caller's own id.";
            }

            if (!_accountExists(path[1]))
            {
                return Refused("write", path) + " No such account.";
            }

            var wasFree = beforeValue is null || (beforeValue.Value.Kind == StoredKind.Text && (beforeValue.Value.Text!.Length == 0 || beforeValue.Value.Text == _caller));
            if (!wasFree)
            {
                return Refused("write", path) + " That user already has another partner.";
            }

            // One acceptance per user: the caller must be free too, or already be this user's partner.
            var own = _loadBefore(UserRecord(_caller))?.TextField(PartnerId);
            return string.IsNullOrEmpty(own) || own == path[1] ? null : Refused("write", path) + " The caller already has another partner.";
        }

        var namedCaller = beforeValue is { Kind: StoredKind.Text } named && named.Text == _caller;
        return namedCaller ? null : Refused("write", path) + " \"partnerId\" may only be removed when it names the caller.";
    }

    private string? MatchRecordRefusal(ResourcePath path, StoredDocument? before, StoredDocument? after)
    {
        if (after is null)
        {
            return MatchDeleteRefusal(path, before);
        }

        if (before is not null && !NamesCaller(before))
        {
            return Refused("write", path) + " The existing match record does not name the caller.";
        }

        if (!NamesCaller(after))
        {
            return Refused("write", path) + " A match record must name the caller as \"user1\" or \"user2\".";
        }

        var user1 = after.TextField("user1")!;
        var user2 = after.TextField("user2")!;
        var other = user1 == _caller ? user2 : user1;
        if (!MutualPartners(other))
        {
            return Refused("write", path) + $" {_caller} and {other} are not partners.";
        }

        var nameId = after.Fields.TryGetValue("nameId", out var name) && name.Kind == StoredKind.Integer ? name.Integer : (long?)null;
        var expected = string.Create(CultureInfo.InvariantCulture, $"{nameId}_{user1}_{user2}");
        return nameId is not null && path.LastSegment == expected
            ? null
            : Refused("write", path) + " A match record's id must be \"{nameId}_{user1}_{user2}\".";
    }

    /// <summary>
    /// A record that names the caller, or a missing one whose id names the caller: anything else
    /// gets the same refusal, so an outsider learns nothing about which matches exist.
    /// </summary>
    private string? MatchReadRefusal(ResourcePath path, StoredDocument? current)
        => RecordOrIdNamesCaller(path, current) ? null : Refused("read", path);

    /// <summary>A delete, judged like a read: refused for a record one may not touch even when it is already gone.</summary>
    private string? MatchDeleteRefusal(ResourcePath path, StoredDocument? before)
        => RecordOrIdNamesCaller(path, before) ? null : Refused("write", path) + " The match record does not name the caller.";

    /// <summary>Match records are only ever read through filters that keep the caller's own: no listing of a pair's names.</summary>
    private string? MatchQueryRefusal(ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => filters.Any(f => f.Key is "user1" or "user2" && f.Value.Kind == FieldValueKind.Text && f.Value.TextValue == _caller)
            ? null
            : Refused("read", collection) + " A query on match records must filter \"user1\" or \"user2\" on the caller.";

    private bool RecordOrIdNamesCaller(ResourcePath path, StoredDocument? current)
    {
        if (current is not null)
        {
            return NamesCaller(current);
        }

        return MatchUsers(path) is ({ } user1, { } user2) && (user1 == _caller || user2 == _caller);
    }

    /// <summary>The two users a match id names ("{nameId}_{user1}_{user2}"), or null for another id.</summary>
    internal static (string User1, string User2)? MatchUsers(ResourcePath path)
    {
        var pieces = path.LastSegment.Split('_');
        return pieces.Length == 3 ? (pieces[1], pieces[2]) : null;
    }

    private bool MutualPartners(string other)
    {
        if (other == _caller)
        {
            return false;
        }

        var own = _loadBefore(UserRecord(_caller));
        var theirs = _loadBefore(UserRecord(other));
        return own?.TextField(PartnerId) == other && theirs?.TextField(PartnerId) == _caller;
    }

    private bool NamesCaller(StoredDocument document)
        => document.TextField("user1") == _caller || document.TextField("user2") == _caller;

    private static bool IsUnderUser(ResourcePath path, out string owner)
    {
        if (path.Length >= 2 && path[0] == Users)
        {
            owner = path[1];
            return true;
        }

        owner = string.Empty;
        return false;
    }

    private static ResourcePath UserRecord(string userId) => ResourcePath.Root.Child(Users, "collection name").Child(userId, "document id");

    private string Refused(string action, ResourcePath path) => $"Permission denied: {_caller} may not {action} {path.Text}.";
}
