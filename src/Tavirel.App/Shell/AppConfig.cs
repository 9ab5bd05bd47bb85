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

    /// <summary>The phone's immersive mode on the desktop: a window without decorations.</summary>
    public bool ImmersiveWindow { get; init; }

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
        return new AppConfig
        {
            ProbeAddress = Pick("PROBE_ADDRESS", config.ProbeAddress),
            FeedbackAddress = Pick("FEEDBACK_ADDRESS", config.FeedbackAddress),
            StorePageAddress = Pick("STORE_PAGE_ADDRESS", config.StorePageAddress),
            InvitationBaseAddress = Pick("INVITATION_BASE_ADDRESS", config.InvitationBaseAddress),
            ImmersiveWindow = config.ImmersiveWindow,
        };
    }
}
