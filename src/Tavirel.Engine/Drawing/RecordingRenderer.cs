/*
 * Stands in for a real renderer by turning drawing calls into a list of DrawCommand entries.
 * Drawing calls other than Clear go through Record, which maps the local rectangle to screen space
 * and attaches the clip and transform in force at that moment. PushClip and PushTransform change
 * that state for later calls only, and each needs its matching pop. BeginFrame resets the list and
 * both stacks between frames. LoadTexture and CaptureScreen work without decoding or drawing any
 * pixels.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tavirel.Engine.Drawing;

public enum DrawKind { Clear, Rect, RoundedRect, Stroke, Line, Gradient, Shadow, Texture, Text, Icon }

/// <summary>One recorded drawing call.</summary>
/// <param name="Bounds">Screen-space bounds after the transform (for text: the laid-out text's bounds).</param>
/// <param name="Clip">The clip in force, in screen pixels; none when nothing clips.</param>
/// <param name="Text">For text: the text as shown.</param>
/// <param name="Codepoint">For icons: the icon.</param>
public sealed record DrawCommand(DrawKind Kind, RectF Bounds, Color Color, RectF? Clip, Matrix3x2 Transform, string? Text = null, int Codepoint = 0, ITexture? Texture = null);

/// <summary>
/// A renderer without a window: it records what is drawn, so that widgets can be checked headless
/// (what shows, where, in which colour, under which clip). Textures are PNG files whose size is read from their header.
/// </summary>
public sealed class RecordingRenderer(Vector2 screenSize, IFontMetrics? metrics = null) : IRenderer
{
    /// <summary>
    /// Holds the outer transforms to return to; the one in force is in _transform and not on the
    /// stack.
    /// </summary>
    private readonly Stack<Matrix3x2> _transforms = new();
    /// <summary>
    /// Each entry is already cut by the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private Color _clearColor = Color.Black;

    public List<DrawCommand> Commands { get; } = [];
    public Vector2 ScreenSize { get; set; } = screenSize;
    public IFontMetrics FontMetrics { get; } = metrics ?? FixedFontMetrics.Instance;

    /// <summary>Forgets the recorded calls and any open clip or transform, as at the start of a frame.</summary>
    public void BeginFrame()
    {
        // The same list is emptied, so a reference kept from the last frame loses its entries too.
        // The clear colour is not reset, and CaptureScreen goes on using it.
        Commands.Clear();
        _transforms.Clear();
        _clips.Clear();
        _transform = Matrix3x2.Identity;
    }

    public int OpenClips => _clips.Count;
    public int OpenTransforms => _transforms.Count;

    /// <summary>The texts drawn, in drawing order.</summary>
    public IEnumerable<string> DrawnTexts => Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    private RectF? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    private void Record(DrawKind kind, RectF rect, Color color, string? text = null, int codepoint = 0, ITexture? texture = null) =>
        Commands.Add(new DrawCommand(kind, rect.Transform(_transform), color, CurrentClip, _transform, text, codepoint, texture));

    public void Clear(Color color)
    {
        _clearColor = color;
        // Bypasses Record, so an open clip or transform does not affect it. Earlier commands stay
        // in the list.
        Commands.Add(new DrawCommand(DrawKind.Clear, new RectF(0f, 0f, ScreenSize.X, ScreenSize.Y), color, null, Matrix3x2.Identity));
    }

    public void FillRect(RectF rect, Color color) => Record(DrawKind.Rect, rect, color);
    public void FillRoundedRect(RectF rect, float radius, Color color) => Record(DrawKind.RoundedRect, rect, color);
    /// <summary>
    /// The inflation gives flat lines an area: (0, 10) to (100, 10) at thickness 4 is recorded as
    /// (-2, 8, 104×4) before the transform.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Record(DrawKind.Line, RectF.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)).Inflate(thickness / 2f), color);
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Record(DrawKind.Stroke, rect, color);
    /// <summary>
    /// Only the start colour is kept; the end colour, direction and radius leave no trace in the
    /// command.
    /// </summary>
    public void FillGradient(RectF rect, Color from, Color to, GradientDirection direction, float radius = 0f) => Record(DrawKind.Gradient, rect, from);
    public void DrawShadow(RectF rect, float radius, Color color, float blur, Vector2 offset) => Record(DrawKind.Shadow, rect.Offset(offset).Inflate(blur / 2f), color);

    public void DrawTexture(ITexture texture, RectF dest, Color tint, ImageMode mode = ImageMode.Stretch, RectF? source = null, SliceBorder slice = default) =>
        Record(DrawKind.Texture, dest, tint, texture: texture);

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float alpha = 1f)
    {
        // Without runs there is no first run to take the colour from, so nothing is recorded.
        if (layout.Runs.Count == 0)
            return;
        // One command stands for the whole layout, in the first run's colour; other colours set by
        // tags do not show in it.
        Record(DrawKind.Text, layout.Bounds.Offset(origin), layout.Runs[0].Color.Fade(alpha), layout.Text);
    }

    public void DrawIcon(int codepoint, Vector2 center, float size, Color color) =>
        Record(DrawKind.Icon, RectF.FromCenter(center, new Vector2(size)), color, codepoint: codepoint);

    public void PushClip(RectF rect)
    {
        // Fixed in screen space at the push, so later transforms do not move the clip. Under a
        // rotation it is the bounding box of the turned rectangle.
        var screen = rect.Transform(_transform);
        _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(screen) : new RectF(0f, 0f, ScreenSize.X, ScreenSize.Y).Intersect(screen));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
    }

    public void PushTransform(Matrix3x2 transform)
    {
        _transforms.Push(_transform);
        // The new transform applies first, then the outer one: with a shift by 10 outside and a
        // scale of 2 pushed, x = 5 becomes 10 and then 20.
        _transform = transform * _transform;
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0)
            throw new InvalidOperationException("PopTransform without a matching PushTransform.");
        _transform = _transforms.Pop();
    }

    public ITexture LoadTexture(string path)
    {
        byte[] header = new byte[24];
        int read;
        try
        {
            using var stream = File.OpenRead(path);
            // A short file does not throw here; it leaves read below 24 and is reported as not a
            // PNG below.
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"No picture at \"{path}\": {e.Message}", e);
        }
        if (read < 24 || header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new IOException($"\"{path}\" is not a PNG picture.");
        // The width follows the 8-byte signature and the chunk's 4-byte length and 4-byte type;
        // the height comes 4 bytes later.
        var width = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20));
        if (width <= 0 || height <= 0)
            throw new IOException($"\"{path}\" has no valid size.");
        return new RecordedTexture(width, height, path);
    }

    /// <summary>A picture of the screen size in the clear colour (nothing is rasterised).</summary>
    public ScreenCapture CaptureScreen()
    {
        // The cast drops fractions, so 800.7 gives 800, and a size below 1 is raised to 1 because
        // ScreenCapture rejects zero.
        var width = Math.Max(1, (int)ScreenSize.X);
        var height = Math.Max(1, (int)ScreenSize.Y);
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i += 3)
            (rgb[i], rgb[i + 1], rgb[i + 2]) = (_clearColor.R8, _clearColor.G8, _clearColor.B8);
        return new ScreenCapture(width, height, rgb);
    }

    /// <summary>
    /// As a record it compares by value: two loads of one path with the same size are equal but are
    /// separate objects. It holds no resource, so Dispose has nothing to release.
    /// </summary>
    private sealed record RecordedTexture(int Width, int Height, string Path) : ITexture
    {
        public void Dispose() { }
    }
}
