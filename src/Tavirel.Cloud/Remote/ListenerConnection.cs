using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Remote;

/// <summary>
/// The one persistent connection that carries every listener of a client. While any listener runs
/// it is kept up: when it drops it is tried again with a growing wait, and on each (re)connection
/// every listener is subscribed anew, so the server sends its current content; the listeners
/// compare it with what they delivered last, so nothing is lost and nothing is told twice.
/// </summary>
internal sealed class ListenerConnection : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<int, IRemoteListener> _listeners = [];
    private readonly Dictionary<IRemoteListener, int> _ids = new(ReferenceEqualityComparer.Instance);

    // What the server last sent each listener, so that waiting writes can be shown over it (with an overlay only).
    private readonly Dictionary<int, ServerContent> _content = [];

    // What stopped listeners of this run last received: reads made while the server is away answer from it too.
    private readonly List<ListenedContent> _held = [];
    private WriteQueue? _overlay;
    private ContentCache? _cache;
    private Func<string?> _signedIn = () => null;
    private readonly HubConnection _hub;
    private readonly RemoteBackendOptions _options;
    private readonly CancellationTokenSource _closing = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private Task? _loop;
    private int _nextId;

    public ListenerConnection(Uri address, Func<Task<string?>> token, RemoteBackendOptions options)
    {
        _options = options;
        _hub = new HubConnectionBuilder()
            .WithUrl(address, HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.AccessTokenProvider = token;
            })
            .Build();
        _hub.On<int, WireDocument[]>(Wire.ContentMessage, OnContent);
        _hub.On<int, WireDocument[], string[]>(Wire.ChangesMessage, OnChanges);
        _hub.On<int, string, string>(Wire.EndedMessage, OnEnded);
        _hub.Closed += _ =>
        {
            MarkAway();
            Wake();
            return Task.CompletedTask;
        };
    }

    public bool Connected => _hub.State == HubConnectionState.Connected;

    /// <summary>True from a failed or dropped connection until the next one is up: the server cannot be reached.</summary>
    public bool Away => _away;

    /// <summary>True once the connection failed or dropped in this run.</summary>
    public bool WasAway => _wasAway;

    private volatile bool _away;
    private volatile bool _wasAway;

    /// <summary>Shows the signed-in account's waiting writes over what the server sends; each (re)connection wakes the queue.</summary>
    public void UseOverlay(WriteQueue queue, Func<string?> signedIn, ContentCache? cache)
    {
        _overlay = queue;
        _signedIn = signedIn;
        _cache = cache;
    }

    /// <summary>The waiting writes changed these documents: the listeners that cover one are shown their content anew.</summary>
    public void Refresh(IReadOnlyCollection<ResourcePath> paths)
    {
        if (_overlay is not { } queue)
        {
            return;
        }

        var user = _signedIn();
        lock (_gate)
        {
            foreach (var (id, listener) in _listeners)
            {
                if (_content.TryGetValue(id, out var content) && paths.Any(listener.Covers))
                {
                    content.Overlaid = queue.Touches(user, listener.Covers);
                    listener.Receive(queue.Overlay(user, content.Documents.Values, listener.Covers, listener.Filters));
                }
            }
        }
    }

    public void Add(IRemoteListener listener)
    {
        int id;
        lock (_gate)
        {
            id = ++_nextId;
            _listeners[id] = listener;
            _ids[listener] = id;
            _loop ??= Task.Run(KeepConnectedAsync);
        }

        if (Connected)
        {
            _ = SubscribeAsync(id, listener);
        }
        else
        {
            if (_away)
            {
                ServeKnown();
            }

            Wake();
        }
    }

    public void Remove(IRemoteListener listener)
    {
        int id;
        lock (_gate)
        {
            if (!_ids.Remove(listener, out id))
            {
                return;
            }

            _listeners.Remove(id);
            if (_content.Remove(id, out var last))
            {
                Hold(listener.TargetPath, listener.Filters, last);
            }
        }

        if (Connected)
        {
            _ = SendQuietly(Wire.StopMethod, id);
        }
    }

    public void Dispose()
    {
        // Cancelled before the hub goes down, so the loop sees the closing and does not reconnect.
        _closing.Cancel();
        Wake();
        try
        {
            // Blocks for at most five seconds; a failure while closing is swallowed.
            _hub.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// What the server last sent for a read of <paramref name="target"/> (a document, or a collection
    /// with these equality filters), from a listener of this run that takes all of it; null when none did.
    /// </summary>
    public List<StoredDocument>? LastReceived(ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters)
    {
        lock (_gate)
        {
            return Known(target, filters);
        }
    }

    /// <summary>
    /// The server is away: each listener that has had nothing from it yet is shown what this device
    /// knows of its target (this run's content, else the kept one), with the waiting writes over it.
    /// The server's first content replaces it once the connection is up.
    /// </summary>
    private void ServeKnown()
    {
        if (_overlay is not { } queue)
        {
            return;
        }

        var user = _signedIn();
        lock (_gate)
        {
            foreach (var (id, listener) in _listeners)
            {
                if (!_content.ContainsKey(id) && Known(listener.TargetPath, listener.Filters) is { } known)
                {
                    _content[id] = new ServerContent(known.ToDictionary(d => d.Path)) { Overlaid = true };
                    listener.Receive(queue.Overlay(user, known, listener.Covers, listener.Filters));
                }
            }
        }
    }

    /// <summary>What <see cref="LastReceived"/> answers. The caller holds the gate.</summary>
    private List<StoredDocument>? Known(ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters)
    {
        // This run's content first, then what an earlier run kept on the device.
        var kept = (_cache?.Of(_signedIn()) ?? []).Reverse();
        var known = _listeners
            .Where(l => _content.ContainsKey(l.Key))
            .Select(l => new ListenedContent(l.Value.TargetPath, l.Value.Filters, _content[l.Key].Documents))
            .Concat(Enumerable.Reverse(_held))
            .Concat(kept);
        foreach (var source in known)
        {
            if (target.IsDocument && Unfiltered(source.Filters) && (source.Target.Equals(target) || source.Target.Equals(target.Parent)))
            {
                return source.Documents.TryGetValue(target, out var document) ? [document] : [];
            }

            if (target.IsCollection && source.Target.Equals(target) && (Unfiltered(source.Filters) || SameFilters(source.Filters!, filters)))
            {
                return source.Documents.Values.Where(d => Unfiltered(filters) || WritePlan.Matches(d, filters!)).ToList();
            }
        }

        return null;
    }
    /// <summary>Drops what stopped listeners received (another account signs in).</summary>
    public void ForgetHeld()
    {
        lock (_gate)
        {
            _held.Clear();
        }
    }

    private static bool Unfiltered(IReadOnlyList<KeyValuePair<string, FieldValue>>? filters) => filters is null || filters.Count == 0;

    private static bool SameFilters(IReadOnlyList<KeyValuePair<string, FieldValue>> held, IReadOnlyList<KeyValuePair<string, FieldValue>>? asked)
        => asked is not null && held.Count == asked.Count && held.All(asked.Contains);

    /// <summary>Keeps a stopped listener's last content, one per target and filters. The caller holds the gate.</summary>
    private void Hold(ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters, ServerContent content)
    {
        _held.RemoveAll(h => h.Target.Equals(target) && (Unfiltered(h.Filters) ? Unfiltered(filters) : SameFilters(h.Filters!, filters)));
        _held.Add(new ListenedContent(target, filters, content.Documents));
    }

    /// <summary>A request just got through: while the connection is down, it is tried again now rather than after its wait.</summary>
    public void ServerAnswered()
    {
        if (_away)
        {
            Wake();
        }
    }

    private void MarkAway()
    {
        _away = true;
        _wasAway = true;
    }

    private void Wake() => _wake.Release();

    private async Task KeepConnectedAsync()
    {
        var delay = _options.FirstReconnectDelay;
        var failures = 0;
        while (!_closing.IsCancellationRequested)
        {
            if (_hub.State == HubConnectionState.Disconnected && HasListeners())
            {
                try
                {
                    await _hub.StartAsync(_closing.Token).ConfigureAwait(false);
                    if (failures > 0)
                    {
                        _options.Log.Info("[Cloud] The listener connection is back.");
                    }

                    failures = 0;
                    _away = false;
                    delay = _options.FirstReconnectDelay;
                    _overlay?.Wake();
                    await SubscribeAllAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !_closing.IsCancellationRequested)
                {
                    MarkAway();
                    ServeKnown();
                    if (failures++ == 0)
                    {
                        // Once per outage: the log is not flooded while the server stays away.
                        _options.Log.Warning($"[Cloud] The listener connection is down ({e.Message}); trying again.");
                    }

                    await WaitAsync(delay + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100))).ConfigureAwait(false);
                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxReconnectDelay.Ticks));
                    continue;
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            await WaitAsync(Timeout.InfiniteTimeSpan).ConfigureAwait(false);
        }
    }

    private async Task WaitAsync(TimeSpan timeout)
    {
        try
        {
            // A cancelled wait returns normally, and the loop condition then ends the loop.
            await _wake.WaitAsync(timeout, _closing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private bool HasListeners()
    {
        lock (_gate)
        {
            return _listeners.Count > 0;
        }
    }

    private async Task SubscribeAllAsync()
    {
        KeyValuePair<int, IRemoteListener>[] all;
        lock (_gate)
        {
            // Copied because the sends below are awaited, which cannot be done while holding the
            // lock.
            all = [.. _listeners];
        }

        foreach (var (id, listener) in all)
        {
            await SubscribeAsync(id, listener).ConfigureAwait(false);
        }
    }

    private Task SubscribeAsync(int id, IRemoteListener listener)
        => SendQuietly(Wire.ListenMethod, id, listener.TargetPath.Text, listener.Filters is { } filters ? RemoteBackend.ToWire(listener.TargetPath, filters).Filters : null);

    /// <summary>A send that fails is not an error of its own: the connection dropped, and reconnecting subscribes again.</summary>
    private async Task SendQuietly(string method, int id, string? path = null, WireFilter[]? filters = null)
    {
        try
        {
            // The stop call carries the id alone; the argument lists must match what the hub
            // method takes.
            if (method == Wire.StopMethod)
            {
                await _hub.SendAsync(method, id).ConfigureAwait(false);
            }
            else
            {
                await _hub.SendAsync(method, id, path, filters).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
        {
        }
    }

    private IRemoteListener? Listener(int id)
    {
        lock (_gate)
        {
            return _listeners.GetValueOrDefault(id);
        }
    }

    private void OnContent(int id, WireDocument[] documents)
    {
        if (Listener(id) is not { } listener)
        {
            return;
        }

        List<StoredDocument> content;
        try
        {
            content = documents.Select(Wire.FromWire).ToList();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            listener.Fail(new CloudStoreException(StoreErrorCode.Internal, $"The server sent unreadable content: {e.Message}"));
            return;
        }

        Pass(id, listener, content, null);
    }

    private void OnChanges(int id, WireDocument[] documents, string[] removed)
    {
        if (Listener(id) is not { } listener)
        {
            return;
        }

        Dictionary<ResourcePath, StoredDocument?> changed;
        try
        {
            changed = documents.Select(Wire.FromWire).ToDictionary(d => d.Path, d => (StoredDocument?)d);
            foreach (var path in removed)
            {
                changed[Wire.ParsePath(path, wantDocument: true)] = null;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            listener.Fail(new CloudStoreException(StoreErrorCode.Internal, $"The server sent unreadable changes: {e.Message}"));
            return;
        }

        Pass(id, listener, null, changed);
    }

    /// <summary>Hands what the server sent on: as it is, or with the waiting writes over it while any covers the listener.</summary>
    private void Pass(int id, IRemoteListener listener, List<StoredDocument>? content, Dictionary<ResourcePath, StoredDocument?>? changed)
    {
        if (_overlay is not { } queue)
        {
            Forward();
            return;
        }

        var user = _signedIn();
        lock (_gate)
        {
            if (!_listeners.ContainsKey(id))
            {
                return;
            }

            if (content is not null)
            {
                _content[id] = new ServerContent(content.ToDictionary(d => d.Path));
            }
            else if (_content.TryGetValue(id, out var known))
            {
                foreach (var (path, document) in changed!)
                {
                    if (document is null)
                    {
                        known.Documents.Remove(path);
                    }
                    else
                    {
                        known.Documents[path] = document;
                    }
                }
            }

            var state = _content.GetValueOrDefault(id);
            if (state is not null)
            {
                _cache?.Put(user, listener.TargetPath, listener.Filters, state.Documents.Values);
            }

            var touched = queue.Touches(user, listener.Covers);
            if (state is null || (!touched && !state.Overlaid))
            {
                Forward();
                return;
            }

            // The last snapshot showed waiting writes, or one shows now: a whole content keeps them straight.
            state.Overlaid = touched;
            listener.Receive(queue.Overlay(user, state.Documents.Values, listener.Covers, listener.Filters));
        }

        void Forward()
        {
            if (content is not null)
            {
                listener.Receive(content);
            }
            else
            {
                listener.ReceiveChanges(changed!);
            }
        }
    }

    private void OnEnded(int id, string code, string message)
    {
        IRemoteListener? listener;
        lock (_gate)
        {
            if (_listeners.Remove(id, out listener))
            {
                _ids.Remove(listener);
                _content.Remove(id);
            }
        }

        listener?.Fail(new CloudStoreException(Enum.TryParse<StoreErrorCode>(code, out var parsed) ? parsed : StoreErrorCode.Internal, message));
    }

    private sealed class ServerContent(Dictionary<ResourcePath, StoredDocument> documents)
    {
        public Dictionary<ResourcePath, StoredDocument> Documents { get; } = documents;

        public bool Overlaid { get; set; }
    }
}
