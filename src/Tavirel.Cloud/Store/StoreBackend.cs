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

    internal abstract Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path);

    internal abstract Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters);

    internal abstract Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes);

    /// <summary>Starts following the listener's target: its first content soon, then content after every change.</summary>
    internal abstract void StartListener(IBackendListener listener);

    internal abstract void RemoveListener(IBackendListener listener);

    /// <summary>Reads a listener's content and hands it over, or tells it why it cannot be read.</summary>
    internal static void Deliver(IBackendListener listener, Func<IReadOnlyList<StoredDocument>> read)
    {
        IReadOnlyList<StoredDocument> content;
        try
        {
            content = read();
        }
        catch (Exception e)
        {
            listener.Fail(e);
            return;
        }

        listener.Receive(content);
    }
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
