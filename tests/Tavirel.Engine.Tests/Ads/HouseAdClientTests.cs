/*
 * Runs the ad client of a headless host through loading, showing, rewards, banners, app state and
 * a damaged catalogue. With ManualDelivery set, a test moves the fake clock, calls DeliverDue and
 * then looks at what arrived; Advance does the first two. Handlers run on the client's thread
 * while the test waits in DeliverDue, so several tests guard their lists and counters. xUnit makes
 * a new instance of the class for each test, which gives each one its own host, clock and client.
 */
using Tavirel.Engine.Ads;
using Tavirel.Engine.Drawing;
using Tavirel.TestSupport;

namespace Tavirel.Engine.Tests.Ads;

/// <summary>The house-ad network on a fake clock: deliveries run on the client's own thread when asked.</summary>
public sealed class HouseAdClientTests : IDisposable
{
    private static readonly AdRequest Request = new();
    private readonly HeadlessHost _host = HeadlessHost.Create();
    /// <summary>
    /// Taken from _host, so disposing the host is the only cleanup.
    /// </summary>
    private readonly HouseAdClient _client;

    public HouseAdClientTests()
    {
        _client = _host.Ads;
        // Lists four formats and leaves out RewardedInterstitial, which is what makes a load of
        // that format end in "No fill."
        var ad = new HouseAd("a", [AdFormat.AppOpen, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner], Icons.Heart,
            Color.White, new HouseAdText("Title", "Body", "Go"));
        _client.Catalogue = new HouseAdCatalogue(HouseAdLabels.English, [ad]);
        // The other tests count on these numbers: a load takes 0.5 s, a reward 3 s, and a loaded
        // ad lasts 3600 s.
        _client.Settings = new HouseAdSettings { ManualDelivery = true, LoadDelaySeconds = 0.5, RewardSeconds = 3, ExpirySeconds = 3600 };
    }

    public void Dispose() => _host.Dispose();

    private void Advance(double seconds)
    {
        // The clock moves first. The other way round, DeliverDue would still see the old time and
        // leave out what has just become due.
        _host.FakeClock.Advance(TimeSpan.FromSeconds(seconds));
        _client.DeliverDue();
    }

    /// <summary>
    /// Starts a load and returns what its callback received, with the thread it ran on. It checks
    /// the delay from both sides, so each call also moves the clock on by 0.5 s. The nullable tuple
    /// keeps "not called yet" apart from a callback that brought a null ad.
    /// </summary>
    private (T? Ad, LoadAdError? Error, int Thread) Load<T>(Action<Action<T?, LoadAdError?>> load) where T : class
    {
        (T?, LoadAdError?, int)? result = null;
        load((ad, error) => result = (ad, error, Environment.CurrentManagedThreadId));
        // 0.4 s is short of the 0.5 s delay, so nothing may arrive. The next 0.1 s reaches it
        // exactly.
        Advance(0.4);
        Assert.Null(result);
        Advance(0.1);
        Assert.NotNull(result);
        return result.Value;
    }

    [Fact]
    public void A_load_completes_after_its_delay_on_the_client_thread_and_a_failing_network_reports_an_error()
    {
        var (ad, error, thread) = Load<AppOpenAd>(done => _client.LoadAppOpenAd("unit", Request, done));
        Assert.Null(error);
        Assert.Equal("Title", ad!.Content.Text.Title);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(_client.ThreadId, thread);

        // Only the failure rate changes, to every load failing. The delay stays, so Load also
        // checks that an error takes as long to arrive as an ad.
        _client.Settings = _client.Settings with { FailureRate = 1 };
        var failed = Load<InterstitialAd>(done => _client.LoadInterstitialAd("unit", Request, done));
        Assert.Null(failed.Ad);
        Assert.Equal("The ad request failed (network error).", failed.Error!.GetMessage());
    }

    [Theory]
    [InlineData("", AdFormat.Interstitial, "Invalid ad unit id.")]
    [InlineData("unit", AdFormat.RewardedInterstitial, "No fill.")]
    public void A_load_the_network_cannot_serve_fails_with_its_reason(string unit, AdFormat format, string message)
    {
        // Each format has its own ad type and load method, so the format picks the call and only
        // the error is compared.
        var result = format == AdFormat.Interstitial
            ? Load<InterstitialAd>(done => _client.LoadInterstitialAd(unit, Request, done)).Error
            : Load<RewardedInterstitialAd>(done => _client.LoadRewardedInterstitialAd(unit, Request, done)).Error;
        Assert.Equal(message, result!.GetMessage());
    }

