/*
 * Turns the interface's drawing calls into Raylib and rlgl commands between BeginFrame and
 * EndFrame. Fills, strokes, lines and shadows reduce to coloured triangles: Outline produces
 * matching rings of points, and Ring, Quad and Vertex join them into bands whose alpha fades over
 * about one framebuffer pixel. PushTransform keeps a matrix here in step with rlgl's own, because
 * clips, text snapping, feather width and font raster size all need the current scale on the CPU
 * side. Clips are held in screen space and narrowed by their parents. The point lists are shared
 * scratch space, so drawing calls must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavirel.Engine.Drawing;
using Color = Tavirel.Engine.Drawing.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Draws through Raylib into the open window. Shapes are built as triangles with a one-pixel soft edge,
/// so that rounded corners, gradients and shadows look smooth without multisampling.
/// Call <see cref="BeginFrame"/> and <see cref="EndFrame"/> around each frame's drawing.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    /// <summary>
    /// More rings follow the shadow's curve more closely but cost six vertices per outline point
    /// each; DrawShadow's batch reservation is derived from this number.
    /// </summary>
    private const int ShadowRings = 6;

    /// <summary>
    /// Borrowed: the renderer never disposes the cache, so whoever created it must, after the last
    /// frame.
    /// </summary>
    private readonly RaylibFontCache _fonts;
    /// <summary>
    /// Holds the parent transforms saved by PushTransform; its depth must match the matrices pushed
    /// on rlgl's stack.
    /// </summary>
    private readonly Stack<Matrix3x2> _transforms = new();
    /// <summary>
    /// Each entry is in screen coordinates and already cut by its parents, so the top one alone is
    /// the effective clip.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private float _pixelRatio = 1f;
    /// <summary>
    /// Scratch points, refilled by every Outline call to avoid allocating per shape. At most 24
    /// segments give (24 + 1) * 4 = 100 points, so the capacity of 128 never has to grow.
    /// </summary>
    private readonly List<Vector2> _inner = new(128);
    private readonly List<Vector2> _outer = new(128);

    public RaylibRenderer(RaylibFontCache fonts)
    {
        _fonts = fonts;
    }

    public IFontMetrics FontMetrics => _fonts.Metrics;

    public RaylibFontCache Fonts => _fonts;

    /// <summary>
    /// Measured in window units, not framebuffer pixels; on a high-density display the two differ
    /// by _pixelRatio.
    /// </summary>
    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Starts a frame: clears the clip and transform state and lets the font cache free old atlases.</summary>
    public void BeginFrame()
    {
        _fonts.BeginFrame();
        RL.BeginDrawing();
        // Mirrored transforms reverse the winding of triangles; nothing here relies on culling.
        Rlgl.DisableBackfaceCulling();
        _transforms.Clear();
        _clips.Clear();
        _transform = Matrix3x2.Identity;
        // On a high-density display the framebuffer has more pixels than the window has units.
        var width = RL.GetScreenWidth();
        // A 540-unit window with a 1080-pixel framebuffer gives 2. A width of zero falls back to 1
        // instead of dividing by it.
        _pixelRatio = width > 0 ? Math.Max(1f, RL.GetRenderWidth() / (float)width) : 1f;
    }

    /// <summary>Framebuffer pixels per drawing unit under the current transform.</summary>
    private float RasterScale => Transform2D.ScaleOf(_transform) * _pixelRatio;

    /// <summary>Ends the frame and presents it. Clips and transforms left open by a failed draw are closed first.</summary>
    public void EndFrame()
    {
        // Counted before the loops below empty the stacks, so the mistake can still be reported.
        var unbalanced = _clips.Count + _transforms.Count;
        // Goes through PopTransform so that rlgl's matrix stack unwinds together with this one.
        while (_transforms.Count > 0)
            PopTransform();
        if (_clips.Count > 0)
        {
            // Raylib keeps a single scissor rectangle rather than a stack, so one call ends any
            // number of open clips.
            _clips.Clear();
            RL.EndScissorMode();
        }
        // The batch still holds the frame's last shapes; drawn after culling is back on, their fans
        // (wound either way) would be dropped from the presented frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndDrawing();
        UnbalancedAtLastFrame = unbalanced;
    }

    /// <summary>How many clips and transforms the last frame left open (0 when the drawing code is balanced).</summary>
    public int UnbalancedAtLastFrame { get; private set; }

    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    public void FillRect(RectF rect, Color color)
    {
        if (rect.IsEmpty || color.A <= 0f)
            return;
        // Upright rectangles take Raylib's plain call, without a soft edge; slanted edges would
        // show steps, so they go through the feathered path.
        if (Transform2D.HasRotation(_transform))
        {
            FillRoundedRect(rect, 0f, color);
            return;
        }
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color) =>
        FillShape(rect, radius, color, color, GradientDirection.Vertical);

    public void FillGradient(RectF rect, Color from, Color to, GradientDirection direction, float radius = 0f) =>
        FillShape(rect, radius, from, to, direction);

    /// <summary>
    /// Fills a fan from the centre to an outline half a pixel inside the edge, then a band from
    /// there to one half a pixel outside, where alpha reaches zero. The fade is thus centred on the
    /// true edge.
    /// </summary>
    private void FillShape(RectF rect, float radius, Color from, Color to, GradientDirection direction)
    {
        if (rect.IsEmpty || (from.A <= 0f && to.A <= 0f))
            return;
        radius = ClampRadius(rect, radius);
        var feather = PixelInLocalUnits();
        var segments = CornerSegments(radius);
        Outline(rect, radius, -feather / 2f, segments, _inner);
        Outline(rect, radius, feather / 2f, segments, _outer);

        // The position along the gradient runs from 0 to 1 across the rectangle. Outer points lie
        // slightly beyond it: at height 100 with a feather of 1, the top one gets t = -0.005.
        Color ColorAt(Vector2 p)
        {
            var t = direction == GradientDirection.Vertical ? (p.Y - rect.Y) / rect.Height : (p.X - rect.X) / rect.Width;
            return Color.Lerp(from, to, t);
        }

        // Nine vertices per point: three for its fan triangle and six for its edge quad. Space is
        // reserved before Begin so that the batch need not be flushed in the middle of the shape.
        Rlgl.CheckRenderBatchLimit(_inner.Count * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        var center = rect.Center;
        // Because t changes linearly with position, colouring the vertices is enough;
        // interpolation inside each triangle fills in the gradient.
        var centerColor = ColorAt(center);
        for (var i = 0; i < _inner.Count; i++)
        {
            var a = _inner[i];
            var b = _inner[(i + 1) % _inner.Count];
            Vertex(center, centerColor);
            Vertex(a, ColorAt(a));
            Vertex(b, ColorAt(b));
        }
        // Points with the same index face each other, since both outlines were built with the same
        // segment count.
        for (var i = 0; i < _inner.Count; i++)
        {
            var j = (i + 1) % _inner.Count;
            var (a, b, c, d) = (_inner[i], _inner[j], _outer[j], _outer[i]);
            Quad(a, ColorAt(a), b, ColorAt(b), c, ColorAt(c).Fade(0f), d, ColorAt(d).Fade(0f));
        }
        Rlgl.End();
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        var length = along.Length();
        // Too short a line has no usable direction to divide by, and the negated test also rejects
        // a NaN thickness, which a plain "<= 0" would let through.
        if (length < 1e-5f || !(thickness > 0f) || color.A <= 0f)
            return;
        var normal = new Vector2(-along.Y, along.X) / length;
        var feather = PixelInLocalUnits();
        var clear = color.Fade(0f);
        // A core band and a soft pixel on each side; a hairline becomes one fainter soft band.
        var core = MathF.Max(0f, thickness - feather) / 2f;
        // Thickness 3 with feather 1 gives a core of 1 and an edge of 2: solid to 1 either side,
        // then fading out, half gone at the nominal 1.5. Thickness 0.5 gives no core, only a fade
        // from half strength out to 1.
        var solid = thickness >= feather ? color : color.Fade(thickness / feather);
        // Three quads of six vertices, reserved even when a hairline skips the core.
        Rlgl.CheckRenderBatchLimit(18);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector2 Side(Vector2 p, float offset) => p + normal * offset;
        if (core > 0f)
            Quad(Side(from, -core), color, Side(to, -core), color, Side(to, core), color, Side(from, core), color);
        var edge = core + feather;
        Quad(Side(from, core), solid, Side(to, core), solid, Side(to, edge), clear, Side(from, edge), clear);
        Quad(Side(from, -core), solid, Side(to, -core), solid, Side(to, -edge), clear, Side(from, -edge), clear);
        Rlgl.End();
    }

    /// <summary>
    /// The stroke lies inside the rectangle: insets run from -thickness to 0, with half a feather
    /// of fade beyond the outer edge.
    /// </summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (rect.IsEmpty || color.A <= 0f || thickness <= 0f)
            return;
        radius = ClampRadius(rect, radius);
        // Half the shorter side already reaches the middle; anything thicker would push the inner
        // edge past it.
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2f);
        var feather = PixelInLocalUnits();
        var segments = CornerSegments(radius);
        var clear = color.Fade(0f);
        // Points per outline, times six vertices per quad, times the three rings of the thicker
        // case.
        Rlgl.CheckRenderBatchLimit((segments + 1) * 4 * 6 * 3);
        Rlgl.Begin((int)DrawMode.Triangles);
        if (thickness <= feather)
        {
            // Thinner than a pixel: one soft ring, fainter in proportion.
            var faint = color.Fade(thickness / feather);
            Ring(rect, radius, -feather, 0f, segments, clear, faint);
            Ring(rect, radius, 0f, feather / 2f, segments, faint, clear);
        }
        else
        {
            // With thickness 3 and feather 1 the rings span -3.5 to -2.5 fading in, -2.5 to -0.5
            // solid, and -0.5 to 0.5 fading out.
            Ring(rect, radius, -thickness - feather / 2f, -thickness + feather / 2f, segments, clear, color);
            Ring(rect, radius, -thickness + feather / 2f, -feather / 2f, segments, color, color);
            Ring(rect, radius, -feather / 2f, feather / 2f, segments, color, clear);
        }
        Rlgl.End();
    }

    public void DrawShadow(RectF rect, float radius, Color color, float blur, Vector2 offset)
    {
        if (rect.IsEmpty || color.A <= 0f)
            return;
        rect = rect.Offset(offset);
        // At least one pixel of blur, so even a sharp shadow has a soft edge.
        blur = MathF.Max(blur, PixelInLocalUnits());
        radius = ClampRadius(rect, radius);
        // Sized for the outermost and largest corner, then used for every ring so that their
        // points correspond.
        var segments = CornerSegments(radius + blur / 2f);
        // Smoothstep fall-off from the solid core (half the blur inside the edge) to nothing (half outside),
        // which looks close to a Gaussian shadow at a fraction of the cost.
        var coreInset = -MathF.Min(blur / 2f, MathF.Min(rect.Width, rect.Height) / 2f);
        // A 100 by 60 rectangle with blur 20 has its core at inset -10 and fades out to +10. With
        // blur 200 the core stops at -30, the middle, and the fade runs on to +100.
        Outline(rect, radius, coreInset, segments, _inner);
        Rlgl.CheckRenderBatchLimit(_inner.Count * 3 * (1 + 2 * ShadowRings));
        Rlgl.Begin((int)DrawMode.Triangles);
        var center = rect.Center;
        for (var i = 0; i < _inner.Count; i++)
        {
            Vertex(center, color);
            Vertex(_inner[i], color);
            Vertex(_inner[(i + 1) % _inner.Count], color);
        }
        // Ring overwrites _inner, so the core fan above must be complete first. Neighbouring rings
        // share an inset and a colour, which leaves no step between them: opacity is full at k =
        // 0, half at k = 3 and zero after the last.
        for (var k = 0; k < ShadowRings; k++)
        {
            float t0 = k / (float)ShadowRings, t1 = (k + 1) / (float)ShadowRings;
            var d0 = coreInset + (blur / 2f - coreInset) * t0;
            var d1 = coreInset + (blur / 2f - coreInset) * t1;
            Ring(rect, radius, d0, d1, segments, color.Fade(1f - SmoothStep(t0)), color.Fade(1f - SmoothStep(t1)));
        }
        Rlgl.End();
    }

    /// <summary>
    /// Expects t from 0 to 1. The slope is zero at both ends, so the shadow meets its core and the
    /// background without a visible crease.
    /// </summary>
    private static float SmoothStep(float t) => t * t * (3f - 2f * t);

    public void DrawTexture(ITexture texture, RectF dest, Color tint, ImageMode mode = ImageMode.Stretch, RectF? source = null, SliceBorder slice = default)
    {
        // Checked before the early return, so a foreign or null texture throws even when nothing
        // would be drawn.
        if (texture is not RaylibTexture raylibTexture)
            throw new ArgumentException("The texture was not loaded by this renderer.", nameof(texture));
        if (dest.IsEmpty || tint.A <= 0f)
            return;
        var src = source ?? new RectF(0f, 0f, texture.Width, texture.Height);
        var color = ToRaylib(tint);
        if (mode == ImageMode.NineSlice)
        {
            DrawNineSlice(raylibTexture.Texture, src, dest, slice, color);
            return;
        }
        // The mode may alter both the part of the source used and the area covered.
        var (s, d) = ImageFit.Place(src, dest, mode);
        if (d.IsEmpty)
            return;
        RL.DrawTexturePro(raylibTexture.Texture, ToRaylib(s), ToRaylib(d), Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// Cuts source and target into three by three cells: corners keep their border size, edges
    /// stretch along one axis and the middle along both.
    /// </summary>
    private static void DrawNineSlice(Texture2D texture, RectF src, RectF dest, SliceBorder slice, RColor color)
    {
        var scale = slice.Scale > 0f ? slice.Scale : 1f;
        float l = slice.Left * scale, r = slice.Right * scale, t = slice.Top * scale, b = slice.Bottom * scale;
        // Borders wider than the target shrink together rather than overlap.
        var fitX = l + r > dest.Width ? dest.Width / (l + r) : 1f;
        var fitY = t + b > dest.Height ? dest.Height / (t + b) : 1f;
        // Top and bottom borders of 30 in a target 40 high get a factor of 40 / 60 and become 20
        // each, leaving the middle row empty.
        l *= fitX; r *= fitX; t *= fitY; b *= fitY;
        // Source cuts use the unscaled borders, because Scale changes only how large they are
        // drawn.
        Span<float> sx = [src.X, src.X + slice.Left, src.Right - slice.Right, src.Right];
        Span<float> sy = [src.Y, src.Y + slice.Top, src.Bottom - slice.Bottom, src.Bottom];
        Span<float> dx = [dest.X, dest.X + l, dest.Right - r, dest.Right];
        Span<float> dy = [dest.Y, dest.Y + t, dest.Bottom - b, dest.Bottom];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var s = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var d = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                // Skips cells emptied by zero or shrunken borders, and those where borders exceed
                // the source: Raylib would take a negative source width or height as a request to
                // mirror.
                if (s.Width > 0f && s.Height > 0f && d.Width > 0f && d.Height > 0f)
                    RL.DrawTexturePro(texture, s, d, Vector2.Zero, 0f, color);
            }
    }

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float alpha = 1f)
    {
        if (layout.Runs.Count == 0 || alpha <= 0f)
            return;
        var screenScale = RasterScale;
        var inverse = Matrix3x2.Identity;
        // Snapping has to map back through the inverse, so a transform that cannot be inverted,
        // such as a scale of zero, turns it off.
        var snap = !Transform2D.HasRotation(_transform) && Matrix3x2.Invert(_transform, out inverse);
        foreach (var run in layout.Runs)
        {
            if (run.Glyphs.Count == 0 || run.Color.A <= 0f)
                continue;
            var face = run.Bold ? FontFace.Bold : FontFace.Regular;
            var metrics = _fonts.FaceMetrics(face);
            // Font sizes are per em, while Raylib sizes text by raster height: size 20 at 1.2 per
            // em draws at 24. The atlas is requested at 24 times the raster scale, so it stays
            // sharp when magnified.
            var drawSize = run.FontSize * metrics.RasterHeightPerEm;
            var font = _fonts.Get(face, drawSize * screenScale, NeedsAllGlyphs(run, metrics));
            // Raylib places a glyph's top at its ascent below the pen's y.
            var ascent = drawSize * metrics.Ascender / (metrics.Ascender - metrics.Descender);
            var tint = ToRaylib(run.Color.Fade(alpha));
            var top = origin.Y + run.Baseline - ascent;
            foreach (var glyph in run.Glyphs)
            {
                // A negative fallback means there is nothing to show. Skipping it does not move
                // the others, as each glyph carries its own X.
                var codepoint = metrics.HasGlyph(glyph.Codepoint) ? glyph.Codepoint : metrics.FallbackCodepoint;
                if (codepoint < 0)
                    continue;
                var position = new Vector2(origin.X + glyph.X, top);
                if (snap)
                {
                    // Rounds on screen, then returns to local units, because rlgl applies the
                    // transform again. With a shift of 0.4, 10.3 lands at 10.7, rounds to 11 and
                    // is drawn from 10.6.
                    var onScreen = Vector2.Transform(position, _transform);
                    position = Vector2.Transform(new Vector2(MathF.Round(onScreen.X), MathF.Round(onScreen.Y)), inverse);
                }
                RL.DrawTextCodepoint(font, codepoint, position, drawSize, tint);
            }
        }
    }

    /// <summary>
    /// Must substitute the fallback exactly as DrawTextLayout does, so the atlas is chosen for the
    /// codepoints really drawn.
    /// </summary>
    private static bool NeedsAllGlyphs(GlyphRun run, TrueTypeFace metrics)
    {
        foreach (var glyph in run.Glyphs)
        {
            var codepoint = metrics.HasGlyph(glyph.Codepoint) ? glyph.Codepoint : metrics.FallbackCodepoint;
            if (codepoint >= 0 && !RaylibFontCache.IsCommon(codepoint))
                return true;
        }
        return false;
    }

    public unsafe void DrawIcon(int codepoint, Vector2 center, float size, Color color)
    {
        // A missing icon draws nothing; without the check, GetGlyphIndex would give some other
        // glyph's index.
        if (size <= 0f || color.A <= 0f || !_fonts.HasGlyph(FontFace.Icons, codepoint))
            return;
        var metrics = _fonts.FaceMetrics(FontFace.Icons);
        var drawSize = size * metrics.RasterHeightPerEm;
        var font = _fonts.Get(FontFace.Icons, drawSize * RasterScale);
        var index = RL.GetGlyphIndex(font, codepoint);
        var info = font.Glyphs[index];
        var rec = font.Recs[index];
        // Glyph offsets and rectangles are in atlas pixels at BaseSize; this brings them to drawn
        // units. An atlas of 48 drawn at 24 gives 0.5.
        var scale = drawSize / font.BaseSize;
        // Centre the glyph's ink, not its advance box: icon glyphs are not all centred in their em.
        var inkCenter = new Vector2(info.OffsetX + rec.Width / 2f, info.OffsetY + rec.Height / 2f) * scale;
        RL.DrawTextCodepoint(font, codepoint, center - inkCenter, drawSize, ToRaylib(color));
    }

    public void PushClip(RectF rect)
    {
        // Fixed in screen space at this moment, so transforms pushed later do not move the clip.
        var screen = rect.Transform(_transform);
        var parent = _clips.Count > 0 ? _clips.Peek() : new RectF(0f, 0f, RL.GetScreenWidth(), RL.GetScreenHeight());
        var clip = parent.Intersect(screen);
        _clips.Push(clip);
        ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        // The parent's rectangle has to be set again, since Raylib remembers only the latest one.
        if (_clips.Count > 0)
            ApplyScissor(_clips.Peek());
        else
            RL.EndScissorMode();
    }

    private static void ApplyScissor(RectF clip)
    {
        // Whole pixels that cover the clip; an empty clip draws nothing.
        var left = (int)MathF.Floor(clip.X);
        var top = (int)MathF.Floor(clip.Y);
        var right = (int)MathF.Ceiling(clip.Right);
        var bottom = (int)MathF.Ceiling(clip.Bottom);
        // An extent from 10.4 to 20.2 becomes left 10 and width 11. Beginning a scissor also
        // flushes the batch, so shapes drawn earlier keep their own clip.
        RL.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public void PushTransform(Matrix3x2 transform)
    {
        _transforms.Push(_transform);
        // Vectors multiply from the left, so the new transform applies first and its parents
        // after. Pushing a scale of 2 and then a shift of 10 takes x = 5 to 15, then 30.
        _transform = transform * _transform;
        Rlgl.PushMatrix();
        // Numerics keeps translation in the last row and Raylib's matrix in the last column, hence
        // the transpose.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(transform)));
    }

    public void PopTransform()
    {
        if (_transforms.Count == 0)
            throw new InvalidOperationException("PopTransform without a matching PushTransform.");
        // Restores the saved matrix rather than undoing the product, so even a scale of zero is
        // reversed exactly.
        _transform = _transforms.Pop();
        Rlgl.PopMatrix();
    }

    /// <summary>The current transform from drawing coordinates to screen pixels.</summary>
    public Matrix3x2 CurrentTransform => _transform;

    /// <summary>
    /// The renderer keeps no record of loaded textures, so the caller owns the result and disposes
    /// it. The window must be open.
    /// </summary>
    public ITexture LoadTexture(string path) => RaylibTexture.Load(path);

    public unsafe ScreenCapture CaptureScreen()
    {
        // Shapes still in the batch are not yet in the framebuffer and would be missing from the
        // picture.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidOperationException("The screen could not be read.");
            // The copy below relies on exactly four bytes per pixel; it drops the fourth, alpha.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = image.Width * image.Height;
            var rgba = new ReadOnlySpan<byte>(image.Data, pixels * 4);
            var rgb = new byte[pixels * 3];
            for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
            {
                rgb[j] = rgba[i];
                rgb[j + 1] = rgba[i + 1];
                rgb[j + 2] = rgba[i + 2];
            }
            return new ScreenCapture(image.Width, image.Height, rgb);
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so they
            // are released on failure too.
            RL.UnloadImage(image);
        }
    }

    // --- geometry ---

    private float PixelInLocalUnits()
    {
        var scale = RasterScale;
        // With a transform scale of 2 and a pixel ratio of 2, one pixel is 0.25 units. A collapsed
        // transform gets 1 rather than a huge feather.
        return scale > 1e-4f ? 1f / scale : 1f;
    }

    /// <summary>
    /// A non-finite radius counts as square corners, and half the shorter side is the roundest
    /// possible. Math.Clamp throws if that limit is negative, so callers turn away empty rectangles
    /// first.
    /// </summary>
    private static float ClampRadius(RectF rect, float radius) =>
        Math.Clamp(float.IsFinite(radius) ? radius : 0f, 0f, MathF.Min(rect.Width, rect.Height) / 2f);

    private int CornerSegments(float radius)
    {
        var pixels = radius * RasterScale;
        // Grows with the square root, as larger arcs need relatively fewer segments: 16 pixels
        // give 8.8, so 9. Below half a pixel the corner is a single point.
        return pixels < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(pixels) * 2.2f), 3, 24);
    }

    /// <summary>
    /// Points around a rounded rectangle grown by <paramref name="inset"/> (negative shrinks), clockwise from the
    /// top-left corner; for a given segment count every inset yields the same number of corresponding points.
    /// </summary>
    internal static void Outline(RectF rect, float radius, float inset, int segments, List<Vector2> points)
    {
        points.Clear();
        // With radius 8, inset -3 leaves r = 5 and the centres in place. Inset -12 leaves r = 0
        // and shift = -4, which puts the sides 12 inside the edge.
        var r = MathF.Max(0f, radius + inset);
        // Corner centres stay put while the radius grows; once the radius is used up the sides move instead.
        var shift = MathF.Min(0f, radius + inset);
        var left = rect.X + radius - shift;
        var right = rect.Right - radius + shift;
        var top = rect.Y + radius - shift;
        var bottom = rect.Bottom - radius + shift;
        // Sides that would cross meet in the middle instead, so a deep inset collapses the shape
        // rather than turning it inside out.
        if (left > right) left = right = rect.Center.X;
        if (top > bottom) top = bottom = rect.Center.Y;
        Span<Vector2> centers = [new(left, top), new(right, top), new(right, bottom), new(left, bottom)];
        for (var corner = 0; corner < 4; corner++)
        {
            // Starts pointing left; with y running down, growing angles turn clockwise on screen,
            // from the left side to the top for the first corner.
            var start = MathF.PI * (1f + corner * 0.5f);
            // Both ends of the arc are included, giving segments + 1 points per corner: 9 segments
            // make 40 in all.
            for (var s = 0; s <= segments; s++)
            {
                var angle = start + (segments == 0 ? 0f : MathF.PI / 2f * s / segments);
                points.Add(centers[corner] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
            }
        }
    }

    /// <summary>
    /// Needs an open Triangles block with room reserved by the caller, and replaces the contents of
    /// both scratch lists.
    /// </summary>
    private void Ring(RectF rect, float radius, float innerInset, float outerInset, int segments, Color innerColor, Color outerColor)
    {
        Outline(rect, radius, innerInset, segments, _inner);
        Outline(rect, radius, outerInset, segments, _outer);
        for (var i = 0; i < _inner.Count; i++)
        {
            var j = (i + 1) % _inner.Count;
            Quad(_inner[i], innerColor, _inner[j], innerColor, _outer[j], outerColor, _outer[i], outerColor);
        }
    }

    /// <summary>
    /// Corners must follow the perimeter, because the quad is split along a to c; in another order
    /// the two triangles would overlap. Every batch reservation counts on its six vertices.
    /// </summary>
    private static void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(d, cd);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        // The colour comes first, since rlgl gives each vertex the colour current when it is
        // added.
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
