/*
 * Keeps a panel's height equal to defaultHeight plus the unsafe top inset plus a margin, checking
 * the inset each frame but writing the size only when it changes.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Makes a panel as tall as a default height plus the unsafe top inset plus a margin.</summary>
public sealed class DynamicBannerHeight : Component
{
    public float defaultHeight = 200f;
    public float additionalTopMargin;

    private RectTransform? _rectTransform;
    /// <summary>
    /// Starts at -1 so that a first inset of 0 still counts as a change.
    /// </summary>
    private float lastUnsafeTop = -1f;

    protected override void Awake()
    {
        _rectTransform = RectTransform.Of(GameObject);
        SetBannerHeight(defaultHeight);
    }

    protected override void Start() => ApplyBannerHeight();

    protected override void Update() => ApplyBannerHeight();

    private void ApplyBannerHeight()
    {
        var inset = ScreenInsets.UnsafeTop(Host);
        if (Math.Abs(inset - lastUnsafeTop) > float.Epsilon)
        {
            // A default of 162 with an inset of 40 and no margin gives 202. New values of
            // defaultHeight or the margin take effect at the next inset change.
            SetBannerHeight(inset + defaultHeight + additionalTopMargin);
            lastUnsafeTop = inset;
        }
    }

    private void SetBannerHeight(float height)
    {
        var rt = _rectTransform!;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
