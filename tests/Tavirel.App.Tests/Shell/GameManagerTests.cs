/*
 * Launches a scene holding the settings component and checks the launch counter, the ad switch,
 * the chosen ad units and the language flag. Launch runs one start in a host of its own and
 * returns the component for its fields to be read. The hosts in a test share one folder, so the
 * counter grows from one launch to the next and the order of launches matters.
 */
using System.Globalization;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Shell;

public sealed class GameManagerTests : IDisposable
{
    private readonly TempFolder _root = new("tavirel-tests-");

    public void Dispose()
    {
        _root.Dispose();
    }

    /// <summary>
    /// The host is disposed on return, so callers should only read plain fields of the result.
    /// </summary>
    private GameManager Launch(Action<GameManager>? scene = null, string culture = "fr-FR")
    {
        using var host = new HeadlessHost(HeadlessHost.CreateOptions(_root.Path, culture: CultureInfo.GetCultureInfo(culture)));
        GameManager gm = null!;
        host.LoadScene(() =>
        {
            gm = new GameObject("GameManager").AddComponent<GameManager>();
            // Ads are switched on before the callback runs, so a test can still override this; a
            // false result otherwise comes from the component.
            gm.isAdActivated = true;
            scene?.Invoke(gm);
        });
        host.Step();
        Assert.True(host.Log.Contains("The app has been launched " + gm.launchCount + " times", LogLevel.Info));
        return gm;
    }

    [Fact]
    public void Each_launch_counts_and_ads_stay_off_for_the_first_three()
    {
        // ToArray runs the launches one at a time in order. With the default threshold, counts 1
        // to 3 switch ads off and count 4 leaves them on.
        var results = Enumerable.Range(0, 4).Select(_ => Launch()).Select(g => (g.launchCount, g.isAdActivated)).ToArray();
        Assert.Equal(new[] { (1, false), (2, false), (3, false), (4, true) }, results);

        using var host = new HeadlessHost(HeadlessHost.CreateOptions(_root.Path));
        Assert.Equal(4, host.Settings.GetInt(GameManager.TimesLaunchedKey));
    }

    [Fact]
    public void A_scene_with_ads_off_never_shows_ads_and_zero_allows_them_from_the_first_launch()
    {
        Assert.True(Launch(g => g.launchCountBeforeAdActivated = 0).isAdActivated);
        // The threshold can only hold ads back: even at zero, a scene that has them off keeps them
        // off.
        Assert.False(Launch(g => { g.launchCountBeforeAdActivated = 0; g.isAdActivated = false; }).isAdActivated);
    }

    [Theory]
    [InlineData(true, "test-banner", "test-open")]
    [InlineData(false, "prod-banner", "prod-open")]
    public void The_ad_units_follow_the_test_switch(bool test, string banner, string open)
    {
        var gm = Launch(g =>
        {
            g.isTestAdActivated = test;
            g.admobAndroidBannerIdProd = "prod-banner";
            g.admobAndroidBannerIdTest = "test-banner";
            g.admobAndroidAppOpenIdProd = "prod-open";
            g.admobAndroidAppOpenIdTest = "test-open";
            // Given a different value from the Android ids, so picking the wrong platform would
            // show up in the comparison.
            g.admobIOSBannerIdTest = "ios";
            g.androidAppStoreURL = "https://store.example/app";
        });
        Assert.Equal((banner, open), (gm.admobBannerId, gm.admobAppOpenId));
        Assert.Equal("https://store.example/app", gm.appStoreURL);
    }

    [Theory]
    [InlineData("fr-FR", true, true)]
    [InlineData("fr-CA", true, true)]
    [InlineData("en-US", true, false)]
    [InlineData("fr-FR", false, false)]
    public void The_language_flag_is_set_at_the_first_frame(string culture, bool sceneValue, bool expected)
    {
        // The flag needs both the scene's value and a French culture. "fr-CA" counts as French, so
        // the region does not matter.
        Assert.Equal(expected, Launch(g => g.isFrench = sceneValue, culture).isFrench);
    }

    [Fact]
    public void Two_settings_components_both_count_and_the_last_one_is_the_instance()
    {
        using var host = new HeadlessHost(HeadlessHost.CreateOptions(_root.Path));
        GameManager second = null!;
        host.LoadScene(() =>
        {
            new GameObject("A").AddComponent<GameManager>();
            second = new GameObject("B").AddComponent<GameManager>();
        });
        // No frame has run yet, so the counting is done while the scene loads, once for each
        // component.
        Assert.Equal(2, host.Settings.GetInt(GameManager.TimesLaunchedKey));
        Assert.Same(second, GameManager.Instance);
    }
}
