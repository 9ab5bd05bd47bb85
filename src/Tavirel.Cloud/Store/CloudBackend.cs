using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tavirel.Cloud.Store;

public sealed class CloudBackendOptions
{
    /// <summary>The clock that server timestamps come from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public ICloudLog Log { get; init; } = NullCloudLog.Instance;

    /// <summary>
    /// Batches with more writes than this are refused whole at commit. One SQLite transaction takes
    /// far more than any user's data (a hosted store may keep a lower limit: callers split past 500).
    /// </summary>
    public int MaxWritesPerBatch { get; init; } = 1_000_000;

    /// <summary>How long a commit waits for another process's write to finish.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How many commits the change log keeps for processes that have not polled yet.</summary>
    internal long ChangeLogKept { get; init; } = 5000;
}

internal enum WriteKind
{
    Set,
    Merge,
    Update,
    Delete,
}

internal sealed record PendingWrite(WriteKind Kind, ResourcePath Path, IReadOnlyDictionary<string, FieldValue>? Fields);

/// <summary>Something that follows documents: told which of them a commit touched.</summary>
internal interface IBackendListener
{
    /// <summary>The document it follows, or the collection of its query.</summary>
    ResourcePath Watched { get; }

    /// <summary>Catches up with the touched documents it covers; null: re-read everything it follows.</summary>
    void Refresh(IReadOnlyList<ResourcePath>? touched);
}

/// <summary>
/// The embedded cloud: one SQLite file (WAL) that every profile on the machine opens, so two app
/// windows are two phones on one cloud. Each instance is one connection; commits are transactions
/// that also append to a change log, which <see cref="Poll"/> reads to wake listeners when another
/// process has committed. Thread-safe; every call is short and runs on the caller's thread.
/// </summary>
public sealed class CloudBackend : StoreBackend
{
    public const string DefaultFileName = "cloud.db";

    private const int SchemaVersion = 1;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly CloudBackendOptions _options;
    private readonly ListenerRegistry _listeners = new();
    private readonly HashSet<string> _knownAccounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AccessRules> _readRules = new(StringComparer.Ordinal);
    private readonly Dictionary<ResourcePath, StoredDocument?> _ruleDocuments = [];
    private SqliteTransaction? _transaction;
    private long _localCommits;
    private (long DataVersion, long LocalCommits) _readRulesState = (-1, -1);
    private long _lastSeenSequence;
    private long _dataVersion;
    private bool _disposed;
    private bool _pollFailing;

    private CloudBackend(string databasePath, SqliteConnection connection, CloudBackendOptions options)
    {
        DatabasePath = databasePath;
        _connection = connection;
        _options = options;
    }

    public string DatabasePath { get; }

    public override string Location => DatabasePath;

    /// <summary>
    /// Test facility: while true, server timestamps are stored as pending (they read as no value)
    /// until <see cref="ResolvePendingServerTimestamps"/> gives them the clock's time in a later commit.
    /// </summary>
    public bool HoldServerTimestamps { get; set; }

    internal override ICloudLog Log => _options.Log;

    /// <summary>Opens (creating when missing) the cloud file. A file that is not a cloud database is reported, never replaced.</summary>
    public static CloudBackend Open(string databasePath, CloudBackendOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        options ??= new CloudBackendOptions();
        if (options.MaxWritesPerBatch < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "MaxWritesPerBatch must be at least 1.");
        }

