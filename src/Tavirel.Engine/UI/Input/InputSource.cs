using System.Numerics;

namespace Tavirel.Engine.UI;

/// <summary>What the input device did during one frame.</summary>
public sealed record InputFrame
{
    public static readonly InputFrame Idle = new();

    /// <summary>Pointer position in window pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The pointer is over the window (hover is only tracked then).</summary>
    public bool PointerPresent { get; init; } = true;

    /// <summary>The primary button is held at the end of the frame.</summary>
    public bool PointerDown { get; init; }

    /// <summary>The button went down during the frame (lets a press and release within one frame count).</summary>
    public bool PointerPressed { get; init; }

    /// <summary>The button went up during the frame.</summary>
    public bool PointerReleased { get; init; }

    /// <summary>Wheel movement in notches; y positive when the wheel turns away from the user.</summary>
    public Vector2 Scroll { get; init; }

    /// <summary>Characters typed during the frame, in order.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>Editing and navigation keys pressed (or repeated) during the frame, in order.</summary>
    public IReadOnlyList<KeyPress> Keys { get; init; } = Array.Empty<KeyPress>();
}

/// <summary>A device the interface reads once per frame (the window's mouse and keyboard, or a simulator).</summary>
public interface IInputSource
{
    /// <summary>The input of the frame that is starting; called once per frame, in the input step.</summary>
    InputFrame Poll();

    string GetClipboardText();

    void SetClipboardText(string text);
}
