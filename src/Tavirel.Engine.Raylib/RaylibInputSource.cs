using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavirel.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the interface's input device. The mouse acts as a finger; positions
/// are turned from the window's top-left origin into the interface's bottom-left one, and the canvases map
/// them into their own units through their scalers. Typed characters arrive as Unicode text (accented
/// letters included); editing keys, with their repeats while held, arrive as key presses.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Key)[] EditingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
    ];

    // Letters count as keys only with Control held (copy, paste, cut, select all, undo, redo).
    private static readonly (KeyboardKey Raylib, Key Key)[] ShortcutKeys =
    [
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Y, Key.Y),
    ];

    private static readonly KeyboardKey[] RepeatingKeys =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down];

    private readonly ScreenInfo _screen;
    private readonly StringBuilder _text = new();
    private readonly List<KeyPress> _keys = new();

    /// <param name="screen">The host's screen, whose height turns the window's y axis around.</param>
    public RaylibInputSource(ScreenInfo screen) => _screen = screen;

    public InputFrame Poll()
    {
        var mouse = RL.GetMousePosition();
        var modifiers = Modifiers();
        _keys.Clear();
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            var key = Map((KeyboardKey)code, modifiers);
            if (key != Key.None)
            {
                _keys.Add(new KeyPress(key, modifiers));
            }
        }

        foreach (var k in RepeatingKeys)
        {
            if (RL.IsKeyPressedRepeat(k))
            {
                _keys.Add(new KeyPress(Map(k, modifiers), modifiers, IsRepeat: true));
            }
        }

        _text.Clear();
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                _text.Append(char.ConvertFromUtf32(c));
            }
        }

        // With Control held, letters are shortcuts, not text (Control with Alt is AltGr, which types).
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == KeyModifiers.Control)
        {
            _text.Clear();
        }

        // Both edges of a click whose press and release fell in one poll, which Raylib's state misses.
        var (presses, releases) = MouseButtonEvents.Take();
        return new InputFrame
        {
            PointerPosition = new Vector2(mouse.X, _screen.Height - mouse.Y),
            PointerPresent = RL.IsCursorOnScreen(),
            PointerDown = RL.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = presses > 0 || RL.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = releases > 0 || RL.IsMouseButtonReleased(MouseButton.Left),
            Scroll = RL.GetMouseWheelMoveV(),
            Text = _text.ToString(),
            Keys = _keys.ToArray(),
        };
    }

    public string GetClipboardText() => RL.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? string.Empty);

    private static Key Map(KeyboardKey key, KeyModifiers modifiers)
    {
        foreach (var (raylib, mapped) in EditingKeys)
        {
            if (raylib == key)
            {
                return mapped;
            }
        }

        if ((modifiers & KeyModifiers.Control) != 0)
        {
            foreach (var (raylib, mapped) in ShortcutKeys)
            {
                if (raylib == key)
                {
                    return mapped;
                }
            }
        }

        return Key.None;
    }

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }
}
