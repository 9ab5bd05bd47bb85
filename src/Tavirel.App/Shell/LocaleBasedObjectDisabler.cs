using System.Collections;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Hides its objects unless the selected locale is French or Canadian English.</summary>
public sealed class LocaleBasedObjectDisabler : Component
{
    private const float SecondCheckDelay = 0.1f;

    public List<GameObject?> objectsToDisable = new();

    protected override void Start()
    {
        StartCoroutine(CheckLocale());
        StartCoroutine(CheckLocaleLater());
    }

    private IEnumerator CheckLocaleLater()
    {
        // The locale may still change right after start-up; a second look catches it.
        yield return new WaitForSeconds(SecondCheckDelay);
        yield return CheckLocale();
    }

    private IEnumerator CheckLocale()
    {
        yield return Localization.InitializationOperation;
        var code = Localization.SelectedLocale?.Code;
        if (code is "fr" or "fr-CA" or "en-CA")
        {
            yield break;
        }

        foreach (var obj in objectsToDisable)
        {
            obj?.SetActive(false);
        }
    }
}
