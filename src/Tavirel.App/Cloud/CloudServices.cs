using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// The cloud of one phone: a cloud server when an address is configured, otherwise the machine-wide
/// cloud file (shared by every profile, so two windows with two profiles are two phones on one
/// cloud); this profile's sign-in client and this host's document-store client, with the per-frame
/// check for other processes' commits.
/// Created before the sign-in manager, which takes <see cref="Auth"/> at its own creation.
/// </summary>
[ExecutionOrder(ExecutionOrders.CloudServices)]
public sealed class CloudServices : Component
{
    /// <summary>Puts the cloud file elsewhere (tests, staging): a full file path.</summary>
    public const string CloudFileVariable = "TAVIREL_CLOUD_FILE";

    /// <summary>The address of a cloud server; when set (or <see cref="cloudAddress"/> is), the phone uses it instead of the file.</summary>
    public const string CloudAddressVariable = "TAVIREL_CLOUD_URL";

    private static readonly HostStatic<CloudServices> s_instance = new();

    /// <summary>The cloud file when set in the scene; otherwise the variable, then the machine-wide data folder.</summary>
    public string cloudFilePath = string.Empty;

    /// <summary>A cloud server's address (from the configuration); empty: the variable, else the cloud file.</summary>
    public string cloudAddress = string.Empty;

    /// <summary>How many changes may wait on this phone for an unreachable server; one more is refused with a message.</summary>
    public int maxWaitingWrites = RemoteBackendOptions.DefaultMaxWaitingWrites;

    private SharedCloudBackends.Lease? _lease;
    private RemoteBackend? _remote;
    private Action? _poll;
    private bool _registered;

    public static CloudServices? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The cloud file in use, once created.</summary>
    public string? CloudFile { get; private set; }

    /// <summary>The cloud file's backend, or null when the phone uses a server or the file could not be opened.</summary>
    public CloudBackend? Backend => _lease?.Backend;

    /// <summary>The cloud server's address in use, or null when the phone uses the cloud file.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>This profile's sign-in client, or null when the cloud is unavailable.</summary>
    public AuthClient? Auth { get; private set; }

    /// <summary>This phone's document-store client, or null when the cloud is unavailable.</summary>
    public DocumentStore? Store { get; private set; }

    /// <summary>True while the cloud server cannot be reached (never on the cloud file).</summary>
    public bool ServerUnreachable => _remote is { ServerUnreachable: true };

    /// <summary>True once the cloud server could not be reached at some moment of this run.</summary>
    public bool ServerWasUnreachable => _remote is { ServerWasUnreachable: true };

    /// <summary>Where the cloud file lives: the scene's path, then <see cref="CloudFileVariable"/>, then the machine-wide data folder.</summary>
    public static string ResolveCloudFile(ProfileFolders folders, string? configured, Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return Path.GetFullPath(configured);
        }

        env ??= Environment.GetEnvironmentVariable;
        if (env(CloudFileVariable) is { } fromEnvironment && !string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        return Path.GetFullPath(Path.Combine(folders.DataRoot, CloudBackend.DefaultFileName));
    }

    /// <summary>The server's address: the scene's (from the configuration), then <see cref="CloudAddressVariable"/>; null for none.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static Uri? ResolveCloudAddress(string? configured, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var text = !string.IsNullOrWhiteSpace(configured) ? configured : env(CloudAddressVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return Uri.TryCreate(text.Trim(), UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? address
            : throw new ArgumentException($"The cloud address '{text}' is not an http or https address.");
    }

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }

        _registered = true;

        var bridge = new HostCloudBridge(Host);
        StoreBackend backend;
        try
        {
            ServerAddress = ResolveCloudAddress(cloudAddress);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[Cloud] Le cloud est indisponible : {e.Message}");
            return;
        }

        if (ServerAddress is not null)
        {
            if (ServerAddress.Scheme == Uri.UriSchemeHttp && !ServerAddress.IsLoopback)
            {
                Log.Warning($"[Cloud] {ServerAddress} is not https: the account's secret and the data cross the network readable.");
            }

            // Changes made while the server is away wait in the profile, to be sent once it is back.
            _remote = new RemoteBackend(ServerAddress, new RemoteBackendOptions
            {
                Log = bridge,
                WaitingWritesFile = Path.Combine(Host.Folders.PersistentDataPath, RemoteBackendOptions.WaitingWritesFileName),
                CacheFile = Path.Combine(Host.Folders.PersistentDataPath, RemoteBackendOptions.CacheFileName),
                MaxWaitingWrites = maxWaitingWrites,
            });
            backend = _remote;
            Log.Info($"[Cloud] Cloud server: {ServerAddress}");
        }
        else if (OpenCloudFile(bridge) is { } file)
        {
            backend = file;
        }
        else
        {
            return;
        }

        Auth = new AuthClient(backend, Host.Folders.PersistentDataPath, bridge, bridge);
        Store = new DocumentStore(backend, Auth, bridge, bridge);
        _poll = backend.Poll;
        Host.AddFrameHook(_poll);
    }

    private CloudBackend? OpenCloudFile(HostCloudBridge bridge)
    {
        CloudFile = ResolveCloudFile(Host.Folders, cloudFilePath);
        try
        {
            _lease = SharedCloudBackends.Acquire(CloudFile, bridge);
        }
        catch (Exception e) when (e is CloudStoreException or IOException or UnauthorizedAccessException)
        {
            // The backend has already said why; without a cloud the app runs on its local data.
            Log.Error($"[Cloud] Le cloud est indisponible ({CloudFile}) : {e.Message}");
            return null;
        }

        return _lease.Backend;
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }

        if (_poll is not null)
        {
            Host.RemoveFrameHook(_poll);
            _poll = null;
        }

        _lease?.Dispose();
        _lease = null;
        _remote?.Dispose();
        _remote = null;
    }
}
