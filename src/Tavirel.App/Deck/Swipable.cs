using System.Collections;
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// One card of a <see cref="SwipeView{T}"/>: it shows one item, follows the drag, and on release either
/// eases back to its place in the stack or flies off the screen and reports its removal.
/// </summary>
public abstract class Swipable<T> : Component
{
    private const float PositionEpsilonSquared = 0.0001f;

    /// <summary>Raised with the card's offset when it is thrown out.</summary>
    public UIEvent<Vector2> removed = new();

    protected RectTransform? placement;

    internal SwipeView<T>? view;
    internal Vector2 snapPosition;
    internal Vector3 snapScale = Vector3.One;
    internal bool isSwiping;
    internal bool isSnaping;
    internal Coroutine? runningSnap;
    internal Vector3 currentPosVel;
    internal Vector3 currentScaleVel;
    private bool _snappingOut;

    public T Data { get; protected set; } = default!;

    /// <summary>The card's own placement, taken on first use (the card may be laid out before its first frame).</summary>
    protected RectTransform Placement => placement ??= RectTransform.Of(GameObject);

    /// <summary>Where the card rests in the stack (deck-local).</summary>
    public Vector2 SnapPosition => snapPosition;

    public Vector3 SnapScale => snapScale;

    public bool IsSwiping => isSwiping;

    public bool IsSnaping => isSnaping;

    /// <summary>Fills the card's view from one item and sets <see cref="Data"/>.</summary>
    public abstract void SetData(T data);

    protected override void Awake() => placement ??= RectTransform.Of(GameObject);

    /// <summary>Follows the drag: the card sits at its rest position plus the offset, tilted about the deck's pivot.</summary>
    public void Swipe(Vector2 offset)
    {
        isSwiping = true;
        Placement.LocalPosition = new Vector3(snapPosition + offset, 0f);
        DoTilt();
    }

    /// <summary>Release: a card moved further than the deck's distance is thrown, any other eases back.</summary>
    internal void EndSwipe(Vector2 offset)
    {
        isSwiping = false;
        StartSnap(offset.Length() > view!.distanceToRemove);
    }

    protected internal void StartSnap(bool snapOut)
    {
        if (isSnaping && runningSnap is { IsDone: false })
        {
            StopCoroutine(runningSnap);
        }

        if (!GameObject.ActiveInHierarchy)
        {
            // A hidden deck runs no routines: the card takes its place at once, or leaves at once.
            isSnaping = false;
            if (snapOut)
            {
                OnRemoved(new Vector2(Placement.LocalPosition.X, Placement.LocalPosition.Y));
                Destroy(GameObject);
            }
            else
            {
                PutAtRest();
            }

            return;
        }

        isSnaping = true;
        _snappingOut = snapOut;
        runningSnap = StartCoroutine(Snap(snapOut));
    }

    private IEnumerator Snap(bool snapOut)
    {
        var rect = Placement;
        Vector3 targetPosition;
        if (snapOut)
        {
            var position = rect.LocalPosition;
            targetPosition = position.LengthSquared() < 0.00001f * 0.00001f
                ? Vector3.Zero
                : Vector3.Normalize(position) * view!.throwDistance;

            // Reported before the first frame passes, while the card is still the deck's top card.
            OnRemoved(new Vector2(position.X, position.Y));
        }
        else
        {
            targetPosition = new Vector3(snapPosition, 0f);
        }

        currentPosVel = Vector3.Zero;
        currentScaleVel = Vector3.Zero;
        while (!isSwiping && Vector3.DistanceSquared(rect.LocalPosition, targetPosition) > PositionEpsilonSquared)
        {
            var smoothTime = view!.animationSmoothTime;
            var dt = Time.DeltaTime;
            rect.LocalPosition = SmoothDamp.Step(rect.LocalPosition, targetPosition, ref currentPosVel, smoothTime, dt);
            rect.LocalScale = SmoothDamp.Step(rect.LocalScale, snapScale, ref currentScaleVel, smoothTime, dt);
            DoTilt();
            yield return null;
        }

        isSnaping = false;
        if (snapOut)
        {
            Destroy(GameObject);
        }
    }

    /// <summary>
    /// Hiding the deck stops the routines: a card in flight is gone at once and an easing card is put at rest,
    /// so that none is left half-way when the deck shows again.
    /// </summary>
    protected override void OnDisable()
    {
        if (!isSnaping)
        {
            return;
        }

        isSnaping = false;
        StopCoroutine(runningSnap);
        if (_snappingOut)
        {
            Destroy(GameObject);
            return;
        }

        PutAtRest();
    }

    internal void PlaceScale(Vector3 scale) => Placement.LocalScale = scale;

    private void PutAtRest()
    {
        Placement.LocalPosition = new Vector3(snapPosition, 0f);
        Placement.LocalScale = snapScale;
        DoTilt();
    }

    /// <summary>Leans the card along the line from the deck's pivot (scaled like the canvas) to the card.</summary>
    private void DoTilt()
    {
        var rect = Placement;
        var scale = view?.Canvas?.ScaleFactor ?? 1f;
        var pivot = (view?.rotationPivot ?? Vector2.Zero) * scale;
        var position = rect.LocalPosition;
        var up = new Vector2(position.X, position.Y) - pivot;
        if (up.LengthSquared() <= 0f)
        {
            return;
        }

        // The angle that turns the card's up axis (0, 1) onto the line; counter-clockwise in degrees.
        rect.LocalRotation = MathF.Atan2(up.Y, up.X) * (180f / MathF.PI) - 90f;
    }

    protected virtual void OnRemoved(Vector2 offset)
    {
        if (removed.ListenerCount > 0)
        {
            removed.Invoke(offset);
        }
    }
}
