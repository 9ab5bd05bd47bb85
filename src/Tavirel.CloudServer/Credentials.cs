/*
 * Keeps the hashes of account secrets and tokens in SQLite or PostgreSQL behind one abstract
 * store, and builds sign-up and token checks on it. Signing up creates the account in the storage
 * and then stores a secret's hash; issuing a token compares that hash and stores the token's own.
 * Resolving a token looks in a memory cache first and falls back to the store, so the cache may be
 * emptied at will. The SQLite form shares one connection under a lock, while the PostgreSQL form
 * draws on a data source and needs none.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>Where the hashes of account secrets and of issued tokens are kept. Neither is ever stored in clear.</summary>
internal abstract class CredentialStore : IDisposable
{
    public abstract void AddSecret(string userId, byte[] secretHash);

    /// <summary>
    /// Null means that no secret is kept for the user.
    /// </summary>
    public abstract byte[]? SecretHash(string userId);

    public abstract void AddToken(byte[] tokenHash, string userId, DateTimeOffset expires);

    /// <summary>
    /// May return a token that has already run out, since rows are purged only when a new token is
    /// added; the caller must check the expiry.
    /// </summary>
    public abstract (string UserId, DateTimeOffset Expires)? Token(byte[] tokenHash);

    public abstract void Dispose();
}

/// <summary>A credentials file beside the cloud file (the embedded form of the server).</summary>
internal sealed class SqliteCredentialStore : CredentialStore
{
    public const string FileName = "credentials.db";

    /// <summary>
    /// Held around every use of the one connection after construction, because a SqliteConnection
    /// must not be used by several threads at once.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public SqliteCredentialStore(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // Without pooling, disposing the connection really closes the file instead of parking the
        // handle for reuse.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ConnectionString);
        _connection.Open();
        Execute(
            """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS secrets (user_id TEXT NOT NULL PRIMARY KEY, secret_hash BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (token_hash BLOB NOT NULL PRIMARY KEY, user_id TEXT NOT NULL, expires_seconds INTEGER NOT NULL);
            """);
        // Comes after the connection has opened, when the file is sure to exist; only the owning
        // user may then read or write it.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// A plain insert: the primary key makes a second secret for the same user throw rather than
    /// replace the first.
    /// </summary>
    public override void AddSecret(string userId, byte[] secretHash)
        => Execute("INSERT INTO secrets (user_id, secret_hash) VALUES ($a, $b)", userId, secretHash);

    public override byte[]? SecretHash(string userId)
    {
        lock (_gate)
        {
            using var command = Command("SELECT secret_hash FROM secrets WHERE user_id = $a", userId);
            // No row gives null here, which the cast passes on.
            return command.ExecuteScalar() as byte[];
        }
    }

    /// <summary>
    /// Purges expired rows before inserting, so the table shrinks without a separate job. Whole
    /// seconds are stored, so an expiry of 12:00:00.7 reads back as 12:00:00, slightly earlier than
    /// the cached value.
    /// </summary>
    public override void AddToken(byte[] tokenHash, string userId, DateTimeOffset expires)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Execute("DELETE FROM tokens WHERE expires_seconds < $a; INSERT INTO tokens (token_hash, user_id, expires_seconds) VALUES ($b, $c, $d)",
            now, tokenHash, userId, expires.ToUnixTimeSeconds());
    }

    public override (string UserId, DateTimeOffset Expires)? Token(byte[] tokenHash)
    {
        lock (_gate)
        {
            using var command = Command("SELECT user_id, expires_seconds FROM tokens WHERE token_hash = $a", tokenHash);
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1))) : null;
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    private void Execute(string sql, params object[] values)
    {
        lock (_gate)
        {
            using var command = Command(sql, values);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The caller must hold the lock and dispose the command. Values bind by position to lettered
    /// names, the first to $a and the second to $b, so their order must follow the letters in the
    /// SQL.
    /// </summary>
    private SqliteCommand Command(string sql, params object[] values)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        }

        return command;
    }
}

/// <summary>The credentials tables of the PostgreSQL database, shared by every server process on it.</summary>
internal sealed class PostgresCredentialStore(NpgsqlDataSource source) : CredentialStore
{
    public override void AddSecret(string userId, byte[] secretHash)
        => Execute("INSERT INTO secrets (user_id, secret_hash) VALUES ($1, $2)", userId, secretHash);

    public override byte[]? SecretHash(string userId)
    {
        using var command = source.CreateCommand("SELECT secret_hash FROM secrets WHERE user_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = userId });
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Expiry is judged by the database's clock, which all server processes share. Numbering starts
    /// at $1 again after the semicolon because each statement is sent with its own parameters. The
    /// UTC kind of the date is what Npgsql expects for a timestamp with time zone.
    /// </summary>
    public override void AddToken(byte[] tokenHash, string userId, DateTimeOffset expires)
        => Execute("DELETE FROM tokens WHERE expires_at < now(); INSERT INTO tokens (token_hash, user_id, expires_at) VALUES ($1, $2, $3)",
            tokenHash, userId, expires.UtcDateTime);

    public override (string UserId, DateTimeOffset Expires)? Token(byte[] tokenHash)
    {
        using var command = source.CreateCommand("SELECT user_id, expires_at FROM tokens WHERE token_hash = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = tokenHash });
        using var reader = command.ExecuteReader();
        // Marking the value as UTC gives the offset zero; an unspecified kind would be read as
        // local time and shift the expiry.
        return reader.Read() ? (reader.GetString(0), new DateTimeOffset(DateTime.SpecifyKind(reader.GetDateTime(1), DateTimeKind.Utc))) : null;
    }

    /// <summary>
    /// The data source was handed in from outside, so it is left open for its other users.
    /// </summary>
    public override void Dispose()
    {
    }

    /// <summary>
    /// Splits the text into statements and deals the values out in order, one per dollar sign. For
    /// a new token the DELETE has none and the INSERT takes all three. A semicolon or dollar sign
    /// inside a literal, or a placeholder used twice, would break this.
    /// </summary>
    private void Execute(string sql, params object[] values)
    {
        using var batch = source.CreateBatch();
        var statements = sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var next = 0;
        foreach (var statement in statements)
        {
            var command = new NpgsqlBatchCommand(statement);
            var count = statement.Count(c => c == '$');
            for (var i = 0; i < count; i++)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = values[next++] });
            }

            batch.BatchCommands.Add(command);
        }

        batch.ExecuteNonQuery();
    }
}

/// <summary>
/// Sign-up, secrets and tokens. Secrets and tokens are 256-bit random values handed out once and
/// kept only as SHA-256 hashes (they are random, so a slow hash adds nothing); a token lives for
/// <see cref="TokenLifetime"/>.
/// </summary>
internal sealed class Accounts(StoreBackend storage, CredentialStore credentials, TimeSpan tokenLifetime)
{
    /// <summary>
    /// Keyed by the hex form of the token's hash, so no clear token stays here. An expired entry
    /// remains until it is asked for or the cache is cleared.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string UserId, DateTimeOffset Expires)> _known = new(StringComparer.Ordinal);

    public TimeSpan TokenLifetime => tokenLifetime;

    /// <summary>
    /// The account comes first because its id keys the secret. The returned secret is the only
    /// clear copy; afterwards only its hash can be compared.
    /// </summary>
    public async Task<(string UserId, string Secret)> SignUpAsync()
    {
        var grant = await storage.CreateAccountAsync().ConfigureAwait(false);
        var secret = NewSecret();
        credentials.AddSecret(grant.UserId, Hash(secret));
        return (grant.UserId, secret);
    }

    /// <summary>A new token for the account, or null when the id and secret do not belong together.</summary>
    public string? IssueToken(string userId, string secret)
    {
        // Malformed input is turned away before any hashing or database work.
        if (!AccountIds.IsValid(userId) || string.IsNullOrEmpty(secret) || secret.Length > 256)
        {
            return null;
        }

        var kept = credentials.SecretHash(userId);
        // The comparison takes the same time wherever the hashes differ, so timing does not reveal
        // how much matched.
        if (kept is null || !CryptographicOperations.FixedTimeEquals(kept, Hash(secret)))
        {
            return null;
        }

        var token = NewSecret();
        var expires = DateTimeOffset.UtcNow + tokenLifetime;
        var hash = Hash(token);
        // Stored before it is cached: if the insert throws, no token is accepted here that other
        // processes could not find.
        credentials.AddToken(hash, userId, expires);
        if (_known.Count > 200_000)
        {
            // Only a cache: tokens are found in the store again when asked for.
            _known.Clear();
        }

        _known[Convert.ToHexString(hash)] = (userId, expires);
        return token;
    }

    /// <summary>The account a token was issued to and when the token runs out, or null when it is unknown or has run out.</summary>
    public (string UserId, DateTimeOffset Expires)? Owner(string token)
    {
        if (token.Length is 0 or > 256)
        {
            return null;
        }

        var hash = Hash(token);
        var key = Convert.ToHexString(hash);
        if (!_known.TryGetValue(key, out var entry))
        {
            // Issued by another server process on the same database, or before a restart.
            if (credentials.Token(hash) is not { } stored)
            {
                return null;
            }

            entry = stored;
            _known[key] = entry;
        }

        // Applies to cached and freshly read entries alike. A token whose expiry equals the
        // current time is already refused.
        if (entry.Expires <= DateTimeOffset.UtcNow)
        {
            _known.TryRemove(key, out _);
            return null;
        }

        return entry;
    }

    /// <summary>
    /// 32 random bytes make 44 Base64 characters, one of them padding, so the result has 43, all
    /// usable in a URL or header unescaped.
    /// </summary>
    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string value) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(value));
}
