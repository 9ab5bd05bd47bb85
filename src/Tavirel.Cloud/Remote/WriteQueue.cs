using System.Globalization;
using System.Text.Json;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Remote;

/// <summary>A commit kept on the phone until the server has it.</summary>
public sealed class WaitingWrite
{
    internal WaitingWrite(string userId, IReadOnlyList<PendingWrite> writes, bool restored)
    {
        UserId = userId;
        Batch = writes;
        Writes = writes.Select(WireWrites.ToWire).ToArray();
        Restored = restored;
        Shown = restored;
    }

    /// <summary>The account that made it; only that account sends it.</summary>
    public string UserId { get; }

    /// <summary>Its writes, in the form they travel in.</summary>
    public IReadOnlyList<WireWrite> Writes { get; }

    /// <summary>True when it was made in an earlier run and read back from the profile.</summary>
    public bool Restored { get; }

    /// <summary>Completes when the server has committed it, fails when the server refuses it.</summary>
    public Task Sent => Completion.Task;

    internal IReadOnlyList<PendingWrite> Batch { get; }

    internal TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Whether local snapshots show it: from the moment it is known to wait until it leaves the queue.</summary>
    internal bool Shown { get; set; }
}

/// <summary>A write that was not taken because too many are waiting for the server already.</summary>
public sealed class WriteQueueFullException(int limit)
    : CloudStoreException(StoreErrorCode.ResourceExhausted,
        string.Create(CultureInfo.InvariantCulture, $"{limit} changes are already waiting for the connection; no more can be kept on this device."))
{
    public int Limit { get; } = limit;
}

