using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using System.Threading.Channels;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Tavirel.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>
/// Listeners over the persistent connection. Each subscription is a listener on the storage for
/// the connection's account; the storage hands it content in commit order, and each connection's
/// messages leave through one queue, so they reach the client in that order.
/// </summary>
[Authorize]
internal sealed class ListenHub(Feeds feeds) : Hub
{
    private const string ExpiryKey = "token expiry";

    public override Task OnConnectedAsync()
    {
        feeds.Open(Context.ConnectionId, Context.User!.FindFirstValue(ClaimTypes.NameIdentifier)!, Context.Abort);

        // The token let the connection in; once it runs out the connection goes too, and the
        // client comes back with a renewed token (it then gets the current content again).
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(Context.User!.FindFirstValue(ClaimTypes.Expiration)!, CultureInfo.InvariantCulture));
        var left = TimeSpan.FromTicks(Math.Clamp((expires - DateTimeOffset.UtcNow).Ticks, 0, TimeSpan.FromDays(30).Ticks));
        var abort = Context.Abort;
        Context.Items[ExpiryKey] = new Timer(_ => abort(), null, left, Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(ExpiryKey, out var expiry))
        {
            ((Timer)expiry!).Dispose();
        }

        feeds.Close(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public void Listen(int id, string path, WireFilter[]? filters) => feeds.Get(Context.ConnectionId)?.Listen(id, path, filters);

    public void Stop(int id) => feeds.Get(Context.ConnectionId)?.Stop(id);
}

/// <summary>Every open connection's feed.</summary>
internal sealed class Feeds(StoreBackend storage, IHubContext<ListenHub> hub, CloudServerOptions options, ILogger<Feeds> log)
{
    private readonly ConcurrentDictionary<string, Feed> _feeds = new(StringComparer.Ordinal);

    public void Open(string connectionId, string userId, Action abort)
        => _feeds[connectionId] = new Feed(this, connectionId, userId, abort);

    public Feed? Get(string connectionId) => _feeds.GetValueOrDefault(connectionId);

    public void Close(string connectionId)
    {
        if (_feeds.TryRemove(connectionId, out var feed))
        {
            feed.Dispose();
        }
    }

    internal sealed class Feed : IDisposable
    {
        private readonly Feeds _owner;
        private readonly string _connectionId;
        private readonly string _userId;
        private readonly Action _abort;
        private readonly Channel<(string Method, int Id, object Payload, object? Extra)> _outbox;
        private readonly ConcurrentDictionary<int, Subscription> _subscriptions = new();

        public Feed(Feeds owner, string connectionId, string userId, Action abort)
        {
            _owner = owner;
            _connectionId = connectionId;
            _userId = userId;
            _abort = abort;
            _outbox = Channel.CreateBounded<(string, int, object, object?)>(new BoundedChannelOptions(owner.Options.MaxQueuedMessagesPerConnection)
            {
                SingleReader = true,
                FullMode = BoundedChannelFullMode.Wait,
            });
            _ = Task.Run(PumpAsync);
        }

        private CloudServerOptions Options => _owner.Options;

        public void Listen(int id, string? path, WireFilter[]? filters)
        {
            Stop(id);
            if (_subscriptions.Count >= Options.MaxListenersPerConnection)
            {
                Ended(id, StoreErrorCode.ResourceExhausted, $"A connection may hold at most {Options.MaxListenersPerConnection} listeners.");
                return;
            }

            Subscription subscription;
            try
            {
                var isQuery = filters is not null || (path?.Count(c => c == '/') ?? 0) % 2 == 0;
                var target = Wire.ParsePath(path, wantDocument: !isQuery);
                var parsed = isQuery ? (filters ?? []).Select(Wire.ParseFilter).ToList() : null;
                subscription = new Subscription(this, id, target, parsed);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException)
            {
                Ended(id, StoreErrorCode.InvalidArgument, e.Message);
                return;
            }

            _subscriptions[id] = subscription;
            try
            {
                _owner.Storage.StartListener(subscription);
            }
            catch (Exception e)
            {
                subscription.Fail(e);
            }
        }

        public void Stop(int id)
        {
            if (_subscriptions.TryRemove(id, out var subscription))
            {
                _owner.Storage.RemoveListener(subscription);
            }
        }

        public void Dispose()
        {
            foreach (var id in _subscriptions.Keys)
            {
                Stop(id);
            }

            _outbox.Writer.TryComplete();
        }

        internal void Send(string method, int id, WireDocument[] documents, string[]? removed)
        {
            if (!_outbox.Writer.TryWrite((method, id, documents, removed)))
            {
                // A client that does not keep up is dropped; when it comes back it gets the current content.
                _owner.Log.LogWarning("Connection {Connection} of {User} is too far behind; closing it.", _connectionId, _userId);
                _abort();
            }
        }

