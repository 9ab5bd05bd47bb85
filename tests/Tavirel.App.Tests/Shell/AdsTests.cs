/*
 * Tests the ad component's start-up, its ad formats and its return to the foreground, in a small
 * scene built by Launch. Time moves by frames or by the fake clock alone, and the client raises
 * nothing until DeliverDue is called. The usual sequence is therefore to advance the time,
 * deliver, then run one more frame, in which the queued effects reach the component, the label and
 * _sceneEvents. RunStartUp repeats Step until the banner is requested and records when things
 * happened. The last two tests check the banner's label layout and the shipped ad texts without
 * launching a scene.
 */
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Ads;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

/// <summary>
/// The ad component over the real house-ad client, on the fake clock: the client's completions and events
/// run on its own thread between frames, as a network's would, and reach the scene through the posting queue.
/// </summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. Waits end on a frame boundary, so the timing checks allow them to run
    /// late by this much or a small multiple of it.
    /// </summary>
    private const double Frame = 0.05;
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private GoogleMobileAdsScript _ads = null!;
    private GameObject _overlay = null!;
    private GameObject _panel = null!;
    private TextLabel _status = null!;
    /// <summary>
    /// Holds the opening and closing events in order of arrival, so a test can check both their
    /// number and their sequence.
    /// </summary>
    private readonly List<string> _sceneEvents = new();

    public void Dispose() => _host.Dispose();

    private HouseAdClient Client => _host.Ads;

    /// <summary>
    /// By default ads are on, a load succeeds after half a second and no launch is free of ads. The
    /// client expires its ads after 24 hours, so the four-hour limit tested below is not the
    /// client's.
    /// </summary>
    private void Launch(double loadDelay = 0.5, double failureRate = 0, bool adsOn = true, bool admobOn = true, double expiry = 24 * 3600)
    {
        // Set before the scene loads, so that the component's first request already runs with this
        // delay and failure rate.
        Client.Settings = new HouseAdSettings
        {
            ManualDelivery = true,
            LoadDelaySeconds = loadDelay,
            FailureRate = failureRate,
            ExpirySeconds = expiry,
            RewardSeconds = 2,
            PaidValue = 1500,
        };
        _host.LoadScene(() =>
        {
            // The switches and unit names are filled in within the load callback, before a frame
            // can run the component's start-up.
            var settings = new GameObject("GameManager").AddComponent<GameManager>();
            settings.launchCountBeforeAdActivated = 0;
            settings.isAdActivated = adsOn;
            settings.isAdmobAdActivated = admobOn;
            settings.admobAndroidBannerIdProd = "banner-unit";
            _overlay = new GameObject("AdLoading");
            // The overlay and the panel begin inactive, so finding them active later shows that
            // the component switched them on.
            _overlay.SetActive(false);
            _panel = new GameObject("PanelForBanner");
            _panel.SetActive(false);
            _status = RectTransform.Create("Status").GameObject.AddComponent<TextLabel>();
            _ads = new GameObject("Ads").AddComponent<GoogleMobileAdsScript>();
            _ads.LoadingScreen = _overlay;
            _ads.PanelForBanner = _panel;
            _ads.statusText = _status;
            _ads.appOpenAdUnitId = "open-unit";
            _ads.interstitialAdUnitId = "interstitial-unit";
            _ads.rewardedAdUnitId = "rewarded-unit";
            _ads.rewardedInterstitialAdUnitId = "rewarded-interstitial-unit";
            _ads.OnAdOpeningEvent.AddListener(() => _sceneEvents.Add("opening"));
            _ads.OnAdClosedEvent.AddListener(() => _sceneEvents.Add("closed"));
        });
    }

    /// <summary>One frame, then whatever the client thread has due by then.</summary>
    private void Step()
    {
        // The order matters: an event delivered after this frame takes effect in the next one. The
        // checks that count single frames rely on it.
        _host.Step(Frame);
        Client.DeliverDue();
    }

    /// <summary>
    /// Frame numbers and scene times of one start-up. Decided and Shown stay at -1 when the loop
    /// did not see them happen.
    /// </summary>
    private sealed record Timeline(long Decided, long Shown, long Banner, float DecidedAt, float BannerAt);

    /// <summary>Runs the start-up until the banner is requested, noting the frames of the decision, the show attempt and the banner.</summary>
    private Timeline RunStartUp(double limit = 10)
    {
        long decided = -1, shown = -1;
        float decidedAt = 0;
        // The limit is in scene time. If no banner comes, the loop ends and the assertion below
        // fails instead of the test hanging.
        while (_ads.Banner is null && _host.Time.Time < limit)
        {
            Step();
            // Looked at after each step and recorded once, so this is the frame in which the
            // decision first shows.
            if (decided < 0 && _ads.ShowFirstAppOpen)
            {
                decided = _host.Time.FrameCount;
                decidedAt = _host.Time.Time;
            }

            // The attempt to show is recognised by its log line, which also covers attempts that
            // had no ad to show.
            if (shown < 0 && _host.Log.Contains("ShowAppOpenAd()"))
            {
                shown = _host.Time.FrameCount;
            }
        }

        Assert.NotNull(_ads.Banner);
        // The loading overlay must be down by the time the banner has been requested.
        Assert.False(_overlay.ActiveSelf);
        return new Timeline(decided, shown, _host.Time.FrameCount, decidedAt, _host.Time.Time);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Either_switch_off_means_no_overlay_no_load_no_banner_and_no_foreground_handling(bool adsOn, bool admobOn)
    {
        Launch(adsOn: adsOn, admobOn: admobOn);
        // Losing and regaining the focus would log "App State is" if the component were listening.
        _host.SetFocus(false);
        _host.SetFocus(true);
        // 200 frames of 0.05 s make 10 s, well past the point where a start-up without an ad would
        // ask for its banner.
        for (var i = 0; i < 200; i++)
        {
            Step();
        }

        Assert.False(_ads.Enabled);
        Assert.False(_overlay.ActiveSelf);
        Assert.False(_panel.ActiveSelf);
        Assert.Null(_ads.Banner);
        Assert.False(_host.Log.Contains("Requesting App Open ad."));
        Assert.False(_host.Log.Contains("App State is"));
        Assert.False(_host.Log.Contains("Time is Up"));
    }

    [Fact]
    public void An_ad_loaded_at_half_a_second_is_shown_after_two_seconds_then_the_banner_comes_a_quarter_second_later()
    {
        Launch(loadDelay: 0.5);
        Step();
        // Read after the first step, because the wait is measured from the scene's first frame.
        var start = _host.Time.Time;
        Assert.True(_overlay.ActiveSelf);
        Assert.True(_panel.ActiveSelf);
        Assert.True(_host.Log.Contains("Adapter: HouseAds is initialized."));

        var t = RunStartUp();
        // The wait resumes in the first frame 2 s after the start, decides, and acts in the next frame.
        Assert.InRange(t.DecidedAt - start, 2f - 1e-3f, 2f + Frame);
        Assert.Equal(t.Decided + 1, t.Shown);
        // The quarter second runs from the frame that acts, one after the decision. A decision at
        // 2.05 s means a show at 2.10 s and a banner between 2.35 s and 2.40 s; the extra
        // thousandth allows for float rounding.
        Assert.InRange(t.BannerAt - (t.DecidedAt + (float)Frame), 0.25f - 1e-3f, 0.25f + Frame);
        Assert.NotNull(Client.Presentation);
        Assert.Equal(1, _host.Log.Count("App open ad opened."));
        Assert.Equal(["opening"], _sceneEvents);

        // The start-up's banner: one, at the bottom, as wide as the screen, with the settings' unit.
        Client.DeliverDue();
        // The banner object exists as soon as it is requested, but its load takes another half
        // second and a delivery before the client shows it.
        _host.RunFor(1, Frame);
        Client.DeliverDue();
        Assert.Same(_ads.Banner, Client.VisibleBanner);
        Assert.Equal(("banner-unit", AdPosition.Bottom, AdSize.FullWidth), (_ads.Banner!.AdUnitId, _ads.Banner.Position, _ads.Banner.Size.Width));
        Assert.Equal(1, _host.Log.Count("RequestBanner()"));
        Assert.True(_host.Log.Contains("CancelLoadingScreen() "));

        Assert.True(Client.CloseFullScreen());
        // Closing only queues the event at the client: the delivery raises it and the next frame
        // brings it to the scene.
        Client.DeliverDue();
        Step();
        Assert.Equal(["opening", "closed"], _sceneEvents);
        Assert.Equal("App open ad closed.", _status.Text);
    }

    [Fact]
    public void An_ad_loaded_after_four_seconds_is_shown_one_frame_after_the_wait_sees_it()
    {
        // Four seconds is later than the two-second wait but earlier than the point of giving up,
        // so the component is still waiting when the ad arrives.
        Launch(loadDelay: 4);
        long held = -1;
        while (!_ads.ShowFirstAppOpen)
        {
            Step();
            if (held < 0 && _ads.HeldAppOpenAd is not null)
            {
                held = _host.Time.FrameCount;
            }
        }

        // The frame that first holds the ad is also the one that decides. TimeIsUp being false
        // shows that the ad ended the wait, not the countdown.
        Assert.Equal(held, _host.Time.FrameCount);
        Assert.False(_ads.TimeIsUp);
        Assert.Null(Client.Presentation);
        Step();
        Assert.NotNull(Client.Presentation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_an_ad_the_countdown_gives_up_once_and_the_banner_follows_at_about_six_and_a_quarter_seconds(bool loadError)
    {
        // Two ways to have no ad: a load that would take 100 s, and one that fails after 1 s. The
        // failure must not shorten the countdown, so both share the timing below.
        Launch(loadDelay: loadError ? 1 : 100, failureRate: loadError ? 1 : 0);
        Step();
        var start = _host.Time.Time;
        var t = RunStartUp();

        Assert.Equal(1, _host.Log.Count("Time is Up - Show Open Ad Anyway"));
        // One frame early to three frames late, which is 6.20 s to 6.40 s after the start.
        Assert.InRange(t.BannerAt - start, 6.25f - Frame, 6.25f + 3 * Frame);
        Assert.Null(Client.Presentation);
        Assert.Equal(loadError, _host.Log.Contains("App open ad failed to load with error: The ad request failed (network error)."));
    }

    [Fact]
    public void A_held_ad_expires_after_four_hours_of_real_time_even_across_a_clock_change()
    {
        Launch(loadDelay: 0.5);
        RunStartUp();
        Assert.True(Client.CloseFullScreen());
        // Loads a fresh ad once the start-up's own is closed, so that the age of the held ad is
        // known.
        _ads.RequestAndLoadAppOpenAd();
        // Moves the clock without running frames, which makes the load due for the delivery that
        // follows.
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        Step();
        Assert.True(_ads.IsAppOpenAdAvailable);

        // Summer time starts: the local clock jumps an hour ahead, the four hours do not shrink.
        _host.FakeClock.Advance(TimeSpan.FromHours(3.5));
        _host.FakeClock.LocalOffset += TimeSpan.FromHours(1);
        // An age taken from the local clock would be 4.5 hours here and the ad would already count
        // as expired; the elapsed time is 3.5 hours.
        Assert.True(_ads.IsAppOpenAdAvailable);
        // The last half hour brings the age to four hours, at which the ad is no longer available.
        _host.FakeClock.Advance(TimeSpan.FromHours(0.5));
        Assert.False(_ads.IsAppOpenAdAvailable);

        _host.SetFocus(false);
        _host.SetFocus(true);
        Client.DeliverDue();
        Step();
        // Coming back with an expired ad logs this line and presents nothing.
        Assert.True(_host.Log.Contains("Huh??"));
        Assert.Null(Client.Presentation);
    }

    [Fact]
    public void Going_to_the_background_and_back_during_the_wait_shows_the_held_ad_at_the_return()
    {
        Launch(loadDelay: 0.5);
        // At 1 s the ad, due at half a second, is held, but the start-up is still within its
        // two-second wait.
        while (_host.Time.Time < 1)
        {
            Step();
        }

        Assert.True(_ads.IsAppOpenAdAvailable);
        // Pausing and resuming reach the component through the client's thread as well, so both
        // need a delivery and a frame.
        _host.SetPaused(true);
        Client.DeliverDue();
        Step();
        Assert.Null(Client.Presentation);
        _host.SetPaused(false);
        Client.DeliverDue();
        Step();
        Assert.NotNull(Client.Presentation);
        Assert.True(_host.Log.Contains("App State is Background"));
        Assert.True(_host.Log.Contains("App State is Foreground"));

        // The start-up's own attempt finds it shown already and goes on to the banner.
        RunStartUp();
        // A single opening in the log shows that the start-up's attempt did not open the ad again
        // after the return had shown it.
        Assert.Equal(1, _host.Log.Count("App open ad opened."));
    }

    [Fact]
    public void A_status_from_the_client_thread_is_logged_there_at_once_and_reaches_the_label_at_the_next_queue_pass()
    {
        Launch(loadDelay: 0.5);
        Step();
        var threads = new List<(string, int)>();
        // The handler runs on whichever thread writes the line, so it notes that thread's id and
        // takes a lock around the list.
        _host.Log.Written += line => { lock (threads) { threads.Add((line.Message, Environment.CurrentManagedThreadId)); } };
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();

        Assert.True(_host.Log.Contains("App Open ad loaded. Please background the app and return."));
        Assert.Contains(("App Open ad loaded. Please background the app and return.", Client.ThreadId), threads);
        // Between the delivery and the next frame the log has the line, while the label and the
        // held ad are unchanged. The one frame below updates both.
        Assert.NotEqual("App Open ad loaded. Please background the app and return.", _status.Text);
        Assert.Null(_ads.HeldAppOpenAd);
        // Steps the host directly, so that no further client events are delivered and the change
        // can come only from the queue.
        _host.Step(Frame);
        Assert.Equal("App Open ad loaded. Please background the app and return.", _status.Text);
        Assert.NotNull(_ads.HeldAppOpenAd);

        _ads.statusText = null;
        _ads.DestroyInterstitialAd();
        // With the interstitial destroyed, showing it produces a status message, which is all this
        // needs: the missing label must lead to a warning in place of an update.
        _ads.ShowInterstitialAd();
        _host.Step(Frame);
        Assert.True(_host.Log.Contains("statusText is not assigned. Skipping status update.", LogLevel.Warning));
    }

    [Fact]
    public void A_second_banner_request_destroys_the_first_and_a_missing_panel_requests_none()
    {
        Launch();
        Step();
        _ads.RequestBannerAd();
        // Kept because the component drops its reference at the second request, and the test still
        // has to see this one destroyed.
        var first = _ads.Banner!;
        _ads.RequestBannerAd();
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, _ads.Banner);
        // Clears the banner first, so that the null after the next request means that none was
        // created.
        _ads.DestroyBannerAd();
        Assert.Null(_ads.Banner);

        _ads.PanelForBanner = null;
        _ads.RequestBannerAd();
        Assert.Null(_ads.Banner);
        Assert.True(_host.Log.Contains("PanelForBanner is not assigned. Skipping banner ad request.", LogLevel.Warning));
    }

    [Theory]
    [InlineData("interstitial", "Interstitial ad is not ready yet.")]
    [InlineData("rewarded", "Rewarded ad is not ready yet.")]
    [InlineData("rewarded-interstitial", "Rewarded Interstitial ad is not ready yet.")]
    [InlineData("destroyed-interstitial", "Interstitial ad is not ready yet.")]
    public void Showing_a_format_that_is_not_held_reports_it_is_not_ready(string format, string status)
    {
        Launch();
        Step();
        switch (format)
        {
            case "interstitial":
                _ads.ShowInterstitialAd();
                break;
            case "rewarded":
                _ads.ShowRewardedAd();
                break;
            case "rewarded-interstitial":
                _ads.ShowRewardedInterstitialAd();
                break;
            default:
                // Loads the ad and confirms that it is held before destroying it, so the expected
                // message shows that a destroyed ad is treated like one never loaded.
                _ads.RequestAndLoadInterstitialAd();
                _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
                Client.DeliverDue();
                Step();
                Assert.True(_ads.HasInterstitialAd);
                _ads.DestroyInterstitialAd();
                _ads.ShowInterstitialAd();
                break;
        }

        _host.Step(Frame);
        Assert.Equal(status, _status.Text);
        Assert.Null(Client.Presentation);
    }

    [Fact]
    public void A_rewarded_ad_reports_its_paid_event_without_a_closing_parenthesis_and_its_reward_after_the_countdown()
    {
        Launch();
        Step();
        _ads.RequestAndLoadRewardedAd();
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        Step();
        _ads.ShowRewardedAd();
        Client.DeliverDue();
        Assert.True(_host.Log.Contains("Rewarded ad received a paid event. (currency: EUR, value: 1500"));
        // The check above matches part of a line and would pass with or without a parenthesis at
        // the end; this one settles that the line has none.
        Assert.DoesNotContain(_host.Log.Lines, l => l.Message.EndsWith("1500)", StringComparison.Ordinal));
        // The ad refuses to close until its two-second countdown has run and the reward is
        // granted. The same call succeeds at the end.
        Assert.False(Client.CloseFullScreen());

        _host.FakeClock.Advance(TimeSpan.FromSeconds(2));
        Client.DeliverDue();
        Assert.True(_host.Log.Contains("Rewarded ad granted a reward: 1"));
        Assert.True(Client.CloseFullScreen());
    }

    [Fact]
    public void A_rewarded_interstitial_loads_opens_with_the_scene_event_and_a_new_load_destroys_the_closed_one_it_replaces()
    {
        Launch();
        Step();
        _ads.RequestAndLoadRewardedInterstitialAd();
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        _host.Step(Frame);
        Assert.Equal("Rewarded interstitial ad loaded.", _status.Text);
        _ads.ShowRewardedInterstitialAd();
        // Held for the checks below, since the component replaces its own reference when the next
        // ad arrives.
        var first = (RewardedInterstitialAd)Client.Presentation!.Ad;
        Client.DeliverDue();
        _host.Step(Frame);
        Assert.True(_host.Log.Contains("Rewarded intersitial ad opening."));
        Assert.Equal(["opening"], _sceneEvents);

        _host.FakeClock.Advance(TimeSpan.FromSeconds(2));
        Client.DeliverDue();
        Assert.True(Client.CloseFullScreen());
        Client.DeliverDue();
        _host.Step(Frame);

        _ads.RequestAndLoadRewardedInterstitialAd();
        // Asking for a new ad leaves the old one alone. It is destroyed when the new one has
        // loaded and takes its place in the following frame.
        Assert.False(first.IsDestroyed);
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        _host.Step(Frame);
        Assert.True(first.IsDestroyed);
        Assert.Null(Client.Presentation);
    }

    /// <summary>
    /// Both rewarded formats go through the same steps; the expected log lines are matched exactly
    /// as the component writes them.
    /// </summary>
    [Theory]
    [InlineData(false, "Rewarded ad granted a reward: 1", "Rewarded ad closed.")]
    [InlineData(true, "Rewarded interstitial granded a reward: 1", "Rewarded intersitial ad closed.")]
    public void A_rewarded_ad_on_the_screen_stays_through_the_next_load_until_it_grants_its_reward_and_closes(
        bool interstitial, string reward, string closed)
    {
        Launch();
        Step();
        // Picks the load method for the format once, because it is called twice.
        Action load = interstitial ? _ads.RequestAndLoadRewardedInterstitialAd : _ads.RequestAndLoadRewardedAd;
        load();
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        Step();
        (interstitial ? (Action)_ads.ShowRewardedInterstitialAd : _ads.ShowRewardedAd)();
        var first = Client.Presentation!.Ad;
        Client.DeliverDue();
        Step();

        load();
        _host.FakeClock.Advance(TimeSpan.FromSeconds(0.5));
        Client.DeliverDue();
        Step();
        // The new ad has arrived, but the first is still on the screen: destroying it now would
        // cost the user the reward.
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Client.Presentation?.Ad);

        // Together with the half second spent on the second load, this completes the two-second
        // reward countdown.
        _host.FakeClock.Advance(TimeSpan.FromSeconds(1.5));
        Client.DeliverDue();
        Assert.True(_host.Log.Contains(reward));
        Assert.True(Client.CloseFullScreen());
        Client.DeliverDue();
        Step();
        Assert.True(_host.Log.Contains(closed));
        Assert.Equal(["opening", "closed"], _sceneEvents);
        // Closed and no longer held: released now.
        Assert.True(first.IsDestroyed);
        // The ad now held is the second one, which survived the closing and release of the first.
        Assert.True(interstitial ? _ads.HasRewardedInterstitialAd : _ads.HasRewardedAd);
    }

    [Theory]
    [InlineData("fr", 540, 960)]
    [InlineData("en", 540, 960)]
    [InlineData("fr", 1080, 1920)]
    [InlineData("fr", 360, 640)]
    public void A_banners_action_label_is_shown_whole(string language, int width, int height)
    {
        var fonts = Path.Combine(_host.Options.AssetsPath, "Fonts");
        var metrics = Tavirel.Engine.Drawing.TrueTypeFontMetrics.Load(Path.Combine(fonts, "Inter-Regular.ttf"), Path.Combine(fonts, "Inter-Bold.ttf"));
        var catalogue = HouseAdCatalogue.Load(Path.Combine(_host.Options.AssetsPath, HouseAdCatalogue.FileName), language, _host.Log);
        // The window's scale, and the full-width adaptive banner's height on that window.
        var s = MathF.Max(0.5f, MathF.Min(width / 540f, height / 960f));
        // At 1080 by 1920 the scale is 2, so the strip is 162 pixels high and starts at 1758. At
        // 360 by 640 the scale is about 0.67.
        var strip = new Tavirel.Engine.Drawing.RectF(0f, height - 81f * s, width, 81f * s);
        foreach (var ad in catalogue.For(AdFormat.Banner))
        {
            var options = new Tavirel.Engine.Drawing.TextLayoutOptions { Bold = true, Wrap = false, Overflow = Tavirel.Engine.Drawing.TextOverflow.Ellipsis, RichText = false };
            // Measures the label with no size limit to get its natural width, which the layout
            // needs to size the button.
            var labelWidth = Tavirel.Engine.Drawing.TextLayout.Create(ad.Text.Action, new(float.PositiveInfinity, float.PositiveInfinity),
                options with { FontSize = HouseAdBannerLayout.BaseActionFontSize * s }, metrics).ContentSize.X;
            var layout = HouseAdBannerLayout.For(strip, s, labelWidth);

            // Lays the label out again in the space left inside the button's padding, at the font
            // size the layout chose. A button too narrow shows up as truncated text.
            var shown = Tavirel.Engine.Drawing.TextLayout.Create(ad.Text.Action,
                layout.Action.Deflate(layout.ActionPadding, 0f, layout.ActionPadding, 0f).Size, options with { FontSize = layout.ActionFontSize }, metrics);
            Assert.False(shown.IsTruncated, $"\"{ad.Text.Action}\" shows as \"{shown.Text}\"");
            // The layout may shrink the font to fit a long label, but not below 11 pixels at scale
            // 1.
            Assert.True(layout.ActionFontSize >= 11f * s, $"\"{ad.Text.Action}\" at {layout.ActionFontSize / s:0.0} px");
            // The title lies between the icon and the button and keeps at least 40% of the strip,
            // which is 216 pixels on a width of 540.
            Assert.True(layout.Action.X - layout.Icon.Right >= strip.Width * 0.4f, "the title keeps its room");
        }
    }

    [Fact]
    public void The_shipped_house_ads_have_french_and_english_texts_for_every_format()
    {
        var path = Path.Combine(_host.Options.AssetsPath, HouseAdCatalogue.FileName);
        foreach (var language in new[] { "fr", "en" })
        {
            var catalogue = HouseAdCatalogue.Load(path, language, _host.Log);
            // Goes through the enum's own values, so a format added later fails here until the
            // catalogue has an ad for it.
            Assert.All(Enum.GetValues<AdFormat>(), f => Assert.NotEmpty(catalogue.For(f)));
            Assert.All(catalogue.Ads, a => Assert.All(new[] { a.Text.Title, a.Text.Body, a.Text.Action }, t => Assert.False(string.IsNullOrWhiteSpace(t))));
            // Every ad but the thank-you of the rewarded formats has a button that leads somewhere.
            Assert.All(catalogue.For(AdFormat.Interstitial), a => Assert.NotEmpty(a.Opens));
        }

        Assert.Equal("Annonce maison", HouseAdCatalogue.Load(path, "fr", _host.Log).Labels.Ad);
        // Asking for German gives the English label, so English serves as the fallback for a
        // language without texts.
        Assert.Equal("Reward in 4 s", HouseAdCatalogue.Load(path, "de", _host.Log).Labels.Countdown(4));
        Assert.False(_host.Log.Contains("No house ads"));
    }
}
