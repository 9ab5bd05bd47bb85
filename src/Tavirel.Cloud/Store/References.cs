namespace Tavirel.Cloud.Store;

/// <summary>A query on one collection: equality filters, chained.</summary>
public class Query
{
    private readonly IReadOnlyList<KeyValuePair<string, FieldValue>> _filters;

    internal Query(DocumentStore store, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        Store = store;
        CollectionPath = collection;
        _filters = filters;
    }

    public DocumentStore Store { get; }

    internal ResourcePath CollectionPath { get; }

    internal IReadOnlyList<KeyValuePair<string, FieldValue>> Filters => _filters;

    /// <summary>Keeps the documents whose field equals the value (same type and value; a pending server time equals nothing).</summary>
    public Query WhereEqualTo(string field, FieldValue value)
    {
        ResourcePath.ValidateSegment(field, "field name");
        ArgumentNullException.ThrowIfNull(value);
        if (value.Kind is FieldValueKind.ServerTimestamp or FieldValueKind.Delete)
        {
            throw new ArgumentException("A marker cannot be compared.", nameof(value));
        }

        return new Query(Store, CollectionPath, [.. _filters, new KeyValuePair<string, FieldValue>(field, value)]);
    }

    /// <summary>One read; the snapshot lists the documents in id order and reports each as added.</summary>
    public Task<QuerySnapshot> GetSnapshotAsync()
        => Store.Run(CloudOperation.Get, [CollectionPath.Text], $"read of {Describe()}", async caller =>
        {
            var documents = await Store.Backend.RunQueryAsync(caller, CollectionPath, _filters).ConfigureAwait(false);
            return QuerySnapshot.Create(this, documents, previous: null);
        });

    /// <summary>
    /// Listens: the first snapshot holds the current documents (all as added), then one follows each
    /// commit that changes the result. Errors are logged and end the listener.
    /// </summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onSnapshot, Action<CloudStoreException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        var listener = new QueryListener(this, onSnapshot, onError);
        listener.Start();
        return listener.Registration;
    }


    internal string Describe()
        => _filters.Count == 0
            ? CollectionPath.Text
            : CollectionPath.Text + " where " + string.Join(" and ", _filters.Select(f => $"{f.Key} = {f.Value}"));
}

public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentStore store, ResourcePath path)
        : base(store, path, [])
    {
    }

    public string Id => CollectionPath.LastSegment;

    /// <summary>The collection's path, segments joined by "/".</summary>
    public string Path => CollectionPath.Text;

    /// <summary>The document this collection belongs to, or null for a top-level collection.</summary>
    public DocumentReference? Parent => CollectionPath.Length == 1 ? null : new DocumentReference(Store, CollectionPath.Parent);

    /// <summary>The document with this id; the id must be exactly one path segment, or this throws.</summary>
    public DocumentReference Document(string id) => new(Store, CollectionPath.Child(id, "document id"));

    public override string ToString() => Path;
}

public sealed class DocumentReference : IEquatable<DocumentReference>
{
    internal DocumentReference(DocumentStore store, ResourcePath path)
    {
        Store = store;
        ResourcePath = path;
    }

    public DocumentStore Store { get; }

    public string Id => ResourcePath.LastSegment;

    public string Path => ResourcePath.Text;

    public CollectionReference Parent => new(Store, ResourcePath.Parent);

    internal ResourcePath ResourcePath { get; }

    /// <summary>A sub-collection of this document.</summary>
    public CollectionReference Collection(string name) => new(Store, ResourcePath.Child(name, "collection name"));

    public Task<DocumentSnapshot> GetSnapshotAsync()
        => Store.Run(CloudOperation.Get, [Path], $"read of {Path}", async caller =>
            new DocumentSnapshot(this, await Store.Backend.ReadDocumentAsync(caller, ResourcePath).ConfigureAwait(false)));

    /// <summary>Replaces the whole document with these fields.</summary>
    public Task SetAsync(IReadOnlyDictionary<string, FieldValue> fields)
        => Write(CloudOperation.Set, WriteKind.Set, fields, "set");

    /// <summary>Changes only these fields, creating the document when missing.</summary>
    public Task MergeAsync(IReadOnlyDictionary<string, FieldValue> fields)
        => Write(CloudOperation.Set, WriteKind.Merge, fields, "merge");

