using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// What a graphic draws with: the renderer, the transform from the graphic's own space (units, y up) to the
/// renderer's pixels (y down), the graphic's rectangle and the faded alpha of its canvas groups.
/// </summary>
public sealed class UIDrawContext
{
    private IRenderer? _renderer;
    private UISystem? _ui;

    public IRenderer Renderer => _renderer ?? throw new InvalidOperationException("Not drawing.");

    /// <summary>From the graphic's space to renderer pixels.</summary>
    public Matrix3x2 Transform { get; private set; }

    /// <summary>The graphic's rectangle in its own space.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Pixels per unit of the canvas (before the objects' own scales).</summary>
    public float CanvasScale { get; private set; } = 1f;

    public UISystem UI => _ui ?? throw new InvalidOperationException("Not drawing.");

    /// <summary>Fonts measures of the renderer, for laying out text in pixels.</summary>
    public IFontMetrics FontMetrics => Renderer.FontMetrics;

    internal void Set(IRenderer renderer, Matrix3x2 transform, Rect rect, float alpha, float canvasScale, UISystem ui)
    {
        _renderer = renderer;
        _ui = ui;
        Transform = transform;
        Rect = rect;
        Alpha = alpha;
        CanvasScale = canvasScale;
    }

    /// <summary>
    /// Prepares drawing of a rectangle of the graphic's space. Without rotation or mirroring the result is the
    /// rectangle in renderer pixels and nothing is pushed; otherwise a transform is pushed (popped by disposing
    /// the scope) and the pixel rectangle starts at the origin. <see cref="DrawScope.Scale"/> is pixels per unit
    /// on each axis, to size radii, strokes and text.
    /// </summary>
    public DrawScope Begin(Rect local)
    {
        var m = Transform;
        if (MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0f && m.M22 < 0f)
        {
            // Units y up become pixels y down: the top edge (YMax) is the smaller pixel y.
            var x = local.XMin * m.M11 + m.M31;
            var y = local.YMax * m.M22 + m.M32;
            var scale = new Vector2(m.M11, -m.M22);
            return new DrawScope(null, new RectF(x, y, local.Width * scale.X, local.Height * scale.Y), scale);
        }

        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (sx < 1e-6f || sy < 1e-6f)
        {
            return new DrawScope(null, default, Vector2.Zero);
        }

        // Pixel space of the rectangle (origin at its top-left, y down) → graphic space → renderer.
        var toLocal = Matrix3x2.CreateScale(1f / sx, -1f / sy) * Matrix3x2.CreateTranslation(local.XMin, local.YMax);
        var renderer = Renderer;
        renderer.PushTransform(toLocal * m);
        return new DrawScope(renderer, new RectF(0f, 0f, local.Width * sx, local.Height * sy), new Vector2(sx, sy));
    }

    /// <summary>A colour with the groups' alpha applied.</summary>
    public Color Faded(Color color) => color with { A = color.A * Alpha };
}

/// <summary>A prepared rectangle to draw in; dispose to undo a pushed transform.</summary>
public readonly struct DrawScope : IDisposable
{
    private readonly IRenderer? _pushed;

    internal DrawScope(IRenderer? pushed, RectF pixels, Vector2 scale)
    {
        _pushed = pushed;
        Pixels = pixels;
        Scale = scale;
    }

    /// <summary>The rectangle in the pixels to draw in.</summary>
    public RectF Pixels { get; }

    /// <summary>Pixels per unit on each axis.</summary>
    public Vector2 Scale { get; }

    /// <summary>Pixels per unit for lengths that have no axis (radii, strokes).</summary>
    public float UniformScale => MathF.Min(Scale.X, Scale.Y);

    /// <summary>Nothing to draw (zero scale).</summary>
    public bool IsEmpty => Pixels.IsEmpty;

    /// <summary>A shadow or other offset given in units (y up) as a pixel offset (y down).</summary>
    public Vector2 OffsetToPixels(Vector2 units) => new(units.X * Scale.X, -units.Y * Scale.Y);

    public void Dispose() => _pushed?.PopTransform();
}
