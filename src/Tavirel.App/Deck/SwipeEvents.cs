using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.App.Deck;

/// <summary>Which way a card was thrown.</summary>
public enum SwipeDirection
{
    Left = 0,
    Right = 1,
}

/// <summary>Raised once per thrown card with its offset (its local position at release).</summary>
public sealed class CardSwipedEvent : UIEvent<Vector2>
{
}

/// <summary>Raised once per thrown card with the side it went to.</summary>
public sealed class CardSwipedToDirectionEvent : UIEvent<SwipeDirection>
{
}
