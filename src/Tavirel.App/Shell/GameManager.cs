/*
 * Holds the settings that other components read through Instance, and settles the ones that depend
 * on this launch. Awake publishes the instance, picks test or production units, counts the launch
 * and may switch ads off; Start then adjusts the language flag. The switches, unit ids and launch
 * threshold must be filled in before Awake, because it reads them once.
 */
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>
/// Global settings of both products: language flag, ad switches and units, loading delays.
/// Counts each launch at creation and keeps ads off during the first launches.
/// </summary>
[ExecutionOrder(ExecutionOrders.GameManager)]
public sealed class GameManager : Component
{
    public const string TimesLaunchedKey = "TimesLaunched";

    private static readonly HostStatic<GameManager> s_instance = new();

    public bool isFrench = true;
    public bool isProModeActivated;
    public string androidAppStoreURL = string.Empty;
    public string iOSAppStoreURL = string.Empty;
    public string? appStoreURL;
    public bool isAdActivated;
    public bool isTestAdActivated;
    public bool isAdmobAdActivated;
    public string admobAndroidBannerIdProd = string.Empty;
    public string admobAndroidBannerIdTest = string.Empty;
    public string admobAndroidAppOpenIdProd = string.Empty;
    public string admobAndroidAppOpenIdTest = string.Empty;
    public string admobIOSBannerIdProd = string.Empty;
    public string admobIOSBannerIdTest = string.Empty;
    public string admobIOSAppOpenIdProd = string.Empty;
    public string admobIOSAppOpenIdTest = string.Empty;
    public string? admobBannerId;
    public string? admobAppOpenId;
    public int launchCount;
    public int launchCountBeforeAdActivated = 3;
    public int minDelayAdOnOpen = 2;
    /// <summary>
    /// In seconds where AutoHideLoading reads it: its overlay stays up this long.
    /// </summary>
    public int maxDelayAdOnOpen = 6;

    /// <summary>The most recently created settings component (no singleton rule: a later one replaces it).</summary>
    public static GameManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    protected override void Awake()
    {
        Instance = this;
        appStoreURL = androidAppStoreURL;
        if (isTestAdActivated)
        {
            admobBannerId = admobAndroidBannerIdTest;
            admobAppOpenId = admobAndroidAppOpenIdTest;
        }
        else
        {
            admobBannerId = admobAndroidBannerIdProd;
            admobAppOpenId = admobAndroidAppOpenIdProd;
        }

        // A missing key reads as 0, so the first launch counts as 1. Saving straight away keeps
        // the count even if the app is closed soon after.
        var n = Settings.GetInt(TimesLaunchedKey, 0) + 1;
        launchCount = n;
        Settings.SetInt(TimesLaunchedKey, n);
        Settings.Save();
        Log.Info("The app has been launched " + n + " times");

        // With a threshold of 3, launches 1 to 3 run without ads and launch 4 keeps the configured
        // switch; a threshold of 0 never turns it off. isAdmobAdActivated is left as it was.
        if (launchCount <= launchCountBeforeAdActivated)
        {
            isAdActivated = false;
        }
    }

    protected override void Start()
    {
        // Can only clear the flag: a value of false stays false on a French system. Components
        // that read isFrench before this Start see the configured value.
        if (!string.Equals(Application.SystemCulture.TwoLetterISOLanguageName, "fr", StringComparison.OrdinalIgnoreCase))
        {
            isFrench = false;
        }
    }
}
