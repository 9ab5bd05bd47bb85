using System.Globalization;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// The command line: --app (the name app, or the fuel-price dashboard "carbolene"), --profile NAME, an optional
/// launch address, and for CI --frames N and --screenshot FILE.
/// </summary>
public sealed record LaunchArguments(string Profile, string LaunchAddress, int? Frames, string? ScreenshotPath)
{
    public const string Usage = "usage: Tavirel [--app tavirel|carbolene] [--profile NAME] [--frames N] [--screenshot FILE.png] [ADDRESS]";

    public const string NameApp = "tavirel";

    /// <summary>The dashboard keeps a profile of its own by default: the two products share no data.</summary>
    public const string Dashboard = "carbolene";

    /// <summary>Which product runs.</summary>
    public string App { get; init; } = NameApp;

    /// <summary>Whether the user asked for the usage (--help or -h), whatever else is given.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(arg => arg is "--help" or "-h");

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static (LaunchArguments? Arguments, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? profile = null;
        var app = NameApp;
        var address = string.Empty;
        int? frames = null;
        string? screenshot = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--profile":
                    var name = Next();
                    if (name is null || !ProfileFolders.IsValidProfileName(name))
                    {
                        return (null, "--profile needs a name of 1 to 64 letters, digits, '-' or '_'.");
                    }

                    profile = name;
                    break;
                case "--app":
                    var product = Next();
                    if (product is not (NameApp or Dashboard))
                    {
                        return (null, $"--app needs {NameApp} or {Dashboard}.");
                    }

                    app = product;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        return (null, "--frames needs a positive whole number.");
                    }

                    frames = n;
                    break;
                case "--screenshot":
                    screenshot = Next();
                    if (string.IsNullOrWhiteSpace(screenshot))
                    {
                        return (null, "--screenshot needs a file name.");
                    }

                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal))
                    {
                        return (null, $"Unknown option {arg}.");
                    }

                    if (address.Length > 0)
                    {
                        return (null, "Only one address may be given.");
                    }

                    address = arg;
                    break;
            }
        }

        profile ??= app == Dashboard ? Dashboard : ProfileFolders.DefaultProfile;
        return (new LaunchArguments(profile, address, frames, screenshot) { App = app }, null);
    }
}
