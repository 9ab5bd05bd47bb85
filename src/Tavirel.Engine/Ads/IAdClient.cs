namespace Tavirel.Engine.Ads;

/// <summary>
/// The ad network as the app sees it. Completions and ad events are raised on a thread of the
/// client, never on the main thread; <see cref="PostToMainThread"/> brings work back to it.
/// </summary>
public interface IAdClient
{
    /// <summary>Raised on a client thread when the application goes to the background or comes back.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>The phone's pause-on-background option; accepted and without effect here.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>Starts the client; <paramref name="completion"/> receives every adapter's state.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> completion);

    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> completion);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> completion);

    void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> completion);

    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> completion);

    /// <summary>The anchored adaptive banner size of the current orientation; <see cref="AdSize.FullWidth"/> is the screen's width.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);

    BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Queues an action (from any thread) to run once on the main thread at the next per-frame pass, in posting order.</summary>
    void PostToMainThread(Action action);
}
