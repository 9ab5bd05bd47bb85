/*
 * Loads and shows the full-screen ad formats and reports each step as a status text. A request
 * goes through Load, which calls the client, then posts one action to the main thread that puts
 * the ad in its format's field and subscribes its events through Subscribe. Showing goes through
 * Showing, which enters the ad in onScreen; the closed or failed event takes it out again through
 * LeftScreen. The fields and onScreen are touched on the main thread, while status texts may be
 * printed from the client's thread.
 */
using System.Globalization;
using Tavirel.Engine.Ads;

namespace Tavirel.App.Shell;

/// <summary>The interstitial, rewarded and rewarded interstitial formats, offered to the scene.</summary>
public sealed partial class GoogleMobileAdsScript
{
    /// <summary>What a format reports at each step; the texts that end in a blank are followed by a message.</summary>
    private sealed record FormatTexts(
        string Request, string LoadError, string NoAd, string Loaded, string Opened, string Closed,
        string Impression, string Click, string FailedToShow, string Paid);

    private static readonly FormatTexts AppOpenTexts = new(
        "Requesting App Open ad.", "App open ad failed to load with error: ", "App open ad failed to load.",
        "App Open ad loaded. Please background the app and return.", "App open ad opened.", "App open ad closed.",
        "App open ad recorded an impression.", "App open ad recorded a click.", "App open ad failed to show with error: ",
        "App open ad received a paid event.");

    private static readonly FormatTexts InterstitialTexts = new(
        "Requesting Interstitial ad.", "Interstitial ad failed to load with error: ", "Interstitial ad failed to load.",
        "Interstitial ad loaded.", "Interstitial ad opening.", "Interstitial ad closed.",
        "Interstitial ad recorded an impression.", "Interstitial ad recorded a click.", "Interstitial ad failed to show with error: ",
        "Interstitial ad received a paid event.");

    private static readonly FormatTexts RewardedTexts = new(
        "Requesting Rewarded ad.", "Rewarded ad failed to load with error: ", "Rewarded ad failed to load.",
        "Rewarded ad loaded.", "Rewarded ad opening.", "Rewarded ad closed.",
        "Rewarded ad recorded an impression.", "Rewarded ad recorded a click.", "Rewarded ad failed to show with error: ",
        "Rewarded ad received a paid event.");

    private static readonly FormatTexts RewardedInterstitialTexts = new(
        "Requesting Rewarded Interstitial ad.", "Rewarded intersitial ad failed to load with error: ", "Rewarded intersitial ad failed to load.",
        "Rewarded interstitial ad loaded.", "Rewarded intersitial ad opening.", "Rewarded intersitial ad closed.",
        "Rewarded intersitial ad recorded an impression.", "Rewarded intersitial ad recorded a click.",
        "Rewarded intersitial ad failed to show with error: ", "Rewarded intersitial ad received a paid event.");

    /// <summary>
    /// Tells only that an ad is held, not that it can be shown: closing an ad does not clear its
    /// field, so this stays true until the ad is destroyed.
    /// </summary>
    public bool HasInterstitialAd => interstitialAd is not null;

    public bool HasRewardedAd => rewardedAd is not null;

