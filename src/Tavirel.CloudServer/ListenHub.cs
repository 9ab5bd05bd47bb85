/*
 * Streams document and query content to clients over SignalR. The hub hands each call to its
 * connection's feed, which registers a subscription with the storage; the storage then calls the
 * subscription's refresh. That compares what it reads with what was last sent and queues only a
 * needed message, which the feed's single pump sends. Places per account are counted under one
 * lock, and queued bytes per connection are capped. Ending a subscription and closing a feed can
 * race, so each gives its places back through a step that succeeds only once.
 */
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
    /// <summary>
    /// The timer lives in the connection's items because SignalR creates a new hub object for each
    /// call, so a field would be lost.
    /// </summary>
    private const string ExpiryKey = "token expiry";

    public override Task OnConnectedAsync()
    {
        // Both claims read in this method must be present, the expiry as Unix time in
        // milliseconds; a missing one makes the connection fail.
        feeds.Open(Context.ConnectionId, Context.User!.FindFirstValue(ClaimTypes.NameIdentifier)!, Context.Abort);

        // The token let the connection in; once it runs out the connection goes too, and the
        // client comes back with a renewed token (it then gets the current content again).
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(Context.User!.FindFirstValue(ClaimTypes.Expiration)!, CultureInfo.InvariantCulture));
        // A token that has already run out gives zero and the timer fires at once. The upper bound
        // keeps the wait within what a Timer accepts, about 49 days, so a longer-lived token still
        // loses its connection after 30.
        var left = TimeSpan.FromTicks(Math.Clamp((expires - DateTimeOffset.UtcNow).Ticks, 0, TimeSpan.FromDays(30).Ticks));
        // Copied to a local so that the callback does not hold on to the hub object, which is
        // disposed when this call ends.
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

    /// <summary>
    /// A call that arrives after the feed was removed finds null and is ignored.
    /// </summary>
    public void Listen(int id, string path, WireFilter[]? filters) => feeds.Get(Context.ConnectionId)?.Listen(id, path, filters);

    public void Stop(int id) => feeds.Get(Context.ConnectionId)?.Stop(id);
}

/// <summary>Every open connection's feed, and what each account holds over all its connections.</summary>
internal sealed class Feeds(StoreBackend storage, IHubContext<ListenHub> hub, CloudServerOptions options, ILogger<Feeds> log)
{
    private readonly ConcurrentDictionary<string, Feed> _feeds = new(StringComparer.Ordinal);
    /// <summary>
    /// Also serves as the lock for its own contents. An account without an entry holds nothing.
    /// </summary>
    private readonly Dictionary<string, AccountUse> _accounts = new(StringComparer.Ordinal);

    /// <summary>
    /// A connection over the account's limit still gets a feed, marked as not admitted, so that its
    /// listen calls can be answered with a reason.
    /// </summary>
    public void Open(string connectionId, string userId, Action abort)
        => _feeds[connectionId] = new Feed(this, connectionId, userId, abort, admitted: TryTake(userId, connection: true));

    public Feed? Get(string connectionId) => _feeds.GetValueOrDefault(connectionId);

    public void Close(string connectionId)
    {
        if (_feeds.TryRemove(connectionId, out var feed))
        {
            feed.Dispose();
        }
    }

    /// <summary>Takes one of the account's connection or listener places; false when it holds all it may.</summary>
    private bool TryTake(string userId, bool connection)
    {
        lock (_accounts)
        {
            // An unknown account yields zero for both counts. With a limit of 5, the fifth place
            // is granted at a count of 4 and the sixth refused at 5.
            var use = _accounts.GetValueOrDefault(userId);
            if (connection ? use.Connections >= Options.MaxConnectionsPerAccount : use.Listeners >= Options.MaxListenersPerAccount)
            {
                return false;
            }

            _accounts[userId] = connection ? use with { Connections = use.Connections + 1 } : use with { Listeners = use.Listeners + 1 };
            return true;
        }
    }

