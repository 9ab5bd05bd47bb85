using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>
/// A deck that also reports the side of each thrown card: right for a horizontal offset of 0 or more,
/// left below. The Left and Right arrow keys throw the top card while nothing covers the deck.
/// </summary>
public abstract class LeftRightSwipeView<T> : SwipeView<T>
{
    public CardSwipedToDirectionEvent onSwipeToDirection = new();

    private bool _directionAttached;

    /// <summary>Throws the top card to <paramref name="direction"/>, as a drag released past the distance would.</summary>
    public bool Throw(SwipeDirection direction)
    {
        var distance = MathF.Max(distanceToRemove * 1.5f, distanceToRemove + 1f);
        return ThrowTopCard(direction == SwipeDirection.Right ? distance : -distance);
    }

    protected override void Init(IEnumerable<T> data)
    {
        base.Init(data);
        if (!_directionAttached)
        {
            onSwiped.AddListener(OnSwiped);
            _directionAttached = true;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Host.UserInterface.EventSystem.UnusedKey.AddListener(OnKey);
    }

    protected override void OnDisable()
    {
        Host.UserInterface.EventSystem.UnusedKey.RemoveListener(OnKey);
        base.OnDisable();
    }

    private void OnSwiped(Vector2 offset) =>
        onSwipeToDirection.Invoke(Vector2.Dot(offset, Vector2.UnitX) >= 0f ? SwipeDirection.Right : SwipeDirection.Left);

    private void OnKey(KeyEventData key)
    {
        if (key.Press.IsRepeat || key.Key is not (Key.Left or Key.Right) || !IsReachable())
        {
            return;
        }

        if (Throw(key.Key == Key.Right ? SwipeDirection.Right : SwipeDirection.Left))
        {
            key.Use();
        }
    }

    /// <summary>Whether a tap at the deck's centre would reach it (no overlay, message or other screen covers it).</summary>
    private bool IsReachable()
    {
        var hits = Host.UserInterface.EventSystem.RaycastAll(RectTransform.ScreenCenter);
        return hits.Count > 0 && hits[0].GameObject is { } top && top.IsChildOf(GameObject);
    }
}
