using Tavirel.App.Tests.Screens;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

/// <summary>An offline phone: the no-internet bar sits above the bottom bar and hides nothing the screens hold.</summary>
public sealed class NoInternetBarLayoutTests : IDisposable
{
    private readonly AppWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Rect On(GameObject go) => RectTransform.Of(go).ScreenRect;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bar_sits_above_the_bottom_bar_and_the_screens_end_above_it(bool banner)
    {
        var phone = _world.Start("offline");
        var scene = phone.Scene;
        Assert.True(_world.RunUntil(() => scene.NoInternetBar.ActiveSelf), "The no-internet bar did not show.");
        if (banner)
        {
            phone.Do(() => scene.Ads.PanelForBanner.SetActive(true));
        }

        _world.Frames(3);
        var bar = phone.Get(() => On(scene.NoInternetBar));
        var bottomBar = phone.Get(() => On(scene.BottomBar));
        Assert.InRange(bar.YMin - bottomBar.YMax, 0f, 60f);
        if (banner)
        {
            Assert.True(bottomBar.YMin >= phone.Get(() => On(scene.Ads.PanelForBanner)).YMax - 0.5f);
        }

        // The deck's top card, whole, between the quick filters and the bar.
        var card = phone.Get(() => On(scene.Deck.TopCard!.GameObject));
        var filters = phone.Get(() => On(scene.SecondFamilyNameField.GameObject));
        Assert.True(card.YMin > bar.YMax && card.YMax < filters.YMin, $"card {card}, filters {filters}, bar {bar}");

        // The settings scrolled to their end: the last control in full above the bar.
        phone.Select(3);
        _world.Frames(2);
        phone.Do(() => scene.SettingsControls.Scroll.VerticalNormalizedPosition = 0f);
        _world.Frames(3);
        var last = phone.Get(() => On(scene.SettingsControls.ClearUnlikes.GameObject));
        Assert.True(last.YMin > bar.YMax, $"the last settings control {last} reaches under the bar {bar}");

        // Gone, the bar gives its room back.
        phone.Do(() => scene.NoInternetBar.SetActive(false));
        _world.Frames(2);
        Assert.Equal(phone.Get(() => On(scene.SettingsScreen)).YMin, bottomBar.YMax, 0.5f);
    }
}
