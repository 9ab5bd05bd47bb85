/*
 * Watches one document or one query and posts a snapshot to the client's dispatcher when the
 * content differs from the last one posted. Start applies a matching test fault, then hands the
 * listener to the backend. After that, content arrives through Refresh, which reads as the current
 * caller, or through Receive and ReceiveChanges, which take pushed content. The base class handles
 * stopping, failures and posting; the subclasses build the snapshots and remember the last one to
 * compare with. A failed read ends the listener for good, as stopping it does, and snapshots still
 * queued then are dropped.
 */
namespace Tavirel.Cloud.Store;

internal abstract class StoreListener : IRemoteListener
{
    private readonly Action<CloudStoreException>? _onError;
    private readonly object _gate = new();
    /// <summary>
    /// Goes from false to true once and is never reset. Volatile because the thread that stops the
    /// listener need not be the one that reads or runs callbacks.
    /// </summary>
    private volatile bool _stopped;

    protected StoreListener(DocumentStore store, ResourcePath target, Action<CloudStoreException>? onError)
    {
        Store = store;
        TargetPath = target;
        Target = target.Text;
        _onError = onError;
        Registration = new ListenerRegistration(StopListening);
    }

    public ListenerRegistration Registration { get; }

    public ResourcePath TargetPath { get; }

    public abstract IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters { get; }

    protected DocumentStore Store { get; }

    protected string Target { get; }

    /// <summary>
    /// The registry uses this path's text as its key for both adding and removing, so it must stay
    /// the same for the listener's lifetime.
    /// </summary>
    public ResourcePath Watched => TargetPath;

    public void Start()
    {
        // A throwing fault surfaces inside the starting call, a failing or cancelling one reaches
        // onError through the dispatcher, and a holding one keeps Begin for later. No rule at all
        // falls to the default and begins at once.
        var rule = Store.Faults.Match(CloudOperation.Listen, [Target]);
        switch (rule)
        {
            case { Kind: FaultKind.ThrowAtStart }:
                throw new CloudStoreException(StoreErrorCode.Unavailable, rule.Message);
            case { Kind: FaultKind.Fail or FaultKind.Cancel }:
                Fail(new CloudStoreException(StoreErrorCode.Unavailable, rule.Message));
                break;
            case HeldOperations held:
                held.Add(Begin);
                break;
            default:
                Begin();
                break;
        }
    }

    /// <summary>
    /// Reads what changed (everything when <paramref name="touched"/> is null) and posts a snapshot
    /// when what it covers has changed (always the first time).
    /// </summary>
    public void Refresh(IReadOnlyList<ResourcePath>? touched)
    {
        if (_stopped)
        {
            return;
        }

        try
        {
            // The caller is looked up on each refresh, so a change of user takes effect at the
            // next read.
            ReadAndDeliver(Store.CallerId, touched);
        }
        catch (Exception e)
        {
            Fail(Store.AsStoreFailure(e, $"listener on {Target}"));
        }
    }

    /// <summary>Content pushed by a server: posts a snapshot when it differs from the last one (always the first time).</summary>
    public void Receive(IReadOnlyList<StoredDocument> content)
    {
        if (_stopped)
        {
            return;
        }

        // Pushes come from the connection's thread; snapshots are built one at a time.
        lock (_gate)
        {
            Compare(content);
        }
    }

    public void ReceiveChanges(IReadOnlyDictionary<ResourcePath, StoredDocument?> changed)
    {
        if (_stopped)
        {
            return;
        }

        // The same lock as in Receive, so changes are not applied while a whole content is still
        // being compared.
        lock (_gate)
        {
            Apply(changed);
        }
    }

    /// <summary>
    /// AsStoreFailure returns a CloudStoreException, so this call binds to the private overload and
    /// does not recurse.
    /// </summary>
    public void Fail(Exception error) => Fail(Store.AsStoreFailure(error, $"listener on {Target}"));

    protected abstract void ReadAndDeliver(string? caller, IReadOnlyList<ResourcePath>? touched);

    protected abstract void Compare(IReadOnlyList<StoredDocument> content);

    protected abstract void Apply(IReadOnlyDictionary<ResourcePath, StoredDocument?> changed);

    protected void Deliver<T>(Action<T> callback, T snapshot)
        => Store.Post(() =>
        {
            // Checked again when the posted action runs, because the listener may have been
            // stopped while the snapshot waited in the queue.
            if (_stopped)
            {
                return;
            }

            try
            {
                callback(snapshot);
            }
            catch (Exception e)
            {
                // An exception from the callback is logged and goes no further: the listener stays
                // active and later snapshots still arrive.
                Store.Log.Error($"[Cloud] The listener callback on {Target} failed: {e}");
            }
        });

    private void Begin()
    {
        // A held start can be released after the registration was stopped; it must not reach the
        // backend then.
        if (_stopped)
        {
            return;
        }

        try
        {
            Store.Backend.StartListener(this);
        }
        catch (Exception e)
        {
            Fail(Store.AsStoreFailure(e, $"listener on {Target}"));
        }
    }

