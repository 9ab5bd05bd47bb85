using System.Collections;
using System.Globalization;
using Tavirel.Engine;
using Tavirel.Engine.Ads;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// The app's ad component: at start (when ads are allowed) it covers the screen with its own overlay,
/// loads an app-open ad and shows it as soon as one is there but not before 2 s, gives up after about
/// 6 s, then requests the bottom banner; an available app-open ad is shown again at every return to
/// the foreground. The ad client calls back on its own thread: there only the log is written, and every
/// other effect is posted to the main thread.
/// </summary>
[ExecutionOrder(ExecutionOrders.Ads)]
public sealed partial class GoogleMobileAdsScript : Component
{
    public GameObject? LoadingScreen;
    public GameObject? PanelForBanner;
    private float minDelayAdOnOpen = 2f;
    private float maxDelayAdOnOpen = 6f;
    private bool timeIsUp;
    private bool showFirstAppOpen;
    private float delayAfterAdOnOpen = 0.25f;
    private readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    // UTC, so that a daylight-saving change neither shortens nor lengthens the four hours.
    private DateTime appOpenExpireTime;
    private AppOpenAd? appOpenAd;
    private BannerView? bannerView;
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;
    private RewardedInterstitialAd? rewardedInterstitialAd;
    private readonly HashSet<FullScreenAd> onScreen = new(ReferenceEqualityComparer.Instance);
    public UIEvent OnAdOpeningEvent = new();
    public UIEvent OnAdClosedEvent = new();
    public TextLabel? statusText;

    /// <summary>The unit identifiers of the full-screen formats (the banner's comes from the global settings).</summary>
    public string appOpenAdUnitId = string.Empty;
    public string interstitialAdUnitId = string.Empty;
    public string rewardedAdUnitId = string.Empty;
    public string rewardedInterstitialAdUnitId = string.Empty;

    /// <summary>The ad network; the host's house-ad client unless the scene gives another.</summary>
    public IAdClient? adClient;

    private IAdClient Client => adClient ??= Host.Ads;

    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && Host.Clock.UtcNow < appOpenExpireTime;

    /// <summary>The start-up countdown has run out.</summary>
    public bool TimeIsUp => timeIsUp;

    public bool ShowFirstAppOpen => showFirstAppOpen;

    public BannerView? Banner => bannerView;

    public AppOpenAd? HeldAppOpenAd => appOpenAd;

    /// <summary>
    /// True while something of the ads lies over the whole app: the start-up's overlay (until the app-open
    /// ad is shown or given up) or a full-screen ad until it closes.
    /// </summary>
    public bool CoversTheApp => IsActiveAndEnabled && (LoadingScreen is { ActiveInHierarchy: true } || onScreen.Count > 0);

    protected override void Awake()
    {
        // Without global settings (a scene built without them) there is nothing that allows ads.
        if (GameManager.Instance is not { isAdActivated: true, isAdmobAdActivated: true })
        {
            if (GameManager.Instance is null)
            {
                Log.Error("GoogleMobileAdsScript: no GameManager in the scene; ads stay off.");
            }

            Enabled = false;
        }
    }

    protected override void Start()
    {
        Client.SetiOSAppPauseOnBackground(true);
        Client.Initialize(states =>
        {
            foreach (var (name, status) in states)
            {
                Log.Info(status.InitializationState == AdapterState.NotReady
                    ? "Adapter: " + name + " not ready."
                    : "Adapter: " + name + " is initialized.");
            }
        });
        LoadingScreen?.SetActive(true);
        if (PanelForBanner is not null)
        {
            PanelForBanner.SetActive(true);
        }
        else
        {
            Log.Warning("PanelForBanner is not assigned. Skipping banner panel activation.");
        }

        StartCoroutine(ExecuteAdOnOpenWhenAvailable(minDelayAdOnOpen));
        RequestAndLoadAppOpenAd();
        Client.AppStateChanged += OnAppStateChanged;
    }

    protected override void Update()
    {
        if (timeIsUp)
        {
            return;
        }

        maxDelayAdOnOpen -= Time.SmoothDeltaTime;
        if (maxDelayAdOnOpen < 0f)
        {
            Log.Info("Time is Up - Show Open Ad Anyway");
            timeIsUp = true;
        }
    }

