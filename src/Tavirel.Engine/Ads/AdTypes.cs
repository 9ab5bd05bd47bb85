namespace Tavirel.Engine.Ads;

/// <summary>What a load asks for; the app sends it empty (no keywords, no extras).</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();

    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>Why an ad could not be loaded or shown.</summary>
public class AdError(string message)
{
    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => Message;
}

public sealed class LoadAdError(string message) : AdError(message);

/// <summary>What an impression earned: a currency code and a value in millionths of its unit.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>What a rewarded ad grants once watched.</summary>
public readonly record struct Reward(string Type, double Amount);

public enum AdapterState
{
    NotReady,
    Ready,
}

public readonly record struct AdapterStatus(AdapterState InitializationState, string Description);

/// <summary>The application seen from the ad network: in the foreground or not.</summary>
public enum AppState
{
    Background,
    Foreground,
}

public enum AdFormat
{
    AppOpen,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    Banner,
}

public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>A banner's size in pixels; <see cref="FullWidth"/> as a width means "as wide as the screen".</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;

    /// <summary>An anchored adaptive size: the banner's height follows the window (the height here is the one at request).</summary>
    public bool Adaptive { get; init; }
}
