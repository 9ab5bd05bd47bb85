/*
 * Tests the bottom bar at two scales: BottomNavBarTests on a hand-built scene with three entries,
 * and StartupSequenceTests on the whole app started through AppWorld. Both advance the app by
 * stepping frames, so delays and hide times are checked in game time. The start-up tests prepare
 * their conditions before the first frame, by holding the sign-in, spoiling the cloud file or
 * attaching counters. They then step the phone and watch the loading screen, the log and the
 * screens.
 */
using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Screens;

/// <summary>The bar's entries on a small scene of their own: selection, tints, delayed objects.</summary>
public sealed class BottomNavBarTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The waits used here are multiples of it, so 0.6 s is 12 steps.
    /// </summary>
    private const double Delta = 0.05;
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private BottomNavBarManager _bar = null!;
    /// <summary>
    /// Kept in bar order, so an index here is also an index into navBarButtons and a value of
    /// currentIndex.
    /// </summary>
    private readonly List<(Button Button, GameObject View, GameObject Delayed, Button Optional)> _entries = [];

    /// <summary>
    /// Ends with one step, so each test begins after the bar's first frame, with the first entry's
    /// delay already running.
    /// </summary>
    public BottomNavBarTests()
    {
        _host.Screen.SetSize(1080, 1920);
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas").GameObject;
            canvas.AddComponent<Canvas>();
            var buttons = new List<BottomNavBarManager.NavBarButton>();
            for (var i = 0; i < 3; i++)
            {
                var rt = RectTransform.Create("Entry" + i, canvas);
                // Places the entries at 0.2, 0.5 and 0.8 of the width. On 1080 pixels that is 324
                // apart for a width of 200, so a click can hit only one; the optional buttons sit
                // far above at 0.8 of the height.
                rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.2f + 0.3f * i, 0.1f);
                rt.SizeDelta = new System.Numerics.Vector2(200f, 150f);
                var back = rt.GameObject.AddComponent<Image>();
                var button = rt.GameObject.AddComponent<Button>();
                var optionalRect = RectTransform.Create("Optional" + i, canvas);
                optionalRect.AnchorMin = optionalRect.AnchorMax = new System.Numerics.Vector2(0.2f + 0.3f * i, 0.8f);
                optionalRect.SizeDelta = new System.Numerics.Vector2(200f, 150f);
                optionalRect.GameObject.AddComponent<Image>();
                var optional = optionalRect.GameObject.AddComponent<Button>();
                var icon = RectTransform.Create("Icon", rt.GameObject).GameObject.AddComponent<IconImage>();
                var text = RectTransform.Create("Text", rt.GameObject).GameObject.AddComponent<TextLabel>();
                var view = new GameObject("View" + i);
                var delayed = new GameObject("Delayed" + i);
                // Starts hidden, so finding it active later proves that the bar switched it on.
                delayed.SetActive(false);
                buttons.Add(new BottomNavBarManager.NavBarButton
                {
                    button = button,
                    optionalButtons = [optional],
                    iconImage = icon,
                    backgroundImage = back,
                    buttonText = text,
                    viewParent = view,
                    delayedActivationObject = delayed,
                });
                _entries.Add((button, view, delayed, optional));
            }

            var go = new GameObject("Bar");
            // The object stays inactive until navBarButtons is filled, so the bar does not wake up
            // without its entries.
            go.SetActive(false);
            _bar = go.AddComponent<BottomNavBarManager>();
            _bar.navBarButtons = buttons.ToArray();
            go.SetActive(true);
        });
        _host.Step(Delta);
    }

    public void Dispose() => _host.Dispose();

    private void Wait(double seconds)
    {
        // The small margin absorbs rounding in the repeated sum: a t that ends a hair under the
        // requested time would otherwise cost an extra step.
        for (var t = 0.0; t < seconds - 1e-6; t += Delta)
        {
            _host.Step(Delta);
        }
    }

    [Fact]
    public void The_first_entry_is_selected_and_tinted_at_the_first_frame_and_an_entry_shows_only_its_screen()
    {
        Assert.Equal(0, _bar.currentIndex);
        // The views are created active, so the bar itself must have switched off the other two.
        Assert.Equal(new[] { true, false, false }, _entries.Select(e => e.View.ActiveSelf));
        var first = _bar.navBarButtons[0];
        Assert.Equal(_bar.activeColor, first.iconImage!.Color);
        Assert.Equal(_bar.activeBackgroundColor, first.backgroundImage!.Color);
        Assert.Equal(_bar.inactiveColor, _bar.navBarButtons[1].buttonText!.Color);

        _host.Input.Click(_entries[1].Button.GameObject);

        Assert.Equal(new[] { false, true, false }, _entries.Select(e => e.View.ActiveSelf));
        Assert.Equal(_bar.activeColor, _bar.navBarButtons[1].buttonText!.Color);
        Assert.Equal(_bar.inactiveBackgroundColor, first.backgroundImage.Color);
    }

    [Fact]
    public void A_click_on_the_selected_entry_does_nothing()
    {
        Wait(0.6);
        Assert.True(_entries[0].Delayed.ActiveSelf);
        // Hidden by hand as a trap: if the click selected the entry again, its delay would run out
        // within the next second and show the object.
        _entries[0].Delayed.SetActive(false);

        _host.Input.Click(_entries[0].Button.GameObject);
        Wait(1.0);

        Assert.False(_entries[0].Delayed.ActiveSelf);
        Assert.Equal(0, _bar.currentIndex);
    }

    [Fact]
    public void Switching_again_within_the_delay_drops_the_first_delayed_object_and_shows_the_second_one_after_its_delay()
    {
        _host.Input.Click(_entries[1].Button.GameObject);
        Wait(0.2);
        // An optional button selects its entry just as the main one does.
        _host.Input.Click(_entries[2].Optional.GameObject);
        Assert.Equal(2, _bar.currentIndex);
        Wait(0.4);
        // This is 0.4 s after the second click but 0.6 s after the first. The second entry's
        // object is therefore timed from its own click, and appears by 0.6 s.
        Assert.False(_entries[2].Delayed.ActiveSelf);
        Wait(0.2);

        Assert.True(_entries[2].Delayed.ActiveSelf);
        Assert.False(_entries[1].Delayed.ActiveSelf);
        Assert.False(_entries[0].Delayed.ActiveSelf);
    }
}

