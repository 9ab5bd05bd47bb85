using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>
/// The placement of an interface object inside its parent's rectangle. Units are the canvas's reference
/// units, y pointing up. The anchors are fractions of the parent's rectangle; the pivot is a fraction of
/// this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point and
/// <see cref="SizeDelta"/> is how much larger than the anchors' span the rectangle is. Rotation and scale
/// turn and size the rectangle about its pivot. An object without a RectTransform passes its parent's
/// rectangle through unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _positionZ;
    private float _rotation;
    private Vector3 _scale = Vector3.One;

    /// <summary>The RectTransform of <paramref name="go"/>, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>A new interface object with its RectTransform.</summary>
    public static RectTransform Create(string name, GameObject? parent = null) => new GameObject(name, parent).AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetSizing(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetSizing(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetSizing(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetSizing(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta = _sizeDelta - offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta = _sizeDelta + offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise (the z angle).</summary>
    public float LocalRotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    /// <summary>Scale about the pivot; z is kept for callers that ease all three axes and is not drawn.</summary>
    public Vector3 LocalScale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>The pivot's position in the parent's space (z is kept, not drawn). Setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference(ParentRectOrZero()) + _anchoredPosition;
            return new Vector3(p, _positionZ);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRectOrZero());
            _positionZ = value.Z;
        }
    }

    /// <summary>This rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect => ComputeRect(ParentRectOrZero());

    /// <summary>This rectangle in its parent's space, before rotation and scale.</summary>
    public Rect RectInParentSpace
    {
        get
        {
            var parent = ParentRectOrZero();
            var rect = ComputeRect(parent);
            var p = AnchorReference(parent) + _anchoredPosition;
            return rect with { X = rect.X + p.X, Y = rect.Y + p.Y };
        }
    }

    /// <summary>The nearest ancestor's RectTransform (objects without one are passed over).</summary>
    public RectTransform? Parent
    {
        get
        {
            for (var go = GameObject.Parent; go is not null; go = go.Parent)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt is not null)
                {
                    return rt;
                }
            }

            return null;
        }
    }

    /// <summary>The nearest enabled canvas on this object or above it, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var go = GameObject; go is not null; go = go.Parent)
            {
                var canvas = go.GetComponent<Canvas>();
                if (canvas is { Enabled: true })
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>From this rectangle's space to screen pixels (origin at the bottom-left of the window, y up).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            if (DrivingCanvas() is { } canvas)
            {
                return canvas.RootMatrix();
            }

            var parentMatrix = Parent?.LocalToScreenMatrix ?? Matrix3x2.Identity;
            return LocalMatrix(ParentRectOrZero()) * parentMatrix;
        }
    }

    /// <summary>The four corners on screen, in pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var m = LocalToScreenMatrix;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the corners on screen, in pixels (y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The centre of the rectangle on screen, in pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, LocalToScreenMatrix);

    /// <summary>From this rectangle's space to the screen.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToScreenMatrix);

    /// <summary>
    /// Converts a screen point (pixels, y up) into this rectangle's space, undoing every rotation and scale
    /// above it. False when the transform cannot be undone (a scale of zero).
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True when the screen point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = UIMath.Get(ParentRectOrZero().Size, i);
        var span = UIMath.Get(_anchorMax, i) - UIMath.Get(_anchorMin, i);
        SizeDelta = UIMath.With(_sizeDelta, i, size - parentSize * span);
    }

    /// <summary>Fills the parent's rectangle: anchors at its corners, no offsets.</summary>
    public void Stretch(RectOffset inset = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-inset.Horizontal, -inset.Vertical);
        AnchoredPosition = new Vector2((inset.Left - inset.Right) / 2f, (inset.Bottom - inset.Top) / 2f);
    }

    protected override void OnEnable() => MarkLayoutDirty();

    protected override void OnDisable() => MarkLayoutDirty();

    protected override void OnDestroy() => MarkLayoutDirty();

    internal Rect ComputeRect(Rect parent)
    {
        if (DrivingCanvas() is { } canvas)
        {
            var s = canvas.Size;
            return new Rect(-s.X / 2f, -s.Y / 2f, s.X, s.Y);
        }

        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>From this space to the parent's space, for a given parent rectangle.</summary>
    internal Matrix3x2 LocalMatrix(Rect parent)
    {
        var p = AnchorReference(parent) + _anchoredPosition;
        var m = Matrix3x2.CreateScale(_scale.X, _scale.Y);
        if (_rotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        }

        return m * Matrix3x2.CreateTranslation(p);
    }

    /// <summary>The root canvas that sizes and places this rectangle itself, if any.</summary>
    internal Canvas? DrivingCanvas()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        return canvas is { Enabled: true } && canvas.IsRootCanvas ? canvas : null;
    }

    internal Rect ParentRectOrZero() => Parent?.Rect ?? default;

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    private void SetSizing(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkLayoutDirty();
    }

    private void MarkLayoutDirty()
    {
        if (GameObject.Host is { } host)
        {
            host.UserInterface.MarkLayoutDirty();
        }
    }
}

/// <summary>Conversions between the screen and rectangles, under the names ported code expects.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenPointToLocal(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}
