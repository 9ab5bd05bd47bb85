namespace Tavirel.Engine;

/// <summary>
/// The desktop form of the phone's window calls: title and icon stand for the recent-tasks entry,
/// an undecorated window for the immersive mode. Calls are queued onto the main thread (the window's thread).
/// </summary>
public interface IWindowBridge
{
    string Title { get; }

    bool Undecorated { get; }

    void SetTitle(string title);

    /// <summary>Sets the window icon from a PNG file; false when it could not be loaded.</summary>
    bool SetIcon(string pngPath);

    void SetUndecorated(bool undecorated);

    void SetFullScreen(bool fullScreen);
}

/// <summary>Headless bridge: remembers what was asked.</summary>
public sealed class RecordingWindowBridge : IWindowBridge
{
    public string Title { get; private set; } = "Tavirel";

    public string? IconPath { get; private set; }

    public bool Undecorated { get; private set; }

    public bool FullScreen { get; private set; }

    public void SetTitle(string title) => Title = title;

    public bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath))
        {
            return false;
        }

        IconPath = pngPath;
        return true;
    }

    public void SetUndecorated(bool undecorated) => Undecorated = undecorated;

    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;
}
