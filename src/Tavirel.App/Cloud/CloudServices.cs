using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// The cloud of one phone: the machine-wide cloud file (shared by every profile, so two windows
/// with two profiles are two phones on one cloud), this profile's sign-in client and this host's
/// document-store client, with the per-frame check for other processes' commits.
/// Created before the sign-in manager, which takes <see cref="Auth"/> at its own creation.
/// </summary>
[ExecutionOrder(ExecutionOrders.CloudServices)]
public sealed class CloudServices : Component
{
    /// <summary>Puts the cloud file elsewhere (tests, staging): a full file path.</summary>
    public const string CloudFileVariable = "TAVIREL_CLOUD_FILE";

    private static readonly HostStatic<CloudServices> s_instance = new();

    /// <summary>The cloud file when set in the scene; otherwise the variable, then the machine-wide data folder.</summary>
    public string cloudFilePath = string.Empty;

    private SharedCloudBackends.Lease? _lease;
    private Action? _poll;
    private bool _registered;

    public static CloudServices? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The cloud file in use, once created.</summary>
    public string? CloudFile { get; private set; }

    /// <summary>The backend, or null when the cloud file could not be opened.</summary>
    public CloudBackend? Backend => _lease?.Backend;

    /// <summary>This profile's sign-in client, or null when the cloud is unavailable.</summary>
    public AuthClient? Auth { get; private set; }

    /// <summary>This phone's document-store client, or null when the cloud is unavailable.</summary>
    public DocumentStore? Store { get; private set; }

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

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }

        _registered = true;

        var bridge = new HostCloudBridge(Host);
        CloudFile = ResolveCloudFile(Host.Folders, cloudFilePath);
        try
        {
            _lease = SharedCloudBackends.Acquire(CloudFile, bridge);
        }
        catch (Exception e) when (e is CloudStoreException or IOException or UnauthorizedAccessException)
        {
            // The backend has already said why; without a cloud the app runs on its local data.
            Log.Error($"[Cloud] Le cloud est indisponible ({CloudFile}) : {e.Message}");
            return;
        }

        Auth = new AuthClient(_lease.Backend, Host.Folders.PersistentDataPath, bridge, bridge);
        Store = new DocumentStore(_lease.Backend, Auth, bridge, bridge);
        _poll = _lease.Backend.Poll;
        Host.AddFrameHook(_poll);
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
    }
}
