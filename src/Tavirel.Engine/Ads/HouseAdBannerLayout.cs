using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Ads;

/// <summary>
/// Where a house banner's icon and action pill are in its strip, in window pixels from the top left, and the
/// size of the pill's label. The pill grows to its label; a label too long for the most it may take is drawn
/// smaller rather than cut.
/// </summary>
/// <param name="ActionPadding">Room left on each side of the label inside the pill.</param>
public readonly record struct HouseAdBannerLayout(RectF Icon, RectF Action, float Pad, float ActionFontSize, float ActionPadding)
{
    public const float BaseActionFontSize = 14f;

    /// <param name="strip">The banner's strip.</param>
    /// <param name="s">The window's scale (1 on a 540 × 960 window).</param>
    /// <param name="labelWidth">The action label's width, bold at <see cref="BaseActionFontSize"/> × <paramref name="s"/>.</param>
    public static HouseAdBannerLayout For(RectF strip, float s, float labelWidth)
    {
        var pad = 10f * s;
        var padding = 12f * s;
        var icon = new RectF(strip.X + pad, strip.Y + pad, strip.Height - 2 * pad, strip.Height - 2 * pad);
        // The title and body keep at least half the strip.
        var most = strip.Width * 0.42f;
        var width = Math.Clamp(labelWidth + 2f * padding, MathF.Min(130f * s, most), most);
        var font = BaseActionFontSize * s;
        if (labelWidth > width - 2f * padding && labelWidth > 0f)
        {
            // Advances scale with the size: this size fits the label in the pill.
            font *= (width - 2f * padding) / labelWidth * 0.98f;
        }

        var action = new RectF(strip.Right - pad - width, strip.Y + (strip.Height - 34f * s) / 2f, width, 34f * s);
        return new HouseAdBannerLayout(icon, action, pad, font, padding);
    }
}
