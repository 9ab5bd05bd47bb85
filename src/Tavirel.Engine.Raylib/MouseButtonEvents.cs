using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them. Raylib keeps only the
/// button's state at the end of each event poll, so a press and its release in one poll (a synthetic click,
/// a quick tap on a touchpad) leave no trace there; here each one is counted. The counting sits in front of
/// Raylib's own handler, which still runs. Where it cannot be put in place (a Raylib build without its
/// symbol table, another system), the counts stay at zero and Raylib's state alone is read.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibHandler;
    private static int s_presses;
    private static int s_releases;

    public static bool Hooked { get; private set; }

    /// <summary>Puts the counter in front of the window's button handler (main thread, after the window opened); why not, or null.</summary>
    public static string? Hook(IntPtr window)
    {
        if (Hooked)
        {
            return null;
        }

        if (GlfwFunctions.SetCallback(window, "glfwSetMouseButtonCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton, out var previous) is { } missing)
        {
            return missing;
        }

        s_raylibHandler = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        Hooked = true;
        return null;
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (s_presses, s_releases);
        s_presses = 0;
        s_releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press)
            {
                s_presses++;
            }
            else if (action == Release)
            {
                s_releases++;
            }
        }

        if (s_raylibHandler != null)
        {
            s_raylibHandler(window, button, action, mods);
        }
    }
}
