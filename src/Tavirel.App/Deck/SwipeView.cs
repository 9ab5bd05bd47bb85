using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// A deck of swipeable cards over items of <typeparamref name="T"/>: it deals cards from a sequence of items,
/// keeps <see cref="stackSize"/> of them fanned out by three curves, lets the user drag the top card, and
/// either eases it back or throws it off the screen. Each thrown card is reported through
/// <see cref="onSwiped"/> before the next item is dealt. The deck's own rectangle is the surface dragged on.
/// </summary>
public abstract class SwipeView<T> : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float MaxVerticalOffset = 600f;
    private const float MaxThrowAngle = 60f;

    public int stackSize = 4;
    public GameObject? cardPrefab;
    public AnimationCurve shapeXCurve = new();
    public AnimationCurve shapeYCurve = new();
    public AnimationCurve sizeCurve = new(new Keyframe(0f, 1f));
    public Vector2 rotationPivot = new(0f, -400f);
    public float distanceToRemove = 100f;
    public float animationSmoothTime = 0.15f;
    public CardSwipedEvent onSwiped = new();
    public float referenceAspectRatio = 0.5f;
    public float aspectRatioTolerance = 0.2f;
    public float minScaleFactor = 0.7f;
    public float maxScaleFactor = 1f;

    protected IEnumerable<T>? data;
    protected Queue<Swipable<T>> cards = new();
    internal float throwDistance;
    protected IEnumerator<T>? dataEnumerator;
    protected Vector2 pointerStartPos;

    // The card the current drag grabbed: a drag moves, and its release throws, only that card.
    private Swipable<T>? _dragged;

    protected SwipeView() => Color = Tavirel.Engine.Drawing.Color.Transparent;

    /// <summary>The front card of the queue, or null when the deck holds none.</summary>
    public Swipable<T>? TopCard => cards.Count > 0 ? cards.Peek() : null;

    /// <summary>The live cards, the top card first.</summary>
    public IReadOnlyCollection<Swipable<T>> Cards => cards;

    /// <summary>A drag of the top card is under way.</summary>
    public bool IsDragging => _dragged is not null;

    /// <summary>
    /// The stack's scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels: full at
    /// the reference width/height ratio, falling linearly to the minimum at the tolerance's distance from it.
    /// </summary>
    public float ScaleFactorFor(float width, float height)
    {
        if (height <= 0f || aspectRatioTolerance <= 0f)
        {
            return minScaleFactor;
        }

        var distance = MathF.Abs(width / height - referenceAspectRatio) / aspectRatioTolerance;
        return minScaleFactor + (maxScaleFactor - minScaleFactor) * (1f - Math.Clamp(distance, 0f, 1f));
    }

    /// <summary>Destroys the queued cards' objects, empties the queue and drops the item cursor (the items stay).</summary>
    public void ResetView()
    {
        // A drag in progress ends here, so that its release cannot throw a card of the new deal.
        EndDragWithoutRelease();
        foreach (var card in cards)
        {
            if (card is { IsDestroyed: false })
            {
                Destroy(card.GameObject);
            }
        }

        cards.Clear();
        dataEnumerator?.Dispose();
        dataEnumerator = null;
    }

    /// <summary>Starts dealing from a new item sequence; cards dealt before are left as they are.</summary>
    protected virtual void Init(IEnumerable<T> data)
    {
        cards = new Queue<Swipable<T>>(Math.Max(0, stackSize));
        this.data = data;
        dataEnumerator = data.GetEnumerator();
        for (var i = 0; i < stackSize; i++)
        {
            InsertNextCard();
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (TopCard is not { } top)
        {
            return;
        }

        _dragged = top;
        eventData.EventSystem.SetSelectedGameObject(top.GameObject, eventData);
        pointerStartPos = ToLocal(eventData.Position);
        throwDistance = ThrowDistance();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (DraggedTopCard() is not { } top)
        {
            return;
        }

        eventData.EventSystem.SetSelectedGameObject(top.GameObject, eventData);
        var d = ToLocal(eventData.Position) - pointerStartPos;
        top.Swipe(new Vector2(d.X, Math.Clamp(d.Y, -MaxVerticalOffset, MaxVerticalOffset)));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var top = DraggedTopCard();
        if (_dragged is null)
        {
            return;
        }

        _dragged = null;
        eventData.EventSystem.SetSelectedGameObject(null, eventData);
        if (top is null)
        {
            return;
        }

        var d = ToLocal(eventData.Position) - pointerStartPos;
        var angle = MathF.Atan2(MathF.Abs(d.Y), MathF.Abs(d.X)) * 57.29578f;
        top.EndSwipe(angle < MaxThrowAngle ? new Vector2(d.X, 0f) : Vector2.Zero);
    }

    /// <summary>Throws the top card to one side as a drag released there would (the keyboard's way).</summary>
    protected bool ThrowTopCard(float horizontalOffset)
    {
        if (TopCard is not { } top || _dragged is not null)
        {
            return false;
        }

        throwDistance = ThrowDistance();
        var offset = new Vector2(horizontalOffset, 0f);
        top.Swipe(offset);
        top.EndSwipe(offset);
        return true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndDragWithoutRelease();
    }

    protected override void OnDraw(UIDrawContext context)
    {
        if (DrawnColor.A <= 0f)
        {
            return;
        }

        using var scope = context.Begin(context.Rect);
        if (!scope.IsEmpty)
        {
            context.Renderer.FillRect(scope.Pixels, context.Faded(DrawnColor));
        }
    }

    private Swipable<T>? DraggedTopCard() => _dragged is not null && ReferenceEquals(_dragged, TopCard) ? _dragged : null;

    private void EndDragWithoutRelease()
    {
        if (_dragged is null)
        {
            return;
        }

        var card = _dragged;
        _dragged = null;
        var events = Host.UserInterface.EventSystem;
        if (ReferenceEquals(events.CurrentSelectedGameObject, card.GameObject))
        {
            events.SetSelectedGameObject(null);
        }

        card.isSwiping = false;
        if (!card.IsDestroyed)
        {
            card.StartSnap(false);
        }
    }

    private void InsertNextCard()
    {
        if (dataEnumerator is not null && dataEnumerator.MoveNext())
        {
            var item = dataEnumerator.Current;
            var copy = Instantiate(cardPrefab!, GameObject);
            var queued = false;
            try
            {
                var card = copy.GetComponent<Swipable<T>>()
                           ?? throw new ArgumentException($"The card template '{cardPrefab!.Name}' needs a Swipable component.", nameof(cardPrefab));
                card.view = this;
                card.SetData(item);
                card.removed.AddListener(RemoveTopCard);
                copy.SetAsFirstSibling();
                cards.Enqueue(card);
                queued = true;
                copy.Name = item?.ToString() ?? string.Empty;
            }
            finally
            {
                if (!queued)
                {
                    // A half-made card would stay on screen, outside the queue, for ever.
                    copy.SetActive(false);
                    Destroy(copy);
                }
            }
        }

        UpdateCardsPosition();
    }

    private void UpdateCardsPosition()
    {
        var f = ScaleFactorFor(Host.Screen.Width, Host.Screen.Height);
        var i = 0;
        foreach (var card in cards)
        {
            // One card alone is the top card.
            var p = stackSize > 1 ? i % stackSize / (float)(stackSize - 1) : 0f;
            var size = f * sizeCurve.Evaluate(p);
            card.snapScale = new Vector3(size, size, size);
            card.PlaceScale(card.snapScale);
            card.snapPosition = new Vector2(shapeXCurve.Evaluate(p), shapeYCurve.Evaluate(p));
            card.StartSnap(false);
            i++;
        }
    }

    private void RemoveTopCard(Vector2 offset)
    {
        onSwiped.Invoke(offset);
        if (cards.Count > 0)
        {
            cards.Dequeue();
        }

        InsertNextCard();
    }

    private Vector2 ToLocal(Vector2 screenPoint)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, out var local);
        return local;
    }

    /// <summary>A distance certain to carry a card off the screen, in deck units.</summary>
    private float ThrowDistance() => ToLocal(new Vector2(Host.Screen.Width + Host.Screen.Height, 0f)).Length();
}
