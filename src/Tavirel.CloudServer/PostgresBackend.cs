using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

public sealed class PostgresBackendOptions
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public ICloudLog Log { get; init; } = NullCloudLog.Instance;

    public int MaxWritesPerBatch { get; init; } = 500;

    /// <summary>How many commits the change log keeps for server processes that are behind.</summary>
    public long ChangeLogKept { get; init; } = 20_000;
}

/// <summary>
/// The cloud's documents in PostgreSQL, for one or several server processes on one database.
/// Documents are rows (path, parent, fields as jsonb, the sequence of their last commit); a batch is
/// one transaction, serialised by an advisory lock so commit order and sequence order agree; every
/// commit is announced with NOTIFY, and each process delivers its listeners from one thread, in
/// sequence order, after reading what the commits touched from the change log.
/// </summary>
public sealed class PostgresBackend : StoreBackend
{
    /// <summary>
    /// Must stay a plain lower-case identifier: LISTEN takes it unquoted, which PostgreSQL folds to
    /// lower case, while pg_notify takes the same name as exact text.
    /// </summary>
    private const string Channel = "tavirel_changes";
    /// <summary>
    /// Key of the advisory lock that puts commits in line. Server processes sharing a database must
    /// agree on it, or their commits no longer wait for each other. Migrate uses the next number,
    /// so that a migration and a commit hold different locks.
    /// </summary>
    private const long CommitLock = 0x7461_7669_7265_6C;
    /// <summary>
    /// Raise this together with adding a migration. With an entry 2 and this still at 1, the first
    /// start would apply it, and the next would find schema 2 above 1 and refuse to open.
    /// </summary>
    private const int SchemaVersion = 1;

