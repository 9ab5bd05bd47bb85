using System.Numerics;

namespace Tavirel.Engine.Drawing;

/// <summary>
/// Stands between the scene and the real renderer: a frame's drawing is recorded as a list of calls
/// and only handed on when it differs from the last frame presented. Whatever draws through the
/// renderer — widgets, overlays drawn by the host, animations — counts, so a window can rest while
/// nothing on it changes, without knowing what is on it.
/// Calls with the same arguments are the same drawing; text laid out anew with the same glyphs,
/// places and colours is the same text.
/// </summary>
public sealed class FrameRecorder : IRenderer
{
    private readonly IRenderer _target;
    private readonly Action _beginTargetFrame;
    private List<DrawCall> _recording = new(256);
    private List<DrawCall> _presented = new(256);
    private bool _hasPresented;
    private int _clips;
    private int _transforms;

    /// <param name="target">The renderer that really draws.</param>
    /// <param name="beginTargetFrame">Starts a frame on <paramref name="target"/> (called before anything is handed on).</param>
    public FrameRecorder(IRenderer target, Action beginTargetFrame)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _beginTargetFrame = beginTargetFrame ?? throw new ArgumentNullException(nameof(beginTargetFrame));
    }

    /// <summary>This frame's drawing goes straight to the target (it has been handed on already).</summary>
    public bool Live { get; private set; }

    /// <summary>Calls recorded this frame.</summary>
    public int Count => _recording.Count;

    /// <summary>This frame draws exactly what the last presented frame drew.</summary>
    public bool MatchesPresented => _hasPresented && !Live && Same(_recording, _presented);

    public Vector2 ScreenSize => _target.ScreenSize;

    public IFontMetrics FontMetrics => _target.FontMetrics;

    /// <summary>Starts recording a frame.</summary>
    public void BeginFrame()
    {
        _recording.Clear();
        Live = false;
        _clips = 0;
        _transforms = 0;
    }

    /// <summary>
    /// Hands the frame recorded so far to the target (starting the target's frame) and sends the rest
    /// of the frame straight on; this frame then counts as presented. Nothing happens when already live.
    /// </summary>
    public void GoLive()
    {
        if (Live)
        {
            return;
        }

        _beginTargetFrame();
        foreach (var call in _recording)
        {
            call.Replay(_target);
        }

        Live = true;
    }

    /// <summary>Ends the frame: what was drawn becomes the frame to compare the next ones with.</summary>
    public void MarkPresented()
    {
        (_presented, _recording) = (_recording, _presented);
        _recording.Clear();
        _hasPresented = true;
    }

    /// <summary>Forgets the last presented frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _hasPresented = false;

    public void Clear(Color color) => Add(new DrawCall(DrawOp.Clear) { A = color });

    public void FillRect(RectF rect, Color color) => Add(new DrawCall(DrawOp.FillRect) { Rect = rect, A = color });

    public void FillRoundedRect(RectF rect, float radius, Color color)
        => Add(new DrawCall(DrawOp.FillRoundedRect) { Rect = rect, F1 = radius, A = color });

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
        => Add(new DrawCall(DrawOp.DrawLine) { V1 = from, V2 = to, F1 = thickness, A = color });

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
        => Add(new DrawCall(DrawOp.StrokeRoundedRect) { Rect = rect, F1 = radius, F2 = thickness, A = color });

    public void FillGradient(RectF rect, Color from, Color to, GradientDirection direction, float radius = 0f)
        => Add(new DrawCall(DrawOp.FillGradient) { Rect = rect, A = from, B = to, I = (int)direction, F1 = radius });

    public void DrawShadow(RectF rect, float radius, Color color, float blur, Vector2 offset)
        => Add(new DrawCall(DrawOp.DrawShadow) { Rect = rect, F1 = radius, A = color, F2 = blur, V1 = offset });

    public void DrawTexture(ITexture texture, RectF dest, Color tint, ImageMode mode = ImageMode.Stretch, RectF? source = null, SliceBorder slice = default)
        => Add(new DrawCall(DrawOp.DrawTexture) { Ref = texture, Rect = dest, A = tint, I = (int)mode, Source = source, Slice = slice });

    public void DrawTextLayout(TextLayout layout, Vector2 origin, float alpha = 1f)
        => Add(new DrawCall(DrawOp.DrawTextLayout) { Ref = layout, V1 = origin, F1 = alpha });

    public void DrawIcon(int codepoint, Vector2 center, float size, Color color)
        => Add(new DrawCall(DrawOp.DrawIcon) { I = codepoint, V1 = center, F1 = size, A = color });

    public void PushClip(RectF rect)
    {
        _clips++;
        Add(new DrawCall(DrawOp.PushClip) { Rect = rect });
    }

    // Unbalanced pops fail here, where the drawing code is, as a renderer would.
    public void PopClip()
    {
        if (_clips == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clips--;
        Add(new DrawCall(DrawOp.PopClip));
    }

    public void PushTransform(Matrix3x2 transform)
    {
        _transforms++;
        Add(new DrawCall(DrawOp.PushTransform) { M = transform });
    }

    public void PopTransform()
    {
        if (_transforms == 0)
        {
            throw new InvalidOperationException("PopTransform without a matching PushTransform.");
        }

        _transforms--;
        Add(new DrawCall(DrawOp.PopTransform));
    }

    public ITexture LoadTexture(string path) => _target.LoadTexture(path);

    /// <summary>Reading the screen needs the frame really drawn: the frame goes live first.</summary>
    public ScreenCapture CaptureScreen()
    {
        GoLive();
        return _target.CaptureScreen();
    }

    private void Add(in DrawCall call)
    {
        if (Live)
        {
            call.Replay(_target);
        }

        _recording.Add(call);
    }

    private static bool Same(List<DrawCall> a, List<DrawCall> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].SameAs(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private enum DrawOp : byte
    {
        Clear,
        FillRect,
        FillRoundedRect,
        DrawLine,
        StrokeRoundedRect,
        FillGradient,
        DrawShadow,
        DrawTexture,
        DrawTextLayout,
        DrawIcon,
        PushClip,
        PopClip,
        PushTransform,
        PopTransform,
    }

    private readonly record struct DrawCall(DrawOp Op)
    {
        public RectF Rect { get; init; }

        public Color A { get; init; }

        public Color B { get; init; }

        public float F1 { get; init; }

        public float F2 { get; init; }

        public Vector2 V1 { get; init; }

        public Vector2 V2 { get; init; }

        public Matrix3x2 M { get; init; }

        public int I { get; init; }

        public RectF? Source { get; init; }

        public SliceBorder Slice { get; init; }

        /// <summary>A texture or a text layout.</summary>
        public object? Ref { get; init; }

        public bool SameAs(in DrawCall other)
        {
            if (Op != other.Op || I != other.I || Rect != other.Rect || A != other.A || B != other.B || !F1.Equals(other.F1) || !F2.Equals(other.F2)
                || V1 != other.V1 || V2 != other.V2 || M != other.M || Source != other.Source || Slice != other.Slice)
            {
                return false;
            }

            return ReferenceEquals(Ref, other.Ref) || (Ref is TextLayout layout && other.Ref is TextLayout otherLayout && layout.DrawsLike(otherLayout));
        }

        public void Replay(IRenderer target)
        {
            switch (Op)
            {
                case DrawOp.Clear:
                    target.Clear(A);
                    break;
                case DrawOp.FillRect:
                    target.FillRect(Rect, A);
                    break;
                case DrawOp.FillRoundedRect:
                    target.FillRoundedRect(Rect, F1, A);
                    break;
                case DrawOp.DrawLine:
                    target.DrawLine(V1, V2, F1, A);
                    break;
                case DrawOp.StrokeRoundedRect:
                    target.StrokeRoundedRect(Rect, F1, F2, A);
                    break;
                case DrawOp.FillGradient:
                    target.FillGradient(Rect, A, B, (GradientDirection)I, F1);
                    break;
                case DrawOp.DrawShadow:
                    target.DrawShadow(Rect, F1, A, F2, V1);
                    break;
                case DrawOp.DrawTexture:
                    target.DrawTexture((ITexture)Ref!, Rect, A, (ImageMode)I, Source, Slice);
                    break;
                case DrawOp.DrawTextLayout:
                    target.DrawTextLayout((TextLayout)Ref!, V1, F1);
                    break;
                case DrawOp.DrawIcon:
                    target.DrawIcon(I, V1, F1, A);
                    break;
                case DrawOp.PushClip:
                    target.PushClip(Rect);
                    break;
                case DrawOp.PopClip:
                    target.PopClip();
                    break;
                case DrawOp.PushTransform:
                    target.PushTransform(M);
                    break;
                case DrawOp.PopTransform:
                    target.PopTransform();
                    break;
            }
        }
    }
}
