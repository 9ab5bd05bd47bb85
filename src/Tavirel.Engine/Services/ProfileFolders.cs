/*
 * Turns a profile name into two folders, one for lasting data and one for cache, each at
 * "profiles/<name>" under its root. ForProfile picks the roots from the environment and hands them
 * to the constructor, which checks the name and builds the paths. None of that touches the disk:
 * the folders appear when EnsureCreated or TryEnsureCreated is called, so call one of them before
 * writing.
 */
using System.Text.RegularExpressions;

namespace Tavirel.Engine;

/// <summary>
/// Where one profile ("phone") keeps its data. Defaults follow the desktop conventions
/// (XDG data and cache homes on Linux); TAVIREL_HOME overrides the root for tests and portable installs.
/// </summary>
public sealed partial class ProfileFolders
{
    public const string RootVariable = "TAVIREL_HOME";
    public const string DefaultProfile = "default";

    public ProfileFolders(string profile, string dataRoot, string cacheRoot)
    {
        // The name becomes a folder name in both paths, so it is checked before either is built.
        if (!IsValidProfileName(profile))
        {
            throw new ArgumentException($"Invalid profile name '{profile}': use 1 to 64 letters, digits, '-' or '_'.", nameof(profile));
        }

        Profile = profile;
        DataRoot = dataRoot;
        CacheRoot = cacheRoot;
        PersistentDataPath = Path.Combine(dataRoot, "profiles", profile);
        TemporaryCachePath = Path.Combine(cacheRoot, "profiles", profile);
    }

    public string Profile { get; }

    /// <summary>The machine-wide data folder shared by every profile.</summary>
    public string DataRoot { get; }

    public string CacheRoot { get; }

    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    public static bool IsValidProfileName(string name) => ProfileName().IsMatch(name);

    /// <summary>The folders of <paramref name="profile"/> from the environment.</summary>
    public static ProfileFolders ForProfile(string profile, Func<string, string?>? env = null)
    {
        // A caller's lookup replaces the variables alone; the home, application data and temp
        // folders still come from the system.
        env ??= Environment.GetEnvironmentVariable;
        var root = env(RootVariable);
        // A blank override counts as unset. With "/opt/t" and profile "default" the data goes to
        // /opt/t/data/profiles/default, with no "Tavirel" level in between.
        if (!string.IsNullOrWhiteSpace(root))
        {
            return new ProfileFolders(profile, Path.Combine(root, "data"), Path.Combine(root, "cache"));
        }

        string dataHome;
        string cacheHome;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // NonEmpty makes a blank variable null so that ?? falls through, giving
            // ~/.local/share/Tavirel/profiles/default for the default profile.
            dataHome = NonEmpty(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
            cacheHome = NonEmpty(env("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
        }
        else
        {
            dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            cacheHome = Path.Combine(Path.GetTempPath());
        }

        return new ProfileFolders(profile, Path.Combine(dataHome, "Tavirel"), Path.Combine(cacheHome, "Tavirel"));
    }

    public void EnsureCreated()
    {
        // Creates missing parents and accepts an existing folder, so repeated calls do no harm.
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }

    /// <summary>As <see cref="EnsureCreated"/>, with the reason instead of an exception when a folder cannot be made.</summary>
    public bool TryEnsureCreated(out string? problem)
    {
        // Just I/O and access errors become a problem text; others, such as a malformed path,
        // still throw. If the second folder fails, the first one stays.
        try
        {
            EnsureCreated();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Tavirel cannot create its data folders under {DataRoot} and {CacheRoot}: {e.Message} "
                + $"Make them writable, or set {RootVariable} to a folder you can write.";
            return false;
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileName();
}