    public bool HasRewardedInterstitialAd => rewardedInterstitialAd is not null;

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus(InterstitialTexts.Request);
        // Unlike the rewarded formats, the held interstitial goes before the new one arrives, so
        // until the load succeeds there is none to show, and after a failed load there is still
        // none.
        DestroyInterstitialAd();
        Load<InterstitialAd>(InterstitialTexts, Client.LoadInterstitialAd, interstitialAdUnitId, ad => Replace(ref interstitialAd, ad));
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            // Showing enters the ad in onScreen before calling Show, so CoversTheApp already
            // counts it when the ad's events arrive.
            Showing(interstitialAd, interstitialAd.Show);
        }
        else
        {
            PrintStatus("Interstitial ad is not ready yet.");
        }
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            // A destroyed ad leaves the screen without a closed event.
            onScreen.Remove(interstitialAd);
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    /// <summary>An ad already held stays until the new one has loaded; then it is destroyed and replaced.</summary>
    public void RequestAndLoadRewardedAd()
    {
        PrintStatus(RewardedTexts.Request);
        // If rewarded ad A is on the screen when B arrives, Replace stores B but leaves A alive;
        // A's closed event then reaches LeftScreen, which finds A no longer held and destroys it.
        Load<RewardedAd>(RewardedTexts, Client.LoadRewardedAd, rewardedAdUnitId, ad => Replace(ref rewardedAd, ad));
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null)
        {
            var ad = rewardedAd;
            // Granting a reward only prints its amount here; nothing is credited. PrintStatus
            // posts the label change itself, so the callback may come on any thread.
            Showing(ad, () => ad.Show(reward => PrintStatus("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture))));
        }
        else
        {
            PrintStatus("Rewarded ad is not ready yet.");
        }
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus(RewardedInterstitialTexts.Request);
        Load<RewardedInterstitialAd>(RewardedInterstitialTexts, Client.LoadRewardedInterstitialAd, rewardedInterstitialAdUnitId,
            ad => Replace(ref rewardedInterstitialAd, ad));
    }

    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd is not null)
        {
            var ad = rewardedInterstitialAd;
            Showing(ad, () => ad.Show(reward =>
                PrintStatus("Rewarded interstitial granded a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture))));
        }
        else
        {
            PrintStatus("Rewarded Interstitial ad is not ready yet.");
        }
    }

    /// <summary>
    /// Loads an ad of one format. The completion comes on the client's thread: it reports the outcome
    /// there, and posts the storing of the ad and the subscription of its events to the main thread.
    /// </summary>
    private void Load<T>(FormatTexts texts, Action<string, AdRequest, Action<T?, LoadAdError?>> load, string unitId, Action<T> store)
        where T : FullScreenAd
    {
        load(unitId, CreateAdRequest(), (ad, error) =>
        {
            // The error is checked first, and either failure returns before the store, so the
            // field keeps whatever it held.
            if (error is not null)
            {
                PrintStatus(texts.LoadError + error.GetMessage());
                return;
            }

            if (ad is null)
            {
                PrintStatus(texts.NoAd);
                return;
            }

            PrintStatus(texts.Loaded);
            // Storing and subscribing share one posted action, so no other main-thread work can
            // show the ad before its handlers are attached.
            Client.PostToMainThread(() =>
            {
                store(ad);
                Subscribe(ad, texts);
            });
        });
    }

    /// <summary>Main thread: the six events of a loaded ad; they arrive on the client's thread.</summary>
    private void Subscribe(FullScreenAd ad, FormatTexts texts)
    {
        ad.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus(texts.Opened);
            Client.PostToMainThread(OnAdOpeningEvent.Invoke);
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus(texts.Closed);
            Client.PostToMainThread(() =>
            {
                // The ad leaves onScreen before the listeners run, so a listener that reads
                // CoversTheApp no longer finds this ad counted.
                LeftScreen(ad);
                OnAdClosedEvent.Invoke();
            });
        };
        ad.OnAdImpressionRecorded += () => PrintStatus(texts.Impression);
        ad.OnAdClicked += () => PrintStatus(texts.Click);
        // A failed show must also take the ad out of onScreen, where Showing put it beforehand;
        // otherwise CoversTheApp would stay true. OnAdClosedEvent is not raised on this path, so
        // its listeners hear nothing of the failure.
        ad.OnAdFullScreenContentFailed += error =>
        {
            PrintStatus(texts.FailedToShow + error.GetMessage());
            Client.PostToMainThread(() => LeftScreen(ad));
        };
        ad.OnAdPaid += value => PrintStatus(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}",
            texts.Paid, value.CurrencyCode, value.Value.ToString(CultureInfo.InvariantCulture)));
    }
}
