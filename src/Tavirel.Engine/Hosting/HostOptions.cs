using System.Globalization;

namespace Tavirel.Engine;

/// <summary>How a host is set up: its profile folders, assets, clock and platform stand-ins.</summary>
public sealed class HostOptions
{
    public required ProfileFolders Folders { get; init; }

    /// <summary>The shipped data; by default the "assets" folder next to the executable.</summary>
    public string AssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public IDeviceClock Clock { get; init; } = new SystemDeviceClock();

    public int? RandomSeed { get; init; }

    /// <summary>The system's UI culture (the phone's language).</summary>
    public CultureInfo SystemCulture { get; init; } = CultureInfo.CurrentUICulture;

    public bool LogToConsole { get; init; }

    public bool LogToFile { get; init; } = true;

    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The address the app was launched with, or "".</summary>
    public string LaunchAddress { get; init; } = string.Empty;

    /// <summary>Keeps the localisation tables uninitialised until <see cref="EngineHost.CompleteLocalizationInitialization"/>.</summary>
    public bool HoldLocalizationInitialization { get; init; }
}
