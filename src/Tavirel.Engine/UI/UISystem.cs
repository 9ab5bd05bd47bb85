using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>
/// The interface service of one host. Each frame, in the host's input step, it reads
/// <see cref="InputSource"/> and lets the <see cref="EventSystem"/> deliver it; in the draw step it lays out
/// what changed and, when a <see cref="Renderer"/> is set, draws the active canvases: lowest
/// <see cref="Canvas.SortingOrder"/> first, equal orders in tree order, each tree parents before children
/// and earlier siblings before later ones (later on top).
/// </summary>
public sealed class UISystem
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<LayoutGroup> _groups = new();
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly UIDrawContext _drawContext = new();
    private IRenderer? _renderer;
    private IFontMetrics? _fontMetrics;
    private bool _layoutDirty = true;
    private int _layoutDepth;
    private (int W, int H) _lastScreen;

    internal UISystem(EngineHost host)
    {
        _host = host;
        EventSystem = new EventSystem(host);
    }

    public EventSystem EventSystem { get; }

    /// <summary>The device read each frame (a window's mouse and keyboard, a simulator); none reads nothing.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>What the canvases are drawn with; none lays out without drawing (headless).</summary>
    public IRenderer? Renderer
    {
        get => _renderer;
        set
        {
            if (ReferenceEquals(_renderer, value))
            {
                return;
            }

            ReleaseTextures();
            _renderer = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Measures for laying out text: set explicitly, else the renderer's, else fixed test metrics.</summary>
    public IFontMetrics FontMetrics
    {
        get => _fontMetrics ?? _renderer?.FontMetrics ?? FixedFontMetrics.Instance;
        set
        {
            _fontMetrics = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Fills the window before the canvases are drawn (and shows around a letterboxed canvas).</summary>
    public Color BackgroundColor { get; set; } = Color.FromBytes(0xF7, 0xF3, 0xEE);

    /// <summary>The active canvases that are drawn in a pass of their own, in drawing order.</summary>
    public IReadOnlyList<Canvas> CanvasPasses => SortedPasses();

    /// <summary>The running host's interface.</summary>
    public static UISystem Current => EngineHost.Current.UserInterface;

    /// <summary>Asks for a layout pass before the next drawing.</summary>
    public void MarkLayoutDirty()
    {
        if (_layoutDepth == 0)
        {
            _layoutDirty = true;
        }
    }

    /// <summary>The input step: reads the input source once and delivers it.</summary>
    public void ProcessInput()
    {
        var source = InputSource;
        if (source is null)
        {
            return;
        }

        InputFrame frame;
        try
        {
            frame = source.Poll();
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, "input source");
            return;
        }

        EventSystem.Process(frame);
    }

    /// <summary>The draw step: layout when needed, then every canvas pass through <see cref="Renderer"/>.</summary>
    public void Draw()
    {
        UpdateLayout();
        var renderer = _renderer;
        if (renderer is null)
        {
            return;
        }

        renderer.Clear(BackgroundColor);
        var screenHeight = _host.Screen.Height;
        foreach (var canvas in SortedPasses())
        {
            var walker = new Walker(this, canvas, screenHeight, renderer, null);
            walker.Run();
        }
    }

    /// <summary>Lays out every active canvas when something changed since the last pass.</summary>
    public void UpdateLayout()
    {
        if (_layoutDepth > 0)
        {
            return;
        }

        var screen = (_host.Screen.Width, _host.Screen.Height);
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            _layoutDirty = true;
        }

        if (!_layoutDirty)
        {
            foreach (var g in _groups)
            {
                if (g.IsActiveAndEnabled && g.ChildrenChanged())
                {
                    _layoutDirty = true;
                    break;
                }
            }
        }

        if (!_layoutDirty)
        {
            return;
        }

        _layoutDirty = false;
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                RunLayout(canvas.RectTransform);
            }
        }
    }

    internal void RunLayout(RectTransform root)
    {
        _layoutDepth++;
        try
        {
            LayoutRebuilder.Rebuild(root.GameObject);
        }
        finally
        {
            _layoutDepth--;
        }
    }

    /// <summary>A texture by path (relative paths are under the assets folder), loaded once; null when it cannot be loaded.</summary>
    public ITexture? GetTexture(string path)
    {
        var renderer = _renderer;
        if (renderer is null || string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (_textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        ITexture? texture = null;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_host.Options.AssetsPath, path);
        try
        {
            texture = renderer.LoadTexture(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            _host.Log.Warning($"Picture not loaded: {path} ({ex.Message})");
        }

        _textures[path] = texture;
        return texture;
    }

    /// <summary>Drops the loaded texture of a path, so that the next use reads the file again (a picture rewritten in place).</summary>
    public void ForgetTexture(string path)
    {
        if (_textures.Remove(path, out var texture))
        {
            texture?.Dispose();
        }
    }

    /// <summary>Every raycast target under a screen point (pixels, y up), the topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        var depth = 0;
        foreach (var canvas in SortedPasses())
        {
            var walker = new Walker(this, canvas, _host.Screen.Height, null, screenPoint);
            walker.Run();
            foreach (var (go, graphic) in walker.Hits)
            {
                hits.Add(new RaycastResult(go, graphic, screenPoint, depth++));
            }
        }

        hits.Reverse();
        return hits;
    }

    /// <summary>The active components of a type under every canvas pass, in drawing order.</summary>
    public List<T> CollectInDrawOrder<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var canvas in SortedPasses())
        {
            Collect(canvas.GameObject, result, canvas);
        }

        return result;

        static void Collect(GameObject go, List<T> into, Canvas pass)
        {
            if (!go.ActiveInHierarchy || IsOwnPass(go, pass))
            {
                return;
            }

            foreach (var c in go.Components)
            {
                if (c is T t && c.IsActiveAndEnabled)
                {
                    into.Add(t);
                }
            }

            foreach (var child in go.Children)
            {
                Collect(child, into, pass);
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }

        _layoutDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _layoutDirty = true;
    }

    internal void Register(LayoutGroup group)
    {
        if (!_groups.Contains(group))
        {
            _groups.Add(group);
        }
    }

    internal void Unregister(LayoutGroup group) => _groups.Remove(group);

    internal void ReleaseTextures()
    {
        foreach (var t in _textures.Values)
        {
            t?.Dispose();
        }

        _textures.Clear();
    }

    /// <summary>A nested canvas that draws in a pass of its own (not as part of <paramref name="pass"/>).</summary>
    private static bool IsOwnPass(GameObject go, Canvas pass)
    {
        if (ReferenceEquals(go, pass.GameObject))
        {
            return false;
        }

        var c = go.GetComponent<Canvas>();
        return c is { Enabled: true, OverrideSorting: true } && !c.IsRootCanvas;
    }

    private List<Canvas> SortedPasses()
    {
        var passes = new List<(Canvas Canvas, List<int> Path)>();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || c.GameObject.IsPendingDestroy)
            {
                continue;
            }

            if (c.IsRootCanvas || c.OverrideSorting)
            {
                passes.Add((c, TreePath(c.GameObject)));
            }
        }

        passes.Sort((a, b) =>
        {
            var byOrder = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            return byOrder != 0 ? byOrder : ComparePaths(a.Path, b.Path);
        });
        return passes.Select(p => p.Canvas).ToList();
    }

    private static List<int> TreePath(GameObject go)
    {
        var path = new List<int>();
        for (var o = go; o is not null; o = o.Parent)
        {
            path.Add(o.SiblingIndex);
        }

        path.Reverse();
        return path;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var c = a[i].CompareTo(b[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return a.Count.CompareTo(b.Count);
    }

    /// <summary>
    /// One walk of a canvas pass in drawing order, keeping each object's transform, rectangle, group state
    /// and clip: it draws (with a renderer) or collects the raycast targets under a point.
    /// </summary>
    private sealed class Walker
    {
        private readonly UISystem _ui;
        private readonly Canvas _pass;
        private readonly IRenderer? _renderer;
        private readonly Vector2? _point;
        private readonly Matrix3x2 _flip;

        public Walker(UISystem ui, Canvas pass, float screenHeight, IRenderer? renderer, Vector2? point)
        {
            _ui = ui;
            _pass = pass;
            _renderer = renderer;
            _point = point;
            _flip = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0f, screenHeight);
        }

        public List<(GameObject, Graphic)> Hits { get; } = new();

        public void Run()
        {
            var go = _pass.GameObject;
            Matrix3x2 parentMatrix;
            Rect parentRect;
            var state = new State(1f, true, null);
            if (_pass.IsRootCanvas)
            {
                parentMatrix = Matrix3x2.Identity;
                parentRect = default;
                // Nothing shows or takes the pointer outside the canvas area (the letterbox bars).
                state = state with { Clip = _pass.PixelRect };
            }
            else
            {
                var parent = _pass.RectTransform.Parent;
                parentMatrix = parent?.LocalToScreenMatrix ?? Matrix3x2.Identity;
                parentRect = parent?.Rect ?? default;
                if (go.Parent is { } p)
                {
                    var (alpha, blocks, _) = CanvasGroup.Combined(p);
                    state = new State(alpha, blocks, null);
                }
            }

            if (state.Clip is { } clip)
            {
                _renderer?.PushClip(ToRenderer(clip));
            }

            Visit(go, parentMatrix, parentRect, state);
            if (state.Clip is not null)
            {
                _renderer?.PopClip();
            }
        }

        private void Visit(GameObject go, Matrix3x2 parentMatrix, Rect parentRect, State state)
        {
            if (!go.ActiveSelf || go.IsDestroyed || go.IsPendingDestroy || IsOwnPass(go, _pass))
            {
                return;
            }

            var matrix = parentMatrix;
            var rect = parentRect;
            var rt = go.GetComponent<RectTransform>();
            if (rt is not null)
            {
                if (rt.DrivingCanvas() is { } canvas)
                {
                    matrix = canvas.RootMatrix();
                    rect = rt.ComputeRect(default);
                }
                else
                {
                    rect = rt.ComputeRect(parentRect);
                    matrix = rt.LocalMatrix(parentRect) * parentMatrix;
                }
            }

            foreach (var c in go.Components)
            {
                if (c is CanvasGroup { Enabled: true } g)
                {
                    state = g.IgnoreParentGroups
                        ? state with { Alpha = g.Alpha, Blocks = g.BlocksRaycasts }
                        : state with { Alpha = state.Alpha * g.Alpha, Blocks = state.Blocks && g.BlocksRaycasts };
                }
            }

            foreach (var c in go.Components)
            {
                if (c is Graphic graphic && c.Enabled && !c.IsDestroyed)
                {
                    if (_renderer is not null)
                    {
                        DrawGraphic(graphic, matrix, rect, state);
                    }
                    else if (_point is { } point && state.Blocks && graphic.RaycastTarget && InsideClip(state, point)
                             && Matrix3x2.Invert(matrix, out var inverse))
                    {
                        var local = Vector2.Transform(point, inverse);
                        if (rect.Contains(local) && graphic.IsRaycastLocationValid(local))
                        {
                            Hits.Add((go, graphic));
                        }
                    }
                }
            }

            var mask = go.GetComponent<RectMask>();
            var clipped = mask is { Enabled: true };
            if (clipped)
            {
                var bounds = ScreenBounds(rect, matrix);
                state = state with { Clip = state.Clip is { } outer ? Intersect(outer, bounds) : bounds };
                _renderer?.PushClip(ToRenderer(state.Clip.Value));
            }

            foreach (var child in go.Children)
            {
                Visit(child, matrix, rect, state);
            }

            if (clipped)
            {
                _renderer?.PopClip();
            }
        }

        private void DrawGraphic(Graphic graphic, Matrix3x2 matrix, Rect rect, State state)
        {
            if (state.Alpha <= 0f || state.Clip is { Width: <= 0f } or { Height: <= 0f })
            {
                return;
            }

            var ctx = _ui._drawContext;
            ctx.Set(_renderer!, matrix * _flip, rect, state.Alpha, _pass.ScaleFactor, _ui);
            try
            {
                graphic.DrawGraphic(ctx);
            }
            catch (Exception ex)
            {
                _ui._host.Log.Exception(ex, $"{graphic} draw");
            }
        }

        private static bool InsideClip(State state, Vector2 point) => state.Clip is not { } clip || clip.Contains(point);

        private static Rect ScreenBounds(Rect rect, Matrix3x2 m)
        {
            var a = Vector2.Transform(rect.Min, m);
            var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
            var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
            var d = Vector2.Transform(rect.Max, m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }

        private static Rect Intersect(Rect a, Rect b)
        {
            var min = Vector2.Max(a.Min, b.Min);
            var max = Vector2.Min(a.Max, b.Max);
            return Rect.FromMinMax(min, Vector2.Max(min, max));
        }

        private RectF ToRenderer(Rect screen) => new(screen.X, _flip.M32 - screen.YMax, screen.Width, screen.Height);

        private readonly record struct State(float Alpha, bool Blocks, Rect? Clip);
    }
}