    /// <summary>Changes only these fields; fails when the document is missing.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, FieldValue> fields)
        => Write(CloudOperation.Update, WriteKind.Update, fields, "update");

    public Task UpdateAsync(string field, FieldValue value)
        => UpdateAsync(new Dictionary<string, FieldValue> { [field] = value });

    /// <summary>Deletes the document (a missing one is fine); its sub-collections stay.</summary>
    public Task DeleteAsync()
        => Store.Run(CloudOperation.Delete, [Path], $"delete of {Path}", caller =>
            Store.Backend.CommitAsync(caller, [new PendingWrite(WriteKind.Delete, ResourcePath, null)]));

    /// <summary>
    /// Listens: the first snapshot holds the current content (also when the document is missing),
    /// then one follows each commit that changes it. Errors are logged and end the listener.
    /// </summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot, Action<CloudStoreException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        var listener = new DocumentListener(this, onSnapshot, onError);
        listener.Start();
        return listener.Registration;
    }

    public bool Equals(DocumentReference? other)
        => other is not null && ReferenceEquals(Store, other.Store) && ResourcePath.Equals(other.ResourcePath);

    public override bool Equals(object? obj) => obj is DocumentReference other && Equals(other);

    public override int GetHashCode() => ResourcePath.GetHashCode();

    public override string ToString() => Path;

    private Task Write(CloudOperation operation, WriteKind kind, IReadOnlyDictionary<string, FieldValue> fields, string verb)
    {
        DocumentStore.ValidateFields(fields, allowDelete: kind != WriteKind.Set);
        var write = new PendingWrite(kind, ResourcePath, DocumentStore.Copy(fields));
        return Store.Run(operation, [Path], $"{verb} of {Path}", caller => Store.Backend.CommitAsync(caller, [write]));
    }
}

/// <summary>Writes gathered and committed together: all take effect or none does.</summary>
public sealed class WriteBatch
{
    private readonly DocumentStore _store;
    private readonly List<PendingWrite> _writes = [];
    private bool _committed;

    internal WriteBatch(DocumentStore store) => _store = store;

    public int Count => _writes.Count;

    public WriteBatch Set(DocumentReference document, IReadOnlyDictionary<string, FieldValue> fields)
        => Add(WriteKind.Set, document, fields);

    public WriteBatch Merge(DocumentReference document, IReadOnlyDictionary<string, FieldValue> fields)
        => Add(WriteKind.Merge, document, fields);

    public WriteBatch Update(DocumentReference document, IReadOnlyDictionary<string, FieldValue> fields)
        => Add(WriteKind.Update, document, fields);

    public WriteBatch Update(DocumentReference document, string field, FieldValue value)
        => Update(document, new Dictionary<string, FieldValue> { [field] = value });

    public WriteBatch Delete(DocumentReference document)
        => Add(WriteKind.Delete, document, null);

    /// <summary>Commits once; an empty batch commits too (and changes nothing).</summary>
    public Task CommitAsync()
    {
        if (_committed)
        {
            throw new InvalidOperationException("This batch was already committed.");
        }

        _committed = true;
        var writes = _writes.ToArray();
        var paths = writes.Select(w => w.Path.Text).Distinct(StringComparer.Ordinal).ToArray();
        return _store.Run(CloudOperation.Commit, paths.Length == 0 ? [string.Empty] : paths, $"batch of {writes.Length} write(s)",
            caller => _store.Backend.CommitAsync(caller, writes));
    }

    private WriteBatch Add(WriteKind kind, DocumentReference document, IReadOnlyDictionary<string, FieldValue>? fields)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (_committed)
        {
            throw new InvalidOperationException("This batch was already committed.");
        }

        if (!ReferenceEquals(document.Store, _store))
        {
            throw new ArgumentException("The document belongs to another store client.", nameof(document));
        }

        if (kind != WriteKind.Delete)
        {
            DocumentStore.ValidateFields(fields!, allowDelete: kind != WriteKind.Set);
            fields = DocumentStore.Copy(fields!);
        }

        _writes.Add(new PendingWrite(kind, document.ResourcePath, fields));
        return this;
    }
}
