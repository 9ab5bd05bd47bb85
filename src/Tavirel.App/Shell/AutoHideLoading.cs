using System.Collections;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>An overlay that hides itself a fixed time after each time it is shown.</summary>
public sealed class AutoHideLoading : Component
{
    public float hideAfterSeconds = 5f;

    protected override void OnEnable()
    {
        if (GameManager.Instance is { } settings)
        {
            hideAfterSeconds = settings.maxDelayAdOnOpen;
        }
        else
        {
            Log.Error("AutoHideLoading: GameManager instance is not available. Using default hideAfterSeconds = 5.");
            hideAfterSeconds = 5f;
        }

        // Hiding the object stops this routine; the next show starts a new one.
        StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(hideAfterSeconds);
        GameObject.SetActive(false);
    }
}
