using System.Runtime.InteropServices;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// The window library draws through X11 only (Wayland desktops offer it through Xwayland), and it
/// crashes outright when the display named by DISPLAY cannot be opened. So the display is opened
/// once here, with a time-out, before any window or scene exists.
/// </summary>
public static class X11Display
{
    private static readonly TimeSpan s_answerWithin = TimeSpan.FromSeconds(5);

    private const string Advice = "Run it on a desktop, or under a virtual display: xvfb-run -a dotnet run --project src/Tavirel";

    /// <summary>Why the window cannot open on this machine's X display, or null when it can (or the system needs no X).</summary>
    public static string? Unreachable(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return null;
        }

        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? null // nothing set at all: reported by the caller's own check
                : $"Tavirel cannot open its window: it draws through X11 and DISPLAY is not set (WAYLAND_DISPLAY alone is not enough). {Advice}";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            return $"Tavirel cannot open its window: the X11 library (libX11.so.6) is not installed. {Advice}";
        }

        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(xlib, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(xlib, "XCloseDisplay"));
        // A remote display that drops packets would block here for minutes; the probe thread is left behind then.
        var probe = Task.Run(() =>
        {
            var handle = open(display);
            if (handle == IntPtr.Zero)
            {
                return false;
            }

            close(handle);
            return true;
        });
        var shown = Printable(display);
        if (!probe.Wait(s_answerWithin))
        {
            return $"Tavirel cannot open its window: the display '{shown}' (DISPLAY) did not answer within {s_answerWithin.TotalSeconds:0} s. {Advice}";
        }

        return probe.Result
            ? null
            : $"Tavirel cannot open its window: the display '{shown}' (DISPLAY) cannot be opened (no X server there, or it refused the connection). {Advice}";
    }

    private static string Printable(string value)
    {
        var cut = value.Length > 64 ? value[..64] + "…" : value;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
