/*
 * Runs the document store as an ASP.NET Core web app. StartAsync opens the storage, builds the
 * middleware and routes around it, starts listening and only then hands out an instance. A request
 * passes the stop check, authentication, authorization and any rate limit before its route runs;
 * the routes that take a body go through Handle, which parses it, calls the storage as the caller
 * named by the token, and turns exceptions into JSON errors. Storage and credentials are shared by
 * all requests and must outlive the web app, so disposal stops the app first.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.Extensions.Options;
using Tavirel.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer;

/// <summary>
/// The cloud as a server: sign-up, tokens, reads, writes, batches and queries over HTTP, listeners
/// over a persistent connection, the access rules evaluated here for the authenticated caller.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    /// <summary>
    /// Used as the default scheme, the handler's registration and the identity's authentication
    /// type; a non-empty authentication type is what makes the identity count as authenticated.
    /// </summary>
    private const string TokenScheme = "Token";

    /// <summary>
    /// Owned by this instance once StartAsync has succeeded, and released in DisposeAsync.
    /// </summary>
    private readonly WebApplication _app;
    private readonly StoreBackend _storage;
    private readonly CredentialStore _credentials;

    private CloudServer(WebApplication app, StoreBackend storage, CredentialStore credentials)
    {
        _app = app;
        _storage = storage;
        _credentials = credentials;
    }

    /// <summary>The addresses the server listens on (with the real port when 0 was asked for).</summary>
    public IReadOnlyList<Uri> Addresses
        => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();

    /// <summary>
    /// Throws when the storage can't be opened or an address can't be bound. The middleware below
    /// runs in the order it is added, so moving a Use call changes what the later ones see.
    /// </summary>
    public static async Task<CloudServer> StartAsync(CloudServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(options);

        // Storage calls block their thread (one SQLite connection behind a lock, PostgreSQL's
        // synchronous reads under the rules): enough threads from the start, so a burst of requests
        // waits for the database and not for the pool to grow.
        ThreadPool.GetMinThreads(out var workers, out var completion);
        // Applies to the whole process. With 8 processors the minimum becomes at least 64 worker
        // threads; a higher existing minimum is kept, and the completion port minimum is passed
        // back unchanged.
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 8), completion);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // https endpoints take their certificate from Kestrel's settings (Kestrel__Certificates__Default__Path, ...).
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // A larger body makes the read inside Handle throw a BadHttpRequestException with
            // status 413, which has its own catch there.
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // Request lines carry no secret (tokens travel in headers only), but per-request lines would drown the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The longest matching category prefix wins, so this stricter level holds for data
        // protection despite the wider filter above.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // The authentication handler logs under its own type name, which no "Microsoft" filter
        // reaches; without this, rejected tokens would be logged at Information.
        builder.Logging.AddFilter(typeof(CloudServer).FullName + "+TokenAuthentication", LogLevel.Warning);
        // A failed start (a port already taken) comes out of StartAsync, told once by the caller: not as a stack trace here too.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // Runs after the filters above, so a caller's rule for the same category replaces the one
        // set here.
        logging?.Invoke(builder.Logging);

        var (storage, credentials) = OpenStorage(options, builder.Logging);
        var accounts = new Accounts(storage, credentials, options.TokenLifetime);
        builder.Services.AddSingleton(options);
        // The container does not dispose instances handed to it ready-made, so storage and
        // credentials are disposed explicitly, on a failed start and in DisposeAsync.
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton(accounts);
        builder.Services.AddSingleton<Feeds>();
        builder.Services.AddAuthentication(TokenScheme).AddScheme<AuthenticationSchemeOptions, TokenAuthentication>(TokenScheme, null);
        builder.Services.AddAuthorization();
        builder.Services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = options.MaxHubMessageBytes;
            hub.EnableDetailedErrors = false;
        });
        builder.Services.AddRateLimiter(limits =>
        {
            // The middleware sets this status before it calls OnRejected, where WriteError sets it
            // again from the error code; the client sees the latter.
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, cancel) => WriteError(context.HttpContext, StoreErrorCode.ResourceExhausted,
                "Too many requests; wait a moment and try again.", cancel);
            // Applies only to a route that names the policy. With a limit of 30, the 31st sign-up
            // from one address within the same window is refused at once, since the queue limit
            // defaults to zero. Sign-ups and token requests are counted apart.
            limits.AddPolicy("signup", context => RateLimitPartition.GetFixedWindowLimiter(
                AddressOf(context), _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SignUpsPerMinutePerAddress, Window = TimeSpan.FromMinutes(1) }));
            limits.AddPolicy("token", context => RateLimitPartition.GetFixedWindowLimiter(
                AddressOf(context), _ => new FixedWindowRateLimiterOptions { PermitLimit = options.TokensPerMinutePerAddress, Window = TimeSpan.FromMinutes(1) }));
        });
        // One instance, captured by the commit route, so separate requests of an account draw on
        // the same allowance.
        var writeAllowance = new WriteAllowance(options.WritesPerSecondPerAccount, options.WriteBurstPerAccount, TimeProvider.System);

        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        // The check matters beyond saving a step: with both known lists empty, the middleware
        // would believe forwarded headers from any sender. Without it in the pipeline, those
        // headers are ignored.
        if (options.TrustedProxies.Count > 0)
        {
            // First, so the limits per address count the client's address, not the proxy's.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // Only the configured proxies: not the loopback that is trusted by default.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            options.TrustedProxies.ForEach(forwarded.KnownIPNetworks.Add);
            app.UseForwardedHeaders(forwarded);
        }

        var stopping = app.Lifetime.ApplicationStopping;
        // Placed before authentication, so a refusal during shutdown needs no token lookup.
        app.Use(async (http, next) =>
        {
            // Listener connections are closed when stopping begins; one that came back in the
            // meantime would hold the shutdown up, so from then on everything is refused.
            if (stopping.IsCancellationRequested)
            {
                await WriteError(http, StoreErrorCode.Unavailable, "The server is stopping.", http.RequestAborted);
                return;
            }

            await next(http);
        });
        // Authentication fills in the user that authorization then checks. The limiter comes last,
        // so a request refused by authorization uses up no permit; the sign-up and token routes
        // ask for no authorization and go straight on to it.
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        // Takes no body, hence no Handle. The secret goes into the answer, while the log line gets
        // only the id and the address.
        app.MapPost(Wire.SignUpRoute, async (HttpContext http) =>
        {
            var (userId, secret) = await accounts.SignUpAsync();
            app.Logger.LogInformation("New account {User} from {Address}", userId, AddressOf(http));
            return Results.Json(new WireGrant(userId, secret), Wire.Json);
        }).RequireRateLimiting("signup");

        app.MapPost(Wire.TokenRoute, (HttpContext http) => Handle<WireCredentials>(http, credentials =>
        {
            // One text covers both causes, so the answer does not tell whether the account exists.
            var token = accounts.IssueToken(credentials.UserId, credentials.Secret)
                ?? throw new CloudStoreException(StoreErrorCode.Unauthenticated, "Unknown account or wrong secret.");
            // The cast drops fractions: one hour gives 3600, 90.5 seconds gives 90, so the client
            // is not told a longer life than the token has.
            return ValueTask.FromResult<object>(new WireToken(token, (int)accounts.TokenLifetime.TotalSeconds));
        })).RequireRateLimiting("token");

        // A malformed id answers false without reaching the storage, because && stops at the first
        // false.
        app.MapPost(Wire.AccountExistsRoute, (HttpContext http) => Handle<WireAccount>(http, async ValueTask<object> (request) =>
            new WireExists(AccountIds.IsValid(request.UserId) && await storage.AccountExistsAsync(CallerOf(http), request.UserId))))
            .RequireAuthorization();

        app.MapPost(Wire.GetRoute, (HttpContext http) => Handle<WirePath>(http, async ValueTask<object> (request) =>
        {
            var document = await storage.ReadDocumentAsync(CallerOf(http), Wire.ParsePath(request.Path, wantDocument: true));
            // A missing document is a successful answer with an empty list, not an error.
            return new WireDocuments(document is null ? [] : [Wire.ToWire(document)]);
        })).RequireAuthorization();

        app.MapPost(Wire.QueryRoute, (HttpContext http) => Handle<WireQuery>(http, async ValueTask<object> (request) =>
        {
            var collection = Wire.ParsePath(request.Collection, wantDocument: false);
            // No filters in the request means an empty list. ToList parses them here, so a
            // malformed one is refused before the query starts.
            var filters = (request.Filters ?? []).Select(Wire.ParseFilter).ToList();
            var documents = await storage.RunQueryAsync(CallerOf(http), collection, filters);
            return new WireDocuments(documents.Select(Wire.ToWire).ToArray());
        })).RequireAuthorization();

        app.MapPost(Wire.CommitRoute, (HttpContext http) => Handle<WireBatch>(http, async ValueTask<object> (request) =>
        {
            var writes = (request.Writes ?? []).Select(WireWrites.FromWire).ToList();
            // Checked before the allowance is touched, so an oversized batch spends nothing.
            // Nothing below gives writes back, so a batch the storage then refuses has still spent
            // its share.
            WritePlan.CheckSize(writes.Count, options.MaxWritesPerBatch);
            if (!writeAllowance.TryTake(CallerOf(http), writes.Count))
            {
                throw new CloudStoreException(StoreErrorCode.ResourceExhausted, "Too many writes; wait a moment and try again.");
            }

            await storage.CommitAsync(CallerOf(http), writes);
            // Counts writes, not documents: two writes to one path report 2.
            return new { committed = writes.Count };
        })).RequireAuthorization();

        app.MapHub<ListenHub>(Wire.ListenRoute, hub => hub.Transports = HttpTransportType.WebSockets);

        try
        {
            await app.StartAsync();
        }
        catch
        {
            // No CloudServer exists yet to own these, so they are released here and the start's
            // own exception goes on to the caller.
            await app.DisposeAsync();
            storage.Dispose();
            credentials.Dispose();
            throw;
        }

        // Built after the start because the log line reads Addresses, which holds the real port
        // only once the server is bound.
        var server = new CloudServer(app, storage, credentials);
        app.Logger.LogInformation("Cloud server on {Addresses}, data in {Location}", string.Join(", ", server.Addresses), storage.Location);
        return server;
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, SIGTERM), once the server has stopped.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// Leaves the storage and credentials open; DisposeAsync releases them.
    /// </summary>
    public async Task StopAsync()
    {
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests finish while the storage is still open; the finally
        // releases everything even when the stop throws.
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _storage.Dispose();
            _credentials.Dispose();
        }
    }

    /// <summary>
    /// PostgreSQL wins when both it and a folder are set. The caller takes over both returned
    /// objects and must dispose them.
    /// </summary>
    private static (StoreBackend Storage, CredentialStore Credentials) OpenStorage(CloudServerOptions options, ILoggingBuilder logging)
    {
        if (!string.IsNullOrWhiteSpace(options.Postgres))
        {
            var postgres = PostgresBackend.Open(options.Postgres, new PostgresBackendOptions { MaxWritesPerBatch = options.MaxWritesPerBatch });
            return (postgres, new PostgresCredentialStore(postgres.DataSource));
        }

        // Options from Parse have a folder whenever Postgres is blank; options built by hand with
        // neither fail here. A relative folder is resolved against the current directory.
        var folder = Path.GetFullPath(options.DataFolder!);
        // The overload that takes a Unix mode throws on Windows, hence the two branches.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // The owner's only: the credentials file holds the hashes that open every account.
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Half the processors, kept within 1 to 8: 1 processor gives 0, raised to 1; 6 give 3; 32
        // give 16, cut to 8.
        var backend = new SqliteStorage(
            Path.Combine(folder, CloudBackend.DefaultFileName),
            new CloudBackendOptions { MaxWritesPerBatch = options.MaxWritesPerBatch },
            readers: Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        try
        {
            return (backend, new SqliteCredentialStore(folder));
        }
        catch
        {
            // The caller never receives the backend when the credentials fail to open, so it is
            // closed here.
            backend.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Behind a configured proxy this is already the forwarded client address. Connections without
    /// an address share the "unknown" rate limit window.
    /// </summary>
    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The claim is set by TokenAuthentication, so this is meant for routes that require
    /// authorization; without a valid token it returns null despite the "!".
    /// </summary>
    private static string CallerOf(HttpContext context) => context.User.FindFirstValue(ClaimTypes.NameIdentifier)!;

    /// <summary>Reads the body, runs the operation and answers; every failure answers with its code and text, never a crash.</summary>
    private static async Task Handle<TRequest>(HttpContext http, Func<TRequest, ValueTask<object>> operation)
    {
        // Nothing is written to the response until the operation has succeeded, so each catch can
        // still choose the status.
        object answer;
        try
        {
            // A body holding just the JSON literal null deserializes to null and is refused like
            // malformed JSON.
            var request = await JsonSerializer.DeserializeAsync<TRequest>(http.Request.Body, Wire.Json, http.RequestAborted)
                ?? throw new JsonException("The body is empty.");
            answer = await operation(request);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The status is given explicitly because the same error code also stands for rate
            // limits and batch size, which take theirs from Wire.StatusOf.
            await WriteError(http, StoreErrorCode.ResourceExhausted, "The request is too large.", http.RequestAborted, StatusCodes.Status413PayloadTooLarge);
            return;
        }
        catch (ObjectDisposedException)
        {
            // ObjectDisposedException derives from InvalidOperationException, so this catch must
            // stay above the next one, which would blame the request instead.
            await WriteError(http, StoreErrorCode.Unavailable, "The server is stopping.", http.RequestAborted);
            return;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidOperationException or BadHttpRequestException)
        {
            await WriteError(http, StoreErrorCode.InvalidArgument, $"Malformed request: {e.Message}", http.RequestAborted);
            return;
        }
        catch (CloudStoreException e)
        {
            // Other codes are ordinary refusals told to the caller and are not logged as errors.
            if (e.Code is StoreErrorCode.Internal or StoreErrorCode.Unavailable)
            {
                http.RequestServices.GetRequiredService<ILogger<CloudServer>>().LogError(e, "{Route} failed", http.Request.Path);
            }

            await WriteError(http, e.Code, e.Message, http.RequestAborted);
            return;
        }

        http.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(http.Response.Body, answer, answer.GetType(), Wire.Json, http.RequestAborted);
    }

    /// <summary>
    /// Must run before the response has started, since the status can't be set afterwards. The code
    /// travels as its enum name, such as "ResourceExhausted", so renaming a member changes what
    /// clients receive.
    /// </summary>
    private static async ValueTask WriteError(HttpContext http, StoreErrorCode code, string message, CancellationToken cancel, int? status = null)
    {
        http.Response.StatusCode = status ?? Wire.StatusOf(code);
        http.Response.ContentType = "application/json";
        await JsonSerializer.SerializeAsync(http.Response.Body, new WireError(code.ToString(), message), Wire.Json, cancel);
    }

    /// <summary>"Authorization: Bearer {token}" only: a token in an address would end up in logs and proxies.</summary>
    private sealed class TokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, Accounts accounts)
        : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
    {
        /// <summary>
        /// Runs for routes open to anonymous callers too. NoResult and Fail both leave the request
        /// anonymous, so sign-up works without a token, while a route that requires authorization
        /// answers with the challenge below.
        /// </summary>
        protected override Task<AuthenticateResult> HandleAuthenticateAsync()
        {
            // A missing header becomes an empty string and so fails the prefix test; the test is
            // case-sensitive, so "bearer x" counts as no token.
            var header = Request.Headers.Authorization.ToString();
            if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            {
                return Task.FromResult(AuthenticateResult.NoResult());
            }

            if (accounts.Owner(header["Bearer ".Length..].Trim()) is not { } owner)
            {
                return Task.FromResult(AuthenticateResult.Fail("Unknown or expired token."));
            }

            // The expiry is carried as Unix milliseconds in invariant digits: one second after the
            // epoch is "1000".
            var identity = new ClaimsIdentity(
                [
                    new Claim(ClaimTypes.NameIdentifier, owner.UserId),
                    new Claim(ClaimTypes.Expiration, owner.Expires.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)),
                ],
                TokenScheme);
            return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), TokenScheme)));
        }

        /// <summary>
        /// Replaces the handler's default bare 401, so clients get the same JSON error shape here
        /// as from the routes.
        /// </summary>
        protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
            => await WriteError(Context, StoreErrorCode.Unauthenticated, "A valid token is needed (Authorization: Bearer).", Context.RequestAborted);

        protected override async Task HandleForbiddenAsync(AuthenticationProperties properties)
            => await WriteError(Context, StoreErrorCode.PermissionDenied, "Permission denied.", Context.RequestAborted);
    }
}
