using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// On the main screens' root: ends it above the banner panel while that shows, keeps the no-internet bar
/// just above the bottom bar, and ends the screens above the no-internet bar while it shows, so nothing
/// they hold lies under either.
/// </summary>
public sealed class NoInternetBarSpace : Component
{
    public RectTransform? bannerPanel;
    public RectTransform? bar;
    public RectTransform[] screens = [];

    /// <summary>Between the bottom bar and the no-internet bar, and again between it and the screens.</summary>
    public float gap = 24f;

    /// <summary>The bar's bottom edge over the canvas's bottom, for the main screens' bottom edge at <paramref name="screensBottom"/>.</summary>
    public float BarBottom(float screensBottom) => screensBottom + UiKit.BottomBarHeight + gap;

    protected override void LateUpdate()
    {
        var root = RectTransform.Of(GameObject);
        var room = bannerPanel is { IsDestroyed: false } panel && panel.GameObject.ActiveInHierarchy ? panel.Rect.Height : 0f;
        if (Math.Abs(root.OffsetMin.Y - room) > 0.01f)
        {
            root.OffsetMin = root.OffsetMin with { Y = room };
        }

        if (bar is null || bar.IsDestroyed)
        {
            return;
        }

        var y = BarBottom(root.OffsetMin.Y);
        if (Math.Abs(bar.AnchoredPosition.Y - y) > 0.01f)
        {
            bar.AnchoredPosition = bar.AnchoredPosition with { Y = y };
        }

        var bottom = UiKit.BottomBarHeight + (bar.GameObject.ActiveSelf ? bar.Rect.Height + 2f * gap : 0f);
        foreach (var screen in screens)
        {
            if (Math.Abs(screen.OffsetMin.Y - bottom) > 0.01f)
            {
                screen.OffsetMin = screen.OffsetMin with { Y = bottom };
            }
        }
    }
}
