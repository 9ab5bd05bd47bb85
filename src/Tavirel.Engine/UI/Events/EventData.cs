using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>Marks a component that receives interface events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same handler that did not turn into a drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called on the drag handler when the pointer goes down, before any drag (to stop inertia, for instance).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>A drag released over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

/// <summary>Mouse wheel over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The object became the event system's selected object (keyboard focus).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>A key press (or a held key's repeat) while this object is selected.</summary>
public interface IKeyDownHandler : IEventSystemHandler
{
    void OnKeyDown(KeyEventData eventData);
}

/// <summary>Typed text (Unicode, in typing order) while this object is selected.</summary>
public interface ITextInputHandler : IEventSystemHandler
{
    void OnTextInput(TextInputEventData eventData);
}

/// <summary>What every interface event carries.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that has dealt with the event, so that later steps leave it alone.</summary>
    public bool Used { get; private set; }

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The topmost raycast target under a point.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Vector2 ScreenPosition, int Depth)
{
    public bool IsValid => GameObject is not null;
}

/// <summary>
/// The state of the pointer (the mouse, used as a finger) for the current event. Positions are screen
/// pixels with the origin at the bottom-left of the window and y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>A drag is under way (begin drag was sent).</summary>
    public bool Dragging { get; set; }

    /// <summary>The object that got the press (the nearest down or click handler), or null.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it went down, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that gets the drag events (the nearest drag handler), or null.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The last object that got a press.</summary>
    public GameObject? LastPress { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The press may still become a click (no drag took it over).</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Wheel movement this frame; y positive when the wheel turns away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>A drag starts only after the pointer moved the event system's threshold; set false on press to drag at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Objects the pointer is over, the topmost target first, then its ancestors.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        FormattableString.Invariant($"pos {Position} delta {Delta} press {PressPosition} dragging {Dragging} press {PointerPress} drag {PointerDrag}");
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>The keys that editing and navigation use; letters come as typed text, these as key presses.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    KeypadEnter,
    Tab,
    Escape,
    Space,
    PageUp,
    PageDown,
    A,
    C,
    V,
    X,
    Z,
    Y,
}

/// <summary>One key press.</summary>
/// <param name="IsRepeat">Sent again because the key is held.</param>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool IsRepeat = false);

public sealed class KeyEventData : BaseEventData
{
    public KeyEventData(EventSystem eventSystem, KeyPress press) : base(eventSystem) => Press = press;

    public KeyPress Press { get; }

    public Key Key => Press.Key;

    public KeyModifiers Modifiers => Press.Modifiers;

    public bool Shift => (Press.Modifiers & KeyModifiers.Shift) != 0;

    public bool Control => (Press.Modifiers & KeyModifiers.Control) != 0;
}

public sealed class TextInputEventData : BaseEventData
{
    public TextInputEventData(EventSystem eventSystem, string text) : base(eventSystem) => Text = text;

    /// <summary>The typed characters (control characters removed).</summary>
    public string Text { get; }
}
