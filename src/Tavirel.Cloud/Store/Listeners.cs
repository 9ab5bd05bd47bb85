namespace Tavirel.Cloud.Store;

internal abstract class StoreListener : IBackendListener
{
    private readonly Action<CloudStoreException>? _onError;
    private readonly object _gate = new();
    private volatile bool _stopped;

    protected StoreListener(DocumentStore store, ResourcePath target, Action<CloudStoreException>? onError)
    {
        Store = store;
        Target = target;
        _onError = onError;
        Registration = new ListenerRegistration(StopListening);
    }

    public ListenerRegistration Registration { get; }

    public string? Caller => Store.CallerId;

    public ResourcePath Target { get; }

    public abstract IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters { get; }

    protected DocumentStore Store { get; }

    public abstract bool Covers(ResourcePath touchedDocument);

    public void Start()
    {
        var rule = Store.Faults.Match(CloudOperation.Listen, [Target.Text]);
        switch (rule)
        {
            case { Kind: FaultKind.ThrowAtStart }:
                throw new CloudStoreException(StoreErrorCode.Unavailable, rule.Message);
            case { Kind: FaultKind.Fail or FaultKind.Cancel }:
                End(new CloudStoreException(StoreErrorCode.Unavailable, rule.Message));
                break;
            case HeldOperations held:
                held.Add(Begin);
                break;
            default:
                Begin();
                break;
        }
    }

    /// <summary>Posts a snapshot when the content differs from the last one delivered (always the first time).</summary>
    public void Receive(IReadOnlyList<StoredDocument> content)
    {
        if (_stopped)
        {
            return;
        }

        // Content may come from the backend's thread and from a commit at once; snapshots are built one at a time.
        lock (_gate)
        {
            Compare(content);
        }
    }

    public void Fail(Exception error) => End(Store.AsStoreFailure(error, $"listener on {Target.Text}"));

    private void End(CloudStoreException failure)
    {
        Store.Log.Error($"[Cloud] Listener on {Target.Text} stopped: {failure.Message}");
        _stopped = true;
        Store.Backend.RemoveListener(this);
        if (_onError is { } onError)
        {
            Store.Post(() => onError(failure));
        }
    }

    protected abstract void Compare(IReadOnlyList<StoredDocument> content);

    protected void Deliver<T>(Action<T> callback, T snapshot)
        => Store.Post(() =>
        {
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
                Store.Log.Error($"[Cloud] The listener callback on {Target.Text} failed: {e}");
            }
        });

    private void Begin()
    {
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
            Fail(e);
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
    private bool _delivered;
    private string? _lastEncoded;

    public DocumentListener(DocumentReference reference, Action<DocumentSnapshot> onSnapshot, Action<CloudStoreException>? onError)
        : base(reference.Store, reference.ResourcePath, onError)
    {
        _reference = reference;
        _onSnapshot = onSnapshot;
    }

    public override IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters => null;

    public override bool Covers(ResourcePath touchedDocument) => touchedDocument.Equals(_reference.ResourcePath);

    protected override void Compare(IReadOnlyList<StoredDocument> content)
    {
        var document = content.Count > 0 ? content[0] : null;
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

internal sealed class QueryListener : StoreListener
{
    private readonly Query _query;
    private readonly Action<QuerySnapshot> _onSnapshot;
    private QuerySnapshot? _last;

    public QueryListener(Query query, Action<QuerySnapshot> onSnapshot, Action<CloudStoreException>? onError)
        : base(query.Store, query.CollectionPath, onError)
    {
        _query = query;
        _onSnapshot = onSnapshot;
    }

    public override IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters => _query.Filters;

    public override bool Covers(ResourcePath touchedDocument) => _query.Covers(touchedDocument);

    protected override void Compare(IReadOnlyList<StoredDocument> content)
    {
        var snapshot = QuerySnapshot.Create(_query, content, _last);
        if (_last is not null && snapshot.Changes.Count == 0)
        {
            return;
        }

        _last = snapshot;
        Deliver(_onSnapshot, snapshot);
    }
}
