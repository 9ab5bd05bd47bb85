using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tavirel.Cloud.Store;

/// <summary>
/// A document as read. Typed reads use the server-timestamp behaviour "none": a server time the
/// backend has not resolved yet reads as no value.
/// </summary>
public sealed class DocumentSnapshot
{
    private static readonly SortedDictionary<string, StoredValue> NoFields = StoredDocument.NewFields();

    private readonly SortedDictionary<string, StoredValue> _fields;

    internal DocumentSnapshot(DocumentReference reference, StoredDocument? document)
    {
        Reference = reference;
        Id = reference.Id;
        Exists = document is not null;
        _fields = document?.Fields ?? NoFields;
        Encoded = document?.Encoded;
    }

    public DocumentReference Reference { get; }

    /// <summary>Kept here: listeners walk thousands of snapshots for their ids on every change.</summary>
    public string Id { get; }

    public bool Exists { get; }

    public IReadOnlyCollection<string> FieldNames => _fields.Keys;

    internal string? Encoded { get; }

    /// <summary>True when the document has the field, even when its value is a pending server time.</summary>
    public bool ContainsField(string field) => _fields.ContainsKey(field);

    /// <exception cref="KeyNotFoundException">The field is missing.</exception>
    /// <exception cref="InvalidCastException">The field holds another type.</exception>
    public string GetString(string field)
        => Get(field) is { Kind: StoredKind.Text } value ? value.Text! : throw WrongType(field, "text");

    public long GetInt64(string field)
        => Get(field) is { Kind: StoredKind.Integer } value ? value.Integer : throw WrongType(field, "an integer");

    /// <exception cref="OverflowException">The stored integer does not fit in 32 bits.</exception>
    public int GetInt32(string field) => checked((int)GetInt64(field));

    /// <summary>The time, or null while it is a pending server time.</summary>
    public Timestamp? GetTimestamp(string field) => Get(field) switch
    {
        { Kind: StoredKind.Timestamp } value => value.Time,
        { Kind: StoredKind.PendingServerTime } => null,
        _ => throw WrongType(field, "a timestamp"),
    };

    /// <summary>False when the field is missing or holds another type.</summary>
    public bool TryGetString(string field, [NotNullWhen(true)] out string? value)
    {
        value = _fields.TryGetValue(field, out var stored) && stored.Kind == StoredKind.Text ? stored.Text : null;
        return value is not null;
    }

    public bool TryGetInt64(string field, out long value)
    {
        var found = _fields.TryGetValue(field, out var stored) && stored.Kind == StoredKind.Integer;
        value = found ? stored.Integer : 0;
        return found;
    }

    /// <summary>False also when the integer does not fit in 32 bits.</summary>
    public bool TryGetInt32(string field, out int value)
    {
        var found = TryGetInt64(field, out var wide) && wide is >= int.MinValue and <= int.MaxValue;
        value = found ? (int)wide : 0;
        return found;
    }

    /// <summary>False when the field is missing, holds another type, or is a pending server time.</summary>
    public bool TryGetTimestamp(string field, out Timestamp value)
    {
        var found = _fields.TryGetValue(field, out var stored) && stored.Kind == StoredKind.Timestamp;
        value = found ? stored.Time : default;
        return found;
    }

    /// <summary>The fields as values; a pending server time is null.</summary>
    public IReadOnlyDictionary<string, FieldValue?> ToDictionary()
        => _fields.ToDictionary(f => f.Key, f => f.Value.ToFieldValue(), StringComparer.Ordinal);

    public override string ToString() => Exists ? $"{Reference.Path} {Encoded}" : $"{Reference.Path} (missing)";

    private StoredValue Get(string field)
        => _fields.TryGetValue(field, out var value)
            ? value
            : throw new KeyNotFoundException(Exists ? $"{Reference.Path} has no field \"{field}\"." : $"{Reference.Path} does not exist.");

    private InvalidCastException WrongType(string field, string wanted) => new($"Field \"{field}\" of {Reference.Path} is not {wanted}.");
}

public enum DocumentChangeKind
{
    Added,
    Modified,
    Removed,
}

/// <summary>One document's change since the listener's previous snapshot.</summary>
public sealed class DocumentChange
{
    internal DocumentChange(DocumentChangeKind kind, DocumentSnapshot document, int oldIndex, int newIndex)
    {
        Kind = kind;
        Document = document;
        OldIndex = oldIndex;
        NewIndex = newIndex;
    }

    public DocumentChangeKind Kind { get; }

    /// <summary>The document as it is now; for a removal, as it was last seen.</summary>
    public DocumentSnapshot Document { get; }

    /// <summary>Position in the previous snapshot, or -1 when added.</summary>
    public int OldIndex { get; }

    /// <summary>Position in this snapshot, or -1 when removed.</summary>
    public int NewIndex { get; }

    public override string ToString() => $"{Kind} {Document.Id}";
}

