using System.Globalization;
using Tavirel.Engine;
using Tavirel.Engine.Ads;

namespace Tavirel.App.Shell;

/// <summary>
/// The "Ads" section of config.json. The unit identifiers name the house-ad network's units; the last
/// four values shape the network (load delay, failures, expiry, reward countdown) for demos and tests.
/// TAVIREL_ADS_LAUNCHES_WITHOUT_ADS, TAVIREL_ADS_LOAD_DELAY, TAVIREL_ADS_FAILURE_RATE and TAVIREL_ADS_SHOW_STATUS override them.
/// </summary>
public sealed record AdConfig
{
    /// <summary>Both ad switches of the global settings.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Launches that run without ads (the first ones).</summary>
    public int LaunchesWithoutAds { get; init; } = 3;

    /// <summary>Use the test units (banner and app-open) rather than the production ones.</summary>
    public bool TestUnits { get; init; } = true;

    public string BannerUnit { get; init; } = "house/banner";

    public string BannerTestUnit { get; init; } = "house-test/banner";

    public string AppOpenUnit { get; init; } = "house/app-open";

    public string AppOpenTestUnit { get; init; } = "house-test/app-open";

    public string InterstitialTestUnit { get; init; } = "house-test/interstitial";

    public string RewardedTestUnit { get; init; } = "house-test/rewarded";

    public string RewardedInterstitialTestUnit { get; init; } = "house-test/rewarded-interstitial";

    public double LoadDelaySeconds { get; init; } = 1.0;

    public double FailureRate { get; init; }

    public double ExpirySeconds { get; init; } = 4 * 3600;

    public double RewardSeconds { get; init; } = 5;

    /// <summary>Shows the ad component's status label (its texts are for developers); TAVIREL_ADS_SHOW_STATUS=1 turns it on.</summary>
    public bool ShowStatus { get; init; }

    public HouseAdSettings ToClientSettings() => new()
    {
        LoadDelaySeconds = LoadDelaySeconds,
        FailureRate = FailureRate,
        ExpirySeconds = ExpirySeconds,
        RewardSeconds = RewardSeconds,
    };

    /// <summary>The values from the environment where given; values out of range are refused with a logged error.</summary>
    public AdConfig WithOverrides(Func<string, string?> env, EngineLog log)
    {
        double? Number(string name, double min, double max)
        {
            if (env("TAVIREL_ADS_" + name) is not { Length: > 0 } text)
            {
                return null;
            }

            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }

            log.Error($"TAVIREL_ADS_{name}='{text}' is not a number from {min} to {max}; ignored.");
            return null;
        }

        return this with
        {
            LaunchesWithoutAds = (int?)Number("LAUNCHES_WITHOUT_ADS", 0, 1_000_000) ?? LaunchesWithoutAds,
            LoadDelaySeconds = Number("LOAD_DELAY", 0, 3600) ?? LoadDelaySeconds,
            FailureRate = Number("FAILURE_RATE", 0, 1) ?? FailureRate,
            ShowStatus = Number("SHOW_STATUS", 0, 1) is { } show ? show >= 1 : ShowStatus,
        };
    }
}
