using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// Makes a panel as tall as a default height plus the unsafe top inset plus a margin. With <see cref="ads"/>
/// set, the panel never stays shorter than the banner shown over it, whatever the window's size.
/// </summary>
public sealed class DynamicBannerHeight : Component
{
    public float defaultHeight = 200f;
    public float additionalTopMargin;

    /// <summary>The ad component whose banner the panel makes room for.</summary>
    public GoogleMobileAdsScript? ads;

    private RectTransform? _rectTransform;
    // Found once: the panel stays under its canvas.
    private Canvas? _canvas;
    private float lastUnsafeTop = -1f;
    private float lastRoom = -1f;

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
        var room = MathF.Max(defaultHeight, BannerUnits());
        if (Math.Abs(inset - lastUnsafeTop) > float.Epsilon || Math.Abs(room - lastRoom) > 0.01f)
        {
            SetBannerHeight(inset + room + additionalTopMargin);
            lastUnsafeTop = inset;
            lastRoom = room;
        }
    }

    /// <summary>The shown banner's height in the canvas's units (its pixels do not scale with the canvas).</summary>
    private float BannerUnits()
    {
        if (ads is not { IsDestroyed: false, Banner: { IsDestroyed: false, Content: not null } banner }
            || (_canvas ??= GameObject.GetComponentInParent<Canvas>()) is not { ScaleFactor: > 0f } canvas)
        {
            return 0f;
        }

        return banner.GetHeightInPixels() / canvas.ScaleFactor;
    }

    private void SetBannerHeight(float height)
    {
        var rt = _rectTransform!;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