    private IEnumerator ExecuteAdOnOpenWhenAvailable(float time)
    {
        yield return new WaitForSeconds(time);
        while (!showFirstAppOpen)
        {
            showFirstAppOpen = IsAppOpenAdAvailable || timeIsUp;
            yield return null;
        }

        ShowAppOpenAd();
        Log.Info("ShowAppOpenAd()");
        StartCoroutine(AfterAdOnOpenAfterTime(delayAfterAdOnOpen));
    }

    private IEnumerator AfterAdOnOpenAfterTime(float time)
    {
        yield return new WaitForSeconds(time);
        Log.Info("RequestBanner()");
        RequestBannerAd();
        Log.Info("CancelLoadingScreen() ");
        CancelLoadingScreen();
    }

    public void CancelLoadingScreen() => LoadingScreen?.SetActive(false);

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus(AppOpenTexts.Request);
        if (appOpenAd is not null)
        {
            DestroyAppOpenAd();
        }

        Load<AppOpenAd>(AppOpenTexts, Client.LoadAppOpenAd, appOpenAdUnitId, ad =>
        {
            Replace(ref appOpenAd, ad);
            appOpenExpireTime = Host.Clock.UtcNow + APPOPEN_TIMEOUT;
        });
    }

    public void ShowAppOpenAd()
    {
        if (IsAppOpenAdAvailable)
        {
            Showing(appOpenAd!, appOpenAd!.Show);
        }
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd is not null)
        {
            // A destroyed ad leaves the screen without a closed event.
            onScreen.Remove(appOpenAd);
            appOpenAd.Destroy();
            appOpenAd = null;
        }
    }

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        Client.PostToMainThread(() =>
        {
            if (state == AppState.Foreground)
            {
                ShowAppOpenAd();
                Log.Info("Huh??");
            }
        });
    }

    public void RequestBannerAd()
    {
        if (PanelForBanner is null)
        {
            Log.Warning("PanelForBanner is not assigned. Skipping banner ad request.");
            return;
        }

        bannerView?.Destroy();
        var size = Client.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        bannerView = Client.CreateBannerView(GameManager.Instance?.admobBannerId ?? string.Empty, size, AdPosition.Bottom);
        bannerView.LoadAd(CreateAdRequest());
    }

    public void DestroyBannerAd()
    {
        if (bannerView is not null)
        {
            bannerView.Destroy();
            bannerView = null;
        }
    }

    private static AdRequest CreateAdRequest() => new();

    /// <summary>Logs at once on the calling thread; the label changes at the main thread's next queue pass.</summary>
    private void PrintStatus(string message)
    {
        Log.Info(message);
        Client.PostToMainThread(() =>
        {
            if (statusText is { IsDestroyed: false })
            {
                statusText.Text = message;
            }
            else
            {
                Log.Warning("statusText is not assigned. Skipping status update.");
            }
        });
    }

    /// <summary>
    /// Main thread: holds a newly loaded ad; the one it replaces is destroyed, so no ad is leaked, except while
    /// it is on the screen: destroying it would take it away without its reward or closed status, so it goes
    /// once it has closed.
    /// </summary>
    private void Replace<T>(ref T? field, T ad) where T : FullScreenAd
    {
        if (field is not null && !ReferenceEquals(field, ad) && !onScreen.Contains(field))
        {
            field.Destroy();
        }

        field = ad;
    }

    /// <summary>Main thread: shows a held ad, which counts as on the screen until it closes or fails to show.</summary>
    private void Showing(FullScreenAd ad, Action show)
    {
        onScreen.Add(ad);
        show();
    }

    /// <summary>Main thread: the ad left the screen (or never reached it); one replaced meanwhile is released now.</summary>
    private void LeftScreen(FullScreenAd ad)
    {
        if (onScreen.Remove(ad) && !IsHeld(ad))
        {
            ad.Destroy();
        }
    }

    private bool IsHeld(FullScreenAd ad) =>
        ReferenceEquals(ad, appOpenAd) || ReferenceEquals(ad, interstitialAd) || ReferenceEquals(ad, rewardedAd)
        || ReferenceEquals(ad, rewardedInterstitialAd);
}