    /// <summary>
    /// Must be called once for each successful take, or the account's count drifts. The entry goes
    /// when both counts reach zero, so departed accounts take no memory.
    /// </summary>
    private void Give(string userId, bool connection)
    {
        lock (_accounts)
        {
            var use = _accounts.GetValueOrDefault(userId);
            use = connection ? use with { Connections = use.Connections - 1 } : use with { Listeners = use.Listeners - 1 };
            if (use == default)
            {
                _accounts.Remove(userId);
            }
            else
            {
                _accounts[userId] = use;
            }
        }
    }

    private readonly record struct AccountUse(int Connections, int Listeners);

    /// <summary>
    /// The byte figure is an estimate made once; the same number is added on queueing and
    /// subtracted on leaving, which keeps the total exact.
    /// </summary>
    private readonly record struct Outgoing(string Method, int Id, object Payload, object? Extra, long Bytes);

    internal sealed class Feed : IDisposable
    {
        private readonly Feeds _owner;
        private readonly string _connectionId;
        private readonly string _userId;
        private readonly Action _abort;
        private readonly bool _admitted;
        /// <summary>
        /// Has no limit on the number of messages because the byte total is the limit. Storage
        /// callbacks and hub calls may write at the same time, and closing the feed drains it while
        /// the pump may still be reading, hence neither side is declared single.
        /// </summary>
        private readonly Channel<Outgoing> _outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
        private readonly ConcurrentDictionary<int, Subscription> _subscriptions = new();
        /// <summary>
        /// Estimated bytes waiting, including the message being sent; changed only through
        /// Interlocked.
        /// </summary>
        private long _queuedBytes;
        private int _closed;

        public Feed(Feeds owner, string connectionId, string userId, Action abort, bool admitted)
        {
            _owner = owner;
            _connectionId = connectionId;
            _userId = userId;
            _abort = abort;
            _admitted = admitted;
            // Started last, once the fields it reads are set. Nobody awaits it, so it handles its
            // own failures.
            _ = Task.Run(PumpAsync);
        }

        private CloudServerOptions Options => _owner.Options;