    /// <summary>
    /// Applied in array order, so entries must stand in ascending version order. A database that
    /// has recorded a version skips its SQL, so changing an entry does not reach databases that
    /// already ran it.
    /// </summary>
    private static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE documents (
                path text PRIMARY KEY,
                parent text NOT NULL,
                id text NOT NULL,
                fields jsonb NOT NULL,
                seq bigint NOT NULL);
            CREATE INDEX documents_parent ON documents (parent);
            CREATE TABLE commits (seq bigserial PRIMARY KEY, at timestamptz NOT NULL);
            CREATE TABLE commit_paths (seq bigint NOT NULL, path text NOT NULL, PRIMARY KEY (seq, path));
            CREATE TABLE accounts (user_id text PRIMARY KEY, created_at timestamptz NOT NULL DEFAULT now());
            CREATE TABLE secrets (user_id text PRIMARY KEY, secret_hash bytea NOT NULL);
            CREATE TABLE tokens (token_hash bytea PRIMARY KEY, user_id text NOT NULL, expires_at timestamp NOT NULL);
            """),
    ];

    private readonly PostgresBackendOptions _options;
    private readonly object _deliver = new();
    private readonly ListenerRegistry _listeners = new();
    private readonly HashSet<string> _knownAccounts = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _work = new(32, 32);
    private readonly Thread _changes;
    private readonly CommitQueue _commits;
    private long _lastSeen;
    private int _disposed;

    private PostgresBackend(NpgsqlDataSource source, PostgresBackendOptions options)
    {
        DataSource = source;
        _options = options;
        var builder = new NpgsqlConnectionStringBuilder(source.ConnectionString);
        Location = $"postgres://{builder.Host}:{builder.Port}/{builder.Database}";
        _lastSeen = Scalar<long>("SELECT COALESCE(MAX(seq), 0) FROM commits");
        _commits = new CommitQueue("postgres writer", CommitRound);
        _changes = new Thread(FollowChanges) { IsBackground = true, Name = "postgres changes" };
        _changes.Start();
    }

    public override string Location { get; }

    internal NpgsqlDataSource DataSource { get; }

    internal override ICloudLog Log => _options.Log;

    /// <summary>Connects, creates or upgrades the schema (one process at a time), and starts following changes.</summary>
    public static PostgresBackend Open(string connectionString, PostgresBackendOptions? options = null)
    {
        options ??= new PostgresBackendOptions();
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            // Migration comes first because the constructor already queries the commits table. If
            // either step throws, the data source is disposed here, as no backend exists yet to
            // own it.
            Migrate(source);
            return new PostgresBackend(source, options);
        }
        catch (NpgsqlException e)
        {
            source.Dispose();
            throw new CloudStoreException(StoreErrorCode.Unavailable, $"Cannot open the PostgreSQL database: {e.Message}", e);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _commits.Dispose();
        _closing.Cancel();
        _changes.Join(TimeSpan.FromSeconds(5));
        _listeners.Clear();

        DataSource.Dispose();
    }

    internal override bool? AccountExists(string userId) => Guard(() => IsKnownAccount(userId));

    /// <summary>
    /// TryRegisterAccount is handed over as the test for a free id: it inserts the row and answers
    /// false when the id is already taken, so checking and claiming are one step.
    /// </summary>
    internal override async Task<AccountGrant> CreateAccountAsync()
        => new(await GuardAsync(() => AccountIds.Create(TryRegisterAccount)).ConfigureAwait(false), null);

    internal override Task<bool> AccountExistsAsync(string? caller, string userId)
        => GuardAsync(() => WritePlan.RulesFor(caller, IsKnownAccount, _ => null) is not null && IsKnownAccount(userId));

    internal override Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path) => GuardAsync(() => ReadDocument(caller, path));

    internal override Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
        => GuardAsync(() => RunQuery(caller, collection, filters));

    internal override Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        WritePlan.CheckSize(writes.Count, _options.MaxWritesPerBatch);
        return _commits.Enqueue(caller, writes);
    }

    /// <summary>
    /// The batches of one round in one transaction, under the commit lock: each judged by the rules
    /// over the state the batches before it left (its plan stands before anything is written, so a
    /// refused batch leaves the others as they were), each with a sequence of its own. At best two round
    /// trips while the lock is held: the lock with what the rules will read, then the round's writes,
    /// change log and notice in one statement, with the commit; more when the rules need a document
    /// not read beforehand, or an account not yet known.
    /// </summary>
    private (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[] CommitRound(IReadOnlyList<(string? Caller, IReadOnlyList<PendingWrite> Writes)> batches)
        => Guard(() =>
        {
            var outcomes = new (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[batches.Count];
            using var connection = DataSource.OpenConnection();
            long last;
            int committed;
            try
            {
                // The transaction is begun and ended by statements of the round's own batches, so
                // neither costs a round trip of its own.
                var before = LockAndPreload(connection, batches);
                List<WritePlan> plans;
                while (true)
                {
                    // The rules may look at documents no one foresaw: a pass notes them instead of
                    // reading each on its own, one round trip fetches them all, and the plans are
                    // made again, until a pass needed nothing more.
                    var missing = new HashSet<string>(StringComparer.Ordinal);
                    plans = PlanRound(batches, outcomes, before, missing, connection);
                    if (missing.Count == 0)
                    {
                        break;
                    }

                    Fetch(connection, missing, before);
                }

                last = WriteAndCommit(connection, plans);
                committed = plans.Count;
            }
            catch
            {
                RollBack(connection);
                throw;
            }

            PruneChangeLog(connection, last - committed + 1, last);
            return outcomes;
        });

    /// <summary>
    /// Stores the plans in one statement and commits, in one round trip; gives the round's last
    /// sequence. The plans take consecutive sequences in queue order (reserved at once: only a
    /// holder of the commit lock draws from them); each document is stored once, as the round
    /// leaves it, with the sequence of the last plan that touched it, while the change log keeps
    /// every plan's paths under its own sequence.
    /// </summary>
    private static long WriteAndCommit(NpgsqlConnection connection, List<WritePlan> plans)
    {
        using var batch = new NpgsqlBatch(connection);
        if (plans.Count > 0)
        {
            var final = new Dictionary<ResourcePath, (int Plan, StoredDocument? Document)>();
            var logged = new List<(int Plan, string Path)>();
            for (var p = 0; p < plans.Count; p++)
            {
                foreach (var (path, document) in plans[p].Results)
                {
                    final[path] = (p + 1, document);
                    logged.Add((p + 1, path.Text));
                }
            }

            var written = final.Where(entry => entry.Value.Document is not null).ToList();
            var command = new NpgsqlBatchCommand("""
                WITH r AS (SELECT setval(pg_get_serial_sequence('commits', 'seq'), nextval(pg_get_serial_sequence('commits', 'seq')) + $1::int - 1) AS last),
                n AS (SELECT i, r.last - $1::int + i AS seq FROM r, generate_series(1, $1::int) AS i),
                c AS (INSERT INTO commits (seq, at) SELECT n.seq, t.at FROM unnest($2::timestamptz[]) WITH ORDINALITY AS t (at, i) JOIN n USING (i)),
                l AS (INSERT INTO commit_paths (seq, path) SELECT n.seq, u.path FROM unnest($3::int[], $4::text[]) AS u (i, path) JOIN n USING (i)),
                w AS (INSERT INTO documents (path, parent, id, fields, seq)
                    SELECT u.path, u.parent, u.id, u.fields::jsonb, n.seq FROM unnest($5::int[], $6::text[], $7::text[], $8::text[], $9::text[]) AS u (i, path, parent, id, fields) JOIN n USING (i)
                    ON CONFLICT (path) DO UPDATE SET fields = excluded.fields, seq = excluded.seq),
                d AS (DELETE FROM documents WHERE path = ANY($10::text[]))
                SELECT r.last, pg_notify($11, r.last::text) FROM r
                """);
            Parameter(command, plans.Count);
            command.Parameters.Add(new NpgsqlParameter { Value = plans.Select(plan => plan.Time.ToDateTime()).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
            Parameter(command, logged.Select(entry => entry.Plan).ToArray());
            Parameter(command, logged.Select(entry => entry.Path).ToArray());
            Parameter(command, written.Select(entry => entry.Value.Plan).ToArray());
            Parameter(command, written.Select(entry => entry.Key.Text).ToArray());
            Parameter(command, written.Select(entry => entry.Key.Parent.Text).ToArray());
            Parameter(command, written.Select(entry => entry.Key.LastSegment).ToArray());
            Parameter(command, written.Select(entry => entry.Value.Document!.Encoded).ToArray());
            Parameter(command, final.Where(entry => entry.Value.Document is null).Select(entry => entry.Key.Text).ToArray());
            Parameter(command, Channel);
            batch.BatchCommands.Add(command);
        }

        batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        using var reader = batch.ExecuteReader();
        var last = plans.Count > 0 && reader.Read() ? reader.GetInt64(0) : 0;
        while (reader.NextResult())
        {
        }

        return last;
    }

    private static void Parameter(NpgsqlBatchCommand command, object value) => command.Parameters.Add(new NpgsqlParameter { Value = value });

    /// <summary>A round that failed leaves no transaction open on a connection going back to the pool.</summary>
    private static void RollBack(NpgsqlConnection connection)
    {
        if (connection.FullState != System.Data.ConnectionState.Open)
        {
            return;
        }

        try
        {
            Execute(connection, "ROLLBACK");
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
        {
            // The connection broke: the server rolls the transaction back on its own.
        }
    }

    /// <summary>
    /// Every tenth of the kept length, the change log drops what is older than it keeps: after the
    /// commit and outside the lock, since only readers far behind could still want those rows.
    /// </summary>
    private void PruneChangeLog(NpgsqlConnection connection, long first, long last)
    {
        var step = Math.Max(1, _options.ChangeLogKept / 10);
        if (last < first || (first - 1) / step == last / step)
        {
            return;
        }

        try
        {
            using var batch = new NpgsqlBatch(connection);
            batch.BatchCommands.Add(BatchCommand("DELETE FROM commit_paths WHERE seq <= $1", last - _options.ChangeLogKept));
            batch.BatchCommands.Add(BatchCommand("DELETE FROM commits WHERE seq <= $1", last - _options.ChangeLogKept));
            batch.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
        {
            // The round is committed whatever becomes of this; a later one prunes again.
            _options.Log.Error($"[Cloud] Pruning the change log in {Location} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Plans the round's batches in order, each over the state the ones before it leave; a document
    /// not in <paramref name="known"/> reads as missing and is added to <paramref name="missing"/>.
    /// </summary>
    private List<WritePlan> PlanRound(IReadOnlyList<(string? Caller, IReadOnlyList<PendingWrite> Writes)> batches,
        (IReadOnlyList<ResourcePath> Touched, Exception? Failure)[] outcomes, Dictionary<string, string?> known, HashSet<string> missing, NpgsqlConnection connection)
    {
        var staged = new Dictionary<string, StoredDocument?>(StringComparer.Ordinal);
        StoredDocument? LoadBefore(ResourcePath path)
        {
            if (staged.TryGetValue(path.Text, out var written))
            {
                return written;
            }

            if (known.TryGetValue(path.Text, out var fields))
            {
                return fields is null ? null : new StoredDocument(path, FieldCodec.Decode(fields));
            }

            missing.Add(path.Text);
            return null;
        }

        var plans = new List<WritePlan>();
        for (var i = 0; i < batches.Count; i++)
        {
            WritePlan plan;
            try
            {
                plan = WritePlan.Build(batches[i].Caller, id => IsKnownAccount(connection, id), LoadBefore, batches[i].Writes, Now(), holdServerTimestamps: false);
            }
            catch (Exception e) when (e is CloudStoreException or ArgumentException or FormatException)
            {
                outcomes[i] = ([], e);
                continue;
            }

            outcomes[i] = (plan.Touched, null);
            if (plan.Count > 0)
            {
                plans.Add(plan);
                foreach (var (path, document) in plan.Results)
                {
                    staged[path.Text] = document;
                }
            }
        }

        return plans;
    }

    /// <summary>Reads the given documents into <paramref name="known"/> in one round trip (missing ones as null).</summary>
    private static void Fetch(NpgsqlConnection connection, IReadOnlyCollection<string> paths, Dictionary<string, string?> known)
    {
        foreach (var path in paths)
        {
            known[path] = null;
        }

        using var command = new NpgsqlCommand("SELECT path, fields::text FROM documents WHERE path = ANY($1)", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = paths.ToArray() });
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            known[reader.GetString(0)] = reader.GetString(1);
        }
    }

    /// <summary>
    /// Begins the transaction, takes the commit lock and reads, in the same round trip, what the rules
    /// will look at: the written documents and the user records of their owners, of the users a match
    /// record names and of the caller (missing: null).
    /// </summary>
    private static Dictionary<string, string?> LockAndPreload(
        NpgsqlConnection connection, IReadOnlyList<(string? Caller, IReadOnlyList<PendingWrite> Writes)> batches)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (caller, writes) in batches)
        {
            foreach (var write in writes)
            {
                wanted.Add(write.Path.Text);
                if (write.Path.Length >= 2 && write.Path[0] == AccessRules.Users)
                {
                    wanted.Add(AccessRules.Users + "/" + write.Path[1]);
                }

                // A match record's id names its two users, whose records the rules compare.
                if ((write.Path.Length == 2 && write.Path[0] == AccessRules.Matches) || (write.Path.Length == 4 && write.Path[2] == AccessRules.Matches))
                {
                    if (AccessRules.MatchUsers(write.Path) is ({ } user1, { } user2))
                    {
                        wanted.Add(AccessRules.Users + "/" + user1);
                        wanted.Add(AccessRules.Users + "/" + user2);
                    }
                }
            }

            if (!string.IsNullOrEmpty(caller))
            {
                wanted.Add(AccessRules.Users + "/" + caller);
            }
        }

        var found = wanted.ToDictionary(path => path, _ => (string?)null, StringComparer.Ordinal);
        // The read is a statement of its own after the lock's, so its snapshot sees every commit made before the lock was had.
        using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        batch.BatchCommands.Add(BatchCommand("SELECT pg_advisory_xact_lock($1)", CommitLock));
        batch.BatchCommands.Add(BatchCommand("SELECT path, fields::text FROM documents WHERE path = ANY($1)", (object)wanted.ToArray()));
        using var reader = batch.ExecuteReader();
        do
        {
            // The lock's result is one void column; the documents come as path and fields.
            while (reader.FieldCount == 2 && reader.Read())
            {
                found[reader.GetString(0)] = reader.GetString(1);
            }
        }
        while (reader.NextResult());

        return found;
    }

    internal override void StartListener(IBackendListener listener)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        lock (_deliver)
        {
            // Adding and refreshing happen under one lock, so no delivery comes between them:
            // changes read by a later delivery reach the listener after its first refresh.
            _listeners.Add(listener);
            listener.Refresh(null);
        }
    }

    internal override void RemoveListener(IBackendListener listener) => _listeners.Remove(listener);

    private static void Migrate(NpgsqlDataSource source)
    {
        // Later commands don't name the transaction: PostgreSQL runs whatever arrives on the
        // connection inside the open one. A failing migration thus leaves neither its tables nor
        // its version row, and the advisory lock goes with it.
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // One process migrates; the others wait here and then find the work done.
        Execute(connection, "SELECT pg_advisory_xact_lock($1)", CommitLock + 1);
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())");
        // A fresh database has no rows and gives 0, so every migration runs; one at version 1
        // skips the first entry.
        var current = Scalar<int>(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        if (current > SchemaVersion)
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable,
                string.Create(CultureInfo.InvariantCulture, $"The database has schema {current}, newer than this server knows ({SchemaVersion})."));
        }

        foreach (var (version, sql) in Migrations.Where(m => m.Version > current))
        {
            Execute(connection, sql);
            Execute(connection, "INSERT INTO schema_migrations (version) VALUES ($1)", version);
        }

        transaction.Commit();
    }

    internal override StoredDocument? ReadDocument(string? caller, ResourcePath path)
    {
        using var connection = DataSource.OpenConnection();
        // Repeatable read gives the queries one snapshot, so the permission check and the document
        // it is checked against come from the same moment.
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var rules = ReadRules(connection, caller);
        var document = Load(connection, path);
        WritePlan.Refuse(rules.ReadRefusal(path, document));
        transaction.Commit();
        return document;
    }

    internal override List<StoredDocument> RunQuery(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        using var connection = DataSource.OpenConnection();
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var rules = ReadRules(connection, caller);
        // The parent column holds the path directly above a document, so this finds the
        // collection's own documents and not those nested deeper.
        using var command = Command(connection, "SELECT path, fields::text FROM documents WHERE parent = $1", collection.Text);
        var result = WritePlan.QueryResult(rules, collection, filters, WritePlan.Rows(command.ExecuteReader));
        transaction.Commit();
        return result;
    }

    internal override Dictionary<ResourcePath, StoredDocument?> ReadQueryChanges(
        string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters, IReadOnlyList<ResourcePath> paths)
    {
        using var connection = DataSource.OpenConnection();
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var result = WritePlan.QueryChanges(ReadRules(connection, caller), collection, filters, paths, p => Load(connection, p));
        transaction.Commit();
        return result;
    }

    private AccessRules ReadRules(NpgsqlConnection connection, string? caller)
        => WritePlan.RulesFor(caller, id => IsKnownAccount(connection, id), p => Load(connection, p));

    private bool TryRegisterAccount(string userId)
    {
        using var connection = DataSource.OpenConnection();
        // One affected row means the id was free; on a conflict nothing is inserted and the count
        // is 0. The id enters the cache only after the insert has succeeded.
        var added = Execute(connection, "INSERT INTO accounts (user_id) VALUES ($1) ON CONFLICT DO NOTHING", userId) == 1;
        if (added)
        {
            lock (_knownAccounts)
            {
                _knownAccounts.Add(userId);
            }
        }

        return added;
    }

    private bool IsKnownAccount(string userId)
    {
        using var connection = DataSource.OpenConnection();
        return IsKnownAccount(connection, userId);
    }

    /// <summary>On the caller's connection: a second one taken from the pool while a transaction holds the commit lock could wait for ever.</summary>
    private bool IsKnownAccount(NpgsqlConnection connection, string userId)
    {
        lock (_knownAccounts)
        {
            if (_knownAccounts.Contains(userId))
            {
                return true;
            }
        }

        // Only a positive answer is cached. An id unknown now may be registered later by another
        // process, so it is looked up again each time. The query runs outside the lock, so two
        // threads may both ask, which only adds the same id twice.
        var known = Scalar<long>(connection, "SELECT COUNT(*) FROM accounts WHERE user_id = $1", userId) > 0;
        if (known)
        {
            lock (_knownAccounts)
            {
                _knownAccounts.Add(userId);
            }
        }

        return known;
    }

    private static StoredDocument? Load(NpgsqlConnection connection, ResourcePath path)
    {
        using var command = Command(connection, "SELECT fields::text FROM documents WHERE path = $1", path.Text);
        return command.ExecuteScalar() is string json ? new StoredDocument(path, FieldCodec.Decode(json)) : null;
    }

    /// <summary>The change thread: LISTEN on its own connection, and after each notice deliver what the new commits touched.</summary>
    private void FollowChanges()
    {
        var failing = false;
        while (!_closing.IsCancellationRequested)
        {
            try
            {
                // This connection is kept for listening; Deliver takes a second one for its reads.
                // LISTEN comes before the first Deliver, so a commit is either in the log already
                // or brings a notice.
                using var connection = DataSource.OpenConnection();
                Execute(connection, "LISTEN " + Channel);
                // Notices may have been missed while (re)connecting.
                Deliver(refreshAll: failing);
                // Cleared only after the delivery above succeeded. A delivery that broke off may
                // have moved _lastSeen past paths no listener heard of, so the full refresh stays
                // due until one goes through.
                failing = false;
                while (!_closing.IsCancellationRequested)
                {
                    // A bounded wait, so closing is noticed; a notice or not, the change log says what is new.
                    connection.Wait(TimeSpan.FromMilliseconds(500));
                    Deliver(refreshAll: false);
                }
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                // Only the first failure in a row is logged; the retries, a second apart, stay
                // quiet until a connection has worked again.
                if (!failing)
                {
                    _options.Log.Error($"[Cloud] Following changes in {Location} failed: {e.Message}; trying again.");
                }

                failing = true;
                // Waits on the closing token instead of sleeping, so Dispose ends the pause at
                // once.
                _closing.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
            }
        }
    }

    private void Deliver(bool refreshAll)
    {
        var touched = new List<ResourcePath>();
        var seen = new HashSet<ResourcePath>();
        using (var connection = DataSource.OpenConnection())
        {
            if (Scalar<long>(connection, "SELECT COALESCE(MIN(seq), 0) FROM commits") > _lastSeen + 1)
            {
                // Further behind than the change log reaches.
                refreshAll = true;
            }

            using var command = Command(connection, "SELECT seq, path FROM commit_paths WHERE seq > $1 ORDER BY seq", _lastSeen);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                _lastSeen = Math.Max(_lastSeen, reader.GetInt64(0));
                var path = ResourcePath.FromStored(reader.GetString(1));
                if (seen.Add(path))
                {
                    touched.Add(path);
                }
            }
        }

        lock (_deliver)
        {
            _listeners.Wake(touched, refreshAll);
        }
    }

    private Timestamp Now() => Timestamp.FromDateTimeOffset(_options.Clock.GetUtcNow());

    /// <summary>Requests queue here, without holding a thread, rather than for the connection pool, which the change thread needs too.</summary>
    private async Task<T> GuardAsync<T>(Func<T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        // A request that gets no place within 15 seconds fails as unavailable. The wait stands
        // before the try, so a place is released only if it was taken.
        if (!await _work.WaitAsync(TimeSpan.FromSeconds(15)).ConfigureAwait(false))
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable, "The cloud database is too busy; try again.");
        }

        try
        {
            // The work itself is synchronous and occupies the thread that continues here; only the
            // queueing is asynchronous.
            return Guard(work);
        }
        finally
        {
            _work.Release();
        }
    }

    /// <summary>
    /// A database failure is the store's unavailable error, but a value the database refuses is the
    /// request's fault (the client must not read it as "server down"); refusals pass through as they are.
    /// </summary>
    private T Guard<T>(Func<T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        try
        {
            return work();
        }
        catch (PostgresException e) when (e.SqlState.StartsWith("22", StringComparison.Ordinal))
        {
            throw new CloudStoreException(StoreErrorCode.InvalidArgument, $"The database refused a value: {e.MessageText}", e);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException && e is not CloudStoreException)
        {
            throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud database failed: {e.Message}", e);
        }
    }

    private T Scalar<T>(string sql, params object[] values)
    {
        using var connection = DataSource.OpenConnection();
        return Scalar<T>(connection, sql, values);
    }

    private static T Scalar<T>(NpgsqlConnection connection, string sql, params object[] values)
    {
        using var command = Command(connection, sql, values);
        // The query must yield a value: null can't be converted to a number and throws. That is
        // why the MAX and MIN queries use COALESCE.
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    private static int Execute(NpgsqlConnection connection, string sql, params object[] values)
    {
        using var command = Command(connection, sql, values);
        return command.ExecuteNonQuery();
    }

    private static NpgsqlBatchCommand BatchCommand(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            // Parameters have no names, so they bind by position: the first value is $1, the
            // second $2.
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return command;
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
        {
            // Date values are sent explicitly as timestamptz, the type of commits.at, instead of
            // leaving the type to be inferred from the value's kind.
            command.Parameters.Add(value is DateTime time
                ? new NpgsqlParameter { Value = time, NpgsqlDbType = NpgsqlDbType.TimestampTz }
                : new NpgsqlParameter { Value = value });
        }

        return command;
    }
}
