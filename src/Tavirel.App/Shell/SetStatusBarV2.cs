using Tavirel.Engine;
using Tavirel.Engine.Drawing;

namespace Tavirel.App.Shell;

/// <summary>
/// Sets, once at start, the window's entry (title, icon; the colour is logged) and the immersive mode,
/// which on the desktop is an undecorated window when the setting asks for it.
/// </summary>
public sealed class SetStatusBarV2 : Component
{
    public const string ProductName = "Tavirel";

    public Color primaryColor = new(0f, 0f, 0f, 1f);
    public string? customLabel;

    /// <summary>The app icon (PNG under the assets folder).</summary>
    public string iconFile = Path.Combine("Icons", "tavirel.png");

    /// <summary>The immersive mode: an undecorated window (a setting, off by default).</summary>
    public bool immersive;

    public static int ToARGB(Color color)
    {
        static int Channel(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven);
        return (Channel(color.A) << 24) | (Channel(color.R) << 16) | (Channel(color.G) << 8) | Channel(color.B);
    }

    /// <summary>Applies title, icon, colour and decorations on the window's thread and returns at once.</summary>
    public void SetupAndroidTheme(int primaryARGB, string? label)
    {
        var title = label ?? ProductName;
        var window = Host.Window;
        var icon = Path.Combine(Application.AssetsPath, iconFile);
        var immersiveMode = immersive;
        Host.Queue.Post(() =>
        {
            window.SetTitle(title);
            if (!window.SetIcon(icon))
            {
                Log.Warning($"SetStatusBarV2: no icon at '{icon}'; the window keeps its default icon.");
            }

            Log.Info("SetStatusBarV2: couleur de la tâche 0x" + primaryARGB.ToString("X8", System.Globalization.CultureInfo.InvariantCulture));
            window.SetUndecorated(immersiveMode);
        });
    }

    protected override void Start()
    {
        Host.Window.SetFullScreen(false);
        SetupAndroidTheme(ToARGB(primaryColor), customLabel);
    }
}