    private void Fail(CloudStoreException failure)
    {
        Store.Log.Error($"[Cloud] Listener on {Target} stopped: {failure.Message}");
        _stopped = true;
        Store.Backend.RemoveListener(this);
        if (_onError is { } onError)
        {
            // Posted without the check for a stopped listener that Deliver makes: the flag is
            // already set here, so that check would swallow every error.
            Store.Post(() => onError(failure));
        }
    }

    private void StopListening()
    {
        _stopped = true;
        Store.Backend.RemoveListener(this);
    }
}

internal sealed class DocumentListener : StoreListener
{
    private readonly DocumentReference _reference;
    private readonly Action<DocumentSnapshot> _onSnapshot;
    /// <summary>
    /// Tells "nothing posted yet" from "posted as missing", since the last encoding is null in both
    /// cases. If the first read finds no document, null equals null, yet a snapshot is still
    /// posted; a second missing read is skipped.
    /// </summary>
    private bool _delivered;
    private string? _lastEncoded;

    public DocumentListener(DocumentReference reference, Action<DocumentSnapshot> onSnapshot, Action<CloudStoreException>? onError)
        : base(reference.Store, reference.ResourcePath, onError)
    {
        _reference = reference;
        _onSnapshot = onSnapshot;
    }

    public override IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters => null;

    protected override void ReadAndDeliver(string? caller, IReadOnlyList<ResourcePath>? touched)
        => Deliver(Store.Backend.ReadDocument(caller, _reference.ResourcePath));

    protected override void Compare(IReadOnlyList<StoredDocument> content) => Deliver(content.Count > 0 ? content[0] : null);

    protected override void Apply(IReadOnlyDictionary<ResourcePath, StoredDocument?> changed)
    {
        // A path absent from the map means no news for this document, while a path present with
        // null is delivered as a missing document.
        if (changed.TryGetValue(_reference.ResourcePath, out var document))
        {
            Deliver(document);
        }
    }

    private void Deliver(StoredDocument? document)
    {
        var encoded = document?.Encoded;
        if (_delivered && string.Equals(encoded, _lastEncoded, StringComparison.Ordinal))
        {
            return;
        }

        _delivered = true;
        _lastEncoded = encoded;
        Deliver(_onSnapshot, new DocumentSnapshot(_reference, document));
    }
}

/// <summary>
/// Follows a query. After the first snapshot a commit costs what it changed: only the documents it
/// touched are read and checked, and the new snapshot is the last one with those applied.
/// </summary>
internal sealed class QueryListener : StoreListener
{
    private readonly Query _query;
    private readonly Action<QuerySnapshot> _onSnapshot;
    private QuerySnapshot? _last;
    /// <summary>
    /// The user the last read ran as; a differing id, such as null followed by "u1", forces a full
    /// query instead of applying changes to the other user's result.
    /// </summary>
    private string? _lastCaller;

    public QueryListener(Query query, Action<QuerySnapshot> onSnapshot, Action<CloudStoreException>? onError)
        : base(query.Store, query.CollectionPath, onError)
    {
        _query = query;
        _onSnapshot = onSnapshot;
    }

    public override IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters => _query.Filters;

    protected override void Compare(IReadOnlyList<StoredDocument> content) => Deliver(QuerySnapshot.Create(_query, content, _last));

    // Changes follow a whole content on the same connection, so there is always a snapshot to apply them to.
    protected override void Apply(IReadOnlyDictionary<ResourcePath, StoredDocument?> changed)
    {
        if (_last is not null)
        {
            Deliver(QuerySnapshot.Apply(_last, changed));
        }
    }

    protected override void ReadAndDeliver(string? caller, IReadOnlyList<ResourcePath>? touched)
    {
        QuerySnapshot snapshot;
        if (_last is null || touched is null || !string.Equals(caller, _lastCaller, StringComparison.Ordinal))
        {
            // First snapshot, a process that fell behind the change log, or another user: read it all.
            var documents = Store.Backend.RunQuery(caller, _query.CollectionPath, _query.Filters);
            snapshot = QuerySnapshot.Create(_query, documents, _last);
        }
        else
        {
            var changed = Store.Backend.ReadQueryChanges(caller, _query.CollectionPath, _query.Filters, touched);
            snapshot = QuerySnapshot.Apply(_last, changed);
        }

        _lastCaller = caller;
        Deliver(snapshot);
    }

    private void Deliver(QuerySnapshot snapshot)
    {
        // The first snapshot is posted even when the query matches nothing. Later ones without
        // changes are discarded and the previous one remains the base for the next comparison.
        if (_last is not null && snapshot.Changes.Count == 0)
        {
            return;
        }

        _last = snapshot;
        Deliver(_onSnapshot, snapshot);
    }
}