        var fullPath = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(options.BusyTimeout.TotalSeconds)),
        };
        var connection = new SqliteConnection(builder.ConnectionString);
        var backend = new CloudBackend(fullPath, connection, options);
        try
        {
            connection.Open();
            backend.Initialise();
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            options.Log.Error($"[Cloud] Cannot open the cloud file {fullPath}: {e.Message}");
            throw new CloudStoreException(StoreErrorCode.Unavailable, $"Cannot open the cloud file {fullPath}: {e.Message}", e);
        }
        catch (CloudStoreException e)
        {
            connection.Dispose();
            options.Log.Error($"[Cloud] {e.Message}");
            throw;
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return backend;
    }

    /// <summary>
    /// The per-frame check: cheap when nothing changed (one pragma). When another process has
    /// committed, re-reads only what its commits touched and wakes the listeners that cover it.
    /// </summary>
    public override void Poll()
    {
        lock (_gate)
        {
            if (_disposed || _transaction is not null)
            {
                return;
            }

            try
            {
                PollChanges();
                _pollFailing = false;
            }
            catch (Exception e) when (e is SqliteException or CloudStoreException)
            {
                // Called every frame: report a broken file once, not sixty times a second.
                if (!_pollFailing)
                {
                    _options.Log.Error($"[Cloud] Checking the cloud file for changes failed: {e.Message}");
                }

                _pollFailing = true;
            }
        }
    }

    /// <summary>Test facility: gives every pending server timestamp the clock's time, as one commit.</summary>
    public void ResolvePendingServerTimestamps()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var touched = new List<ResourcePath>();
            long sequence = 0;
            InTransaction(write: true, () =>
            {
                var now = Now();
                var pending = new List<StoredDocument>();
                using (var command = Command("SELECT path, fields FROM documents WHERE pending = 1"))
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        pending.Add(new StoredDocument(ResourcePath.FromStored(reader.GetString(0)), FieldCodec.Decode(reader.GetString(1))));
                    }
                }

                if (pending.Count == 0)
                {
                    return;
                }

                sequence = NewCommit(now);
                foreach (var document in pending)
                {
                    var fields = StoredDocument.NewFields();
                    foreach (var (name, value) in document.Fields)
                    {
                        fields[name] = value.Kind == StoredKind.PendingServerTime ? new StoredValue(StoredKind.Timestamp, null, 0, now) : value;
                    }

                    Store(sequence, document.Path, new StoredDocument(document.Path, fields));
                    touched.Add(document.Path);
                }
            });

            if (sequence > 0)
            {
                AfterLocalCommit(sequence, touched);
            }
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _listeners.Clear();
            foreach (var command in _prepared.Values)
            {
                command.Dispose();
            }

            _prepared.Clear();
            _connection.Dispose();
        }
    }

    internal override bool? AccountExists(string userId)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return IsKnownAccount(userId);
        }
    }

    internal override Task<AccountGrant> CreateAccountAsync() => Task.FromResult(new AccountGrant(AccountIds.Create(TryRegisterAccount), null));

    internal override Task<bool> AccountExistsAsync(string? caller, string userId) => Task.FromResult(AccountExists(userId) == true);

    internal override Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path) => Task.FromResult(ReadDocument(caller, path));

    internal override Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => Task.FromResult(RunQuery(caller, collection, filters));

    internal override Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        Commit(caller, writes);
        return Task.CompletedTask;
    }

    /// <summary>Adds an account; false when the id is already taken.</summary>
    internal bool TryRegisterAccount(string userId)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var added = false;
            InTransaction(write: true, () =>
            {
                var command = Prepared("INSERT OR IGNORE INTO accounts (user_id, created_seconds) VALUES ($id, $seconds)");
                command.Parameters.AddWithValue("$id", userId);
                command.Parameters.AddWithValue("$seconds", Now().Seconds);
                added = command.ExecuteNonQuery() == 1;
            });

            if (added)
            {
                _knownAccounts.Add(userId);
            }

            return added;
        }
    }

    internal override StoredDocument? ReadDocument(string? caller, ResourcePath path)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            StoredDocument? result = null;
            InTransaction(write: false, () =>
            {
                var rules = ReadRulesFor(caller);
                result = Load(path);
                WritePlan.Refuse(rules.ReadRefusal(path, result));
            });
            return result;
        }
    }

    internal override List<StoredDocument> RunQuery(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var result = new List<StoredDocument>();
            InTransaction(write: false, () =>
            {
                var command = Prepared("SELECT path, fields FROM documents WHERE parent = $parent");
                command.Parameters.AddWithValue("$parent", collection.Text);
                result = WritePlan.QueryResult(ReadRulesFor(caller), collection, filters, WritePlan.Rows(command.ExecuteReader));
            });
            return result;
        }
    }

    /// <summary>
    /// The given documents of a query as they stand now, each checked like a query's result: null
    /// for one that is missing or that the filters no longer keep. What a listener needs after a
    /// commit, instead of reading the whole result again.
    /// </summary>
    internal override Dictionary<ResourcePath, StoredDocument?> ReadQueryChanges(
        string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Dictionary<ResourcePath, StoredDocument?> result = [];
            InTransaction(write: false, () => result = WritePlan.QueryChanges(ReadRulesFor(caller), collection, filters, paths, Load));
            return result;
        }
    }

    /// <summary>Applies the writes all or nothing; rules are checked inside the transaction against the state before it.</summary>
    internal void Commit(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        WritePlan.CheckSize(writes.Count, _options.MaxWritesPerBatch);
        if (CommitGroup([(caller, writes)])[0].Failure is { } failure)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>
    /// Several batches in one transaction, in order, each all or nothing and judged by the rules as if
    /// committed alone after the ones before it (a batch's plan stands before anything of it is
    /// written, so a refused batch leaves the others as they were). Each gets the documents it
    /// touched or its refusal; a database failure fails them all (it is thrown).
    /// </summary>
    internal (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[] CommitGroup(IReadOnlyList<(string? Caller, IReadOnlyList<PendingWrite> Writes)> batches)
    {
        var outcomes = new (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[batches.Count];
        lock (_gate)
        {
            ThrowIfDisposed();
            var committed = new List<(long Sequence, List<ResourcePath> Touched)>();
            InTransaction(write: true, () =>
            {
                committed.Clear();
                for (var i = 0; i < batches.Count; i++)
                {
                    var (caller, writes) = batches[i];
                    WritePlan plan;
                    try
                    {
                        WritePlan.CheckSize(writes.Count, _options.MaxWritesPerBatch);
                        plan = WritePlan.Build(caller, IsKnownAccount, Load, writes, Now(), HoldServerTimestamps);
                    }
                    catch (Exception e) when (e is not SqliteException)
                    {
                        outcomes[i] = ([], e);
                        continue;
                    }

                    outcomes[i] = (plan.Touched, null);
                    if (plan.Count == 0)
                    {
                        continue;
                    }

                    var sequence = NewCommit(plan.Time);
                    foreach (var (path, document) in plan.Results)
                    {
                        Store(sequence, path, document);
                    }

                    committed.Add((sequence, plan.Touched));
                }
            });

            foreach (var (sequence, touched) in committed)
            {
                AfterLocalCommit(sequence, touched);
            }
        }

        return outcomes;
    }

    /// <summary>
    /// For a server's writer: its commits no longer copy the log into the file themselves (that
    /// copy ends in a sync of the file, which every commit queued behind would wait for);
    /// <see cref="Checkpoint"/>, on another connection, does it instead.
    /// </summary>
    internal void LeaveCheckpointsToOthers()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var pragma = Command("PRAGMA wal_autocheckpoint = 0");
            pragma.ExecuteNonQuery();
        }
    }

    /// <summary>Copies the log into the file as far as the readers allow, without waiting for the writer or them.</summary>
    internal void Checkpoint()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                using var pragma = Command("PRAGMA wal_checkpoint(PASSIVE)");
                pragma.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud database failed: {e.Message}", e);
            }
        }
    }

    internal override void StartListener(IBackendListener listener)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _listeners.Add(listener);
            listener.Refresh(null);
        }
    }

    internal override void RemoveListener(IBackendListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// The rules for a read. The documents they consult are kept while the data stays as it was (no
    /// commit here, none by another process: SQLite's data version), so the reads and listener
    /// refreshes of one commit look each one up once; one rules object per caller in that time.
    /// </summary>
    private AccessRules ReadRulesFor(string? caller)
    {
        var state = (ReadDataVersion(), _localCommits);
        if (state != _readRulesState)
        {
            _readRulesState = state;
            _readRules.Clear();
            _ruleDocuments.Clear();
        }

        if (caller is not null && _readRules.TryGetValue(caller, out var rules))
        {
            return rules;
        }

        rules = WritePlan.RulesFor(caller, IsKnownAccount, LoadForRules);
        _readRules[caller!] = rules;
        return rules;
    }

    private StoredDocument? LoadForRules(ResourcePath path)
    {
        if (!_ruleDocuments.TryGetValue(path, out var document))
        {
            document = Load(path);
            _ruleDocuments[path] = document;
        }

        return document;
    }

    private bool IsKnownAccount(string userId)
    {
        if (_knownAccounts.Contains(userId))
        {
            return true;
        }

        var command = Prepared("SELECT 1 FROM accounts WHERE user_id = $id");
        command.Parameters.AddWithValue("$id", userId);
        var known = command.ExecuteScalar() is not null;
        if (known)
        {
            _knownAccounts.Add(userId);
        }

        return known;
    }

    private StoredDocument? Load(ResourcePath path)
    {
        var command = Prepared("SELECT fields FROM documents WHERE path = $path");
        command.Parameters.AddWithValue("$path", path.Text);
        return command.ExecuteScalar() is string json ? new StoredDocument(path, FieldCodec.Decode(json)) : null;
    }

    private void Store(long sequence, ResourcePath path, StoredDocument? document)
    {
        if (document is null)
        {
            var delete = Prepared("DELETE FROM documents WHERE path = $path");
            delete.Parameters.AddWithValue("$path", path.Text);
            delete.ExecuteNonQuery();
        }
        else
        {
            var upsert = Prepared(
                "INSERT INTO documents (path, parent, id, fields, pending) VALUES ($path, $parent, $id, $fields, $pending) " +
                "ON CONFLICT (path) DO UPDATE SET fields = excluded.fields, pending = excluded.pending");
            upsert.Parameters.AddWithValue("$path", path.Text);
            upsert.Parameters.AddWithValue("$parent", path.Parent.Text);
            upsert.Parameters.AddWithValue("$id", path.LastSegment);
            upsert.Parameters.AddWithValue("$fields", document.Encoded);
            upsert.Parameters.AddWithValue("$pending", document.HasPending ? 1 : 0);
            upsert.ExecuteNonQuery();
        }

        var log = Prepared("INSERT OR IGNORE INTO commit_paths (seq, path) VALUES ($seq, $path)");
        log.Parameters.AddWithValue("$seq", sequence);
        log.Parameters.AddWithValue("$path", path.Text);
        log.ExecuteNonQuery();
    }

    private long NewCommit(Timestamp now)
    {
        long sequence;
        {
            var command = Prepared("INSERT INTO commits (seconds, nanos) VALUES ($s, $n) RETURNING seq");
            command.Parameters.AddWithValue("$s", now.Seconds);
            command.Parameters.AddWithValue("$n", now.Nanoseconds);
            sequence = (long)command.ExecuteScalar()!;
        }

        var kept = _options.ChangeLogKept;
        if (sequence % Math.Max(1, kept / 10) == 0)
        {
            // The change log only has to cover what a running process may not have seen yet;
            // a process further behind re-reads all its listeners (see Poll).
            using var prune = Command("DELETE FROM commit_paths WHERE seq <= $old; DELETE FROM commits WHERE seq <= $old;");
            prune.Parameters.AddWithValue("$old", sequence - kept);
            prune.ExecuteNonQuery();
        }

        return sequence;
    }

    private void AfterLocalCommit(long sequence, IReadOnlyCollection<ResourcePath> touched)
    {
        _localCommits++;
        if (_lastSeenSequence == sequence - 1)
        {
            _lastSeenSequence = sequence;
        }

        _listeners.Wake(touched, refreshAll: false);
    }

    private bool DataVersionChanged()
    {
        var version = ReadDataVersion();
        if (version == _dataVersion)
        {
            return false;
        }

        _dataVersion = version;
        return true;
    }

    /// <summary>Changes whenever another connection has committed to the file.</summary>
    private long ReadDataVersion() => (long)Prepared("PRAGMA data_version").ExecuteScalar()!;

    private long MaxSequence()
    {
        using var command = Command("SELECT COALESCE(MAX(seq), 0) FROM commits");
        return (long)command.ExecuteScalar()!;
    }

    private Timestamp Now() => Timestamp.FromDateTimeOffset(_options.Clock.GetUtcNow());

    private void InTransaction(bool write, Action body)
    {
        if (_transaction is not null)
        {
            body();
            return;
        }

        SqliteTransaction transaction;
        try
        {
            transaction = _connection.BeginTransaction(deferred: !write);
        }
        catch (SqliteException e)
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud database failed: {e.Message}", e);
        }

        using var owned = transaction;
        _transaction = transaction;
        try
        {
            body();
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud database failed: {e.Message}", e);
        }
        finally
        {
            _transaction = null;
        }
    }

    /// <summary>
    /// A command kept for the connection's life, so SQLite compiles its statement once; its
    /// parameters are cleared for the caller to bind. Not disposed by callers.
    /// </summary>
    private SqliteCommand Prepared(string sql)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
        }

        command.Transaction = _transaction;
        command.Parameters.Clear();
        return command;
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        return command;
    }

    private void Initialise()
    {
        // Look before touching anything, so a file that is not ours is left exactly as it was.
        RefuseForeignFile();

        using (var pragma = Command("PRAGMA journal_mode = WAL"))
        {
            var mode = pragma.ExecuteScalar() as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _options.Log.Warning($"[Cloud] The cloud file is in journal mode {mode}, not WAL.");
            }
        }

        using (var pragma = Command(string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {(int)_options.BusyTimeout.TotalMilliseconds}; PRAGMA synchronous = NORMAL;")))
        {
            pragma.ExecuteNonQuery();
        }

        InTransaction(write: true, () =>
        {
            // Checked again under the write lock: another process may have created the layout meanwhile.
            if (RefuseForeignFile() == SchemaVersion)
            {
                return;
            }

            using var create = Command(
                """
                CREATE TABLE documents (
                    path TEXT NOT NULL PRIMARY KEY,
                    parent TEXT NOT NULL,
                    id TEXT NOT NULL,
                    fields TEXT NOT NULL,
                    pending INTEGER NOT NULL DEFAULT 0);
                CREATE INDEX documents_parent ON documents (parent);
                CREATE INDEX documents_pending ON documents (pending) WHERE pending = 1;
                CREATE TABLE commits (
                    seq INTEGER PRIMARY KEY AUTOINCREMENT,
                    seconds INTEGER NOT NULL,
                    nanos INTEGER NOT NULL);
                CREATE TABLE commit_paths (
                    seq INTEGER NOT NULL,
                    path TEXT NOT NULL,
                    PRIMARY KEY (seq, path)) WITHOUT ROWID;
                CREATE TABLE accounts (
                    user_id TEXT NOT NULL PRIMARY KEY,
                    created_seconds INTEGER NOT NULL);
                PRAGMA user_version = 1;
                """);
            create.ExecuteNonQuery();
        });

        _lastSeenSequence = MaxSequence();
        DataVersionChanged();
    }

    /// <summary>The layout version of the file (0 for an empty file); throws for a newer layout or another program's database.</summary>
    private long RefuseForeignFile()
    {
        long version;
        using (var read = Command("PRAGMA user_version"))
        {
            version = (long)read.ExecuteScalar()!;
        }

        if (version > SchemaVersion)
        {
            throw new CloudStoreException(
                StoreErrorCode.Unavailable,
                string.Create(CultureInfo.InvariantCulture, $"The cloud file {DatabasePath} has layout {version}, newer than this program knows ({SchemaVersion})."));
        }

        if (version == 0)
        {
            using var existing = Command("SELECT COUNT(*) FROM sqlite_master");
            if ((long)existing.ExecuteScalar()! > 0)
            {
                throw new CloudStoreException(StoreErrorCode.Unavailable, $"The file {DatabasePath} holds another database; it is left untouched.");
            }
        }

        return version;
    }

    private void PollChanges()
    {
        if (!DataVersionChanged())
        {
            return;
        }

        var touched = new HashSet<ResourcePath>();
        bool refreshAll;
        {
            // Further behind than the change log reaches: re-read everything that is listened to.
            var command = Prepared("SELECT COALESCE(MIN(seq), 0) FROM commits");
            refreshAll = (long)command.ExecuteScalar()! > _lastSeenSequence + 1;
        }

        {
            var command = Prepared("SELECT seq, path FROM commit_paths WHERE seq > $last ORDER BY seq");
            command.Parameters.AddWithValue("$last", _lastSeenSequence);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                _lastSeenSequence = Math.Max(_lastSeenSequence, reader.GetInt64(0));
                touched.Add(ResourcePath.FromStored(reader.GetString(1)));
            }
        }

        _listeners.Wake(touched, refreshAll);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
