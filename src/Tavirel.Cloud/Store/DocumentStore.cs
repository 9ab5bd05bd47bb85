using Microsoft.Data.Sqlite;

namespace Tavirel.Cloud.Store;

/// <summary>
/// One phone's client of the document store. Operations run against the backend when started
/// (unless a test fault holds them); their completions and every listener snapshot are posted to
/// this client's dispatcher, never run inside the starting call. The caller is whoever
/// <see cref="ICloudIdentity"/> names at the moment an operation runs.
/// </summary>
public sealed class DocumentStore
{
    private readonly ICloudIdentity _identity;
    private readonly IMainThreadDispatcher _dispatcher;

    public DocumentStore(StoreBackend backend, ICloudIdentity identity, IMainThreadDispatcher dispatcher, ICloudLog? log = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        Log = log ?? backend.Log;
    }

    public StoreBackend Backend { get; }

    /// <summary>Test faults for this client only (one phone losing its network, say).</summary>
    public FaultInjector Faults { get; } = new();

    internal ICloudLog Log { get; }

    /// <summary>A top-level collection by name.</summary>
    public CollectionReference Collection(string name)
        => new(this, ResourcePath.Root.Child(name, "collection name"));

    public WriteBatch Batch() => new(this);

    /// <summary>Whether an account with this id exists: what an invitation names must be a real user.</summary>
    public Task<bool> AccountExistsAsync(string userId)
    {
        var record = Collection("users").Document(userId);
        return Run(CloudOperation.Get, [record.Path], $"account check of {userId}", caller => Backend.AccountExistsAsync(caller, userId));
    }

    /// <summary>The per-frame check for commits made by other processes; see <see cref="StoreBackend.Poll"/>.</summary>
    public void Poll() => Backend.Poll();

    internal string? CallerId => _identity.CurrentUserId;

    internal void Post(Action action) => _dispatcher.Post(action);

    /// <summary>A write: completes once the backend has committed it.</summary>
    internal Task Run(CloudOperation operation, IReadOnlyCollection<string> paths, string what, Func<string?, Task> work)
        => Run<bool>(operation, paths, what, async caller =>
        {
            await work(caller).ConfigureAwait(false);
            return true;
        });

    internal Task<T> Run<T>(CloudOperation operation, IReadOnlyCollection<string> paths, string what, Func<string?, Task<T>> work)
    {
        var rule = Faults.Match(operation, paths);
        if (rule is { Kind: FaultKind.ThrowAtStart })
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable, rule.Message);
        }

        var completion = new TaskCompletionSource<T>();
        FaultInjector.Dispatch(rule, completion, Post, message => new CloudStoreException(StoreErrorCode.Unavailable, message), Execute);

        return completion.Task;

        void Execute()
        {
            Task<T> running;
            try
            {
                // The embedded file answers within this call; a server answers later, on a pool thread.
                running = work(CallerId);
            }
            catch (Exception e)
            {
                running = Task.FromException<T>(e);
            }

            // Inline with the completion: the embedded file completes here, a server on its own thread.
            running.ContinueOnMainThread(done =>
            {
                if (done.IsCompletedSuccessfully)
                {
                    var result = done.Result;
                    Post(() => completion.TrySetResult(result));
                }
                else
                {
                    var failure = AsStoreFailure(done.Exception?.InnerException ?? new TaskCanceledException(), what);
                    Post(() => completion.TrySetException(failure));
                }
            });
        }
    }

    /// <summary>Turns any failure into a store failure and logs the ones the caller cannot explain itself.</summary>
    internal CloudStoreException AsStoreFailure(Exception e, string what)
    {
        switch (e)
        {
            case CloudStoreException { Code: StoreErrorCode.PermissionDenied or StoreErrorCode.Unauthenticated } refused:
                Log.Warning($"[Cloud] Refused {what}: {refused.Message}");
                return refused;
            case CloudStoreException { Code: StoreErrorCode.Internal or StoreErrorCode.Unavailable } broken:
                Log.Error($"[Cloud] {what} failed: {broken.Message}");
                return broken;
            case CloudStoreException other:
                return other;
            case SqliteException sqlite:
                Log.Error($"[Cloud] {what} failed: {sqlite.Message}");
                return new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud database failed: {sqlite.Message}", sqlite);
            case ObjectDisposedException closed:
                return new CloudStoreException(StoreErrorCode.Unavailable, "The cloud is closed.", closed);
            default:
                Log.Error($"[Cloud] {what} failed unexpectedly: {e}");
                return new CloudStoreException(StoreErrorCode.Internal, e.Message, e);
        }
    }

    internal static void ValidateFields(IReadOnlyDictionary<string, FieldValue> fields, bool allowDelete)
    {
        ArgumentNullException.ThrowIfNull(fields);
        foreach (var (name, value) in fields)
        {
            ResourcePath.ValidateSegment(name, "field name");
            if (value is null)
            {
                throw new ArgumentException($"Field \"{name}\" has no value.", nameof(fields));
            }

            if (value.Kind == FieldValueKind.Text && !ResourcePath.IsStorableText(value.TextValue))
            {
                // Every database must store what one of them does: PostgreSQL takes neither.
                throw new ArgumentException($"Field \"{name}\": text may hold no NUL character and no lone surrogate.", nameof(fields));
            }

            if (value.Kind == FieldValueKind.Delete && !allowDelete)
            {
                throw new ArgumentException($"Field \"{name}\": the delete marker is only allowed in merge and update.", nameof(fields));
            }
        }
    }

    /// <summary>Copies the caller's map so later changes to it cannot alter a write already started.</summary>
    internal static IReadOnlyDictionary<string, FieldValue> Copy(IReadOnlyDictionary<string, FieldValue> fields)
        => new Dictionary<string, FieldValue>(fields, StringComparer.Ordinal);
}
