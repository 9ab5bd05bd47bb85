namespace Tavirel.Engine.Ads;

/// <summary>
/// A loaded full-screen ad. Its events are raised on a thread of the ad client; it can be shown
/// once, before it expires and unless destroyed.
/// </summary>
public abstract class FullScreenAd
{
    private readonly HouseAdClient _client;

    private protected FullScreenAd(HouseAdClient client, AdFormat format, string adUnitId, HouseAd content, DateTime loadedUtc)
    {
        _client = client;
        Format = format;
        AdUnitId = adUnitId;
        Content = content;
        LoadedUtc = loadedUtc;
    }

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action<AdValue>? OnAdPaid;

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>The house ad this ad shows.</summary>
    public HouseAd Content { get; }

    public DateTime LoadedUtc { get; }

    public bool IsShown { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>False once shown, destroyed or past the client's expiry.</summary>
    public bool CanShowAd() => !IsShown && !IsDestroyed && _client.UtcNow < LoadedUtc + _client.Settings.Expiry;

    /// <summary>Releases the ad; a showing ad leaves the screen without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _client.Released(this);
    }

    private protected void ShowAd(Action<Reward>? rewardCallback) => _client.Present(this, rewardCallback);

    internal void RaiseOpened() => _client.Raise(OnAdFullScreenContentOpened);

    internal void RaiseClosed() => _client.Raise(OnAdFullScreenContentClosed);

    internal void RaiseFailed(AdError error) => _client.Raise(OnAdFullScreenContentFailed, error);

    internal void RaiseImpression() => _client.Raise(OnAdImpressionRecorded);

    internal void RaiseClicked() => _client.Raise(OnAdClicked);

    internal void RaisePaid(AdValue value) => _client.Raise(OnAdPaid, value);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(HouseAdClient client, string adUnitId, HouseAd content, DateTime loadedUtc)
        : base(client, AdFormat.AppOpen, adUnitId, content, loadedUtc)
    {
    }

    public void Show() => ShowAd(null);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(HouseAdClient client, string adUnitId, HouseAd content, DateTime loadedUtc)
        : base(client, AdFormat.Interstitial, adUnitId, content, loadedUtc)
    {
    }

    public void Show() => ShowAd(null);
}

/// <summary>Shows a countdown; the reward callback runs (on a client thread) when it runs out.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(HouseAdClient client, string adUnitId, HouseAd content, DateTime loadedUtc)
        : base(client, AdFormat.Rewarded, adUnitId, content, loadedUtc)
    {
    }

    public void Show(Action<Reward> userRewardEarnedCallback) => ShowAd(userRewardEarnedCallback);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(HouseAdClient client, string adUnitId, HouseAd content, DateTime loadedUtc)
        : base(client, AdFormat.RewardedInterstitial, adUnitId, content, loadedUtc)
    {
    }

    public void Show(Action<Reward> userRewardEarnedCallback) => ShowAd(userRewardEarnedCallback);
}

/// <summary>A banner anchored to an edge of the screen; it shows once loaded, until destroyed.</summary>
public sealed class BannerView
{
    private readonly HouseAdClient _client;

    internal BannerView(HouseAdClient client, string adUnitId, AdSize size, AdPosition position)
    {
        _client = client;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action? OnAdClicked;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>The house ad shown, once a load succeeded.</summary>
    public HouseAd? Content { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The banner's height on the screen now; an adaptive banner follows the window's size.</summary>
    public float GetHeightInPixels() => _client.BannerHeight(Size);

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _client.LoadBanner(this);
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        _client.Released(this);
    }

    internal void RaiseLoaded() => _client.Raise(OnBannerAdLoaded);

    internal void RaiseLoadFailed(LoadAdError error) => _client.Raise(OnBannerAdLoadFailed, error);

    internal void RaiseClicked() => _client.Raise(OnAdClicked);
}
