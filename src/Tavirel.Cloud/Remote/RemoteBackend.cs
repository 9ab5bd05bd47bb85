using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Remote;

public sealed class RemoteBackendOptions
{
    /// <summary>How long one request may take before it fails as unavailable.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The first wait before the listener connection is tried again; it doubles up to <see cref="MaxReconnectDelay"/>.</summary>
    public TimeSpan FirstReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The profile's file for writes that wait for the server (see <see cref="WriteQueue"/>); null:
    /// a write made while the server cannot be reached fails as unavailable.
    /// </summary>
    public string? WaitingWritesFile { get; init; }

    /// <summary>The usual name of that file in a profile folder.</summary>
    public const string WaitingWritesFileName = "cloud-waiting-writes.json";

    /// <summary>
    /// The profile's file for what this account's listeners last received, so that a start without the
    /// server reads and listens to what the phone had (used with <see cref="WaitingWritesFile"/> only); null: kept for the run only.
    /// </summary>
    public string? CacheFile { get; init; }

    /// <summary>The usual name of that file in a profile folder.</summary>
    public const string CacheFileName = "cloud-cache.json";

    public const int DefaultMaxWaitingWrites = 500;

    /// <summary>How many commits may wait for the server at once; one more is refused with <see cref="WriteQueueFullException"/>.</summary>
    public int MaxWaitingWrites { get; init; } = DefaultMaxWaitingWrites;

    public ICloudLog Log { get; init; } = NullCloudLog.Instance;
}

/// <summary>
/// The cloud on a server: every operation is one HTTP request carrying the account's bearer token,
/// and listeners share one persistent connection that the server pushes content on. The caller's
/// id is the server's business (it comes from the token); this client only holds the account's
/// secret, exchanges it for tokens, and never writes either to a log.
/// </summary>
public sealed class RemoteBackend : StoreBackend
{
    private readonly Uri _address;
    private readonly HttpClient _http;
    private readonly RemoteBackendOptions _options;
    private readonly SemaphoreSlim _tokenGate = new(1, 1);
    private readonly ListenerConnection _listeners;
    private readonly WriteQueue? _queue;
    private readonly ContentCache? _cache;
    private volatile Credentials? _credentials;
    private volatile IssuedToken? _token;
    private int _disposed;

    public RemoteBackend(Uri address, RemoteBackendOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The cloud address {address} is not an http or https address.", nameof(address));
        }

