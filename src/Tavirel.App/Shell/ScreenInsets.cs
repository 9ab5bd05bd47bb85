using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>The unsafe top inset: screen height − (safe area's bottom y + its height), in pixels.</summary>
public static class ScreenInsets
{
    public static float UnsafeTop(EngineHost host)
    {
        var safe = host.Screen.SafeArea;
        return host.Screen.Height - (safe.Y + safe.Height);
    }
}