    [Fact]
    public void A_full_screen_ad_shows_once_raises_its_events_off_the_main_thread_and_closes_from_the_host()
    {
        var ad = Load<InterstitialAd>(done => _client.LoadInterstitialAd("unit", Request, done)).Ad!;
        var events = new List<(string, int)>();
        // Notes the thread with each event, so that the last check can show that all of them came
        // on the client's thread.
        void Add(string name) { lock (events) { events.Add((name, Environment.CurrentManagedThreadId)); } }
        ad.OnAdFullScreenContentOpened += () => Add("opened");
        ad.OnAdImpressionRecorded += () => Add("impression");
        ad.OnAdPaid += v => Add($"paid {v.CurrencyCode} {v.Value}");
        ad.OnAdClicked += () => Add("clicked");
        ad.OnAdFullScreenContentClosed += () => Add("closed");
        ad.OnAdFullScreenContentFailed += e => Add("failed: " + e.GetMessage());

        Assert.True(ad.CanShowAd());
        var revision = _client.Revision;
        ad.Show();
        // Read before any DeliverDue: the presentation and the revision change within Show itself.
        Assert.Same(ad, _client.Presentation!.Ad);
        Assert.True(_client.Revision > revision);
        Assert.False(ad.CanShowAd());
        _client.ClickFullScreen();
        // An interstitial has no countdown, so it can be closed straight away.
        Assert.True(_client.CloseFullScreen());
        Assert.Null(_client.Presentation);
        // A second Show does not throw. It reports through the failed event, which is why that
        // event comes last in the list.
        ad.Show();
        _client.DeliverDue();

        Assert.Equal(["opened", "impression", "paid EUR 0", "clicked", "closed", "failed: The ad has already been shown."],
            events.Select(e => e.Item1));
        Assert.All(events, e => Assert.Equal(_client.ThreadId, e.Item2));
    }

    [Fact]
    public void A_loaded_ad_expires_and_a_destroyed_one_leaves_the_screen()
    {
        var first = Load<AppOpenAd>(done => _client.LoadAppOpenAd("unit", Request, done)).Ad!;
        var second = Load<AppOpenAd>(done => _client.LoadAppOpenAd("unit", Request, done)).Ad!;
        second.Show();
        second.Destroy();
        // Destroying the ad on show clears the presentation without a call to CloseFullScreen.
        Assert.Null(_client.Presentation);

        Assert.True(first.CanShowAd());
        // The second load already took 0.5 s after the first ad arrived, so the first ad is now at
        // least 3600.5 s old, past its limit of 3600 s.
        Advance(3600);
        Assert.False(first.CanShowAd());
    }

    [Fact]
    public void A_rewarded_ad_counts_down_then_grants_its_reward_and_only_then_can_be_closed()
    {
        var ad = Load<RewardedAd>(done => _client.LoadRewardedAd("unit", Request, done)).Ad!;
        Reward? reward = null;
        ad.Show(r => reward = r);
        var shown = _client.Presentation!;
        Assert.True(shown.IsRewarded);
        Assert.Equal(3, shown.SecondsLeft(_client.UtcNow));
        // CloseFullScreen returns false and leaves the ad up while the reward is still counting.
        Assert.False(_client.CloseFullScreen());

        Advance(1.2);
        // 1.8 s remain and are shown as 2, so the count is rounded up and does not reach 0 before
        // the reward is due.
        Assert.Equal(2, shown.SecondsLeft(_client.UtcNow));
        Assert.Null(reward);
        // 1.2 s and 1.8 s make the full 3 s, at which the reward is granted and closing is
        // allowed.
        Advance(1.8);
        Assert.Equal(1.0, reward!.Value.Amount);
        Assert.True(shown.CanClose);
        Assert.Equal(0, shown.SecondsLeft(_client.UtcNow));
        Assert.True(_client.CloseFullScreen());
    }

    [Fact]
    public void Banners_show_once_loaded_one_at_a_time_and_fill_the_screen_width()
    {
        _host.Screen.SetSize(540, 960);
        var size = _client.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        // The height follows from the screen width: 81 is 15% of 540.
        Assert.Equal(new AdSize(AdSize.FullWidth, 81) { Adaptive = true }, size);
        var first = _client.CreateBannerView("banner", size, AdPosition.Bottom);
        first.LoadAd(Request);
        // A banner has no Show call: it appears by itself once its load is delivered.
        Assert.Null(_client.VisibleBanner);
        Advance(0.5);
        Assert.Same(first, _client.VisibleBanner);

        var second = _client.CreateBannerView("banner", size, AdPosition.Bottom);
        second.LoadAd(Request);
        // Destroyed while the second banner is still loading, so for that half second no banner is
        // visible.
        first.Destroy();
        Assert.Null(_client.VisibleBanner);
        Advance(0.5);
        Assert.Same(second, _client.VisibleBanner);

        // The window, unlike a phone's screen, changes size: the adaptive banner keeps its share of it.
        _host.Screen.SetSize(270, 480);
        // The same 15% of the new width: 0.15 × 270 = 40.5. The banner was made at 540 wide and is
        // not loaded again.
        Assert.Equal(40.5f, second.GetHeightInPixels());
    }

