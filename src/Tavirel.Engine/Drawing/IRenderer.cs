using System.Numerics;

namespace Tavirel.Engine.Drawing;

public enum GradientDirection
{
    /// <summary>First colour at the top, second at the bottom.</summary>
    Vertical,
    /// <summary>First colour at the left, second at the right.</summary>
    Horizontal,
}

public enum ImageMode
{
    /// <summary>The picture fills the rectangle, its aspect changed to match.</summary>
    Stretch,
    /// <summary>The whole picture, aspect kept, centred inside the rectangle.</summary>
    Fit,
    /// <summary>The rectangle covered, aspect kept, the picture's overflow cropped equally on both sides.</summary>
    Fill,
    /// <summary>Corners kept at their size, edges and centre stretched (<see cref="SliceBorder"/>).</summary>
    NineSlice,
}

/// <summary>Nine-slice borders in the texture's pixels; <see cref="Scale"/> sizes them on screen (0 or less counts as 1).</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom, float Scale = 1f)
{
    public static SliceBorder Uniform(float border, float scale = 1f) => new(border, border, border, border, scale);
}

/// <summary>A picture loaded by a renderer; disposing frees it.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// What the widgets draw with. Coordinates are in pixels, y down, relative to the current transform.
/// Drawing happens between the host's begin and end of a frame.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the drawing surface in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Measures for text layout, matching what <see cref="DrawTextLayout"/> draws.</summary>
    IFontMetrics FontMetrics { get; }

    void Clear(Color color);

    void FillRect(RectF rect, Color color);

    /// <summary>A filled rectangle with circular corners of a radius in pixels (clamped to half the shorter side).</summary>
    void FillRoundedRect(RectF rect, float radius, Color color);

    /// <summary>A straight line with soft edges (chart lines, axes, grids, dividers).</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>An outline drawn inside the rectangle's edge.</summary>
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);

    /// <summary>A two-colour linear gradient, optionally with rounded corners.</summary>
    void FillGradient(RectF rect, Color from, Color to, GradientDirection direction, float radius = 0f);

    /// <summary>A soft shadow under a rounded rectangle: <paramref name="blur"/> pixels of fall-off, moved by <paramref name="offset"/>.</summary>
    void DrawShadow(RectF rect, float radius, Color color, float blur, Vector2 offset);

    /// <param name="source">Part of the texture in its pixels; none is the whole texture.</param>
    void DrawTexture(ITexture texture, RectF dest, Color tint, ImageMode mode = ImageMode.Stretch, RectF? source = null, SliceBorder slice = default);

    /// <summary>Draws laid-out text with the layout's origin at <paramref name="origin"/>; <paramref name="alpha"/> fades it as a whole.</summary>
    void DrawTextLayout(TextLayout layout, Vector2 origin, float alpha = 1f);

    /// <summary>One glyph of the icon font, its ink centred on <paramref name="center"/>, an em of <paramref name="size"/> pixels.</summary>
    void DrawIcon(int codepoint, Vector2 center, float size, Color color);

    /// <summary>Restricts drawing to a rectangle (in current coordinates; under rotation, its bounding box). Nested clips intersect.</summary>
    void PushClip(RectF rect);

    void PopClip();

    /// <summary>Applies a transform on top of the current one (System.Numerics convention: a point is transformed as Vector2.Transform(p, m)).</summary>
    void PushTransform(Matrix3x2 transform);

    void PopTransform();

    /// <summary>Loads a PNG (or another format the backend reads) from a file.</summary>
    /// <exception cref="IOException">The file is missing or is not a picture.</exception>
    ITexture LoadTexture(string path);

    /// <summary>What has been drawn so far this frame, as 8-bit RGB; call it after the frame's last drawing.</summary>
    ScreenCapture CaptureScreen();
}

public static class RendererExtensions
{
    /// <summary>Width and height of one line of plain text.</summary>
    public static Vector2 MeasureText(this IRenderer renderer, string text, float size, bool bold = false) =>
        TextLayout.Create(text, new Vector2(float.PositiveInfinity), new TextLayoutOptions { FontSize = size, Bold = bold, Wrap = false, RichText = false }, renderer.FontMetrics).ContentSize;

    /// <summary>A filled circle (chart points, dots, round buttons).</summary>
    public static void FillCircle(this IRenderer renderer, Vector2 center, float radius, Color color) =>
        renderer.FillRoundedRect(RectF.FromCenter(center, new Vector2(2f * radius)), radius, color);

    /// <summary>Rotates (degrees, clockwise on screen) and scales around a pivot, then moves.</summary>
    public static void PushTransform(this IRenderer renderer, Vector2 pivot, float rotationDegrees, float scale, Vector2 translation = default) =>
        renderer.PushTransform(Transform2D.Around(pivot, rotationDegrees, new Vector2(scale), translation));

    /// <summary>Lays out and draws text in a box in one go (for one-off labels; widgets keep their layout).</summary>
    public static TextLayout DrawText(this IRenderer renderer, string text, RectF box, TextLayoutOptions options)
    {
        var layout = TextLayout.Create(text, box.Size, options, renderer.FontMetrics);
        renderer.DrawTextLayout(layout, box.Position);
        return layout;
    }
}

public static class Transform2D
{
    /// <summary>Scale and rotation (degrees, clockwise with y down) about a pivot, then a translation.</summary>
    public static Matrix3x2 Around(Vector2 pivot, float rotationDegrees, Vector2 scale, Vector2 translation = default) =>
        Matrix3x2.CreateTranslation(-pivot)
        * Matrix3x2.CreateScale(scale)
        * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(pivot + translation);

    /// <summary>The uniform scale a transform applies to lengths (geometric mean of the axes).</summary>
    public static float ScaleOf(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    public static bool HasRotation(Matrix3x2 m) => MathF.Abs(m.M12) > 1e-5f || MathF.Abs(m.M21) > 1e-5f;
}

public static class ImageFit
{
    /// <summary>Where a picture of a size goes in a rectangle, and which part of it shows, for a mode (nine-slice: as stretch).</summary>
    public static (RectF Source, RectF Dest) Place(RectF source, RectF dest, ImageMode mode)
    {
        if (source.IsEmpty || dest.IsEmpty)
            return (source, dest with { Width = 0f, Height = 0f });
        var sourceAspect = source.Width / source.Height;
        var destAspect = dest.Width / dest.Height;
        switch (mode)
        {
            case ImageMode.Fit:
                if (sourceAspect > destAspect)
                {
                    var h = dest.Width / sourceAspect;
                    return (source, new RectF(dest.X, dest.Y + (dest.Height - h) / 2f, dest.Width, h));
                }
                else
                {
                    var w = dest.Height * sourceAspect;
                    return (source, new RectF(dest.X + (dest.Width - w) / 2f, dest.Y, w, dest.Height));
                }
            case ImageMode.Fill:
                if (sourceAspect > destAspect)
                {
                    var w = source.Height * destAspect;
                    return (new RectF(source.X + (source.Width - w) / 2f, source.Y, w, source.Height), dest);
                }
                else
                {
                    var h = source.Width / destAspect;
                    return (new RectF(source.X, source.Y + (source.Height - h) / 2f, source.Width, h), dest);
                }
            default:
                return (source, dest);
        }
    }
}
