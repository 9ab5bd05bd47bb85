using System.Collections;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Fuel;

/// <summary>
/// The share button: captures the whole screen at the end of the frame, writes it as "shared img.png" in the
/// temporary cache folder and hands it to the share sheet with the dashboard's name (as subject and text) and the
/// developer page.
/// </summary>
public sealed class ShareScreenShot : Component
{
    public const string ShareButtonName = "Button With Icon - Share";
    public const string ScreenshotFileName = "shared img.png";

    /// <summary>The share sheet (set in the scene).</summary>
    public IShareSheet? shareSheet;

    /// <summary>The publisher's developer page in the app store (a setting).</summary>
    public string developerPageAddress = string.Empty;

    /// <summary>The path of the screenshot file.</summary>
    public static string ScreenshotPath => Path.Combine(Application.TemporaryCachePath, ScreenshotFileName);

    /// <summary>The dashboard's name, accented when the language flag says French.</summary>
    public static string ShareName => GameManager.Instance is { isFrench: true } ? "Carbolène" : "Carbolene";

    public void shareScreenshot()
    {
        if (GameObject.Find(ShareButtonName)?.GetComponent<Image>() is { Enabled: true })
        {
            StartCoroutine(TakeScreenshotAndShare());
        }
    }

    private IEnumerator TakeScreenshotAndShare()
    {
        // The frame is complete only once it has been drawn.
        yield return WaitForEndOfFrame.Instance;
        if (Host.UserInterface.Renderer is not { } renderer)
        {
            Log.Error("ShareScreenShot: nothing draws the screen, so there is no picture to share.");
            yield break;
        }

        var path = ScreenshotPath;
        try
        {
            AtomicFile.WriteAllBytes(path, renderer.CaptureScreen().EncodePng());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ShareScreenShot: the screenshot could not be written: " + ex.Message);
            yield break;
        }

        var name = ShareName;
        shareSheet?.Share(new ShareRequest(name, name, developerPageAddress, path));
        // The desktop's share panel, like the phone's sheet, reports nothing of what the user does with it.
        Log.Info("Share result: Unknown, selected app: ");
    }
}