/// <summary>The start-up sequence on the whole scene, on the fake clock.</summary>
public sealed class StartupSequenceTests : IDisposable
{
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Game time at which the loading screen was first hidden, stepping 60 frames a second for 12 s.</summary>
    private static float? Run(AppPhone phone, float? releaseSignInAt, HeldOperations? held)
    {
        float? hiddenAt = null;
        // Starts false so that a loading screen not yet shown is not taken for one that was
        // hidden; a hide needs a shown frame followed by a hidden one.
        var wasShown = false;
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            phone.Host.Step();
            var now = phone.Get(() => Time.GameTime);
            var shown = phone.Get(() => LoadingManager.Instance!.IsShown);
            // The first hide: the deck's first build may show the screen again later, when the likes arrive.
            if (wasShown && !shown && hiddenAt is null)
            {
                hiddenAt = now;
            }

            wasShown = shown;
            // Tested each frame, since the sign-in may reach the hold later than the release time.
            // The Count check also keeps ReleaseAt away from an empty list.
            if (releaseSignInAt is { } at && now >= at && held is { Count: > 0 })
            {
                held.ReleaseAt(0);
            }
        }

        // Null when the screen was not seen to hide. The loop runs its full 720 frames even after
        // a hide, so callers inspect the app at 12 s.
        return hiddenAt;
    }

    /// <summary>
    /// The second figure is the expected hide time. The bar polls for the user, so a sign-in
    /// released at 2.8 s is noticed around 3 s, and two more seconds give 5.0.
    /// </summary>
    [Theory]
    [InlineData(null, 2.0f)]
    [InlineData(2.8f, 5.0f)]
    public void The_loading_screen_goes_about_two_seconds_after_the_signed_in_user_is_seen(float? signInAt, float hiddenAt)
    {
        if (signInAt is null)
        {
            // A kept account: the user is there at the first frame.
            _world.Start("alice").Dispose();
        }

        HeldOperations? held = null;
        var phone = _world.Start("alice", settle: false, beforeFirstFrame: _ =>
        {
            if (signInAt is not null)
            {
                // Placed before any frame runs, so the sign-in cannot complete ahead of the hold.
                held = Tavirel.App.Cloud.CloudServices.Instance!.Auth!.Faults.Hold(CloudOperation.SignIn, "**");
            }
        });

        var at = Run(phone, signInAt, held);

        Assert.NotNull(at);
        Assert.InRange(at!.Value, hiddenAt - 0.1f, hiddenAt + 0.25f);
        Assert.True(phone.Scene.NavBar.IsWarmedUp);
        Assert.True(phone.Logged("Noms likés récupérés : 0"));
        Assert.True(phone.Scene.DeckScreen.ActiveSelf);
        Assert.Equal(0, phone.Scene.NavBar.currentIndex);
    }

    [Fact]
    public void A_sign_in_that_never_succeeds_leaves_the_bar_polling_and_the_loading_screen_goes_at_six_seconds()
    {
        // The returned hold is dropped, so the sign-in stays pending for the whole run.
        var phone = _world.Start("alice", settle: false, beforeFirstFrame: _ =>
            Tavirel.App.Cloud.CloudServices.Instance!.Auth!.Faults.Hold(CloudOperation.SignIn, "**"));

        var at = Run(phone, null, null);

        Assert.NotNull(at);
        Assert.InRange(at!.Value, 5.95f, 6.1f);
        Assert.False(phone.Scene.NavBar.IsWarmedUp);
        // Twenty messages over 12 s show that the bar goes on polling after the loading screen has
        // gone.
        Assert.True(phone.LogCount("En attente de l'authentification de l'utilisateur...") >= 20);
        Assert.False(phone.Logged("Noms likés récupérés"));
        Assert.True(phone.Scene.DeckScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cloud_that_cannot_be_opened_is_told_once_on_screen_and_the_bar_stops_waiting_for_a_sign_in(bool withAds)
    {
        Directory.CreateDirectory(Path.Combine(_world.Root, "data"));
        // Has to be on disk before the phone starts, because the cloud opens this file during
        // start-up.
        File.WriteAllText(Path.Combine(_world.Root, "data", "cloud.db"), "not a database");
        var phone = _world.Start("alice", settle: false, ads: withAds ? new AdConfig { LaunchesWithoutAds = 0, LoadDelaySeconds = 0.5 } : null);
        // With manual delivery the loop below hands over due ads itself, through DeliverDue, once
        // per frame.
        phone.Host.Ads.Settings = phone.Host.Ads.Settings with { ManualDelivery = true };

        // Counts changes from hidden to visible, not frames: a message that stays up counts once,
        // and one that comes back counts again.
        var shownOverTheApp = 0;
        var wasVisible = false;
        // Grows only while an ad is on screen, because the addition sits behind the null check in
        // the loop's condition. Without ads it stays 0, which the check after the loop relies on.
        var adSeconds = 0.0;
        string? text = null;
        for (var frame = 0; frame < 16 * 60; frame++)
        {
            phone.Host.Step();
            phone.Host.Ads.DeliverDue();
            // The start-up ad stays up longer than the message would: the user reads the ad, then closes it.
            if (phone.Host.Ads.Presentation is not null && (adSeconds += HeadlessHost.DefaultDelta) > 6.0)
            {
                phone.Do(() => phone.Host.Ads.CloseFullScreen());
            }

            // A message counts as visible only when nothing covers it: no loading screen, no ad
            // and no ad loading screen. One raised behind an ad therefore has to be still there,
            // or shown, after the ad closes.
            var (visible, message) = phone.Get(() => (phone.Scene.MessagePanel.ActiveInHierarchy && !LoadingManager.Instance!.IsShown
                && phone.Host.Ads.Presentation is null && phone.Scene.Ads.Ads.LoadingScreen is not { ActiveInHierarchy: true },
                Tavirel.Engine.Drawing.RichText.ToPlainText(UIManager.Instance!.messageText!.Text)));
            if (visible && !wasVisible)
            {
                shownOverTheApp++;
                text = message;
            }

            wasVisible = visible;
        }

        Assert.Equal(withAds, adSeconds > 6.0);
        Assert.Equal(1, shownOverTheApp);
        Assert.StartsWith("Erreur : ", text);
        Assert.Contains("cloud", text, StringComparison.OrdinalIgnoreCase);
        // One message is allowed, as the bar may poll once before it learns that the cloud failed.
        Assert.True(phone.LogCount("En attente de l'authentification de l'utilisateur...") <= 1, phone.StartupReport());
        Assert.False(phone.Get(() => LoadingManager.Instance!.IsShown));
        Assert.True(phone.Scene.DeckScreen.ActiveSelf);
        // The deck has no names to show: it says why, not that the filters are too narrow.
        var empty = phone.Get(() => phone.Scene.DeckScreen.GetComponentsInChildren<TextLabel>().Where(l => l.GameObject.Parent?.Name == "EmptyState")
            .Select(l => l.PlainText).ToArray());
        Assert.DoesNotContain(empty, t => t.Contains("filtres", StringComparison.Ordinal));
        Assert.Contains(empty, t => t.Contains("cloud", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_warm_up_shows_each_screen_for_exactly_one_frame(bool firstLaunch)
    {
        var counters = new List<FrameCounter>();
        var phone = _world.Start("alice", settle: false, firstLaunch: firstLaunch, beforeFirstFrame: scene =>
        {
            foreach (var screen in new[] { scene.LikesScreen, scene.MatchesScreen, scene.SettingsScreen })
            {
                // Attached before the first frame, so the counter sees the whole warm-up.
                counters.Add(screen.AddComponent<FrameCounter>());
            }
        });

        if (firstLaunch)
        {
            // Behind the tutorial no screen can show: the warm-up waits for it to close.
            _world.Frames(180);
            Assert.False(phone.Scene.NavBar.IsWarmedUp);
            phone.Do(() => phone.Scene.Tutorial.Manager.CloseTutorial());
        }

        Assert.True(_world.RunUntil(() => phone.Scene.NavBar.IsWarmedUp));
        // Extra frames, so that a screen shown a second time would push its counters past 1.
        _world.Frames(30);

        // One update means one frame on screen, and one enable means that it was shown in a single
        // go.
        Assert.All(counters, c => Assert.Equal((1, 1), (c.Updates, c.EnablesAfterFirstFrame)));
        Assert.False(phone.Scene.LikesScreen.ActiveSelf || phone.Scene.MatchesScreen.ActiveSelf || phone.Scene.SettingsScreen.ActiveSelf);
    }

    private sealed class FrameCounter : Component
    {
        public int Updates;
        public int EnablesAfterFirstFrame;

        protected override void OnEnable()
        {
            // Enables at frame 0 belong to building the scene, not to the warm-up, and are left
            // out.
            if (Time.FrameCount > 0)
            {
                EnablesAfterFirstFrame++;
            }
        }

        protected override void Update() => Updates++;
    }
}
