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

        return new AppConfig
        {
            ProbeAddress = env("TAVIREL_PROBE_ADDRESS") is { Length: > 0 } probe ? probe : config.ProbeAddress,
        };
    }
}
