namespace Tavirel.Cloud.Store;

/// <summary>A new account: its id and, from a server, the secret that proves it (null for the embedded file).</summary>
public sealed record AccountGrant(string UserId, string? Secret);

/// <summary>
/// What a document-store client and a sign-in client run against: the embedded cloud file
/// (<see cref="CloudBackend"/>), a cloud server over the network (<see cref="Remote.RemoteBackend"/>),
/// or, inside the server, its database. Operations complete when the backend has answered; a write
/// completes only once committed.
/// </summary>
public abstract class StoreBackend : IDisposable
{
    /// <summary>Where the data lives: a file path or a server address (for log lines).</summary>
    public abstract string Location { get; }

    internal abstract ICloudLog Log { get; }

    /// <summary>The per-frame check for changes made elsewhere; nothing to do for most backends.</summary>
    public virtual void Poll()
    {
    }

    public abstract void Dispose();

    /// <summary>Null when the backend cannot tell without a round trip (a server): the kept user is then trusted.</summary>
    internal abstract bool? AccountExists(string userId);

    /// <summary>Creates an account with an id the backend chooses.</summary>
    internal abstract Task<AccountGrant> CreateAccountAsync();

    /// <summary>The signed-in account's proof, for backends that send one with every request.</summary>
    internal virtual void UseCredentials(string userId, string? secret)
    {
    }

    /// <summary>Whether an account with this id exists, asked by <paramref name="caller"/>.</summary>
    internal abstract Task<bool> AccountExistsAsync(string? caller, string userId);

    internal abstract Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path);

    internal abstract Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters);

    internal abstract Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes);

    /// <summary>
    /// Starts following the listener's target: it is told at once, then after every commit that
    /// touches what it covers (a database in this process), or handed content as a server pushes it.
    /// </summary>
    internal abstract void StartListener(IBackendListener listener);

    internal abstract void RemoveListener(IBackendListener listener);

    // Reads that answer within the call, for listeners that catch up after a commit. Only a
    // database in this process has them; a server pushes content instead (IRemoteListener).
    internal virtual StoredDocument? ReadDocument(string? caller, ResourcePath path) => throw ReadsOnlyThroughServer();

    internal virtual List<StoredDocument> RunQuery(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => throw ReadsOnlyThroughServer();

    /// <summary>The given documents as the query would return them now (null: gone or no longer kept).</summary>
    internal virtual Dictionary<ResourcePath, StoredDocument?> ReadQueryChanges(
        string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths)
    {
        var now = RunQuery(caller, collection, filters).ToDictionary(d => d.Path);
        return paths.ToDictionary(path => path, path => now.GetValueOrDefault(path));
    }

    private NotSupportedException ReadsOnlyThroughServer() => new($"{Location} is reached through the network; its listeners get content pushed.");
}

/// <summary>A listener that a server hands content to (the backend is across the network).</summary>
internal interface IRemoteListener : IBackendListener
{
    ResourcePath TargetPath { get; }

    /// <summary>Null for a document listener.</summary>
    IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters { get; }

    /// <summary>Whether a change to this document can reach the listener: its document, or one of its query's collection.</summary>
    bool Covers(ResourcePath document)
        => Filters is null ? document.Equals(TargetPath) : document.Length == TargetPath.Length + 1 && document.Parent.Equals(TargetPath);

    /// <summary>The current content: the document (none when missing) or the query's documents in id order.</summary>
    void Receive(IReadOnlyList<StoredDocument> content);

    /// <summary>What a commit changed since the content before: each touched document as it is now (null: gone or no longer kept).</summary>
    void ReceiveChanges(IReadOnlyDictionary<ResourcePath, StoredDocument?> changed);

    /// <summary>The server refused or ended the listener.</summary>
    void Fail(Exception error);
}

/// <summary>Anonymous account ids: 28 letters and digits, drawn at random.</summary>
internal static class AccountIds
{
    public const int Length = 28;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static bool IsValid(string? userId) => userId is { Length: Length } && userId.All(char.IsAsciiLetterOrDigit);

    /// <summary>Draws ids until <paramref name="tryRegister"/> takes one.</summary>
    public static string Create(Func<string, bool> tryRegister)
    {
        // 62^28 ids: a clash is practically impossible, but a taken id must never be handed out twice.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var userId = new string(System.Security.Cryptography.RandomNumberGenerator.GetItems<char>(Alphabet, Length));
            if (tryRegister(userId))
            {
                return userId;
            }
        }

        throw new CloudStoreException(StoreErrorCode.Internal, "Could not find a free account id.");
    }
}
