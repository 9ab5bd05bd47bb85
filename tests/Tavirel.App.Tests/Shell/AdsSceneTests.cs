/*
 * Builds the app's whole scene on a headless host and checks when ads appear, what a house ad's
 * button opens and how the screens share the window with the banner. Launch creates the host and
 * the scene, and RunFor then alternates frames with deliveries from the ad client, whose results
 * would otherwise stay waiting. Hosts launched in one test share a temporary folder, so a second
 * launch finds what the first one stored. Calls made into the scene between frames, such as
 * closing the tutorial, are wrapped in Enter.
 */
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Ads;
using Tavirel.Engine.Drawing;
using Tavirel.TestSupport;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

/// <summary>The app's whole scene: the first launch opens on the tutorial without ads, a later one on the screens with the banner.</summary>
public sealed class AdsSceneTests : IDisposable
{
    /// <summary>
    /// Holds the app's data for the whole test. It must outlive the first host, because the launch
    /// count kept there is what makes the next launch the second one.
    /// </summary>
    private readonly TempFolder _root = new("tavirel-tests-");

    public void Dispose()
    {
        _root.Dispose();
    }

    /// <summary>
    /// The caller owns the returned host and disposes it. Without an argument, the first launch is
    /// free of ads and a load takes half a second.
    /// </summary>
    private (HeadlessHost Host, TavirelScene.Handles Scene) Launch(AdConfig? ads = null)
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_root.Path));
        host.Screen.SetSize(1080, 1920);
        TavirelScene.Handles scene = null!;
        // The scene is assigned inside the callback, so the handles exist only once LoadScene has
        // run it.
        host.LoadScene(() => scene = TavirelScene.Build(new AppConfig
        {
            ProbeAddress = "http://127.0.0.1:1/",
            Ads = ads ?? new AdConfig { LaunchesWithoutAds = 1, LoadDelaySeconds = 0.5 },
        }));
        // From here on, completions and events wait for DeliverDue, which ties them to the frames
        // run by RunFor.
        host.Ads.Settings = host.Ads.Settings with { ManualDelivery = true };
        return (host, scene);
    }

    private static void RunFor(HeadlessHost host, double seconds)
    {
        for (var t = 0.0; t < seconds; t += HeadlessHost.DefaultDelta)
        {
            // The frame comes before the delivery, so the scene handles what is delivered here in
            // the next frame at the earliest.
            host.Step();
            host.Ads.DeliverDue();
        }
    }

    [Fact]
    public void The_first_launch_shows_the_tutorial_without_ads_and_the_next_the_screens_above_the_banner()
    {
        var (first, scene) = Launch();
        using (first)
        {
            // Seven seconds is longer than a start-up that gives up on its ad, which asks for the
            // banner at about 6.25 s. A missing banner therefore means that ads are off, not late.
            RunFor(first, 7);
            Assert.True(scene.Tutorial.Root.ActiveSelf);
            Assert.False(scene.mainUI.ActiveSelf);
            Assert.False(scene.Ads.Ads.Enabled);
            Assert.False(scene.Ads.PanelForBanner.ActiveSelf);
            Assert.Null(first.Ads.VisibleBanner);
            using (first.Enter())
            {
                scene.Tutorial.Manager.CloseTutorial();
            }
        }

        // The same folder makes this the second launch, which is past the single one without ads.
        var (second, next) = Launch();
        using (second)
        {
            // The checks follow the start-up: at 1 s the overlay still covers the wait, at 3 s the
            // opening ad is up, and at 4 s the overlay is gone and the banner is there.
            RunFor(second, 1);
            Assert.True(next.mainUI.ActiveSelf);
            Assert.True(next.Ads.LoadingOverlay.ActiveSelf);
            RunFor(second, 2);
            Assert.NotNull(second.Ads.Presentation);
            RunFor(second, 1);
            Assert.False(next.Ads.LoadingOverlay.ActiveSelf);
            Assert.NotNull(second.Ads.VisibleBanner);

            // The screens end where the banner's panel begins.
            var panel = RectTransform.Of(next.Ads.PanelForBanner);
            Assert.True(panel.Rect.Height > 100f);
            Assert.Equal(panel.RectInParentSpace.YMax, RectTransform.Of(next.mainUI).RectInParentSpace.YMin, 1);
            // Positions are measured from the canvas centre with y up, so the bottom edge is minus
            // half the height: -960 on a canvas 1920 high.
            Assert.Equal(-RectTransform.Of(next.Canvas).Rect.Height / 2f, panel.RectInParentSpace.YMin, 1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ad_status_label_keeps_its_texts_but_shows_only_with_the_development_switch(bool showStatus)
    {
        var (host, scene) = Launch(new AdConfig { LaunchesWithoutAds = 0, LoadDelaySeconds = 0.5, ShowStatus = showStatus });
        using (host)
        {
            RunFor(host, 1);
            Assert.True(scene.Ads.LoadingOverlay.ActiveInHierarchy);
            Assert.Equal("App Open ad loaded. Please background the app and return.", scene.Ads.StatusText.Text);
            // The text is the same in both cases, as checked above; the switch decides only
            // whether the label can be seen.
            Assert.Equal(showStatus, scene.Ads.StatusText.GameObject.ActiveInHierarchy);
            Assert.False(host.Log.Contains("statusText is not assigned"));
        }
    }

    /// <summary>
    /// Names of screens move the navigation bar to their entry. The dashboard and the web address
    /// leave it at 0 and are noticed through the counter and the recorded addresses.
    /// </summary>
    [Theory]
    [InlineData("matches", 2, "")]
    [InlineData("settings", 3, "")]
    [InlineData("dashboard", 0, "dashboard")]
    [InlineData("https://tavirel.app/conseils", 0, "https://tavirel.app/conseils")]
    public void A_house_ads_action_opens_what_the_ad_names_then_closes_the_ad(string opens, int entry, string opened)
    {
        var (host, scene) = Launch(new AdConfig { LaunchesWithoutAds = 0, LoadDelaySeconds = 0.5 });
        using (host)
        {
            var ad = new HouseAd("ad", [AdFormat.AppOpen], Icons.Heart, Color.White, new HouseAdText("Title", "Body", "Go")) { Opens = opens };
            // The catalogue is replaced by this one ad, so it is the one presented.
            host.Ads.Catalogue = new HouseAdCatalogue(HouseAdLabels.English, [ad]);
            var dashboards = 0;
            // Counts the call and returns true with the same expression, since the count is at
            // least 1 after the increment.
            scene.AdActions.openDashboard = () => ++dashboards > 0;
            using (host.Enter())
            {
                // The folder is new, so the tutorial is open even though ads are allowed from the
                // first launch.
                scene.Tutorial.Manager.CloseTutorial();
            }

            RunFor(host, 3);
            Assert.NotNull(host.Ads.Presentation);
            using (host.Enter())
            {
                host.Ads.ActOnFullScreen();
            }

            RunFor(host, 0.2);
            Assert.Null(host.Ads.Presentation);
            Assert.True(host.Log.Contains("App open ad recorded a click."));
            Assert.True(host.Log.Contains("App open ad closed."));
            Assert.Equal(entry, scene.NavBar.currentIndex);
            // The array follows the order of the bar's entries, so the index picks the screen that
            // must be active.
            Assert.True(new[] { scene.DeckScreen, scene.LikesScreen, scene.MatchesScreen, scene.SettingsScreen }[entry].ActiveSelf);
            Assert.Equal(opened == "dashboard" ? 1 : 0, dashboards);
            Assert.Equal(opened.StartsWith("https", StringComparison.Ordinal) ? [opened] : [], host.RecordedUrls!.Opened);
        }
    }

    /// <summary>
    /// The cases keep the size, halve it, shorten it, turn it to landscape, enlarge it fourfold and
    /// make it narrower with a taller shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 270, 480)]
    [InlineData(540, 960, 540, 700)]
    [InlineData(540, 960, 1200, 600)]
    [InlineData(270, 480, 1080, 1920)]
    [InlineData(1080, 1920, 540, 1400)]
    public void The_screens_and_their_bar_stay_above_the_banner_when_the_window_changes_size(int width, int height, int newWidth, int newHeight)
    {
        var (host, scene) = Launch(new AdConfig { LaunchesWithoutAds = 0, LoadDelaySeconds = 0.5 });
        using (host)
        {
            host.Screen.SetSize(width, height);
            using (host.Enter())
            {
                scene.Tutorial.Manager.CloseTutorial();
            }

            // Four seconds take the start-up past the opening ad, so the banner is in place before
            // the window changes.
            RunFor(host, 4);
            Assert.NotNull(host.Ads.VisibleBanner);
            host.Screen.SetSize(newWidth, newHeight);
            RunFor(host, 0.2);

            // Window pixels from the bottom: the banner's strip, then the bar, then the screens.
            var banner = host.Ads.VisibleBanner!.GetHeightInPixels();
            // Without a minimum height, a banner of zero pixels would let the two comparisons
            // below pass without proving anything.
            Assert.True(banner >= 32f, $"banner {banner} px");
            var bar = RectTransform.Of(scene.BottomBar).ScreenRect;
            var screens = RectTransform.Of(scene.mainUI).ScreenRect;
            // Half a pixel of tolerance absorbs rounding when the layout is scaled to the window.
            Assert.True(bar.YMin >= banner - 0.5f, $"at {newWidth}x{newHeight} the bar starts at {bar.YMin} px, under the {banner} px banner");
            Assert.True(screens.YMin >= banner - 0.5f, $"at {newWidth}x{newHeight} the screens start at {screens.YMin} px, under the {banner} px banner");
        }
    }
}
