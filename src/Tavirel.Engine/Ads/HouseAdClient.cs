namespace Tavirel.Engine.Ads;

/// <summary>How the house-ad client behaves like a network: load delay, failures, expiry, reward countdown.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Seconds between a load request and its completion.</summary>
    public double LoadDelaySeconds { get; init; } = 1.0;

    /// <summary>Share of loads that fail, from 0 (none) to 1 (all).</summary>
    public double FailureRate { get; init; }

    /// <summary>How long a loaded full-screen ad can be shown.</summary>
    public double ExpirySeconds { get; init; } = 4 * 3600;

    /// <summary>How long a rewarded ad counts down before it grants its reward.</summary>
    public double RewardSeconds { get; init; } = 5;

    /// <summary>What each impression reports as earned (house ads earn nothing).</summary>
    public string PaidCurrency { get; init; } = "EUR";

    public long PaidValue { get; init; }

    /// <summary>Completions and events wait for <see cref="HouseAdClient.DeliverDue"/> (tests drive timelines with it).</summary>
    public bool ManualDelivery { get; init; }

    public TimeSpan Expiry => TimeSpan.FromSeconds(ExpirySeconds);
}

/// <summary>A full-screen ad on the screen, as the window host draws it.</summary>
public sealed class HouseAdPresentation
{
    internal HouseAdPresentation(FullScreenAd ad, HouseAdLabels labels, DateTime shownUtc, DateTime? rewardUtc)
    {
        Ad = ad;
        Labels = labels;
        ShownUtc = shownUtc;
        RewardUtc = rewardUtc;
    }

    public FullScreenAd Ad { get; }

    public HouseAd Content => Ad.Content;

    public HouseAdLabels Labels { get; }

    public DateTime ShownUtc { get; }

    /// <summary>When the reward is granted (rewarded formats); none for the others.</summary>
    public DateTime? RewardUtc { get; }

    public bool IsRewarded => RewardUtc is not null;

    public bool RewardGranted { get; internal set; }

    /// <summary>A rewarded ad can be closed once it has granted its reward; the others at once.</summary>
    public bool CanClose => !IsRewarded || RewardGranted;

    /// <summary>Whole seconds left on the countdown (rounded up), 0 when done.</summary>
    public int SecondsLeft(DateTime utcNow) =>
        RewardUtc is { } end && !RewardGranted ? Math.Max(0, (int)Math.Ceiling((end - utcNow).TotalSeconds - 1e-9)) : 0;
}

/// <summary>
/// An ad network of our own that serves house ads: loads complete after a delay, on the client's
/// thread, and may fail; full-screen ads expire, show once and are drawn over the window by the host;
/// the banner is drawn at its edge. The application's return to the foreground (window focus
/// regained, or restored after minimising) is raised as <see cref="AppStateChanged"/>.
/// </summary>
public sealed class HouseAdClient : IAdClient, IDisposable
{
    public const string AdapterName = "HouseAds";

    private readonly EngineHost _host;
    private readonly AdDeliveryThread _thread;
    private readonly object _gate = new();
    private readonly Random _random = new();
    private readonly Dictionary<AdFormat, int> _rotation = new();
    private HouseAdSettings _settings = new();
    private HouseAdCatalogue? _catalogue;
    private HouseAdPresentation? _presentation;
    private BannerView? _banner;
    private bool _foreground;
    private int _revision;

    public HouseAdClient(EngineHost host)
    {
        _host = host;
        _thread = new AdDeliveryThread(() => host.Clock.UtcNow, ex => host.Log.Exception(ex, "ad client"));
        _foreground = host.IsFocused && !host.IsPaused;
        host.FocusChanged += _ => FollowAppState();
        host.PauseChanged += _ => FollowAppState();
    }

    public event Action<AppState>? AppStateChanged;

    /// <summary>Raised on the main thread when the user presses a house ad's action button; the app opens what the ad names.</summary>
    public event Action<HouseAd>? ActionTaken;

