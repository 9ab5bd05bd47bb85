using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// Pairs the signed-in user with the inviter: both records name each other, written in one
    /// batch. The store refuses the batch whole when the inviter already names another partner;
    /// an invitation of one's own is refused here.
    /// </summary>
    public void AcceptInvitation(string inviterUserId, Action<bool> callback)
    {
        var currentUserId = auth?.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(inviterUserId) || string.IsNullOrEmpty(currentUserId))
        {
            Log.Error("inviterUserId ou currentUserId est null ou vide.");
            callback(false);
            return;
        }

        if (string.Equals(inviterUserId, currentUserId, StringComparison.Ordinal))
        {
            Log.Error("Invitation refusée : l'invitant est l'utilisateur lui-même.");
            ShowError("You cannot accept your own invitation.");
            callback(false);
            return;
        }

        Task commit;
        try
        {
            commit = Store.Batch()
                .Merge(UserRecord(currentUserId), new Dictionary<string, FieldValue> { [PartnerIdField] = inviterUserId })
                .Merge(UserRecord(inviterUserId), new Dictionary<string, FieldValue> { [PartnerIdField] = currentUserId })
                .CommitAsync();
        }
        catch (Exception e)
        {
            Log.Error($"Exception dans AcceptInvitation : {e}");
            ShowError("An error occurred while accepting the invitation.");
            callback(false);
            return;
        }

        commit.ContinueOnMainThread(t => Guarded("AcceptInvitation", () =>
        {
            if (t.IsCompletedSuccessfully)
            {
                callback(true);
                return;
            }

            if (t.Exception?.InnerException is CloudStoreException { Code: StoreErrorCode.PermissionDenied })
            {
                Log.Error($"Erreur lors de la mise à jour de l'invitant : {FailureFullText(t)}");
                ShowError("The inviter already has another partner.");
            }
            else
            {
                Log.Error($"Erreur lors de la mise à jour de l'utilisateur actuel : {FailureFullText(t)}");
                ShowError("Failed to accept the invitation. Please try again.");
            }

            callback(false);
        }));
    }

    /// <summary>
    /// Unpairs: one batch deletes "partnerId" from both records and every match record of the pair,
    /// both directions, in all three collections. When the partner's record no longer names this user
    /// (the store refuses to touch it then), a second batch unpairs this user's side alone.
    /// </summary>
    public void RemovePartner(string userId, Action<bool> callback)
        => GetPartnerId(userId, partnerId => _ = RemovePartnerAsync(userId, partnerId, callback));

    /// <summary>Deletes the user's likes and match copies, with each match's record and the other user's copy, in one batch.</summary>
    public void ClearUserLikes(string userId)
    {
        WriteBatch batch;
        Task<QuerySnapshot> likesRead;
        try
        {
            batch = Store.Batch();
            likesRead = ChoicesOf(userId).GetSnapshotAsync();
        }
        catch (Exception e)
        {
            ClearFailed(e);
            return;
        }

        likesRead.ContinueOnMainThread(likes => Guarded("ClearUserLikes", () =>
        {
            if (!likes.IsCompletedSuccessfully)
            {
                Log.Error("Erreur lors de la récupération des choix : " + FailureFullText(likes));
                ShowError("Failed to retrieve your choices.");
                return;
            }

            Task<QuerySnapshot> matchesRead;
            try
            {
                foreach (var like in likes.Result)
                {
                    batch.Delete(like.Reference);
                }

                matchesRead = MatchesOf(userId).GetSnapshotAsync();
            }
            catch (Exception e)
            {
                ClearFailed(e);
                return;
            }

            matchesRead.ContinueOnMainThread(matches => Guarded("ClearUserLikes", () => CommitClearing(batch, matches)));
        }));
    }

    private void CommitClearing(WriteBatch batch, Task<QuerySnapshot> matches)
    {
        if (!matches.IsCompletedSuccessfully)
        {
            Log.Error("Erreur lors de la récupération des correspondances : " + FailureFullText(matches));
            ShowError("Failed to retrieve matches.");
            return;
        }

        Task commit;
        try
        {
            foreach (var copy in matches.Result)
            {
                var matchId = copy.Id;
                batch.Delete(MatchRecord(matchId));
                if (OtherUsersCopy(copy) is { } othersCopy)
                {
                    batch.Delete(othersCopy);
                }

                batch.Delete(copy.Reference);
            }

            commit = batch.CommitAsync();
        }
        catch (Exception e)
        {
            ClearFailed(e);
            return;
        }

        commit.ContinueOnMainThread(t => Guarded("ClearUserLikes", () =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("Erreur lors de la validation du batch : " + FailureFullText(t));
                ShowError("Échec de la suppression des Likes.");
                return;
            }

            Log.Info("Likes et correspondances associées supprimés.");
            LocalizationManager.Instance?.GetLocalizedMessage(Key_MessageInfo_DeleteLiked, text => UIManager.Instance?.ShowMessage(text));
        }));
    }

    /// <summary>
    /// The other user's copy of a match, or null when the other user is unknown. An id that cannot
    /// be a document id (a copy written by someone else's device) is skipped, so it cannot block the clearing.
    /// </summary>
    private DocumentReference? OtherUsersCopy(DocumentSnapshot copy)
    {
        var other = GetOtherUserIdFromMatchData(copy);
        if (string.IsNullOrEmpty(other))
        {
            return null;
        }

        try
        {
            return MatchesOf(other).Document(copy.Id);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"[ClearUserLikes] La correspondance {copy.Id} nomme un utilisateur invalide ; sa copie est ignorée : {e.Message}");
            return null;
        }
    }

    private void ClearFailed(Exception e)
    {
        Log.Error($"Exception dans ClearUserLikes : {e}");
        ShowError("An error occurred while deleting your favorite names.");
    }

    /// <summary>The user of the match who is not the signed-in user, or null.</summary>
    private string? GetOtherUserIdFromMatchData(DocumentSnapshot matchDocument)
    {
        matchDocument.TryGetString(User1Field, out var user1);
        matchDocument.TryGetString(User2Field, out var user2);
        var currentUserId = auth?.CurrentUser?.UserId;
        if (currentUserId is null)
        {
            return null;
        }

        if (string.Equals(user1, currentUserId, StringComparison.Ordinal))
        {
            return user2;
        }

        return string.Equals(user2, currentUserId, StringComparison.Ordinal) ? user1 : null;
    }

    private async Task RemovePartnerAsync(string userId, string? partnerId, Action<bool> callback)
    {
        if (string.IsNullOrEmpty(partnerId))
        {
            Log.Warning("Aucun partenaire à supprimer.");
            callback(false);
            return;
        }

        bool removed;
        try
        {
            var batch = await BuildUnpairingAsync(userId, partnerId, partnerSide: true);
            try
            {
                await batch.CommitAsync();
            }
            catch (CloudStoreException e) when (e.Code is StoreErrorCode.PermissionDenied or StoreErrorCode.NotFound)
            {
                // The partner's record no longer names this user (or is gone): it is not ours to
                // change, but this user must still be able to leave.
                Log.Warning($"Le partenaire {partnerId} ne désigne plus {userId} ; seul ce côté est délié.");
                var ownSide = await BuildUnpairingAsync(userId, partnerId, partnerSide: false);
                await ownSide.CommitAsync();
            }

            removed = true;
        }
        catch (Exception e)
        {
            Log.Error($"Erreur lors de la suppression du partenaire : {e}");
            ShowError("An error occurred while removing the partnership.");
            removed = false;
        }

        Guarded("RemovePartner", () => callback(removed));
    }

    private async Task<WriteBatch> BuildUnpairingAsync(string userId, string partnerId, bool partnerSide)
    {
        var batch = Store.Batch();
        var noPartner = new Dictionary<string, FieldValue> { [PartnerIdField] = FieldValue.Delete };
        batch.Update(UserRecord(userId), noPartner);
        if (partnerSide)
        {
            batch.Update(UserRecord(partnerId), noPartner);
        }

        var collections = new List<CollectionReference> { Store.Collection(Matches), MatchesOf(userId) };
        if (partnerSide)
        {
            collections.Add(MatchesOf(partnerId));
        }

        foreach (var collection in collections)
        {
            foreach (var (first, second) in new[] { (userId, partnerId), (partnerId, userId) })
            {
                var found = await collection.WhereEqualTo(User1Field, first).WhereEqualTo(User2Field, second).GetSnapshotAsync();
                foreach (var document in found)
                {
                    batch.Delete(document.Reference);
                }
            }
        }

        return batch;
    }
}
