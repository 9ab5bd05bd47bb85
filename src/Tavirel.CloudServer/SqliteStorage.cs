using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>
/// The embedded cloud file for the server: one connection takes every write and serves the
/// listeners (they follow commits in order, on that connection), and a few more connections on the
/// same file answer one-shot reads side by side (WAL lets readers run while the writer commits; a
/// read sees every commit that finished before it began).
/// </summary>
internal sealed class SqliteStorage : StoreBackend
{
    private readonly CloudBackend _writer;
    private readonly CloudBackend[] _readers;
    private int _next;

    public SqliteStorage(string path, CloudBackendOptions options, int readers)
    {
        _writer = CloudBackend.Open(path, options);
        var opened = new List<CloudBackend>();
        try
        {
            for (var i = 0; i < readers; i++)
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

        _readers = [.. opened];
    }

    public override string Location => _writer.Location;

    internal override ICloudLog Log => _writer.Log;

    public override void Dispose()
    {
        foreach (var reader in _readers)
        {
            reader.Dispose();
        }

        _writer.Dispose();
    }

    internal override bool? AccountExists(string userId) => _writer.AccountExists(userId);

    internal override Task<AccountGrant> CreateAccountAsync() => _writer.CreateAccountAsync();

    internal override Task<bool> AccountExistsAsync(string? caller, string userId) => Reader().AccountExistsAsync(caller, userId);

    internal override Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path) => Reader().ReadDocumentAsync(caller, path);

    internal override Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => Reader().RunQueryAsync(caller, collection, filters);

    internal override Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes) => _writer.CommitAsync(caller, writes);

    internal override void StartListener(IBackendListener listener) => _writer.StartListener(listener);

    internal override void RemoveListener(IBackendListener listener) => _writer.RemoveListener(listener);

    // Listeners read on the writer's connection, inside the commit that woke them.
    internal override StoredDocument? ReadDocument(string? caller, ResourcePath path) => _writer.ReadDocument(caller, path);

    internal override List<StoredDocument> RunQuery(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => _writer.RunQuery(caller, collection, filters);

    internal override Dictionary<ResourcePath, StoredDocument?> ReadQueryChanges(
        string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths)
        => _writer.ReadQueryChanges(caller, collection, filters, paths);

    private CloudBackend Reader() => _readers.Length == 0 ? _writer : _readers[(int)((uint)Interlocked.Increment(ref _next) % (uint)_readers.Length)];
}
