using System.Text.Json;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// Values the app is configured with (addresses of outside services). Read from "config.json" in the
/// assets folder; each may be overridden by an environment variable TAVIREL_{NAME} (tests, staging).
/// </summary>
public sealed class AppConfig
{
    public string ProbeAddress { get; init; } = "https://www.google.com/";

    public string FeedbackAddress { get; init; } = "feedback@tavirel.app";

    public string StorePageAddress { get; init; } = "https://play.google.com/store/apps/details?id=app.tavirel";

    /// <summary>The base of invitation links: an https address whose path is "/".</summary>
    public string InvitationBaseAddress { get; init; } = "https://tavirel.app/";

    /// <summary>A cloud server's address (http or https); empty: the cloud file on this machine. Overridden by TAVIREL_CLOUD_URL.</summary>
    public string CloudAddress { get; init; } = string.Empty;

    /// <summary>The remote configuration: an http(s) address, or a JSON file (a relative path is taken from the assets folder).</summary>
    public string RemoteConfigSource { get; init; } = "RemoteConfig.json";

    /// <summary>The dashboard's published price sheet (CSV export); "" reads the sample sheet shipped in the assets.</summary>
    public string PriceSheetAddress { get; init; } = string.Empty;

    /// <summary>Where the dashboard's price tables are refreshed from at start (a tables file or an http(s) address); "" keeps the shipped ones.</summary>
    public string FuelTableSource { get; init; } = string.Empty;

    /// <summary>The publisher's developer page in the app store, sent with shared screenshots.</summary>
    public string DeveloperPageAddress { get; init; } = "https://play.google.com/store/apps/dev?id=tavirel";

    /// <summary>The phone's immersive mode on the desktop: a window without decorations.</summary>
    public bool ImmersiveWindow { get; init; }

    /// <summary>Advertising: the switches, the unit identifiers and how the house-ad network behaves.</summary>
    public AdConfig Ads { get; init; } = new();

    /// <summary>An absolute https address ending in "/" whose path is "/", without user, query or fragment.</summary>
    public static bool IsValidInvitationBase(string? address)
        => address is not null
            && address.EndsWith('/')
            && Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && uri.AbsolutePath == "/"
            && uri.UserInfo.Length == 0
            && uri.Query.Length == 0
            && uri.Fragment.Length == 0;

    /// <summary>An address stays as it is; a file path is made full, from the assets folder when relative.</summary>
    public static string ResolveSource(string assetsPath, string source)
        => Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? source
            : Path.GetFullPath(source, Path.GetFullPath(assetsPath));

    public static AppConfig Load(string assetsPath, EngineLog log, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(assetsPath, "config.json");
        var config = new AppConfig();
        try
        {
            var text = AtomicFile.ReadAllText(path);
            if (text is not null)
            {
                config = JsonSerializer.Deserialize<AppConfig>(text) ?? config;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            log.Error($"The configuration '{path}' could not be read ({ex.Message}); using the defaults.");
        }

        string Pick(string name, string value) => env("TAVIREL_" + name) is { Length: > 0 } v ? v : value;
        var invitationBase = Pick("INVITATION_BASE_ADDRESS", config.InvitationBaseAddress);
        if (!IsValidInvitationBase(invitationBase))
        {
            // Links under any other address would not be recognised when opened.
            var fallback = new AppConfig().InvitationBaseAddress;
            log.Error($"The invitation base address '{invitationBase}' is not an https address whose path is \"/\"; using {fallback}.");
            invitationBase = fallback;
        }

        return new AppConfig
        {
            ProbeAddress = Pick("PROBE_ADDRESS", config.ProbeAddress),
            FeedbackAddress = Pick("FEEDBACK_ADDRESS", config.FeedbackAddress),
            StorePageAddress = Pick("STORE_PAGE_ADDRESS", config.StorePageAddress),
            InvitationBaseAddress = invitationBase,
            RemoteConfigSource = ResolveSource(assetsPath, Pick("REMOTE_CONFIG_SOURCE", config.RemoteConfigSource)),
            PriceSheetAddress = Pick("PRICE_SHEET_ADDRESS", config.PriceSheetAddress),
            FuelTableSource = Pick("FUEL_TABLE_SOURCE", config.FuelTableSource),
            DeveloperPageAddress = Pick("DEVELOPER_PAGE_ADDRESS", config.DeveloperPageAddress),
            ImmersiveWindow = config.ImmersiveWindow,
            CloudAddress = Pick("CLOUD_URL", config.CloudAddress),
            Ads = config.Ads.WithOverrides(env, log),
        };
    }
}
