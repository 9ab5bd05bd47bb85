namespace Tavirel.Engine;

/// <summary>Frame time of the running host.</summary>
public static class Time
{
    private static GameTime T => EngineHost.Current.Time;

    /// <summary>Scaled game time in seconds since the host started.</summary>
    public static float GameTime => T.Time;

    public static float DeltaTime => T.DeltaTime;

    public static float SmoothDeltaTime => T.SmoothDeltaTime;

    public static float UnscaledTime => T.UnscaledTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    public static long FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    /// <summary>The device's local date and time.</summary>
    public static DateTime Now => EngineHost.Current.Clock.Now;

    public static DateTime UtcNow => EngineHost.Current.Clock.UtcNow;
}

/// <summary>
/// The host's log, from any thread: the host running on the thread, else the one whose frame handed
/// the work over (see <see cref="EngineHost.AmbientOrNull"/>); without either, lines go to standard error.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context)
    {
        if (EngineHost.AmbientOrNull is { } host)
        {
            host.Log.Exception(ex, context);
        }
        else
        {
            Console.Error.WriteLine($"[Error] Exception in {context}: {ex}");
        }
    }

    private static void Write(LogLevel level, string message)
    {
        if (EngineHost.AmbientOrNull is { } host)
        {
            host.Log.Write(level, message);
        }
        else
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}

/// <summary>The running host's key-value settings store.</summary>
public static class Settings
{
    private static SettingsStore S => EngineHost.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    public static void Save() => S.Save();
}

/// <summary>The running host's random numbers.</summary>
public static class Rng
{
    public static float Value => EngineHost.Current.Random.Value;

    public static int Range(int min, int maxExclusive) => EngineHost.Current.Random.Range(min, maxExclusive);

    public static float Range(float min, float max) => EngineHost.Current.Random.Range(min, max);
}

/// <summary>The running host's screen.</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.Screen.Width;

    public static int Height => EngineHost.Current.Screen.Height;

    public static System.Drawing.RectangleF SafeArea => EngineHost.Current.Screen.SafeArea;
}

/// <summary>The running host's application services: folders, addresses, network, language.</summary>
public static class Application
{
    private static EngineHost H => EngineHost.Current;

    public static string PersistentDataPath => H.Folders.PersistentDataPath;

    public static string TemporaryCachePath => H.Folders.TemporaryCachePath;

    public static string AssetsPath => H.Options.AssetsPath;

    /// <summary>The launch address, then the latest deep link ("" when none).</summary>
    public static string AbsoluteUrl => H.AbsoluteUrl;

    public static NetworkReachability InternetReachability => H.Network.Reachability;

    public static System.Globalization.CultureInfo SystemCulture => H.SystemCulture;

    public static bool IsFocused => H.IsFocused;

    public static void OpenUrl(string url) => H.OpenUrl(url);

    public static bool TryOpenUrl(string url) => H.TryOpenUrl(url);

    public static void Quit() => H.Quit();

    public static string? LoadTextResource(string name) => H.Resources.Load(name);

    /// <summary>The posting queue of the host; reachable from any thread that carries the host's work.</summary>
    public static MainThreadQueue MainThread =>
        (EngineHost.AmbientOrNull ?? throw new InvalidOperationException("No engine host is running on this thread.")).Queue;
}

/// <summary>The running host's localisation tables.</summary>
public static class Localization
{
    public static LocalizationTables Tables => EngineHost.Current.Localization;

    public static Locale? SelectedLocale
    {
        get => Tables.SelectedLocale;
        set => Tables.SelectedLocale = value;
    }

    public static bool IsInitialized => Tables.IsInitialized;

    public static IYieldInstruction InitializationOperation => Tables.InitializationOperation;
}
