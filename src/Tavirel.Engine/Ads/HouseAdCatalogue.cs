using System.Text.Json;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Ads;

/// <summary>The texts of one house ad in one language.</summary>
public sealed record HouseAdText(string Title, string Body, string Action);

/// <summary>One house ad: where it may run, its picture (an icon of the shipped icon font), its colour and texts.</summary>
public sealed record HouseAd(string Id, IReadOnlyList<AdFormat> Formats, int Icon, Color Accent, HouseAdText Text)
{
    /// <summary>What its action button opens, for the app to read (a screen, another product, an address); empty: nothing.</summary>
    public string Opens { get; init; } = string.Empty;
}

/// <summary>The words the client draws around an ad (its label, the countdown, the close control).</summary>
public sealed record HouseAdLabels(string Ad, string Close, string RewardIn, string RewardEarned)
{
    public static readonly HouseAdLabels English = new("House ad", "Close", "Reward in {0} s", "Reward earned!");

    public string Countdown(int seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture, RewardIn, seconds);
}

/// <summary>
/// The house ads the client serves, read from a JSON file of the assets: labels and texts per
/// language ("fr", "en"; English when the language is missing), each ad with the formats it runs in.
/// </summary>
public sealed class HouseAdCatalogue
{
    public const string FileName = "HouseAds.json";

    public static readonly HouseAdCatalogue Empty = new(HouseAdLabels.English, Array.Empty<HouseAd>());

    public HouseAdCatalogue(HouseAdLabels labels, IReadOnlyList<HouseAd> ads)
    {
        Labels = labels;
        Ads = ads;
    }

    public HouseAdLabels Labels { get; }

    public IReadOnlyList<HouseAd> Ads { get; }

    public IReadOnlyList<HouseAd> For(AdFormat format) => Ads.Where(a => a.Formats.Contains(format)).ToArray();

    /// <summary>Reads the catalogue in <paramref name="language"/>; a missing or broken file gives an empty catalogue and a logged error.</summary>
    public static HouseAdCatalogue Load(string path, string language, EngineLog log)
    {
        try
        {
            var text = AtomicFile.ReadAllText(path);
            if (text is null)
            {
                log.Error($"No house ads: '{path}' is missing.");
                return Empty;
            }

            return Parse(text, language);
        }
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            log.Error($"No house ads: '{path}' could not be read ({ex.Message}).");
            return Empty;
        }
    }

    public static HouseAdCatalogue Parse(string json, string language)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var labels = HouseAdLabels.English;
        if (root.TryGetProperty("labels", out var allLabels) && Localised(allLabels, language) is { } l)
        {
            labels = new HouseAdLabels(
                Text(l, "ad"), Text(l, "close"), Text(l, "rewardIn"), Text(l, "rewardEarned"));
        }

        var ads = new List<HouseAd>();
        foreach (var ad in root.GetProperty("ads").EnumerateArray())
        {
            var texts = Localised(ad.GetProperty("texts"), language)
                ?? throw new FormatException($"The house ad '{ad.GetProperty("id").GetString()}' has no texts.");
            var formats = ad.GetProperty("formats").EnumerateArray().Select(FormatByName).ToArray();
            ads.Add(new HouseAd(
                Text(ad, "id"),
                formats,
                IconByName(Text(ad, "icon")),
                Color.FromHex(Text(ad, "accent")),
                new HouseAdText(Text(texts, "title"), Text(texts, "body"), Text(texts, "action")))
            {
                Opens = ad.TryGetProperty("opens", out _) ? Text(ad, "opens") : string.Empty,
            });
        }

        return new HouseAdCatalogue(labels, ads);
    }

    private static JsonElement? Localised(JsonElement byLanguage, string language) =>
        byLanguage.TryGetProperty(language, out var exact) ? exact
        : byLanguage.TryGetProperty("en", out var english) ? english
        : null;

    private static string Text(JsonElement element, string name) =>
        element.GetProperty(name).GetString() ?? throw new FormatException($"'{name}' is null.");

    private static AdFormat FormatByName(JsonElement element) =>
        element.GetString() is { Length: > 0 } name && name.All(char.IsAsciiLetter) && Enum.TryParse<AdFormat>(name, ignoreCase: false, out var format) && Enum.IsDefined(format)
            ? format
            : throw new FormatException($"No ad format named '{element}'.");

    private static int IconByName(string name) =>
        typeof(Icons).GetField(name)?.GetRawConstantValue() is int codepoint
            ? codepoint
            : throw new FormatException($"No icon named '{name}'.");
}