        _address = new Uri(address.GetLeftPart(UriPartial.Authority) + "/");
        _options = options ?? new RemoteBackendOptions();
        _http = new HttpClient { BaseAddress = _address, Timeout = _options.RequestTimeout };
        _listeners = new ListenerConnection(new Uri(_address, Wire.ListenRoute.TrimStart('/')), TokenAsync, _options);
        if (_options.WaitingWritesFile is { } file)
        {
            _queue = new WriteQueue(file, _options, SendCommitAsync, () => _credentials?.UserId, _listeners.Refresh);
            _cache = _options.CacheFile is { } kept ? new ContentCache(kept, _options) : null;
            _listeners.UseOverlay(_queue, () => _credentials?.UserId, _cache);
        }
    }

    public override string Location => _address.ToString();

    internal override ICloudLog Log => _options.Log;

    /// <summary>Whether the listener connection is up (for tests and status lines).</summary>
    public bool ListenerConnected => _listeners.Connected;

    /// <summary>
    /// True while the server cannot be reached: the listener connection failed or dropped and is not
    /// back yet (false before the first attempt, so a start does not read as an outage).
    /// </summary>
    public bool ServerUnreachable => _listeners.Away;

    /// <summary>True once the server could not be reached at some moment of this run.</summary>
    public bool ServerWasUnreachable => _listeners.WasAway;

    /// <summary>The commits kept on this device until the server has them, oldest first (none without a file for them).</summary>
    public IReadOnlyList<WaitingWrite> WaitingWrites => _queue?.Waiting ?? [];

    /// <summary>
    /// The commits an earlier run left waiting, as read at start: they may be sent (or refused)
    /// before anyone looks, so this list keeps them to the end of the run.
    /// </summary>
    public IReadOnlyList<WaitingWrite> RestoredWaitingWrites => _queue?.Restored ?? [];

    /// <summary>Where an unreadable file of waiting writes was kept aside at start (those writes are not sent), or null.</summary>
    public string? WaitingWritesKeptAside => _queue?.KeptAside;

    /// <summary>Where an unreadable file of kept content was moved aside at start (it is not used), or null.</summary>
    public string? CacheKeptAside => _cache?.KeptAside;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _queue?.Dispose();
            _listeners.Dispose();
            _cache?.Dispose();
            _http.Dispose();
        }
    }

    /// <summary>
    /// Null means the answer is not known here: it takes a request, which AccountExistsAsync makes.
    /// </summary>
    internal override bool? AccountExists(string userId) => null;

    internal override void UseCredentials(string userId, string? secret)
    {
        if (_credentials?.UserId != userId)
        {
            // What another account's listeners received is not this account's to read.
            _listeners.ForgetHeld();
        }

        _credentials = secret is null ? null : new Credentials(userId, secret);
        _token = null;
        if (secret is null)
        {
            _options.Log.Warning($"[Cloud] The kept account {userId} has no secret for the server {Location}; its requests will be refused.");
        }

        // What an earlier run of this account left waiting can go now.
        _queue?.Start();
    }

    internal override async Task<AccountGrant> CreateAccountAsync()
    {
        // Sent without a token, as there is no account yet to get one for. The grant is only
        // returned, not put to use; UseCredentials has to be called with it.
        var grant = await SendAsync<WireGrant>(HttpMethod.Post, Wire.SignUpRoute, body: null, authenticated: false).ConfigureAwait(false);
        if (!AccountIds.IsValid(grant.UserId) || string.IsNullOrEmpty(grant.Secret))
        {
            throw new CloudStoreException(StoreErrorCode.Internal, "The server answered the sign-up with an invalid account.");
        }

        return new AccountGrant(grant.UserId, grant.Secret);
    }

    internal override async Task<StoredDocument?> ReadDocumentAsync(string? caller, ResourcePath path)
    {
        RequireCaller(caller);
        var documents = await ReadAsync(path, null, async () =>
        {
            var answer = await SendAsync<WireDocuments>(HttpMethod.Post, Wire.GetRoute, new WirePath(path.Text)).ConfigureAwait(false);
            return answer.Documents.Length == 0 ? [] : [Wire.FromWire(answer.Documents[0])];
        }).ConfigureAwait(false);
        if (_queue is null)
        {
            return documents.Count == 0 ? null : documents[0];
        }

        var seen = _queue.Overlay(caller, documents, p => p.Equals(path), filters: null);
        return seen.Count == 0 ? null : seen[0];
    }

    internal override async Task<List<StoredDocument>> RunQueryAsync(string? caller, ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>> filters)
    {
        RequireCaller(caller);
        var documents = await ReadAsync(collection, filters, async () =>
        {
            var answer = await SendAsync<WireDocuments>(HttpMethod.Post, Wire.QueryRoute, ToWire(collection, filters)).ConfigureAwait(false);
            return answer.Documents.Select(Wire.FromWire).ToList();
        }).ConfigureAwait(false);
        return _queue is null ? documents : _queue.Overlay(caller, documents, p => p.Parent.Equals(collection), filters);
    }

    /// <summary>
    /// The server's answer; while it cannot be reached, what this client's listeners last received for
    /// the same documents (the waiting writes are laid over by the caller), as a phone's cache answers.
    /// A read that no listener of this run covered still fails.
    /// </summary>
    private async Task<List<StoredDocument>> ReadAsync(ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters,
        Func<Task<List<StoredDocument>>> fromServer)
    {
        try
        {
            return await fromServer().ConfigureAwait(false);
        }
        catch (CloudStoreException e) when (e.Code == StoreErrorCode.Unavailable && _queue is not null
                                             && _listeners.LastReceived(target, filters) is { } known)
        {
            _options.Log.Info($"[Cloud] {target} is read from what this device last received: {e.Message}");
            // The server is away, so what waits is known to wait.
            _queue.ServerAway();
            return known;
        }
    }

    /// <summary>With a file for waiting writes, the write is kept there first and completes once the server has it.</summary>
    internal override Task CommitAsync(string? caller, IReadOnlyList<PendingWrite> writes)
    {
        RequireCaller(caller);
        return _queue is null ? SendCommitAsync(writes) : _queue.Add(caller!, writes);
    }

    /// <summary>
    /// Whether a failure means "try again later" (the server cannot be reached, is stopping or asks
    /// for a slower pace) rather than a refusal of the request itself.
    /// </summary>
    internal static bool MeansWait(CloudStoreException failure)
        => failure.Code == StoreErrorCode.Unavailable || failure.Data[StatusKey] is (int)HttpStatusCode.TooManyRequests;

    private const string StatusKey = "status";

    private async Task SendCommitAsync(IReadOnlyList<PendingWrite> writes)
        => await SendAsync<JsonElement>(HttpMethod.Post, Wire.CommitRoute, new WireBatch(writes.Select(WireWrites.ToWire).ToArray())).ConfigureAwait(false);

    internal override async Task<bool> AccountExistsAsync(string? caller, string userId)
    {
        RequireCaller(caller);
        return (await SendAsync<WireExists>(HttpMethod.Post, Wire.AccountExistsRoute, new WireAccount(userId)).ConfigureAwait(false)).Exists;
    }

    internal override void StartListener(IBackendListener listener)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        // The connection needs the target path, the filters and the receiving methods of
        // IRemoteListener, so another kind of listener is refused at the call.
        if (listener is not IRemoteListener remote)
        {
            throw new ArgumentException("Only a store listener can follow a server.", nameof(listener));
        }

        // Passing the held account's own id leaves only the question whether one is held; without
        // credentials this throws Unauthenticated.
        RequireCaller(_credentials?.UserId);
        _listeners.Add(remote);
    }

    internal override void RemoveListener(IBackendListener listener)
    {
        // Other listener types were refused by StartListener, so there is nothing to remove for
        // them.
        if (listener is IRemoteListener remote)
        {
            _listeners.Remove(remote);
        }
    }

    /// <summary>
    /// Null filters stay null and are not turned into an empty array.
    /// </summary>
    internal static WireQuery ToWire(ResourcePath collection, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters)
        => new(collection.Text, filters?.Select(f => new WireFilter(f.Key, Wire.EncodeValue(f.Value))).ToArray());

    private void RequireCaller(string? caller)
    {
        if (string.IsNullOrEmpty(caller))
        {
            throw new CloudStoreException(StoreErrorCode.Unauthenticated, "No user is signed in.");
        }

        // Requests run as the account whose token they carry, so a caller other than that account
        // must stop here; otherwise an operation for one user would run as another.
        if (_credentials is not { } credentials || credentials.UserId != caller)
        {
            throw new CloudStoreException(StoreErrorCode.Unauthenticated, $"No credentials for {caller} on {Location}.");
        }
    }

    /// <summary>A valid token for the signed-in account, asking the server for a new one when it is missing or about to run out.</summary>
    private async Task<string?> TokenAsync()
    {
        // One copy serves the whole method, so a change of account during the wait cannot mix one
        // user's id with another's secret.
        var credentials = _credentials;
        if (credentials is null)
        {
            return null;
        }

        // The usual case, a cached token that still holds, returns without touching the gate.
        if (ValidToken(credentials) is { } current)
        {
            return current;
        }

        // Lets one renewal run at a time; requests that find the token expired together wait and
        // then share the result.
        await _tokenGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Another request may have renewed it while this one waited.
            if (ValidToken(credentials) is { } fresh)
            {
                return fresh;
            }

            // Must stay unauthenticated: otherwise SendAsync would call TokenAsync again and wait
            // forever on the gate held here.
            var issued = await SendAsync<WireToken>(HttpMethod.Post, Wire.TokenRoute, new WireCredentials(credentials.UserId, credentials.Secret), authenticated: false)
                .ConfigureAwait(false);
            // Renewed a little early, so a request never leaves with a token that runs out on its way.
            var lifetime = TimeSpan.FromSeconds(Math.Max(1, issued.ExpiresInSeconds * 0.9));
            // A token good for 3600 s is used for 3240 s, and an expiry of zero or less still
            // counts as 1 s. It is stored under the credentials it was requested with, so if the
            // account changed meanwhile, ValidToken rejects it.
            _token = new IssuedToken(credentials, issued.Token, DateTimeOffset.UtcNow + lifetime);
            return issued.Token;
        }
        finally
        {
            _tokenGate.Release();
        }
    }

    /// <summary>
    /// Null when there is no token, it belongs to other credentials, or its time is up. Credentials
    /// is a record, so owners are compared by user id and secret, not by reference.
    /// </summary>
    private string? ValidToken(Credentials credentials)
        => _token is { } token && token.Owner == credentials && token.ValidUntil > DateTimeOffset.UtcNow ? token.Value : null;

    private async Task<T> SendAsync<T>(HttpMethod method, string route, object? body, bool authenticated = true)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var request = new HttpRequestMessage(method, route.TrimStart('/'));
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
            }

            if (authenticated)
            {
                var token = await TokenAsync().ConfigureAwait(false)
                    ?? throw new CloudStoreException(StoreErrorCode.Unauthenticated, "No account is signed in for the server.");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud server {Location} cannot be reached: {Describe(e)}", e);
            }

            using (response)
            {
                _listeners.ServerAnswered();
                if (response.IsSuccessStatusCode)
                {
                    try
                    {
                        return await response.Content.ReadFromJsonAsync<T>(Wire.Json).ConfigureAwait(false)
                            ?? throw new JsonException("The answer is empty.");
                    }
                    catch (Exception e) when (e is JsonException or HttpRequestException or IOException or NotSupportedException)
                    {
                        throw new CloudStoreException(StoreErrorCode.Unavailable, $"The cloud server {Location} answered unreadably: {e.Message}", e);
                    }
                }

                var failure = await FailureOf(response).ConfigureAwait(false);
                if (authenticated && failure.Code == StoreErrorCode.Unauthenticated && attempt == 0 && _credentials is not null)
                {
                    // The server forgot the token (a restart, an expiry): one fresh token, one more try.
                    _token = null;
                    continue;
                }

                throw failure;
            }
        }
    }

    private async Task<CloudStoreException> FailureOf(HttpResponseMessage response)
    {
        var failure = await ReadFailure(response).ConfigureAwait(false);
        failure.Data[StatusKey] = (int)response.StatusCode;
        return failure;
    }

    private async Task<CloudStoreException> ReadFailure(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        try
        {
            var error = await response.Content.ReadFromJsonAsync<WireError>(Wire.Json).ConfigureAwait(false);
            if (error is not null && Enum.TryParse<StoreErrorCode>(error.Code, out var code))
            {
                return new CloudStoreException(code, error.Message);
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException or NotSupportedException)
        {
        }

        var reason = response.StatusCode == HttpStatusCode.RequestEntityTooLarge ? "the request is too large" : response.ReasonPhrase;
        return new CloudStoreException(Wire.CodeOf(status), $"The cloud server {Location} answered {status} ({reason}).");
    }

    /// <summary>
    /// SendAsync passes no cancellation token, so a cancelled send is reported as the client's
    /// timeout running out.
    /// </summary>
    private static string Describe(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message;

    // Neither prints its secret, should one ever reach a log line.
    private sealed record Credentials(string UserId, string Secret)
    {
        public override string ToString() => UserId;
    }

    private sealed record IssuedToken(Credentials Owner, string Value, DateTimeOffset ValidUntil)
    {
        public override string ToString() => $"token of {Owner}";
    }
}
