using System.Numerics;
using System.Text;

namespace Tavirel.Engine.UI;

/// <summary>
/// A pointer and keyboard driven by tests through the real event system. Each action sets the device state
/// and steps exactly one frame (a drag steps one frame per step), so events arrive as they would from a
/// window. Positions are screen pixels, origin at the bottom-left, y up.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly EngineHost _host;
    private readonly Action _step;
    private readonly StringBuilder _text = new();
    private readonly List<KeyPress> _keys = new();
    private Vector2 _position;
    private bool _down;
    private bool _pressed;
    private bool _released;
    private Vector2 _scroll;
    private string _clipboard = string.Empty;

    public SimulatedInput(EngineHost host, Action step)
    {
        _host = host;
        _step = step;
    }

    public Vector2 Position => _position;

    public bool IsDown => _down;

    /// <summary>Whether the pointer is over the window (for hover).</summary>
    public bool PointerPresent { get; set; } = true;

    public InputFrame Poll()
    {
        var frame = new InputFrame
        {
            PointerPosition = _position,
            PointerPresent = PointerPresent,
            PointerDown = _down,
            PointerPressed = _pressed,
            PointerReleased = _released,
            Scroll = _scroll,
            Text = _text.ToString(),
            Keys = _keys.ToArray(),
        };
        _pressed = false;
        _released = false;
        _scroll = Vector2.Zero;
        _text.Clear();
        _keys.Clear();
        return frame;
    }

    public string GetClipboardText() => _clipboard;

    public void SetClipboardText(string text) => _clipboard = text ?? string.Empty;

    /// <summary>The centre of an object's rectangle on screen.</summary>
    public Vector2 ScreenCenterOf(GameObject go) =>
        (go.GetComponent<RectTransform>() ?? throw new ArgumentException($"{go} has no RectTransform.", nameof(go))).ScreenCenter;

    /// <summary>Moves the pointer (held or not) and steps a frame.</summary>
    public void Move(Vector2 position)
    {
        _position = position;
        _step();
    }

    /// <summary>Puts the pointer down at <paramref name="position"/> and steps a frame.</summary>
    public void Press(Vector2 position)
    {
        _position = position;
        _down = true;
        _pressed = true;
        _step();
    }

    /// <summary>Lifts the pointer where it is (or at <paramref name="position"/>) and steps a frame.</summary>
    public void Release(Vector2? position = null)
    {
        _position = position ?? _position;
        _down = false;
        _released = true;
        _step();
    }

    /// <summary>A press and a release at a point, one frame each.</summary>
    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Clicks the centre of an object's rectangle.</summary>
    public void Click(GameObject go) => Click(ScreenCenterOf(go));

    /// <summary>
    /// Presses at <paramref name="from"/> (one frame), moves in <paramref name="steps"/> equal steps to
    /// <paramref name="to"/> (one frame each) and releases there (one frame).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
        }

        Release(to);
    }

    /// <summary>Drags from an object's centre by <paramref name="delta"/> screen pixels.</summary>
    public void DragBy(GameObject go, Vector2 delta, int steps = 5)
    {
        var from = ScreenCenterOf(go);
        Drag(from, from + delta, steps);
    }

    /// <summary>Turns the wheel over a point (y positive: away from the user) and steps a frame.</summary>
    public void Scroll(Vector2 position, Vector2 notches)
    {
        _position = position;
        _scroll += notches;
        _step();
    }

    public void Scroll(GameObject go, float notches) => Scroll(ScreenCenterOf(go), new Vector2(0f, notches));

    /// <summary>Types text (as a keyboard would send it, accents included) and steps a frame.</summary>
    public void TypeText(string text)
    {
        _text.Append(text);
        _step();
    }

    /// <summary>Presses a key and steps a frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _keys.Add(new KeyPress(key, modifiers));
        _step();
    }

    /// <summary>The host this device feeds.</summary>
    public EngineHost Host => _host;
}