    [Fact]
    public void Losing_focus_or_minimising_is_the_background_and_coming_back_the_foreground()
    {
        var states = new List<AppState>();
        _client.AppStateChanged += s => { lock (states) { states.Add(s); } };
        _host.SetFocus(false);
        _host.SetPaused(true);
        _host.SetFocus(true);
        _host.SetPaused(false);
        _host.SetPaused(true);
        _host.SetPaused(false);
        _client.DeliverDue();
        // Six calls give four states. Losing focus and then being minimised is one move to the
        // background, and undoing both is one return. The last two calls minimise and restore with
        // the focus kept, which gives the second pair.
        Assert.Equal([AppState.Background, AppState.Foreground, AppState.Background, AppState.Foreground], states);
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_other_subscribers_and_events_still_arrive()
    {
        var ad = Load<InterstitialAd>(done => _client.LoadInterstitialAd("unit", Request, done)).Ad!;
        var events = new List<string>();
        // Subscribed before the handler that records "opened". A plain call of the event would
        // stop at this exception, so the client has to call each subscriber on its own.
        ad.OnAdFullScreenContentOpened += () => throw new InvalidOperationException("a broken handler");
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += _ => events.Add("paid");

        ad.Show();
        _client.DeliverDue();

        Assert.Equal(["opened", "impression", "paid"], events);
        Assert.Equal(1, _host.Log.Count("a broken handler", LogLevel.Error));
    }

    [Theory]
    [InlineData("\"formats\": [\"Billboard\"]")]
    [InlineData("\"formats\": [null]")]
    [InlineData("\"icon\": null")]
    public void A_damaged_catalogue_gives_no_ads_and_one_logged_error_however_many_loads(string damage)
    {
        using var assets = new TempFolder("tavirel-house-ads-");
        // Keyed by the quoted property name, so that a damaged property takes the place of its
        // sound version.
        var fields = new Dictionary<string, string>
        {
            ["\"formats\""] = "\"formats\": [\"Interstitial\"]",
            ["\"icon\""] = "\"icon\": \"Heart\"",
        };
        // The part before the colon is the key: "icon": null replaces the "icon" entry and leaves
        // "formats" sound, so each case has just one fault.
        fields[damage[..damage.IndexOf(':')]] = damage;
        File.WriteAllText(assets.File(HouseAdCatalogue.FileName), $$"""
            { "ads": [ { "id": "a", {{string.Join(", ", fields.Values)}}, "accent": "#FF0000",
              "texts": { "en": { "title": "T", "body": "B", "action": "A" } } } ] }
            """);
        // Needs a host of its own, whose catalogue is read from the damaged file. The shared
        // client has had its catalogue set by the constructor.
        using var host = HeadlessHost.Create(assetsPath: assets.Path);
        // With no delay, DeliverDue can deliver each load without the clock being moved.
        host.Ads.Settings = new HouseAdSettings { ManualDelivery = true, LoadDelaySeconds = 0 };
        var errors = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            host.Ads.LoadInterstitialAd("unit", Request, (_, error) => { lock (errors) { errors.Add(error!.GetMessage()); } });
            host.Ads.DeliverDue();
        }

        Assert.Empty(host.Ads.Catalogue.Ads);
        Assert.Equal(["No fill.", "No fill.", "No fill."], errors);
        // Three loads but one error line in the whole log: the damage is reported once and not
        // again for each load.
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(host.Log.Contains("No house ads", LogLevel.Error));
    }

    [Fact]
    public void An_ads_action_is_a_click_and_the_action_then_a_full_screen_ad_closes_unless_its_reward_is_still_counting()
    {
        var actions = new List<string>();
        _client.ActionTaken += ad => actions.Add(ad.Id);
        var rewarded = Load<RewardedAd>(done => _client.LoadRewardedAd("unit", Request, done)).Ad!;
        var clicks = 0;
        // Counted with Interlocked because the handler runs on the client's thread and the test
        // reads the count on its own.
        rewarded.OnAdClicked += () => Interlocked.Increment(ref clicks);
        rewarded.Show(_ => { });
        // During the countdown the tap counts as a click only: no action is raised and the ad
        // stays up, so the reward is not lost.
        _client.ActOnFullScreen();
        _client.DeliverDue();
        Assert.Equal(1, clicks);
        Assert.Empty(actions);
        Assert.NotNull(_client.Presentation);

        Advance(3);
        // The 3 s are over, so the same call now raises the action and closes the ad.
        _client.ActOnFullScreen();
        _client.DeliverDue();
        Assert.Equal(["a"], actions);
        Assert.Null(_client.Presentation);

        var banner = _client.CreateBannerView("banner", _client.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Bottom);
        var bannerClicks = 0;
        banner.OnAdClicked += () => Interlocked.Increment(ref bannerClicks);
        banner.LoadAd(Request);
        Advance(0.5);
        _client.ActOnBanner();
        _client.DeliverDue();
        Assert.Equal(["a", "a"], actions);
        Assert.Equal(1, bannerClicks);
        // Unlike a full-screen ad, a banner stays where it is after its action.
        Assert.Same(banner, _client.VisibleBanner);
    }
}
