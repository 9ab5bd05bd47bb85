using Tavirel.App.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Deck;

/// <summary>The name deck's entry points the settings screen drives (the deck itself lands with its own branch).</summary>
public sealed class BabyNameSwipeView : Component
{
    public DataManager? dataManager;

    public int BuildCount { get; private set; }

    /// <summary>Builds the deck now, or at the first snapshot of the user's likes.</summary>
    public void InitializeAfterRemoteConfig()
    {
        if (dataManager is null || dataManager.IsLikedNamesInitialized)
        {
            BuildCount++;
            return;
        }

        dataManager.OnLikedNamesInitialized -= OnLikedNamesInitializedAfterRC;
        dataManager.OnLikedNamesInitialized += OnLikedNamesInitializedAfterRC;
    }

    public void ReloadFilteredBabyNames()
    {
        dataManager?.ResetSwipedNames();
        BuildCount++;
    }

    private void OnLikedNamesInitializedAfterRC()
    {
        dataManager!.OnLikedNamesInitialized -= OnLikedNamesInitializedAfterRC;
        BuildCount++;
    }
}
