/*
 * Measures the contrast between text and the fill behind it in two ways. The scene tests build a
 * whole screen and let Failures visit its labels, with Fill finding the colour each one lies on.
 * The theories check listed colour pairs, from the palette and from the house ad catalogue,
 * without building a scene. Both ways end in Ratio and the same threshold.
 */
using Tavirel.App.Tests.Screens;
using Tavirel.App.Tests.Support;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

/// <summary>Text against what lies under it: at least 4.5:1 (WCAG AA for body text).</summary>
public sealed class TextContrastTests : IDisposable
{
    private const double Least = 4.5;
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_label_on_a_plain_fill_of_the_app_reads_at_least_four_and_a_half_to_one()
    {
        var phone = _world.Start("alice");

        var failures = phone.Get(() => Failures(phone.Scene.Canvas));

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Fact]
    public void Every_label_on_a_plain_fill_of_the_dashboard_reads_at_least_four_and_a_half_to_one()
    {
        using var host = HeadlessHost.Create();
        host.Screen.SetSize(540, 960);
        // The share button captures the frame: it needs a renderer.
        host.UserInterface.Renderer = new RecordingRenderer(new System.Numerics.Vector2(540f, 960f));
        Tavirel.App.Fuel.CarboleneScene.Handles scene = null!;
        host.LoadScene(() => scene = Tavirel.App.Fuel.CarboleneScene.Build(new AppConfig()));
        host.RunFor(0.3);
        // The share panel, filled: its title and buttons are read in their real colours.
        host.Input.Click(scene.ShareButton.GameObject);
        // The scan also reads inactive labels, so without this check a panel that never opened
        // would still be scanned, in its unfilled state.
        Assert.True(scene.SharePanel.IsShowing);

        var failures = host.Get(() => Failures(scene.Canvas));

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    /// <summary>
    /// Gathers every failing label instead of stopping at the first, so one run names them all.
    /// Labels that are translucent, on a name card or without a plain fill are skipped, so an empty
    /// list says nothing about those.
    /// </summary>
    private static List<string> Failures(GameObject canvas)
    {
        var found = new List<string>();
        foreach (var label in canvas.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            // The cards lie on their gender's gradient, which the name's data decides.
            if (label.Color.A < 0.99f || label.GameObject.GetComponentInParent<Tavirel.App.Deck.BabyNameCard>() is not null
                || Fill(label.GameObject) is not { } fill)
            {
                continue;
            }

            var ratio = Ratio(label.Color, fill);
            // Compares the unrounded ratio: 4.497 fails although the message prints it as 4.50:1.
            if (ratio < Least)
            {
                found.Add($"{PathOf(label.GameObject)} \"{label.PlainText}\": {Hex(label.Color)} on {Hex(fill)} is {ratio:0.00}:1");
            }
        }

        return found;
    }

    [Theory]
    [MemberData(nameof(PalettePairs))]
    public void The_palettes_text_colours_read_on_the_fills_they_are_used_on(string pair, Color ink, Color fill) =>
        Assert.True(Ratio(ink, fill) >= Least, $"{pair}: {Ratio(ink, fill):0.00}:1");

    /// <summary>
    /// Each row gives the ink before the fill. The list is kept by hand, so a new combination of
    /// text and fill is checked here only once it has a row.
    /// </summary>
    public static TheoryData<string, Color, Color> PalettePairs() => new()
    {
        { "muted on a card", UIPalette.Muted, UIPalette.Surface },
        { "muted on the background", UIPalette.Muted, UIPalette.Background },
        { "ink on the background", UIPalette.Ink, UIPalette.Background },
        { "white on the coral button", Color.White, UiKit.DeepCoral },
        { "white on the blue button", Color.White, UiKit.DeepBlue },
        { "white on violet", Color.White, UIPalette.Violet },
        { "violet on a card", UIPalette.Violet, UIPalette.Surface },
        { "the selected bar entry on the bar", UiKit.DeepBlue, UIPalette.Surface },
        { "secondary ink on its fill", UiKit.SecondaryInk, UiKit.SecondaryFill },
        { "danger ink on its fill", UiKit.DangerInk, UiKit.DangerFill },
    };

    [Theory]
    [MemberData(nameof(HouseAdPairs))]
    public void The_house_ads_text_reads_on_what_it_is_drawn_on(string pair, Color ink, Color fill) =>
        Assert.True(Ratio(ink, fill) >= Least, $"{pair}: {Hex(ink)} on {Hex(fill)} is {Ratio(ink, fill):0.00}:1");

    public static TheoryData<string, Color, Color> HouseAdPairs()
    {
        // Reads the catalogue from the test's output folder; if the file is missing, this throws
        // before any row exists.
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", Tavirel.Engine.Ads.HouseAdCatalogue.FileName));
        var data = new TheoryData<string, Color, Color>
        {
            { "an ad's title on its card", Tavirel.Engine.Ads.HouseAdColors.Ink, Color.White },
            { "an ad's body on its card", Tavirel.Engine.Ads.HouseAdColors.Muted, Color.White },
        };
        foreach (var ad in Tavirel.Engine.Ads.HouseAdCatalogue.Parse(json, "fr").Ads)
        {
            // Action returns the fill first, while a row takes the ink first, hence the swapped
            // order below. Both are Color, so the compiler would not notice a mix-up.
            var (fill, text) = Tavirel.Engine.Ads.HouseAdColors.Action(ad.Accent);
            data.Add($"the action of \"{ad.Id}\" ({Hex(ad.Accent)})", text, fill);
        }

        return data;
    }

    /// <summary>The nearest opaque plain fill under an object: its own or an ancestor's; none over a picture or a gradient.</summary>
    private static Color? Fill(GameObject from)
    {
        for (var go = from; go is not null; go = go.Parent)
        {
            // Checked at each level before the image, so a gradient ends the search even where the
            // same object has an opaque image.
            if (go.GetComponent<GradientPanel>() is not null)
            {
                return null;
            }

            // A translucent image is passed over and the search goes on upwards: a label on a
            // half-transparent panel over a white one is measured against white.
            if (go.GetComponent<Image>() is { } image && image.Color.A >= 0.99f)
            {
                return image.Sprite is null ? image.Color : null;
            }
        }

        // No opaque image up to the root: the label has no known background and is left out.
        return null;
    }

    private static double Ratio(Color a, Color b) => Color.ContrastRatio(a, b);

    /// <summary>
    /// Channels from 0 to 1 become two hex digits each, so 0.5 gives 127.5, rounded to 128 and
    /// written 80. Alpha is dropped.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>
    /// Builds the path from the root down, as in "Canvas/Panel/Label".
    /// </summary>
    private static string PathOf(GameObject go) => go.Parent is null ? go.Name : PathOf(go.Parent) + "/" + go.Name;
}
