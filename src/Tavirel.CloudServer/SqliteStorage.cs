using System.Collections.Concurrent;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>
/// The embedded cloud file for the server. One writer thread takes every commit from a queue
/// (<see cref="CommitQueue"/>), so requests wait without holding a thread; one delivery thread
/// then serves the listeners in commit order, on a connection of its own, after the writer has
/// moved on; another copies the log into the file beside the writer; a few more connections answer
/// one-shot reads side by side (WAL lets readers run while the writer commits; a read sees every
/// commit that finished before it began).
/// </summary>
internal sealed class SqliteStorage : StoreBackend
{
    // Commits delivered in one round when the listeners fall behind: each listener then reads once for all of them.
    private const int DeliveriesPerRound = 256;

    private readonly CloudBackend _writer;
    private readonly CloudBackend _delivery;
    private readonly CloudBackend[] _readers;
    private readonly ListenerRegistry _listeners = new();
    private readonly CommitQueue _commits;
    private readonly BlockingCollection<IReadOnlyList<ResourcePath>> _deliveries = [];
    private readonly Thread _delivering;
    private readonly CloudBackend _checkpoints;
    private readonly Thread _checkpointing;
    private readonly ManualResetEventSlim _stopping = new();
    private int _next;
    private int _disposed;

    public SqliteStorage(string path, CloudBackendOptions options, int readers)
    {
        _writer = CloudBackend.Open(path, options);
        var opened = new List<CloudBackend>();
        try
        {
            for (var i = 0; i < readers + 2; i++)
            {
                opened.Add(CloudBackend.Open(path, options));
            }
        }
        catch
        {
            opened.ForEach(r => r.Dispose());
            _writer.Dispose();
            throw;
        }

        _delivery = opened[0];
        _checkpoints = opened[1];
        _readers = [.. opened.Skip(2)];
        _writer.LeaveCheckpointsToOthers();
        _commits = new CommitQueue("cloud writer", _writer.CommitGroup, _deliveries.Add);
        _delivering = new Thread(Deliver) { IsBackground = true, Name = "cloud listeners" };
        _delivering.Start();
        _checkpointing = new Thread(Checkpoint) { IsBackground = true, Name = "cloud checkpoints" };
        _checkpointing.Start();
    }

    public override string Location => _writer.Location;

    internal override ICloudLog Log => _writer.Log;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Commits already queued are written and delivered before the connections close.
        _commits.Dispose();
        _deliveries.CompleteAdding();
        _delivering.Join(TimeSpan.FromSeconds(10));
        _stopping.Set();
        _checkpointing.Join(TimeSpan.FromSeconds(10));
        _listeners.Clear();
        foreach (var reader in _readers)
        {
            reader.Dispose();
        }

        _delivery.Dispose();
        _checkpoints.Dispose();
        _writer.Dispose();
    }

    internal override bool? AccountExists(string userId) => _writer.AccountExists(userId);

    internal override Task<AccountGrant> CreateAccountAsync() => _writer.CreateAccountAsync();

    internal override Task<bool> AccountExistsAsync(string? caller, string userId) => Reader().AccountExistsAsync(caller, userId);

    internal override Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path) => Reader().ReadDocumentAsync(caller, path);

    internal override Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => Reader().RunQueryAsync(caller, collection, filters);

    internal override Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes) => _commits.Enqueue(caller, writes);

    internal override void StartListener(IBackendListener listener)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        _listeners.Add(listener);
        listener.Refresh(null);
    }

    internal override void RemoveListener(IBackendListener listener) => _listeners.Remove(listener);

    // Listeners read on the delivery connection, which sees every commit delivered so far.
    internal override StoredDocument? ReadDocument(string? caller, ResourcePath path) => _delivery.ReadDocument(caller, path);

    internal override List<StoredDocument> RunQuery(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => _delivery.RunQuery(caller, collection, filters);

    internal override Dictionary<ResourcePath, StoredDocument?> ReadQueryChanges(
        string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths)
        => _delivery.ReadQueryChanges(caller, collection, filters, paths);

    private CloudBackend Reader() => _readers.Length == 0 ? _writer : _readers[(int)((uint)Interlocked.Increment(ref _next) % (uint)_readers.Length)];

    /// <summary>A few times a second, the log is copied into the file beside the writer instead of inside one of its commits.</summary>
    private void Checkpoint()
    {
        var failing = false;
        while (!_stopping.Wait(TimeSpan.FromMilliseconds(250)))
        {
            try
            {
                _checkpoints.Checkpoint();
                failing = false;
            }
            catch (CloudStoreException e)
            {
                if (!failing)
                {
                    _writer.Log.Error($"[Cloud] Copying the log into {Location} failed: {e.Message}");
                }

                failing = true;
            }
        }
    }

    private void Deliver()
    {
        foreach (var first in _deliveries.GetConsumingEnumerable())
        {
            // What queued up meanwhile goes in the same round, in commit order.
            var touched = new List<ResourcePath>(first);
            var seen = new HashSet<ResourcePath>(first);
            for (var round = 1; round < DeliveriesPerRound && _deliveries.TryTake(out var more); round++)
            {
                touched.AddRange(more.Where(seen.Add));
            }

            try
            {
                _listeners.Wake(touched, refreshAll: false);
            }
            catch (Exception e)
            {
                // Each listener reports its own failure; this keeps the thread for the next commits.
                _writer.Log.Error($"[Cloud] Delivering a commit to listeners failed: {e.Message}");
            }
        }
    }
}