/// <summary>The documents of a query in ordinal order of their ids, with the changes since the previous snapshot.</summary>
public sealed class QuerySnapshot : IReadOnlyList<DocumentSnapshot>
{
    private QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents, IReadOnlyList<DocumentChange> changes)
    {
        Query = query;
        Documents = documents;
        Changes = changes;
    }

    public Query Query { get; }

    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    /// <summary>Removals first, then additions and modifications in document order.</summary>
    public IReadOnlyList<DocumentChange> Changes { get; }

    public int Count => Documents.Count;

    public DocumentSnapshot this[int index] => Documents[index];

    public IEnumerator<DocumentSnapshot> GetEnumerator() => Documents.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Builds a snapshot and its changes against the previous one (null: everything is added).</summary>
    internal static QuerySnapshot Create(Query query, IReadOnlyList<StoredDocument> documents, QuerySnapshot? previous)
    {
        var collection = query as CollectionReference ?? new CollectionReference(query.Store, query.CollectionPath);
        var current = documents.Select(d => new DocumentSnapshot(collection.Document(d.Path.LastSegment), d)).ToList();
        var changes = new List<DocumentChange>();
        var before = new Dictionary<string, (int Index, DocumentSnapshot Document)>(StringComparer.Ordinal);
        if (previous is not null)
        {
            for (var i = 0; i < previous.Documents.Count; i++)
            {
                before[previous.Documents[i].Id] = (i, previous.Documents[i]);
            }

            var now = current.Select(d => d.Id).ToHashSet(StringComparer.Ordinal);
            foreach (var (id, (index, document)) in before.OrderBy(b => b.Value.Index))
            {
                if (!now.Contains(id))
                {
                    changes.Add(new DocumentChange(DocumentChangeKind.Removed, document, index, -1));
                }
            }
        }

        for (var i = 0; i < current.Count; i++)
        {
            var document = current[i];
            if (!before.TryGetValue(document.Id, out var old))
            {
                changes.Add(new DocumentChange(DocumentChangeKind.Added, document, -1, i));
            }
            else if (!string.Equals(old.Document.Encoded, document.Encoded, StringComparison.Ordinal))
            {
                changes.Add(new DocumentChange(DocumentChangeKind.Modified, document, old.Index, i));
            }
        }

        return new QuerySnapshot(query, current, changes);
    }

    /// <summary>
    /// The snapshot after a commit, built from the previous one and the documents the commit touched
    /// (null: gone, or no longer kept by the query). Gives exactly what <see cref="Create"/> gives for
    /// a full re-read: unchanged documents keep their snapshots, changes come in the same order.
    /// </summary>
    internal static QuerySnapshot Apply(QuerySnapshot previous, IReadOnlyDictionary<ResourcePath, StoredDocument?> touched)
    {
        var query = previous.Query;
        var collection = query as CollectionReference ?? new CollectionReference(query.Store, query.CollectionPath);
        var ids = new List<(string Id, StoredDocument? Document)>(touched.Count);
        foreach (var (path, document) in touched)
        {
            ids.Add((path.LastSegment, document));
        }

        ids.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
        var old = previous.Documents;
        var current = new List<DocumentSnapshot>(old.Count + ids.Count);
        var removals = new List<DocumentChange>();
        var others = new List<DocumentChange>();
        var next = 0;
        foreach (var (id, document) in ids)
        {
            while (next < old.Count && string.CompareOrdinal(old[next].Id, id) < 0)
            {
                current.Add(old[next++]);
            }

            var existed = next < old.Count && string.Equals(old[next].Id, id, StringComparison.Ordinal);
            var oldIndex = existed ? next++ : -1;
            if (document is null)
            {
                if (existed)
                {
                    removals.Add(new DocumentChange(DocumentChangeKind.Removed, old[oldIndex], oldIndex, -1));
                }

                continue;
            }

            if (existed && string.Equals(old[oldIndex].Encoded, document.Encoded, StringComparison.Ordinal))
            {
                current.Add(old[oldIndex]);
                continue;
            }

            var snapshot = new DocumentSnapshot(collection.Document(id), document);
            others.Add(new DocumentChange(existed ? DocumentChangeKind.Modified : DocumentChangeKind.Added, snapshot, oldIndex, current.Count));
            current.Add(snapshot);
        }

        while (next < old.Count)
        {
            current.Add(old[next++]);
        }

        removals.AddRange(others);
        return new QuerySnapshot(query, current, removals);
    }
}

/// <summary>The handle of a running listener. After <see cref="Stop"/> nothing more is delivered, not even a snapshot already queued.</summary>
public sealed class ListenerRegistration : IDisposable
{
    private readonly Action _stop;

    internal ListenerRegistration(Action stop) => _stop = stop;

    public bool IsStopped { get; private set; }

    public void Stop()
    {
        if (!IsStopped)
        {
            IsStopped = true;
            _stop();
        }
    }

    public void Dispose() => Stop();
}
