/*
 * Forwards title, icon, decoration and full-screen changes to the open Raylib window. Title and
 * Undecorated remember what was last set through this object and are not read back from the
 * window.
 */
using Raylib_cs;

namespace Tavirel.Engine.Raylib;

/// <summary>The window's title, icon and decorations through Raylib (main thread only).</summary>
internal sealed class RaylibWindowBridge(EngineLog log) : IWindowBridge
{
    public string Title { get; private set; } = "Tavirel";

    public bool Undecorated { get; private set; }

    public void SetTitle(string title)
    {
        Title = title;
        Raylib_cs.Raylib.SetWindowTitle(title);
    }

    /// <summary>
    /// A missing file returns false silently, while a file that exists but cannot be decoded also
    /// logs a warning.
    /// </summary>
    public bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath))
        {
            return false;
        }

        var image = Raylib_cs.Raylib.LoadImage(pngPath);
        try
        {
            if (image.Width == 0 || image.Height == 0)
            {
                log.Warning($"The window icon '{pngPath}' could not be loaded.");
                return false;
            }

            // SetWindowIcon expects 32-bit RGBA pixels, so other formats are converted in place
            // first.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.SetWindowIcon(image);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void SetUndecorated(bool undecorated)
    {
        Undecorated = undecorated;
        if (undecorated)
        {
            Raylib_cs.Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        }
        else
        {
            Raylib_cs.Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        }
    }

    public void SetFullScreen(bool fullScreen)
    {
        // ToggleFullscreen only flips the current mode: without this test, asking for full screen
        // twice would return to a window.
        if (Raylib_cs.Raylib.IsWindowFullscreen() != fullScreen)
        {
            Raylib_cs.Raylib.ToggleFullscreen();
        }
    }
}
