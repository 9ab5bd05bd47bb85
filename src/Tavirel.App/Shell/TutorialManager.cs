using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Shows the tutorial instead of the main screens until it has been closed once.</summary>
public sealed class TutorialManager : Component
{
    public const string TutorialCompletedKey = "TutorialCompleted";

    public GameObject? tutorialParent;
    public GameObject? mainUI;

    protected override void Start()
    {
        // Any stored value counts: only the key's presence is looked at.
        var completed = Settings.HasKey(TutorialCompletedKey);
        tutorialParent?.SetActive(!completed);
        mainUI?.SetActive(completed);
    }

    public void CloseTutorial()
    {
        if (tutorialParent is null)
        {
            return;
        }

        tutorialParent.SetActive(false);
        mainUI?.SetActive(true);
        Settings.SetInt(TutorialCompletedKey, 1);
        Settings.Save();
    }
}