        internal void Ended(int id, StoreErrorCode code, string message)
        {
            _subscriptions.TryRemove(id, out _);
            _outbox.Writer.TryWrite((Wire.EndedMessage, id, code.ToString(), message));
        }

        private async Task PumpAsync()
        {
            var client = _owner.Hub.Clients.Client(_connectionId);
            try
            {
                await foreach (var (method, id, payload, extra) in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    if (method == Wire.ContentMessage)
                    {
                        await client.SendAsync(method, id, payload).ConfigureAwait(false);
                    }
                    else
                    {
                        await client.SendAsync(method, id, payload, extra).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e)
            {
                _owner.Log.LogWarning("Sending to connection {Connection} failed: {Message}", _connectionId, e.Message);
                _abort();
            }
        }

        /// <summary>One listener of the connection, as the storage sees it.</summary>
        private sealed class Subscription(Feed feed, int id, ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters) : IBackendListener
        {
            private readonly object _gate = new();
            private Dictionary<string, string>? _sent;

            // Asked for every listener at every commit, so it compares text without building paths.
            public bool Covers(ResourcePath touchedDocument)
            {
                var touched = touchedDocument.Text;
                var watched = target.Text;
                return filters is null
                    ? string.Equals(touched, watched, StringComparison.Ordinal)
                    : touchedDocument.Length == target.Length + 1
                      && touched.Length > watched.Length
                      && touched[watched.Length] == '/'
                      && touched.StartsWith(watched, StringComparison.Ordinal);
            }

            /// <summary>
            /// Called by the storage in commit order. The first time (and when the storage lost
            /// track) the whole content goes out; after that only what the commit changed for this
            /// account, read from the documents it touched, so a commit costs what it changed.
            /// </summary>
            public void Refresh(IReadOnlyList<ResourcePath>? touched)
            {
                lock (_gate)
                {
                    try
                    {
                        if (touched is null || _sent is null)
                        {
                            SendAll();
                        }
                        else
                        {
                            SendChanges(touched);
                        }
                    }
                    catch (Exception e)
                    {
                        Fail(e);
                    }
                }
            }

            private void SendAll()
            {
                var storage = feed._owner.Storage;
                IReadOnlyList<StoredDocument> content = filters is null
                    ? storage.ReadDocument(feed._userId, target) is { } document ? [document] : []
                    : storage.RunQuery(feed._userId, target, filters);
                var documents = content.Select(Wire.ToWire).ToArray();
                var sent = documents.ToDictionary(d => d.Path, d => d.Fields, StringComparer.Ordinal);
                if (_sent is not null && sent.Count == _sent.Count && sent.All(d => _sent.TryGetValue(d.Key, out var fields) && fields == d.Value))
                {
                    return;
                }

                _sent = sent;
                feed.Send(Wire.ContentMessage, id, documents, null);
            }

            private void SendChanges(IReadOnlyList<ResourcePath> touched)
            {
                var storage = feed._owner.Storage;
                var now = filters is null
                    ? new Dictionary<ResourcePath, StoredDocument?> { [target] = storage.ReadDocument(feed._userId, target) }
                    : storage.ReadQueryChanges(feed._userId, target, filters, touched);
                var changed = new List<WireDocument>();
                var removed = new List<string>();
                foreach (var (path, document) in now)
                {
                    if (document is null)
                    {
                        if (_sent!.Remove(path.Text))
                        {
                            removed.Add(path.Text);
                        }
                    }
                    else if (!_sent!.TryGetValue(path.Text, out var fields) || fields != document.Encoded)
                    {
                        _sent[path.Text] = document.Encoded;
                        changed.Add(Wire.ToWire(document));
                    }
                }

                if (changed.Count > 0 || removed.Count > 0)
                {
                    feed.Send(Wire.ChangesMessage, id, changed.ToArray(), removed.ToArray());
                }
            }

            public void Fail(Exception error)
            {
                var (code, message) = error is CloudStoreException failure ? (failure.Code, failure.Message) : (StoreErrorCode.Internal, "The listener failed.");
                if (error is not CloudStoreException { Code: StoreErrorCode.PermissionDenied or StoreErrorCode.Unauthenticated })
                {
                    feed._owner.Log.LogError(error, "A listener on {Target} failed", target.Text);
                }

                feed._owner.Storage.RemoveListener(this);
                feed.Ended(id, code, message);
            }
        }
    }

    private StoreBackend Storage => storage;

    private IHubContext<ListenHub> Hub => hub;

    private CloudServerOptions Options => options;

    private ILogger<Feeds> Log => log;
}