        public void Listen(int id, string? path, WireFilter[]? filters)
        {
            // Listening again under an id in use replaces the earlier listener, and frees its
            // place before the limits are checked.
            Stop(id);
            if (!_admitted)
            {
                Ended(id, StoreErrorCode.ResourceExhausted, $"An account may keep at most {Options.MaxConnectionsPerAccount} listener connections open.");
                return;
            }

            if (_subscriptions.Count >= Options.MaxListenersPerConnection)
            {
                Ended(id, StoreErrorCode.ResourceExhausted, $"A connection may hold at most {Options.MaxListenersPerConnection} listeners.");
                return;
            }

            Subscription subscription;
            try
            {
                // An odd number of slashes names a document and an even number a collection: "a/b"
                // is read as a document, "a" and "a/b/c" as queries. Filters, even an empty array,
                // make it a query whatever the path.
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

            // Taken last, so that no earlier refusal has a place to give back. From here on,
            // forgetting the subscription returns it.
            if (!_owner.TryTake(_userId, connection: false))
            {
                Ended(id, StoreErrorCode.ResourceExhausted, $"An account may hold at most {Options.MaxListenersPerAccount} listeners.");
                return;
            }

            _subscriptions[id] = subscription;
            // Closing sets the flag before it walks the subscriptions, and this adds before it
            // reads the flag, so at least one side sees the other. If both do, the removal
            // succeeds for only one.
            if (Volatile.Read(ref _closed) != 0)
            {
                Forget(id, subscription);
                return;
            }

            try
            {
                _owner.Storage.StartListener(subscription);
            }
            catch (Exception e)
            {
                // Tells the client and also removes the listener from the storage, even though its
                // start threw.
                subscription.Fail(e);
            }
        }

        /// <summary>
        /// An unknown id does nothing. The client gets no ended message, and content already queued
        /// may still arrive.
        /// </summary>
        public void Stop(int id)
        {
            if (_subscriptions.TryGetValue(id, out var subscription))
            {
                Forget(id, subscription);
            }
        }

        /// <summary>Ends the feed: its listeners leave the storage and what waited to be sent is let go.</summary>
        public void Dispose()
        {
            // Both a disconnect and an overfull queue lead here; only the first caller does the
            // work.
            if (Interlocked.Exchange(ref _closed, 1) != 0)
            {
                return;
            }

            foreach (var (id, subscription) in _subscriptions)
            {
                Forget(id, subscription);
            }

            if (_admitted)
            {
                _owner.Give(_userId, connection: true);
            }

            // Completed before draining, so nothing can be added behind the drain and the pump's
            // loop comes to an end.
            _outbox.Writer.TryComplete();
            while (_outbox.Reader.TryRead(out var dropped))
            {
                Interlocked.Add(ref _queuedBytes, -dropped.Bytes);
            }
        }

        /// <summary>
        /// Estimates memory at two bytes a character plus a fixed overhead: one document with a
        /// 10-character path and 90 characters of fields counts 64 + 200 + 64 = 328.
        /// </summary>
        internal void Send(string method, int id, WireDocument[] documents, string[]? removed)
        {
            long bytes = 64;
            foreach (var document in documents)
            {
                bytes += 2L * (document.Path.Length + document.Fields.Length) + 64;
            }

            foreach (var path in removed ?? [])
            {
                bytes += 2L * path.Length + 32;
            }

            Enqueue(new Outgoing(method, id, documents, removed, bytes));
        }

        private void Ended(int id, StoreErrorCode code, string message, Subscription? subscription = null)
        {
            // The place is freed before the message is queued, so a client that listens again on
            // hearing it does not find the old one still counted.
            if (subscription is not null)
            {
                Forget(id, subscription);
            }

            Enqueue(new Outgoing(Wire.EndedMessage, id, code.ToString(), message, 128 + (2L * message.Length)));
        }

        private void Enqueue(Outgoing message)
        {
            // Adds first and checks afterwards, so two threads cannot both slip under the limit.
            // With a limit of 1000 and 900 waiting, a message of 200 makes 1100 and is taken back
            // to 900. One message larger than the limit closes the connection even when nothing
            // waits.
            if (Interlocked.Add(ref _queuedBytes, message.Bytes) > Options.MaxQueuedBytesPerConnection)
            {
                // A client that does not keep up is dropped at once, with what it was owed; when it
                // comes back it gets the current content.
                var queued = Interlocked.Add(ref _queuedBytes, -message.Bytes);
                if (Volatile.Read(ref _closed) == 0)
                {
                    _owner.Log.LogWarning("Connection {Connection} of {User} is too far behind ({Queued} KiB waiting); closing it.", _connectionId, _userId, queued / 1024);
                    // This can run inside a storage refresh, so the storage may be asked to remove
                    // listeners while it is calling one.
                    Dispose();
                    _abort();
                }

                return;
            }

            // Writing to an unbounded channel fails only once it is completed, so the feed has
            // closed and the message's bytes are taken back.
            if (!_outbox.Writer.TryWrite(message))
            {
                Interlocked.Add(ref _queuedBytes, -message.Bytes);
            }
        }

        /// <summary>The listener leaves the storage and gives its place back, once.</summary>
        private void Forget(int id, Subscription subscription)
        {
            // Removes the entry only if it still holds this very subscription, so a late failure
            // of a replaced listener cannot end its successor under the same id.
            if (_subscriptions.TryRemove(new KeyValuePair<int, Subscription>(id, subscription)))
            {
                _owner.Storage.RemoveListener(subscription);
                _owner.Give(_userId, connection: false);
            }
        }

        /// <summary>
        /// Sends one message at a time and awaits each, which keeps the queue's order. The first
        /// failure ends the loop and aborts the connection, since skipping a message would leave
        /// the client with wrong content.
        /// </summary>
        private async Task PumpAsync()
        {
            var client = _owner.Hub.Clients.Client(_connectionId);
            try
            {
                await foreach (var message in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    // Full content goes out with two arguments after the method name, other
                    // messages with three; the client's handlers must match.
                    if (message.Method == Wire.ContentMessage)
                    {
                        await client.SendAsync(message.Method, message.Id, message.Payload).ConfigureAwait(false);
                    }
                    else
                    {
                        await client.SendAsync(message.Method, message.Id, message.Payload, message.Extra).ConfigureAwait(false);
                    }

                    // Subtracted only after the send finishes, so a slow send keeps counting
                    // against the limit.
                    Interlocked.Add(ref _queuedBytes, -message.Bytes);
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
            /// <summary>
            /// Maps path to encoded fields as last queued for the client; null until the first
            /// content. Read and changed only under the lock, so it matches the order of the
            /// messages.
            /// </summary>
            private Dictionary<string, string>? _sent;

            public ResourcePath Watched => target;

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
                // A document that cannot be found becomes an empty list, and the first time that
                // is sent too, so the client learns there is nothing.
                IReadOnlyList<StoredDocument> content = filters is null
                    ? storage.ReadDocument(feed._userId, target) is { } document ? [document] : []
                    : storage.RunQuery(feed._userId, target, filters);
                var documents = content.Select(Wire.ToWire).ToArray();
                var sent = documents.ToDictionary(d => d.Path, d => d.Fields, StringComparer.Ordinal);
                // After the storage lost track, identical content is not repeated. Equal counts
                // plus a match for every new entry prove the two sets are the same.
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
                // A single document is simply read again, whatever was touched. For a query the
                // storage reports on the touched documents, with null for one that is no longer
                // part of the result.
                var now = filters is null
                    ? new Dictionary<ResourcePath, StoredDocument?> { [target] = storage.ReadDocument(feed._userId, target) }
                    : storage.ReadQueryChanges(feed._userId, target, filters, touched);
                var changed = new List<WireDocument>();
                var removed = new List<string>();
                foreach (var (path, document) in now)
                {
                    if (document is null)
                    {
                        // A document the client never had needs no removal message.
                        if (_sent!.Remove(path.Text))
                        {
                            removed.Add(path.Text);
                        }
                    }
                    else if (!_sent!.TryGetValue(path.Text, out var fields) || fields != document.Encoded)
                    {
                        // Compared later with the fields text recorded by a full send, so both
                        // must use the same encoding or unchanged documents would be sent again.
                        _sent[path.Text] = document.Encoded;
                        changed.Add(Wire.ToWire(document));
                    }
                }

                // A commit may touch documents without altering what this account sees; then
                // nothing is sent.
                if (changed.Count > 0 || removed.Count > 0)
                {
                    feed.Send(Wire.ChangesMessage, id, changed.ToArray(), removed.ToArray());
                }
            }

            /// <summary>
            /// Ends the listener for good; the client must listen again. Only a store exception's
            /// own code and message reach the client, while other errors become a general text and
            /// their detail stays in the log.
            /// </summary>
            public void Fail(Exception error)
            {
                var (code, message) = error is CloudStoreException failure ? (failure.Code, failure.Message) : (StoreErrorCode.Internal, "The listener failed.");
                // Refusals for lack of rights are a normal answer to a request, so they are not
                // logged as errors.
                if (error is not CloudStoreException { Code: StoreErrorCode.PermissionDenied or StoreErrorCode.Unauthenticated })
                {
                    feed._owner.Log.LogError(error, "A listener on {Target} failed", target.Text);
                }

                feed.Ended(id, code, message, this);
            }
        }
    }

    /// <summary>
    /// The nested feed reaches these through its owner; primary constructor parameters are not
    /// members and could not be read that way.
    /// </summary>
    private StoreBackend Storage => storage;

    private IHubContext<ListenHub> Hub => hub;

    private CloudServerOptions Options => options;

    private ILogger<Feeds> Log => log;
}
