using System.Text.Json;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Auth;

/// <summary>
/// Anonymous accounts for one profile. The signed-in user is kept in "cloud-user.json" in the
/// profile's data folder, so it survives restarts; signing out removes it. Against a server the
/// file also holds the account's secret, and is readable by its owner only. Outcomes and the
/// state-changed event are posted to the dispatcher.
/// </summary>
public sealed class AuthClient : ICloudIdentity
{
    public const string UserFileName = "cloud-user.json";
    public const int UserIdLength = AccountIds.Length;

    private readonly StoreBackend _backend;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ICloudLog _log;
    private readonly Dictionary<string, CloudUser> _users = new(StringComparer.Ordinal);
    private int _generation;

    public AuthClient(StoreBackend backend, string profileFolder, IMainThreadDispatcher dispatcher, ICloudLog? log = null)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        ArgumentException.ThrowIfNullOrEmpty(profileFolder);
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _log = log ?? backend.Log;
        ProfileFolder = Path.GetFullPath(profileFolder);
        UserFilePath = Path.Combine(ProfileFolder, UserFileName);
        CurrentUser = LoadKeptUser();
    }

    /// <summary>Raised on the main thread after the current user changed (sign-in or sign-out).</summary>
    public event EventHandler? StateChanged;

    public string ProfileFolder { get; }

    public string UserFilePath { get; }

    /// <summary>The signed-in user or null; the same object for as long as that account stays signed in.</summary>
    public CloudUser? CurrentUser { get; private set; }

    public string? CurrentUserId => CurrentUser?.UserId;

    /// <summary>
    /// True when a kept account could not be used (an unreadable file, or an account the cloud does
    /// not know): the file is kept aside and the next sign-in creates a new account, which the user
    /// must be told about.
    /// </summary>
    public bool KeptUserLost { get; private set; }

    /// <summary>Test faults; sign-in's path is "accounts".</summary>
    public FaultInjector Faults { get; } = new();

    /// <summary>
    /// Creates an anonymous account and signs it in; when a user is already signed in, completes
    /// with that user. Completes as succeeded, failed (a <see cref="CloudAuthException"/>) or cancelled
    /// (also when <see cref="SignOut"/> comes first).
    /// </summary>
    public Task<AuthResult> SignInAnonymouslyAsync()
    {
        var rule = Faults.Match(CloudOperation.SignIn, ["accounts"]);
        if (rule is { Kind: FaultKind.ThrowAtStart })
        {
            throw new CloudAuthException(rule.Message);
        }

        var completion = new TaskCompletionSource<AuthResult>();
        var generation = _generation;
        FaultInjector.Dispatch(rule, completion, _dispatcher.Post, message => new CloudAuthException(message), Execute);

        return completion.Task;

        void Execute()
        {
            if (CurrentUser is { } existing)
            {
                _dispatcher.Post(() => completion.TrySetResult(new AuthResult(existing)));
                return;
            }

            Task<AccountGrant> creating;
            try
            {
                creating = _backend.CreateAccountAsync();
            }
            catch (Exception e)
            {
                creating = Task.FromException<AccountGrant>(e);
            }

            creating.ContinueOnMainThread(done =>
            {
                if (done.IsCompletedSuccessfully)
                {
                    var grant = done.Result;
                    _dispatcher.Post(() => Finish(grant));
                    return;
                }

                var e = done.Exception?.InnerException;
                var failure = new CloudAuthException($"Anonymous sign-in failed: {e?.Message ?? "cancelled"}", e ?? new TaskCanceledException());
                _dispatcher.Post(() => completion.TrySetException(failure));
            });
        }

        void Finish(AccountGrant grant)
        {
            var userId = grant.UserId;
            if (generation != _generation)
            {
                // Signed out while this sign-in was on its way: the sign-out wins.
                completion.TrySetCanceled();
                return;
            }

            if (CurrentUser is { } earlier)
            {
                // Another sign-in landed first; keep one current user.
                completion.TrySetResult(new AuthResult(earlier));
                return;
            }

            try
            {
                KeepUser(grant);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                completion.TrySetException(new CloudAuthException($"Could not keep the signed-in user in {UserFilePath}: {e.Message}", e));
                return;
            }

            _backend.UseCredentials(userId, grant.Secret);
            CurrentUser = UserFor(userId);
            RaiseStateChanged();
            completion.TrySetResult(new AuthResult(CurrentUser));
        }
    }

    /// <summary>Signs out at once and forgets the kept user; the state-changed event follows through the dispatcher.</summary>
    public void SignOut()
    {
        _generation++;
        var wasSignedIn = CurrentUser is not null;
        CurrentUser = null;
        try
        {
            File.Delete(UserFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"[Auth] Could not remove {UserFilePath}: {e.Message}");
        }

        if (wasSignedIn)
        {
            _dispatcher.Post(RaiseStateChanged);
        }
    }

    internal static bool IsValidUserId(string? userId) => AccountIds.IsValid(userId);

    private CloudUser UserFor(string userId)
    {
        if (!_users.TryGetValue(userId, out var user))
        {
            user = new CloudUser(userId);
            _users[userId] = user;
        }

        return user;
    }

    private void RaiseStateChanged()
    {
        var handlers = StateChanged;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<EventHandler>())
        {
            try
            {
                handler(this, EventArgs.Empty);
            }
            catch (Exception e)
            {
                _log.Error($"[Auth] A state-changed handler failed: {e}");
            }
        }
    }

    private CloudUser? LoadKeptUser()
    {
        string text;
        try
        {
            if (!File.Exists(UserFilePath))
            {
                return null;
            }

            text = File.ReadAllText(UserFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place: a new sign-in keeps it aside before writing (see KeepUser).
            _log.Error($"[Auth] Cannot read {UserFilePath}: {e.Message}; signed out.");
            KeptUserLost = true;
            return null;
        }

        var (userId, secret) = ParseUserFile(text);
        if (userId is null)
        {
            var keptAside = KeepAside("corrupt");
            _log.Error(keptAside is null
                ? $"[Auth] {UserFilePath} is unreadable and could not be moved aside; signed out."
                : $"[Auth] {UserFilePath} is unreadable; kept as {Path.GetFileName(keptAside)}; signed out.");
            KeptUserLost = true;
            return null;
        }

        try
        {
            if (_backend.AccountExists(userId) == false)
            {
                var keptAside = KeepAside("unknown");
                _log.Warning($"[Auth] The kept user {userId} is unknown to the cloud at {_backend.Location}; "
                    + (keptAside is null ? "signed out." : $"kept as {Path.GetFileName(keptAside)}; signed out."));
                KeptUserLost = true;
                return null;
            }
        }
        catch (Exception e) when (e is CloudStoreException or ObjectDisposedException)
        {
            _log.Warning($"[Auth] Could not check the kept user {userId}: {e.Message}; keeping it.");
        }

        _backend.UseCredentials(userId, secret);
        return UserFor(userId);
    }

    /// <summary>The kept id and, when the account lives on a server, its secret.</summary>
    private static (string? UserId, string? Secret) ParseUserFile(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("userId", out var id)
                && id.ValueKind == JsonValueKind.String
                && IsValidUserId(id.GetString()))
            {
                var secret = document.RootElement.TryGetProperty("secret", out var kept) && kept.ValueKind == JsonValueKind.String ? kept.GetString() : null;
                return (id.GetString(), secret);
            }
        }
        catch (JsonException)
        {
        }

        return (null, null);
    }

    /// <summary>Moves the user file to "cloud-user.json.{why}-{time}"; null when it could not be moved.</summary>
    private string? KeepAside(string why) => ProfileFile.KeepAside(UserFilePath, why);

    /// <summary>
    /// Writes the user file whole: a temporary file in the same folder, then a rename. A file
    /// already there is another account's: it is moved aside first, never overwritten.
    /// </summary>
    private void KeepUser(AccountGrant grant)
    {
        Directory.CreateDirectory(ProfileFolder);
        if (File.Exists(UserFilePath) && KeepAside("replaced") is null)
        {
            throw new IOException($"{UserFilePath} holds another account and cannot be moved aside.");
        }

        // Owner-only from the first byte: the secret is as good as the account.
        ProfileFile.WriteOwnerOnly(UserFilePath, writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("userId", grant.UserId);
            if (grant.Secret is not null)
            {
                writer.WriteString("secret", grant.Secret);
            }

            writer.WriteEndObject();
        }, overwrite: false);
    }
}
