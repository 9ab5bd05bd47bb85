using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Notes when the window system says the window's picture was lost (uncovered without a compositor,
/// shown again): a window that rests on a still screen would otherwise keep showing what covered it.
/// The note sits in front of any handler Raylib set, which still runs. Where it cannot be put in place,
/// no note is ever taken and the window is drawn again only on its own changes.
/// </summary>
internal static unsafe class WindowRefreshEvents
{
    private static delegate* unmanaged[Cdecl]<IntPtr, void> s_raylibHandler;
    private static bool s_refreshAsked;

    public static bool Hooked { get; private set; }

    /// <summary>Puts the note in front of the window's refresh handler (main thread, after the window opened); why not, or null.</summary>
    public static string? Hook(IntPtr window)
    {
        if (Hooked)
        {
            return null;
        }

        if (GlfwFunctions.SetCallback(window, "glfwSetWindowRefreshCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh, out var previous) is { } missing)
        {
            return missing;
        }

        s_raylibHandler = (delegate* unmanaged[Cdecl]<IntPtr, void>)previous;
        Hooked = true;
        return null;
    }

    /// <summary>Whether the window system asked for the picture again since the last call.</summary>
    public static bool Take()
    {
        var asked = s_refreshAsked;
        s_refreshAsked = false;
        return asked;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        s_refreshAsked = true;
        if (s_raylibHandler != null)
        {
            s_raylibHandler(window);
        }
    }
}
