using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Shortens the main screens so they end above the banner panel while it is shown.</summary>
public sealed class BannerSpace : Component
{
    public RectTransform? bannerPanel;

    protected override void LateUpdate()
    {
        var screens = RectTransform.Of(GameObject);
        var room = bannerPanel is { IsDestroyed: false } panel && panel.GameObject.ActiveInHierarchy ? panel.Rect.Height : 0f;
        if (Math.Abs(screens.OffsetMin.Y - room) > 0.01f)
        {
            screens.OffsetMin = screens.OffsetMin with { Y = room };
        }
    }
}
