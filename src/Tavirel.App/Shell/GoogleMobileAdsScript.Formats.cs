using System.Globalization;

namespace Tavirel.App.Shell;

/// <summary>The interstitial, rewarded and rewarded interstitial formats, offered to the scene.</summary>
public sealed partial class GoogleMobileAdsScript
{
    public bool HasInterstitialAd => interstitialAd is not null;

    public bool HasRewardedAd => rewardedAd is not null;

    public bool HasRewardedInterstitialAd => rewardedInterstitialAd is not null;

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        DestroyInterstitialAd();
        Client.LoadInterstitialAd(interstitialAdUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (Loaded(ad, error, "Interstitial ad failed to load with error: ", "Interstitial ad failed to load.", "Interstitial ad loaded."))
            {
                Client.PostToMainThread(() =>
                {
                    Replace(ref interstitialAd, ad!);
                    Subscribe(ad!, "Interstitial ad opening.", "Interstitial ad closed.", "Interstitial ad recorded an impression.",
                        "Interstitial ad recorded a click.", "Interstitial ad failed to show with error: ", "Interstitial ad received a paid event.");
                });
            }
        });
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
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
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    public void RequestAndLoadRewardedAd()
    {
        PrintStatus("Requesting Rewarded ad.");
        Client.LoadRewardedAd(rewardedAdUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (Loaded(ad, error, "Rewarded ad failed to load with error: ", "Rewarded ad failed to load.", "Rewarded ad loaded."))
            {
                Client.PostToMainThread(() =>
                {
                    Replace(ref rewardedAd, ad!);
                    Subscribe(ad!, "Rewarded ad opening.", "Rewarded ad closed.", "Rewarded ad recorded an impression.",
                        "Rewarded ad recorded a click.", "Rewarded ad failed to show with error: ", "Rewarded ad received a paid event.");
                });
            }
        });
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Show(reward => PrintStatus("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            PrintStatus("Rewarded ad is not ready yet.");
        }
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        Client.LoadRewardedInterstitialAd(rewardedInterstitialAdUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (Loaded(ad, error, "Rewarded intersitial ad failed to load with error: ", "Rewarded intersitial ad failed to load.",
                    "Rewarded interstitial ad loaded."))
            {
                Client.PostToMainThread(() =>
                {
                    Replace(ref rewardedInterstitialAd, ad!);
                    Subscribe(ad!, "Rewarded intersitial ad opening.", "Rewarded intersitial ad closed.",
                        "Rewarded intersitial ad recorded an impression.", "Rewarded intersitial ad recorded a click.",
                        "Rewarded intersitial ad failed to show with error: ", "Rewarded intersitial ad received a paid event.");
                });
            }
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd is not null)
        {
            rewardedInterstitialAd.Show(reward =>
                PrintStatus("Rewarded interstitial granded a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            PrintStatus("Rewarded Interstitial ad is not ready yet.");
        }
    }

    /// <summary>Client thread: reports the outcome of a load; true when an ad came.</summary>
    private bool Loaded(object? ad, Engine.Ads.LoadAdError? error, string loadError, string noAd, string loaded)
    {
        if (error is not null)
        {
            PrintStatus(loadError + error.GetMessage());
            return false;
        }

        if (ad is null)
        {
            PrintStatus(noAd);
            return false;
        }

        PrintStatus(loaded);
        return true;
    }
}