    public HouseAdSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _thread.Manual = value.ManualDelivery;
        }
    }

    /// <summary>The ads served, read from the assets in the host's language on first use unless set.</summary>
    public HouseAdCatalogue Catalogue
    {
        get => _catalogue ??= HouseAdCatalogue.Load(
            Path.Combine(_host.Options.AssetsPath, HouseAdCatalogue.FileName), _host.SystemCulture.TwoLetterISOLanguageName, _host.Log);
        set => _catalogue = value;
    }

    public bool IsInitialized { get; private set; }

    public bool PauseOnBackground { get; private set; }

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public HouseAdPresentation? Presentation
    {
        get
        {
            lock (_gate)
            {
                return _presentation;
            }
        }
    }

    /// <summary>The banner on the screen: the latest loaded banner view not destroyed.</summary>
    public BannerView? VisibleBanner
    {
        get
        {
            lock (_gate)
            {
                return _banner;
            }
        }
    }

    /// <summary>Grows whenever what the host draws changes (an ad shown or closed, a banner, a reward).</summary>
    public int Revision => Volatile.Read(ref _revision);

    /// <summary>Work waiting on the client thread (loads, events, rewards).</summary>
    public int PendingDeliveries => _thread.Pending;

    /// <summary>The client thread's id (-1 before its first work).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>The device clock the client runs on (expiry, countdowns).</summary>
    public DateTime UtcNow => _host.Clock.UtcNow;

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _thread.Schedule(TimeSpan.Zero, () =>
        {
            IsInitialized = true;
            completion(new Dictionary<string, AdapterStatus> { [AdapterName] = new(AdapterState.Ready, "House ads") });
        });
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> completion) =>
        Load(AdFormat.AppOpen, adUnitId, request, completion, (unit, ad, at) => new AppOpenAd(this, unit, ad, at));

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> completion) =>
        Load(AdFormat.Interstitial, adUnitId, request, completion, (unit, ad, at) => new InterstitialAd(this, unit, ad, at));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> completion) =>
        Load(AdFormat.Rewarded, adUnitId, request, completion, (unit, ad, at) => new RewardedAd(this, unit, ad, at));

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> completion) =>
        Load(AdFormat.RewardedInterstitial, adUnitId, request, completion, (unit, ad, at) => new RewardedInterstitialAd(this, unit, ad, at));

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width, (int)Math.Round(AdaptiveHeight(width))) { Adaptive = true };

    /// <summary>
    /// A banner's height on the screen now. A phone's screen keeps its size, a window does not: an adaptive
    /// banner is measured again at each new window size, so it keeps its share of the window.
    /// </summary>
    internal float BannerHeight(AdSize size) => size.Adaptive ? AdaptiveHeight(size.Width) : size.Height;

    /// <summary>About a seventh of a phone-shaped width, never taller than a phone's banner slot.</summary>
    private float AdaptiveHeight(int width)
    {
        var screen = _host.Screen;
        var w = width == AdSize.FullWidth ? screen.Width : Math.Max(1, width);
        return Math.Clamp(MathF.Min(w, screen.Height * 9f / 16f) * 0.15f, 32f, 120f);
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId ?? string.Empty, size, position);

    public void PostToMainThread(Action action) => _host.Queue.Post(action);

    /// <summary>Runs, on the client thread, every completion and event now due; for manual delivery.</summary>
    public void DeliverDue() => _thread.RunDue();

    /// <summary>The user closes the ad on the screen (the close control); false when nothing can be closed yet.</summary>
    public bool CloseFullScreen()
    {
        FullScreenAd ad;
        lock (_gate)
        {
            if (_presentation is not { CanClose: true } shown)
            {
                return false;
            }

            ad = shown.Ad;
            _presentation = null;
        }

        Changed();
        _thread.Schedule(TimeSpan.Zero, ad.RaiseClosed);
        return true;
    }

    /// <summary>The user taps the ad on the screen.</summary>
    public void ClickFullScreen()
    {
        if (Presentation is { } shown)
        {
            _thread.Schedule(TimeSpan.Zero, shown.Ad.RaiseClicked);
        }
    }

    /// <summary>
    /// The user presses the action button of the ad on the screen (main thread): a click, then what the ad
    /// names is opened and the ad closes. A rewarded ad still counting down only takes the click.
    /// </summary>
    public void ActOnFullScreen()
    {
        if (Presentation is not { } shown)
        {
            return;
        }

        ClickFullScreen();
        if (shown.CanClose)
        {
            Raise(ActionTaken, shown.Content);
            CloseFullScreen();
        }
    }

    /// <summary>The user presses the banner's action button (main thread): a click, and what the ad names is opened.</summary>
    public void ActOnBanner()
    {
        if (VisibleBanner is not { Content: { } content })
        {
            return;
        }

        ClickBanner();
        Raise(ActionTaken, content);
    }

    /// <summary>The user taps the banner.</summary>
    public void ClickBanner()
    {
        if (VisibleBanner is { } banner)
        {
            _thread.Schedule(TimeSpan.Zero, banner.RaiseClicked);
        }
    }

    public void Dispose() => _thread.Dispose();

    internal void Present(FullScreenAd ad, Action<Reward>? rewardCallback)
    {
        var failure = ad.IsDestroyed ? "The ad was destroyed."
            : ad.IsShown ? "The ad has already been shown."
            : !ad.CanShowAd() ? "The ad has expired."
            : null;
        HouseAdPresentation? shown = null;
        lock (_gate)
        {
            if (failure is null && _presentation is not null)
            {
                failure = "Another ad is already on the screen.";
            }

            if (failure is null)
            {
                var now = UtcNow;
                DateTime? rewardAt = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial
                    ? now + TimeSpan.FromSeconds(Settings.RewardSeconds)
                    : null;
                ad.IsShown = true;
                shown = _presentation = new HouseAdPresentation(ad, Catalogue.Labels, now, rewardAt);
            }
        }

        if (shown is null)
        {
            var error = new AdError(failure!);
            _thread.Schedule(TimeSpan.Zero, () => ad.RaiseFailed(error));
            return;
        }

        Changed();
        _thread.Schedule(TimeSpan.Zero, () =>
        {
            ad.RaiseOpened();
            ad.RaiseImpression();
            ad.RaisePaid(new AdValue(Settings.PaidCurrency, Settings.PaidValue));
        });
        if (shown.RewardUtc is { } rewardUtc)
        {
            _thread.Schedule(rewardUtc - shown.ShownUtc, () =>
            {
                lock (_gate)
                {
                    if (!ReferenceEquals(_presentation, shown))
                    {
                        return;
                    }

                    shown.RewardGranted = true;
                }

                Changed();
                rewardCallback?.Invoke(new Reward("house", 1));
            });
        }
    }

    internal void LoadBanner(BannerView banner)
    {
        Schedule(AdFormat.Banner, banner.AdUnitId, (content, error) =>
        {
            lock (_gate)
            {
                if (banner.IsDestroyed)
                {
                    return;
                }

                if (content is not null)
                {
                    banner.Content = content;
                    _banner = banner;
                }
            }

            if (content is not null)
            {
                Changed();
                banner.RaiseLoaded();
            }
            else
            {
                banner.RaiseLoadFailed(error!);
            }
        });
    }

    internal void Released(FullScreenAd ad)
    {
        var changed = false;
        lock (_gate)
        {
            if (ReferenceEquals(_presentation?.Ad, ad))
            {
                _presentation = null;
                changed = true;
            }
        }

        if (changed)
        {
            Changed();
        }
    }

    internal void Released(BannerView banner)
    {
        var changed = false;
        lock (_gate)
        {
            if (ReferenceEquals(_banner, banner))
            {
                _banner = null;
                changed = true;
            }
        }

        if (changed)
        {
            Changed();
        }
    }

    private void Load<T>(AdFormat format, string adUnitId, AdRequest request, Action<T?, LoadAdError?> completion,
        Func<string, HouseAd, DateTime, T> make) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        Schedule(format, adUnitId, (content, error) =>
            completion(content is null ? null : make(adUnitId, content, UtcNow), error));
    }

    /// <summary>After the load delay, on the client thread: a house ad for the format, or why there is none.</summary>
    private void Schedule(AdFormat format, string adUnitId, Action<HouseAd?, LoadAdError?> done)
    {
        _thread.Schedule(TimeSpan.FromSeconds(Settings.LoadDelaySeconds), () =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId))
            {
                done(null, new LoadAdError("Invalid ad unit id."));
                return;
            }

            if (Fails())
            {
                done(null, new LoadAdError("The ad request failed (network error)."));
                return;
            }

            var candidates = Catalogue.For(format);
            if (candidates.Count == 0)
            {
                done(null, new LoadAdError("No fill."));
                return;
            }

            int turn;
            lock (_gate)
            {
                _rotation.TryGetValue(format, out turn);
                _rotation[format] = turn + 1;
            }

            done(candidates[turn % candidates.Count], null);
        });
    }

    private bool Fails()
    {
        var rate = Settings.FailureRate;
        if (rate <= 0)
        {
            return false;
        }

        if (rate >= 1)
        {
            return true;
        }

        lock (_random)
        {
            return _random.NextDouble() < rate;
        }
    }

    private void FollowAppState()
    {
        var foreground = _host.IsFocused && !_host.IsPaused;
        if (foreground == _foreground)
        {
            return;
        }

        _foreground = foreground;
        var state = foreground ? AppState.Foreground : AppState.Background;
        _thread.Schedule(TimeSpan.Zero, () => Raise(AppStateChanged, state));
    }

    /// <summary>Runs each subscriber on its own: one that throws is logged, and the others still run.</summary>
    internal void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Isolated(() => ((Action)handler)());
        }
    }

    internal void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Isolated(() => ((Action<T>)handler)(value));
        }
    }

    private void Isolated(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, "ad event handler");
        }
    }

    private void Changed() => Interlocked.Increment(ref _revision);
}