/// <summary>
/// The writes of one profile on their way to the server, in the order they were made. Each is kept
/// in the profile's file before it is sent, so neither an unreachable server nor a restart loses
/// it; one at a time, the head is sent until the server commits it (then it leaves the file) or
/// refuses it (then it fails and leaves too). A server that cannot be reached, or asks to come back
/// later, is tried again with a growing wait. A write sent twice (the answer was lost) leaves what
/// its first send left, but for a server time taken again.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    private const int FileVersion = 1;

    private const long MaxFileBytes = 64L << 20;

    private readonly object _gate = new();
    private readonly List<WaitingWrite> _waiting = [];
    private readonly Func<IReadOnlyList<PendingWrite>, Task> _send;
    private readonly Func<string?> _signedIn;
    private readonly Action<IReadOnlyCollection<ResourcePath>> _changed;
    private readonly RemoteBackendOptions _options;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private Task? _loop;

    // The last attempt found the server away: new writes are shown locally at once.
    private bool _away;

    // Why no change can be kept: the file is there but could not be read or moved aside.
    private string? _unusable;

    public WriteQueue(string path, RemoteBackendOptions options, Func<IReadOnlyList<PendingWrite>, Task> send, Func<string?> signedIn,
        Action<IReadOnlyCollection<ResourcePath>> changed)
    {
        Path = System.IO.Path.GetFullPath(path);
        _options = options;
        _send = send;
        _signedIn = signedIn;
        _changed = changed;
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved to at start (its writes are not sent), or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>What an earlier run left, as read at start (also once sent or refused).</summary>
    public IReadOnlyList<WaitingWrite> Restored { get; private set; } = [];

    public IReadOnlyList<WaitingWrite> Waiting
    {
        get
        {
            lock (_gate)
            {
                return [.. _waiting];
            }
        }
    }

    /// <summary>
    /// Keeps the commit in the file and queues it; the task completes once the server has it. While
    /// the server answers, local snapshots keep following it alone; once a write is known to wait,
    /// they show every waiting write (its server times pending) until the server has it.
    /// </summary>
    /// <exception cref="WriteQueueFullException">As many writes as the limit allows are waiting already.</exception>
    public Task Add(string caller, IReadOnlyList<PendingWrite> writes)
    {
        var waiting = new WaitingWrite(caller, writes, restored: false);
        lock (_gate)
        {
            if (_unusable is not null)
            {
                throw new CloudStoreException(StoreErrorCode.Internal, _unusable);
            }

            if (_waiting.Count >= _options.MaxWaitingWrites)
            {
                throw new WriteQueueFullException(_options.MaxWaitingWrites);
            }

            waiting.Shown = _away;
            _waiting.Add(waiting);
            try
            {
                Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _waiting.RemoveAt(_waiting.Count - 1);
                throw new CloudStoreException(StoreErrorCode.Internal, $"The change could not be kept on this device ({Path}): {e.Message}", e);
            }

            _loop ??= Task.Run(SendAllAsync);
        }

        Wake();
        if (waiting.Shown)
        {
            _changed(PathsOf(waiting));
        }

        return waiting.Sent;
    }

    /// <summary>Tries the head again now (the connection is back, or another account signed in).</summary>
    public void Wake() => _wake.Release();

    /// <summary>Starts sending what an earlier run left, once there is someone to send it as.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_waiting.Count > 0)
            {
                _loop ??= Task.Run(SendAllAsync);
            }
        }

        Wake();
    }

    /// <summary>Whether a waiting write of <paramref name="user"/> touches a document that <paramref name="covers"/> takes.</summary>
    public bool Touches(string? user, Func<ResourcePath, bool> covers)
    {
        lock (_gate)
        {
            return _waiting.Any(w => w.Shown && w.UserId == user && w.Batch.Any(write => covers(write.Path)));
        }
    }

    /// <summary>
    /// The documents as this phone sees them: what the server sent, with the waiting writes of
    /// <paramref name="user"/> applied in order (their server times pending), kept by the filters, in id order.
    /// </summary>
    public List<StoredDocument> Overlay(string? user, IEnumerable<StoredDocument> server, Func<ResourcePath, bool> covers,
        IReadOnlyList<KeyValuePair<string, FieldValue>>? filters)
    {
        var state = new Dictionary<ResourcePath, StoredDocument?>();
        foreach (var document in server)
        {
            state[document.Path] = document;
        }

        lock (_gate)
        {
            foreach (var write in _waiting.Where(w => w.Shown && w.UserId == user).SelectMany(w => w.Batch))
            {
                var current = state.GetValueOrDefault(write.Path);
                // An update of a document this phone does not see is left for the server to judge.
                if (covers(write.Path) && (current is not null || write.Kind != WriteKind.Update))
                {
                    state[write.Path] = WritePlan.Apply(write, current, default, holdServerTimestamps: true);
                }
            }
        }

        var result = state.Values.OfType<StoredDocument>().Where(d => filters is null || WritePlan.Matches(d, filters)).ToList();
        WritePlan.SortById(result);
        return result;
    }

    public void Dispose()
    {
        _closing.Cancel();
        Wake();
    }

    private static ResourcePath[] PathsOf(WaitingWrite waiting) => waiting.Batch.Select(w => w.Path).Distinct().ToArray();

    private async Task SendAllAsync()
    {
        var delay = _options.FirstReconnectDelay;
        var failures = 0;
        while (!_closing.IsCancellationRequested)
        {
            WaitingWrite? head;
            lock (_gate)
            {
                head = _waiting.Count > 0 ? _waiting[0] : null;
            }

            var user = _signedIn();
            if (head is null || user is null)
            {
                await WaitAsync(Timeout.InfiniteTimeSpan).ConfigureAwait(false);
                continue;
            }

            if (user != head.UserId)
            {
                Finish(head, new CloudStoreException(StoreErrorCode.Unauthenticated, $"A change made by {head.UserId}, who is no longer signed in, was not sent."));
                continue;
            }

            try
            {
                await _send(head.Batch).ConfigureAwait(false);
            }
            catch (Exception) when (_closing.IsCancellationRequested)
            {
                // Closed mid-send: the write stays in the file for the next run.
                return;
            }
            catch (CloudStoreException e) when (RemoteBackend.MeansWait(e))
            {
                if (failures++ == 0)
                {
                    _options.Log.Warning($"[Cloud] {WaitingCount()} change(s) wait on this device for the server ({e.Message}).");
                }

                ServerAway();

                await WaitAsync(delay + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100))).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxReconnectDelay.Ticks));
                continue;
            }
            catch (Exception e)
            {
                Finish(head, e);
                continue;
            }

            if (failures > 0)
            {
                _options.Log.Info("[Cloud] The server is back; the changes kept on this device are being sent.");
            }

            failures = 0;
            delay = _options.FirstReconnectDelay;
            lock (_gate)
            {
                _away = false;
            }

            Finish(head, null);
        }
    }

    /// <summary>The server is away: every write that waits is shown locally from now on.</summary>
    public void ServerAway()
    {
        List<ResourcePath> paths = [];
        lock (_gate)
        {
            _away = true;
            foreach (var waiting in _waiting.Where(w => !w.Shown))
            {
                waiting.Shown = true;
                paths.AddRange(PathsOf(waiting));
            }
        }

        if (paths.Count > 0)
        {
            _changed(paths);
        }
    }

    private int WaitingCount()
    {
        lock (_gate)
        {
            return _waiting.Count;
        }
    }

    /// <summary>Takes the head out of the file and completes it: sent, or refused with <paramref name="refusal"/>.</summary>
    private void Finish(WaitingWrite head, Exception? refusal)
    {
        lock (_gate)
        {
            _waiting.Remove(head);
            try
            {
                Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next start sends it again, which changes nothing the server has not got already.
                _options.Log.Error($"[Cloud] {Path} could not be rewritten: {e.Message}");
            }
        }

        if (refusal is null)
        {
            head.Completion.TrySetResult();
            return;
        }

        _options.Log.Error($"[Cloud] The server refused a change kept on this device: {refusal.Message}");
        head.Completion.TrySetException(refusal);
        if (head.Shown)
        {
            // Local snapshots showed it: they must stop doing so.
            _changed(PathsOf(head));
        }
    }

    private async Task WaitAsync(TimeSpan timeout)
    {
        try
        {
            await _wake.WaitAsync(timeout, _closing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The whole queue, written whole; no file when nothing waits. Rewritten at every write, so it is
    /// not forced to the disk each time: it outlives the app, not a power cut. The caller holds the gate.
    /// </summary>
    private void Save()
    {
        if (_waiting.Count == 0)
        {
            File.Delete(Path);
            return;
        }

        ProfileFile.WriteOwnerOnly(Path, writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FileVersion);
            writer.WriteStartArray("waiting");
            foreach (var waiting in _waiting)
            {
                writer.WriteStartObject();
                writer.WriteString("userId", waiting.UserId);
                writer.WritePropertyName("writes");
                JsonSerializer.Serialize(writer, waiting.Writes, Wire.Json);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }, overwrite: true, toDisk: false);
    }

    private void Load()
    {
        string text;
        try
        {
            // Far above what the bound on waiting writes lets this client write: not read at all.
            if (ProfileFile.ReadBounded(Path, MaxFileBytes) is not { } read)
            {
                return;
            }

            text = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unusable = $"The changes kept on this device ({Path}) cannot be read: {e.Message}";
            _options.Log.Error("[Cloud] " + _unusable);
            return;
        }

        try
        {
            _waiting.AddRange(text.Length > 0 ? Parse(text) : throw new FormatException($"it is empty or larger than {MaxFileBytes} bytes"));
            Restored = [.. _waiting];
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            _waiting.Clear();
            KeptAside = ProfileFile.KeepAside(Path, "corrupt");
            if (KeptAside is null)
            {
                // Never overwritten: with the file in place, no change can be kept until it is dealt with.
                _unusable = $"{Path} is unreadable ({e.Message}) and could not be moved aside.";
                _options.Log.Error("[Cloud] " + _unusable);
                return;
            }

            _options.Log.Error($"[Cloud] The changes kept on this device are unreadable ({e.Message}); the file was kept as {System.IO.Path.GetFileName(KeptAside)} and none of them will be sent.");
        }
    }

    private List<WaitingWrite> Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.GetProperty("version").GetInt32() != FileVersion)
        {
            throw new FormatException($"Unknown version {root.GetProperty("version")}.");
        }

        var waiting = new List<WaitingWrite>();
        foreach (var entry in root.GetProperty("waiting").EnumerateArray())
        {
            var userId = entry.GetProperty("userId").GetString();
            if (!AccountIds.IsValid(userId))
            {
                throw new FormatException("A change names no valid account.");
            }

            var writes = entry.GetProperty("writes").Deserialize<WireWrite[]>(Wire.Json) ?? throw new FormatException("A change has no writes.");
            waiting.Add(new WaitingWrite(userId!, writes.Select(WireWrites.FromWire).ToArray(), restored: true));
        }

        return waiting.Count <= _options.MaxWaitingWrites
            ? waiting
            : throw new FormatException($"{waiting.Count} changes are more than the {_options.MaxWaitingWrites} a device keeps.");
    }
}
