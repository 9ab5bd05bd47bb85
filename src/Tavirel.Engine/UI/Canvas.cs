using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>
/// The surface an interface tree is drawn on. A root canvas (no canvas above it) covers the area its
/// <see cref="CanvasScaler"/> picks in the window and sizes its own RectTransform in reference units.
/// A nested canvas is drawn with its parent unless <see cref="OverrideSorting"/> is set, in which case it
/// is drawn in its own pass by <see cref="SortingOrder"/> (pop-ups, option lists over the screen).
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    /// <summary>Draw order among canvas passes: higher is on top; equal orders follow the tree.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>For a nested canvas: draw in its own pass by <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this object, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var go = GameObject.Parent; go is not null; go = go.Parent)
            {
                var c = go.GetComponent<Canvas>();
                if (c is { Enabled: true })
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The root canvas of this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Screen pixels per reference unit (the root canvas's, for a nested canvas).</summary>
    public float ScaleFactor => RootCanvas.Placement().Scale;

    /// <summary>The window area the root canvas covers, in pixels (origin bottom-left, y up).</summary>
    public Rect PixelRect => RootCanvas.Placement().Area;

    /// <summary>The root canvas's size in reference units.</summary>
    public Vector2 Size
    {
        get
        {
            var (area, scale) = RootCanvas.Placement();
            return scale > 0f ? area.Size / scale : Vector2.Zero;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>A screen point (pixels, y up) in the root canvas's units, origin at the canvas's bottom-left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var (area, scale) = RootCanvas.Placement();
        return scale > 0f ? (screenPoint - area.Min) / scale : Vector2.Zero;
    }

    protected override void Awake() => RectTransform.Of(GameObject);

    protected override void OnEnable() => Host.UserInterface.Register(this);

    protected override void OnDisable() => Host.UserInterface.Unregister(this);

    protected override void OnDestroy() => Host.UserInterface.Unregister(this);

    internal (Rect Area, float Scale) Placement()
    {
        var screen = Host.Screen;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        return scaler is { Enabled: true }
            ? scaler.Compute(screen.Width, screen.Height)
            : (new Rect(0f, 0f, screen.Width, screen.Height), 1f);
    }

    /// <summary>From the root canvas's space (origin at its centre) to screen pixels.</summary>
    internal Matrix3x2 RootMatrix()
    {
        var (area, scale) = Placement();
        return Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(area.Center);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One reference unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window by <see cref="CanvasScaler.MatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends fitting the width and the height (logarithmically) by <see cref="CanvasScaler.MatchWidthOrHeight"/>; the canvas fills the window.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas fills the window and is never smaller than the reference resolution.</summary>
    Expand,
    /// <summary>The canvas fills the window and is never larger than the reference resolution.</summary>
    Shrink,
    /// <summary>
    /// The canvas keeps the reference shape: it is the largest rectangle of that shape centred in the window,
    /// and exactly the reference resolution in units; the rest of the window shows the background colour.
    /// </summary>
    Letterbox,
}

/// <summary>Picks the canvas's scale and area from the window size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution of the interface, portrait like a phone.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 fits the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The fixed scale of <see cref="CanvasScaleMode.ConstantPixelSize"/> (the setting, not the canvas's current scale).</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The area (pixels, y up) and pixels per unit for a window size.</summary>
    public (Rect Area, float Scale) Compute(float screenWidth, float screenHeight)
    {
        var full = new Rect(0f, 0f, screenWidth, screenHeight);
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return (full, ScaleFactor > 0f ? ScaleFactor : 1f);
        }

        var reference = Vector2.Max(ReferenceResolution, new Vector2(1f));
        var w = MathF.Max(1f, screenWidth);
        var h = MathF.Max(1f, screenHeight);
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand:
                return (full, MathF.Min(w / reference.X, h / reference.Y));
            case ScreenMatchMode.Shrink:
                return (full, MathF.Max(w / reference.X, h / reference.Y));
            case ScreenMatchMode.Letterbox:
            {
                var aspect = reference.X / reference.Y;
                var areaW = w / h > aspect ? h * aspect : w;
                var areaH = areaW / aspect;
                var area = new Rect((screenWidth - areaW) / 2f, (screenHeight - areaH) / 2f, areaW, areaH);
                return (area, areaW / reference.X);
            }

            default:
            {
                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                var log = float.Lerp(MathF.Log2(w / reference.X), MathF.Log2(h / reference.Y), match);
                return (full, MathF.Pow(2f, log));
            }
        }
    }
}

/// <summary>
/// Fades a subtree as a whole and controls whether it takes pointer input and whether its widgets are
/// interactable. Groups above multiply in, up to one that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False lets pointers pass through the subtree to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Walks the groups from <paramref name="go"/> up: the combined alpha, raycast and interactable flags.</summary>
    internal static (float Alpha, bool Blocks, bool Interactable) Combined(GameObject go)
    {
        var alpha = 1f;
        var blocks = true;
        var interactable = true;
        for (var o = go; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    continue;
                }

                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                if (g.IgnoreParentGroups)
                {
                    return (alpha, blocks, interactable);
                }
            }
        }

        return (alpha, blocks, interactable);
    }
}
