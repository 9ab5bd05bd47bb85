using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>
/// Routes one pointer (the mouse, used as a finger) and the keyboard to the interface of one host.
/// <para>
/// A press goes to the topmost raycast target under the pointer and bubbles up to the nearest object that
/// handles each kind of event: the nearest down (or click) handler gets the press, the nearest drag handler
/// is remembered for a drag. Once the pointer has moved <see cref="DragThreshold"/> reference units from the
/// press, the drag handler gets begin drag and a first drag in that same frame, the pressed object gets its
/// release at once and no click follows. A release sends up, then click (when the press was not taken over
/// and the pointer is still over the same click handler), then drop and end drag; a drag that moved in the
/// release frame gets that last drag before its end. Keys and typed text go to the selected object.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private const float MultiClickSeconds = 0.3f;

    private readonly EngineHost _host;
    private readonly PointerEventData _pointer;
    private readonly List<GameObject> _hoverScratch = new();
    private GameObject? _selected;
    private bool _selecting;
    private bool _down;
    private bool _hasLastPosition;
    private Vector2 _lastPosition;

    internal EventSystem(EngineHost host)
    {
        _host = host;
        _pointer = new PointerEventData(this);
    }

    /// <summary>The event system of the running host.</summary>
    public static EventSystem Current => EngineHost.Current.UserInterface.EventSystem;

    /// <summary>Distance, in the pressed canvas's reference units, that turns a press into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Off: input is read but nothing is delivered.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Key presses that no selected object used (Tab excepted), for shortcuts of a whole screen; a focused
    /// text field keeps its keys.
    /// </summary>
    public UIEvent<KeyEventData> UnusedKey { get; } = new();

    /// <summary>The pointer's current state (one pointer).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The object with keyboard focus, or null; a destroyed object reads as null.</summary>
    public GameObject? CurrentSelectedGameObject
    {
        get
        {
            if (_selected is { IsDestroyed: true })
            {
                _selected = null;
            }

            return _selected;
        }
    }

    /// <summary>True while selection handlers run.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Clipboard of the input device (empty without one).</summary>
    public string ClipboardText
    {
        get => _host.UserInterface.InputSource?.GetClipboardText() ?? string.Empty;
        set => _host.UserInterface.InputSource?.SetClipboardText(value);
    }

    /// <summary>
    /// Gives keyboard focus to <paramref name="selected"/> (null clears it): the old object gets deselect,
    /// the new one select. Selecting the current object does nothing; a call from inside a select or
    /// deselect handler is refused with a warning.
    /// </summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            _host.Log.Warning($"Selection of {selected?.Name ?? "nothing"} refused: another selection is under way.");
            return;
        }

        if (ReferenceEquals(selected, CurrentSelectedGameObject))
        {
            return;
        }

        eventData ??= new BaseEventData(this);
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = selected;
            ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(eventData));
            ExecuteEvents.Execute<ISelectHandler>(selected, h => h.OnSelect(eventData));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>True when the pointer is over a raycast target of an interface.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is not null;

    /// <summary>Every raycast target under a screen point, the topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => _host.UserInterface.RaycastAll(screenPoint);

    /// <summary>Delivers one frame of input.</summary>
    internal void Process(InputFrame frame)
    {
        if (!Enabled)
        {
            return;
        }

        _pointer.Reset();
        var position = frame.PointerPosition;
        _pointer.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _pointer.Position = position;
        _pointer.ScrollDelta = frame.Scroll;
        _pointer.Button = PointerButton.Left;
        _lastPosition = position;
        _hasLastPosition = true;

        // Keys first: what was typed before a click in the same frame belongs to the field focused then.
        ProcessKeyboard(frame);

        var hits = _host.UserInterface.RaycastAll(position);
        var raycast = hits.Count > 0 ? hits[0] : default;
        _pointer.PointerCurrentRaycast = raycast;
        var over = raycast.GameObject;

        if (_down && (frame.PointerReleased || !frame.PointerDown))
        {
            ProcessDrag();
            ProcessRelease(over);
        }

        if (!_down && (frame.PointerPressed || frame.PointerDown))
        {
            ProcessPress(over, raycast);
            if (!frame.PointerDown)
            {
                ProcessRelease(over);
            }
        }
        else if (_down)
        {
            ProcessDrag();
        }

        UpdateHover(frame.PointerPresent || _down ? over : null);

        if (_pointer.IsScrolling() && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(_pointer));
        }
    }

    private void ProcessPress(GameObject? over, RaycastResult raycast)
    {
        _down = true;
        _pointer.EligibleForClick = true;
        _pointer.Delta = Vector2.Zero;
        _pointer.Dragging = false;
        _pointer.UseDragThreshold = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.PointerPressRaycast = raycast;

        // Pressing anything that cannot take focus takes it away from the focused object.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject))
        {
            SetSelectedGameObject(null, _pointer);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(_pointer))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        var now = _host.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, _pointer.LastPress) && now - _pointer.ClickTime < MultiClickSeconds)
        {
            _pointer.ClickCount++;
        }
        else
        {
            _pointer.ClickCount = 1;
        }

        _pointer.ClickTime = now;
        _pointer.PointerPress = pressed;
        _pointer.RawPointerPress = over;
        _pointer.LastPress = pressed;

        _pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (_pointer.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(_pointer.PointerDrag, h => h.OnInitializePotentialDrag(_pointer));
        }
    }

    private void ProcessDrag()
    {
        var drag = _pointer.PointerDrag;
        if (drag is null || !_pointer.IsPointerMoving())
        {
            return;
        }

        if (!_pointer.Dragging && ShouldStartDrag())
        {
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_pointer));
            _pointer.Dragging = true;
        }

        if (!_pointer.Dragging)
        {
            return;
        }

        // The drag takes the gesture over: the pressed object lets go and will not be clicked.
        if (_pointer.PointerPress is { } press && !ReferenceEquals(press, drag))
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer));
            _pointer.EligibleForClick = false;
            _pointer.PointerPress = null;
            _pointer.RawPointerPress = null;
        }

        ExecuteEvents.Execute<IDragHandler>(drag, h => h.OnDrag(_pointer));
    }

    private void ProcessRelease(GameObject? over)
    {
        _down = false;
        var press = _pointer.PointerPress;
        if (press is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(_pointer));
        }

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (press is not null && ReferenceEquals(press, clickHandler) && _pointer.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(_pointer));
        }

        if (_pointer.PointerDrag is { } drag && _pointer.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(_pointer));
            ExecuteEvents.Execute<IEndDragHandler>(drag, h => h.OnEndDrag(_pointer));
        }

        _pointer.EligibleForClick = false;
        _pointer.PointerPress = null;
        _pointer.RawPointerPress = null;
        _pointer.Dragging = false;
        _pointer.PointerDrag = null;
    }

    private bool ShouldStartDrag()
    {
        if (!_pointer.UseDragThreshold)
        {
            return true;
        }

        var pressed = _pointer.PointerPressRaycast.GameObject;
        var scale = pressed?.GetComponent<RectTransform>()?.Canvas?.ScaleFactor
                    ?? pressed?.GetComponentInParent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        var threshold = DragThreshold * scale;
        return (_pointer.Position - _pointer.PressPosition).LengthSquared() >= threshold * threshold;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered (below their common ancestor).</summary>
    private void UpdateHover(GameObject? over)
    {
        var old = _pointer.PointerEnter;
        if (ReferenceEquals(old, over))
        {
            return;
        }

        var common = CommonAncestor(old, over);
        _hoverScratch.Clear();
        _hoverScratch.AddRange(_pointer.Hovered);
        foreach (var go in _hoverScratch)
        {
            if (common is not null && ReferenceEquals(go, common))
            {
                break;
            }

            ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(_pointer));
        }

        _pointer.Hovered.Clear();
        _pointer.PointerEnter = over;
        for (var go = over; go is not null; go = go.Parent)
        {
            _pointer.Hovered.Add(go);
        }

        for (var go = over; go is not null && !ReferenceEquals(go, common); go = go.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(_pointer));
        }
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            if (b is not null && b.IsChildOf(x))
            {
                return x;
            }
        }

        return null;
    }

    private void ProcessKeyboard(InputFrame frame)
    {
        foreach (var press in frame.Keys)
        {
            var target = FocusTarget();
            var data = new KeyEventData(this, press);
            if (target is not null)
            {
                ExecuteEvents.Execute<IKeyDownHandler>(target, h => h.OnKeyDown(data));
            }

            if (press.Key == Key.Tab && !data.Used)
            {
                MoveFocus(backwards: (press.Modifiers & KeyModifiers.Shift) != 0);
            }
            else if (!data.Used)
            {
                UnusedKey.Invoke(data);
            }
        }

        if (frame.Text.Length > 0 && FocusTarget() is { } focused)
        {
            var text = new string(frame.Text.Where(c => !char.IsControl(c)).ToArray());
            if (text.Length > 0)
            {
                var data = new TextInputEventData(this, text);
                ExecuteEvents.Execute<ITextInputHandler>(focused, h => h.OnTextInput(data));
            }
        }
    }

    private GameObject? FocusTarget() => CurrentSelectedGameObject is { ActiveInHierarchy: true } go ? go : null;

    /// <summary>Tab: the next interactable tab stop in drawing order, wrapping around; Shift+Tab goes back.</summary>
    private void MoveFocus(bool backwards)
    {
        var stops = _host.UserInterface.CollectInDrawOrder<Selectable>().Where(s => s.IsTabStop && s.IsInteractable()).ToList();
        if (stops.Count == 0)
        {
            return;
        }

        var current = FocusTarget();
        var index = current is null ? -1 : stops.FindIndex(s => ReferenceEquals(s.GameObject, current));
        int next;
        if (index < 0)
        {
            next = backwards ? stops.Count - 1 : 0;
        }
        else
        {
            next = (index + (backwards ? stops.Count - 1 : 1)) % stops.Count;
        }

        SetSelectedGameObject(stops[next].GameObject);
    }
}
