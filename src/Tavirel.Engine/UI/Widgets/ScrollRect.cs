using System.Numerics;

namespace Tavirel.Engine.UI;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (this object's rectangle when not
/// set) by dragging, with inertia after release, by the mouse wheel, and by writing the normalised
/// positions. A normalised position is 0 at the content's left or bottom end and 1 at its right or top end;
/// it reads 1 on an axis where the content fits the viewport. Put a <see cref="RectMask"/> on the viewport
/// to clip the content, and a raycast-target graphic on it so that empty space can be dragged too.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float FitTolerance = 0.001f;

    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrevious;
    private bool _dragging;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Smoothing time, in seconds, of the spring back from past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position in the frame steps where the content or the view moved or changed size.</summary>
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public UIEvent<PointerEventData> DragStarted { get; private set; } = new();

    /// <summary>Raised when the user lets go of a drag of this view.</summary>
    public UIEvent<PointerEventData> DragEnded { get; private set; } = new();

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>The viewport's rectangle in its own space.</summary>
    public Rect ViewBounds
    {
        get
        {
            UpdateBounds();
            return _viewBounds;
        }
    }

    /// <summary>The content's bounds in the viewport's space (stretched to the viewport on an axis where it is smaller).</summary>
    public Rect ContentBounds
    {
        get
        {
            UpdateBounds();
            return _contentBounds;
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
        DragStarted.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        if (!ViewRect.ScreenPointToLocal(eventData.Position, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !_dragging)
        {
            return;
        }

        _dragging = false;
        DragEnded.Invoke(eventData);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted)
        {
            // The wheel never pulls past an end, even on an elastic view.
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // The starting place, so that a move in the first frame already raises a change.
    protected override void Start()
    {
        if (Content is not null)
        {
            UpdateBounds();
            UpdatePrevious();
        }
    }

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var dt = Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = UIMath.Get(offset, axis);
                    var speed = UIMath.Get(_velocity, axis);
                    var current = UIMath.Get(Content.AnchoredPosition, axis);
                    if (MovementType == MovementType.Elastic && off != 0f)
                    {
                        var value = UIMath.SmoothDamp(current, current + off, ref speed, Elasticity, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }

                        position = UIMath.With(position, axis, value);
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }

                        position = UIMath.With(position, axis, UIMath.Get(position, axis) + speed * dt);
                    }
                    else
                    {
                        speed = 0f;
                    }

                    _velocity = UIMath.With(_velocity, axis, speed);
                }

                if (MovementType == MovementType.Clamped)
                {
                    position += CalculateOffset(position - Content.AnchoredPosition);
                }

                SetContentAnchoredPosition(position);
            }

            if (_dragging && Inertia)
            {
                var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }

        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            var first = !_hasPrevious;
            UpdatePrevious();
            if (!first)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = UIMath.Get(_contentBounds.Size, axis);
        var viewSize = UIMath.Get(_viewBounds.Size, axis);
        if (Content is null || contentSize <= viewSize + FitTolerance)
        {
            return 1f;
        }

        return (UIMath.Get(_viewBounds.Min, axis) - UIMath.Get(_contentBounds.Min, axis)) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        Host.UserInterface.UpdateLayout();
        UpdateBounds();
        var hidden = UIMath.Get(_contentBounds.Size, axis) - UIMath.Get(_viewBounds.Size, axis);
        var contentMin = UIMath.Get(_viewBounds.Min, axis) - value * hidden;
        var current = UIMath.Get(Content.AnchoredPosition, axis);
        var target = current + contentMin - UIMath.Get(_contentBounds.Min, axis);
        if (MathF.Abs(current - target) > 0.01f)
        {
            Content.AnchoredPosition = UIMath.With(Content.AnchoredPosition, axis, target);
            _velocity = UIMath.With(_velocity, axis, 0f);
            UpdateBounds();
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back within its ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -FitTolerance)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > FitTolerance)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > FitTolerance)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -FitTolerance)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private void UpdateBounds()
    {
        var view = ViewRect;
        var viewRect = view.Rect;
        _viewBounds = viewRect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }

        // The content's corners in the viewport's space.
        Span<Vector2> corners = stackalloc Vector2[4];
        Content.GetWorldCorners(corners);
        if (!Matrix3x2.Invert(view.LocalToScreenMatrix, out var toView))
        {
            _contentBounds = default;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var size = max - min;
        var center = (min + max) / 2f;
        // Content smaller than the view counts as the view's size, kept where its pivot puts it.
        var pivot = Content.Pivot;
        var excess = viewRect.Size - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewRect.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewRect.Height;
        }

        _contentBounds = new Rect(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
    }

    private void UpdatePrevious()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevious = true;
    }
}
