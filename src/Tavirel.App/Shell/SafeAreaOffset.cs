/*
 * Awake caches the rectangle and the scaler of the canvas above it, and ApplySafeAreaOffset relies
 * on both. Start applies the offset when asked to; Update then polls the screen and applies it
 * again whenever the safe area differs from the last one seen.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Moves its rectangle down by the unsafe top inset plus a margin, following safe-area changes.</summary>
public sealed class SafeAreaOffset : Component
{
    public float additionalTopMargin;
    public bool adjustOnStart = true;

    private RectTransform? _rectTransform;
    /// <summary>
    /// Starts empty, so the first Update treats a non-empty safe area as a change.
    /// </summary>
    private System.Drawing.RectangleF lastSafeArea;
    private CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        _rectTransform = RectTransform.Of(GameObject);
        canvasScaler = GameObject.GetComponentInParent<Canvas>()?.GetComponent<CanvasScaler>();
    }

    protected override void Start()
    {
        if (adjustOnStart)
        {
            ApplySafeAreaOffset();
        }
    }

    protected override void Update()
    {
        var safe = Host.Screen.SafeArea;
        if (safe != lastSafeArea)
        {
            ApplySafeAreaOffset();
            lastSafeArea = safe;
        }
    }

    private void ApplySafeAreaOffset()
    {
        var inset = ScreenInsets.UnsafeTop(Host);
        var margin = additionalTopMargin;
        if (canvasScaler is { ScaleMode: CanvasScaleMode.ScaleWithScreenSize } scaler)
        {
            // Pixels become canvas units: an inset of 90 and a margin of 30 at factor 1.5 give 60
            // and 20, hence a Y of -80.
            inset /= scaler.ScaleFactor;
            margin /= scaler.ScaleFactor;
        }

        var rt = _rectTransform!;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -(inset + margin));
    }
}
