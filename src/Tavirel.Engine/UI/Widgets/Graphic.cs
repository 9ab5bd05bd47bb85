using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic draws its object's rectangle when it is enabled and its
/// object is active; with <see cref="RaycastTarget"/> it also catches the pointer there (even when fully
/// transparent), which is how events find their way to the widget and its ancestors.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    /// <summary>The graphic's own colour (RGBA floats).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>A multiplier set by the widget that owns this graphic (pressed and hover tints); white leaves the colour alone.</summary>
    public Color TintColor
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawnColor => _color * _tint;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Whether a point of the rectangle (own space) catches the pointer; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    internal void DrawGraphic(UIDrawContext context) => OnDraw(context);

    /// <summary>Draws the graphic in <see cref="UIDrawContext.Rect"/>.</summary>
    protected abstract void OnDraw(UIDrawContext context);

    protected override void Awake() => RectTransform.Of(GameObject);

    /// <summary>Asks for a layout pass (a change of text or size that layouts depend on).</summary>
    protected void SetLayoutDirty() => Host.UserInterface.MarkLayoutDirty();
}

/// <summary>A picture: a texture file and optionally the part of it and its nine-slice borders.</summary>
public sealed record Sprite(string TexturePath, RectF? Source = null, SliceBorder Border = default)
{
    public static Sprite FromFile(string texturePath) => new(texturePath);
}

/// <summary>A soft shadow under a rectangle; <see cref="Offset"/> in units, y up (negative y drops it below).</summary>
public readonly record struct DropShadow(Color Color, float Blur, Vector2 Offset)
{
    /// <summary>The soft card shadow of the app's look.</summary>
    public static DropShadow Soft => new(new Color(0.24f, 0.17f, 0.12f, 0.16f), 36f, new Vector2(0f, -10f));
}

/// <summary>
/// A rectangle filled with a picture, or with its colour when it has none (a panel). Rounded corners,
/// a soft shadow and an outline make panels and cards.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; none draws the rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the picture fills the rectangle: stretched, fitted (aspect kept), filled (cropped) or sliced.</summary>
    public ImageMode Mode { get; set; } = ImageMode.Stretch;

    /// <summary>Corner radius in units (pictures are drawn square-cornered).</summary>
    public float CornerRadius { get; set; }

    public DropShadow? Shadow { get; set; }

    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline thickness in units, inside the edge; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    protected override void OnDraw(UIDrawContext context)
    {
        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        var r = context.Renderer;
        var pixels = scope.Pixels;
        var radius = CornerRadius * scope.UniformScale;
        if (Shadow is { } shadow && shadow.Color.A > 0f)
        {
            r.DrawShadow(pixels, radius, context.Faded(shadow.Color), shadow.Blur * scope.UniformScale, scope.OffsetToPixels(shadow.Offset));
        }

        var color = context.Faded(DrawnColor);
        var texture = Sprite is null ? null : context.UI.GetTexture(Sprite.TexturePath);
        if (texture is not null)
        {
            var slice = Sprite!.Border with { Scale = (Sprite.Border.Scale <= 0f ? 1f : Sprite.Border.Scale) * scope.UniformScale };
            r.DrawTexture(texture, pixels, color, Mode, Sprite.Source, slice);
        }
        else if (color.A > 0f)
        {
            if (radius > 0f)
            {
                r.FillRoundedRect(pixels, radius, color);
            }
            else
            {
                r.FillRect(pixels, color);
            }
        }

        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            r.StrokeRoundedRect(pixels, radius, OutlineWidth * scope.UniformScale, context.Faded(OutlineColor * TintColor));
        }
    }
}

/// <summary>One glyph of the icon font, centred in the rectangle.</summary>
public sealed class IconImage : Graphic
{
    public int Codepoint { get; set; }

    /// <summary>Em size in units; 0 fits the smaller side of the rectangle.</summary>
    public float Size { get; set; }

    protected override void OnDraw(UIDrawContext context)
    {
        if (Codepoint == 0)
        {
            return;
        }

        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        var size = Size > 0f ? Size * scope.UniformScale : MathF.Min(scope.Pixels.Width, scope.Pixels.Height);
        context.Renderer.DrawIcon(Codepoint, scope.Pixels.Center, size, context.Faded(DrawnColor));
    }
}

/// <summary>Clips the drawing and the pointer hits of its object's descendants to its rectangle (scroll viewports).</summary>
public sealed class RectMask : Component
{
}
