using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Screens;

/// <summary>The likes screen: the user's liked names, the most recent like first, read again each time it is shown.</summary>
public sealed class LikesViewManager : Component
{
    public DataManager? dataManager;
    public ScrollerController? scrollerController;
    public GameObject? noLikesButton;
    public GameObject? noLikesTMP;

    protected override void OnEnable() => LoadLikedNames();

    private void LoadLikedNames()
    {
        var userId = dataManager?.currentUserId;
        if (string.IsNullOrEmpty(userId) || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        firebase.GetLikedNames(userId, OnLikedNamesRead);
    }

    private void OnLikedNamesRead(List<FirebaseManager.LikedNameData>? likes)
    {
        if (IsDestroyed || scrollerController is null)
        {
            return;
        }

        if (likes is null)
        {
            // A failed read (already reported) keeps what is shown: "no likes" would be wrong for a user who has some.
            return;
        }

        if (likes.Count == 0)
        {
            scrollerController.SetData(new());
            SetEmptyState(true);
            return;
        }

        SetEmptyState(false);
        var ordered = ListedNames.NewestFirst(likes, l => l.Timestamp);
        var rows = dataManager?.dbManager is { } catalogue ? ListedNames.Rows(catalogue, ordered.Select(l => l.NameId).ToList()) : new();
        scrollerController.SetData(rows);
    }

    private void SetEmptyState(bool empty)
    {
        noLikesButton?.SetActive(empty);
        noLikesTMP?.SetActive(empty);
    }
}
