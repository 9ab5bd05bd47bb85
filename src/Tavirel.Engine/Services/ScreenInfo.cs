using System.Drawing;

namespace Tavirel.Engine;

/// <summary>The window (screen) size in pixels and its safe area.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    /// <summary>Insets simulated for notches and bars (left, top, right, bottom) in pixels.</summary>
    public (float Left, float Top, float Right, float Bottom) SimulatedInsets { get; set; }

    /// <summary>The safe area in pixels, origin at the bottom-left like the phone engines report it.</summary>
    public RectangleF SafeArea
    {
        get
        {
            var (l, t, r, b) = SimulatedInsets;
            return new RectangleF(l, b, Math.Max(0, Width - l - r), Math.Max(0, Height - t - b));
        }
    }

    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke();
    }
}
