using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>The ad component with its own loading overlay, its status label and the panel that makes room for the banner.</summary>
public static class AdsSceneBuilder
{
    public sealed class Handles
    {
        public GoogleMobileAdsScript Ads { get; internal set; } = null!;

        public GameObject LoadingOverlay { get; internal set; } = null!;

        public GameObject PanelForBanner { get; internal set; } = null!;

        public TextLabel StatusText { get; internal set; } = null!;
    }

    /// <summary>The global settings' ad switches, units and launch count; before their creation step runs.</summary>
    public static void ConfigureSettings(GameManager settings, AdConfig ads)
    {
        settings.isAdActivated = ads.Enabled;
        settings.isAdmobAdActivated = ads.Enabled;
        settings.isTestAdActivated = ads.TestUnits;
        settings.launchCountBeforeAdActivated = ads.LaunchesWithoutAds;
        settings.admobAndroidBannerIdProd = ads.BannerUnit;
        settings.admobAndroidBannerIdTest = ads.BannerTestUnit;
        settings.admobAndroidAppOpenIdProd = ads.AppOpenUnit;
        settings.admobAndroidAppOpenIdTest = ads.AppOpenTestUnit;
    }

    /// <summary>The banner panel, at the bottom of <paramref name="canvas"/>; hidden until the ad component shows it.</summary>
    public static GameObject BuildBannerPanel(GameObject canvas)
    {
        var panel = Panel("PanelForBanner", canvas, Card);
        PlaceBand(panel.RectTransform, 0f, 0f, 162f);
        // As tall as the house banner on a phone-shaped window (0.15 of its width).
        panel.GameObject.AddComponent<DynamicBannerHeight>().defaultHeight = 162f;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>The component over its overlay (built in front of what it covers).</summary>
    public static Handles Build(GameObject canvas, GameObject panelForBanner, GameObject loadingOverlay, AdConfig ads)
    {
        EngineHost.Current.Ads.Settings = ads.ToClientSettings();
        var status = Label("AdStatus", loadingOverlay, string.Empty, 26f, Color.White.WithAlpha(0.7f));
        PlaceBand(status.RectTransform, 0f, 80f, 50f, sideMargin: 40f);
        // Its texts are the ad network's progress, for developers: the user's overlay does not show them.
        status.GameObject.SetActive(ads.ShowStatus);

        var go = new GameObject("GoogleMobileAds");
        var component = go.AddComponent<GoogleMobileAdsScript>();
        component.LoadingScreen = loadingOverlay;
        component.PanelForBanner = panelForBanner;
        if (panelForBanner.GetComponent<DynamicBannerHeight>() is { } room)
        {
            room.ads = component;
        }

        component.statusText = status;
        component.appOpenAdUnitId = ads.TestUnits ? ads.AppOpenTestUnit : ads.AppOpenUnit;
        component.interstitialAdUnitId = ads.InterstitialTestUnit;
        component.rewardedAdUnitId = ads.RewardedTestUnit;
        component.rewardedInterstitialAdUnitId = ads.RewardedInterstitialTestUnit;
        return new Handles { Ads = component, LoadingOverlay = loadingOverlay, PanelForBanner = panelForBanner, StatusText = status };
    }
}
