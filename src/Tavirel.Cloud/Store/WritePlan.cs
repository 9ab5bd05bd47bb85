using System.Globalization;

namespace Tavirel.Cloud.Store;

/// <summary>
/// What a batch does, worked out before anything is stored, the same way for every database:
/// the caller is checked, each write is applied in order over the state before the batch, and the
/// access rules judge each step. The database then stores <see cref="Results"/> in one transaction.
/// </summary>
internal sealed class WritePlan
{
    private WritePlan(Timestamp time, List<ResourcePath> touched, Dictionary<ResourcePath, StoredDocument?> state)
    {
        Time = time;
        Touched = touched;
        _state = state;
    }

    private readonly Dictionary<ResourcePath, StoredDocument?> _state;

    /// <summary>The commit's server time.</summary>
    public Timestamp Time { get; }

    /// <summary>The documents written, in the order of their first write.</summary>
    public List<ResourcePath> Touched { get; }

    public int Count => Touched.Count;

    /// <summary>Each touched document as it ends up (null: deleted).</summary>
    public IEnumerable<(ResourcePath Path, StoredDocument? Document)> Results => Touched.Select(path => (path, _state[path]));

    public static void CheckSize(int writes, int maxWrites)
    {
        if (writes > maxWrites)
        {
            throw new CloudStoreException(
                StoreErrorCode.ResourceExhausted,
                string.Create(CultureInfo.InvariantCulture, $"A batch may hold at most {maxWrites} writes; this one holds {writes}."));
        }
    }

    /// <summary>Runs inside the database's write transaction; throws the refusal of the first write the rules refuse.</summary>
    public static WritePlan Build(string? caller, Func<string, bool> isKnownAccount, Func<ResourcePath, StoredDocument?> load,
        IReadOnlyList<PendingWrite> writes, Timestamp now, bool holdServerTimestamps)
    {
        var before = new Dictionary<ResourcePath, StoredDocument?>();
        StoredDocument? LoadBefore(ResourcePath path)
        {
            if (!before.TryGetValue(path, out var document))
            {
                document = load(path);
                before[path] = document;
            }

            return document;
        }

        var rules = RulesFor(caller, isKnownAccount, LoadBefore);
        var touched = new List<ResourcePath>();
        var state = new Dictionary<ResourcePath, StoredDocument?>();
        foreach (var write in writes)
        {
            var current = state.TryGetValue(write.Path, out var staged) ? staged : LoadBefore(write.Path);
            var next = Apply(write, current, now, holdServerTimestamps);
            Refuse(rules.WriteRefusal(write.Path, current, next));
            if (current is null && write.Kind == WriteKind.Update)
            {
                // Only after the rules: whether a document exists is told only to who may write it.
                throw new CloudStoreException(StoreErrorCode.NotFound, $"No document to update: {write.Path.Text}.");
            }

            if (!state.ContainsKey(write.Path))
            {
                touched.Add(write.Path);
            }

            state[write.Path] = next;
        }

        return new WritePlan(now, touched, state);
    }

    public static AccessRules RulesFor(string? caller, Func<string, bool> isKnownAccount, Func<ResourcePath, StoredDocument?> loadBefore)
    {
        if (string.IsNullOrEmpty(caller))
        {
            throw new CloudStoreException(StoreErrorCode.Unauthenticated, "No user is signed in.");
        }

        if (!isKnownAccount(caller))
        {
            throw new CloudStoreException(StoreErrorCode.Unauthenticated, $"Unknown account {caller}.");
        }

        return new AccessRules(caller, loadBefore, isKnownAccount);
    }

    public static void Refuse(string? refusal)
    {
        if (refusal is not null)
        {
            throw new CloudStoreException(StoreErrorCode.PermissionDenied, refusal);
        }
    }

    /// <summary>True when every equality filter holds for the document.</summary>
    public static bool Matches(StoredDocument document, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        foreach (var (field, wanted) in filters)
        {
            if (!document.Fields.TryGetValue(field, out var value) || !value.EqualsFilter(wanted))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The given documents of a query as they stand now, each checked like a query's result: null
    /// for one that is missing or that the filters no longer keep.
    /// </summary>
    public static Dictionary<ResourcePath, StoredDocument?> QueryChanges(AccessRules rules, ResourcePath collection,
        IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths, Func<ResourcePath, StoredDocument?> load)
    {
        Refuse(rules.CollectionReadRefusal(collection, filters));
        var result = new Dictionary<ResourcePath, StoredDocument?>(paths.Count);
        foreach (var path in paths)
        {
            var document = load(path);
            if (document is not null && !Matches(document, filters))
            {
                document = null;
            }

            if (document is not null)
            {
                Refuse(rules.ReadRefusal(path, document));
            }

            result[path] = document;
        }

        return result;
    }

    /// <summary>
    /// A query's result from the rows of its collection (path and stored fields), the same for every
    /// database: the caller may read the collection, the filters keep, the ids are in ordinal order,
    /// and the caller may read each document returned.
    /// </summary>
    public static List<StoredDocument> QueryResult(AccessRules rules, ResourcePath collection,
        IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IEnumerable<(string Path, string Fields)> rows)
    {
        Refuse(rules.CollectionReadRefusal(collection, filters));
        var result = new List<StoredDocument>();
        foreach (var (path, fields) in rows)
        {
            var document = new StoredDocument(ResourcePath.FromStored(path), FieldCodec.Decode(fields));
            if (Matches(document, filters))
            {
                result.Add(document);
            }
        }

        // Ordinal order of ids (UTF-16), which a database's byte order does not always give.
        SortById(result);
        foreach (var document in result)
        {
            Refuse(rules.ReadRefusal(document.Path, document));
        }

        return result;
    }

    /// <summary>The path and fields columns of a reader opened when the rows are first asked for, and closed after the last.</summary>
    public static IEnumerable<(string Path, string Fields)> Rows(Func<System.Data.Common.DbDataReader> open)
    {
        using var reader = open();
        while (reader.Read())
        {
            yield return (reader.GetString(0), reader.GetString(1));
        }
    }

    /// <summary>Ordinal order of ids (UTF-16), which a database's byte order does not always give.</summary>
    public static void SortById(List<StoredDocument> documents)
        => documents.Sort((a, b) => string.CompareOrdinal(a.Path.LastSegment, b.Path.LastSegment));

    internal static StoredDocument? Apply(PendingWrite write, StoredDocument? current, Timestamp now, bool holdServerTimestamps)
    {
        switch (write.Kind)
        {
            case WriteKind.Delete:
                return null;
            case WriteKind.Set:
            {
                var fields = StoredDocument.NewFields();
                foreach (var (name, value) in write.Fields!)
                {
                    fields[name] = StoredValue.FromField(value, now, holdServerTimestamps);
                }

                return new StoredDocument(write.Path, fields);
            }

            default:
            {
                // A missing document is merged into here; the plan refuses an update of one as not found, after the rules.
                var fields = current is null ? StoredDocument.NewFields() : new SortedDictionary<string, StoredValue>(current.Fields, StringComparer.Ordinal);
                foreach (var (name, value) in write.Fields!)
                {
                    if (value.Kind == FieldValueKind.Delete)
                    {
                        fields.Remove(name);
                    }
                    else
                    {
                        fields[name] = StoredValue.FromField(value, now, holdServerTimestamps);
                    }
                }

                return new StoredDocument(write.Path, fields);
            }
        }
    }
}
