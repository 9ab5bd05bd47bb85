using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

public sealed partial class FirebaseManager
{
    /// <summary>The most writes put in one batch: a hosted store refuses more, so larger work is split.</summary>
    internal const int MaxWritesPerBatch = 500;

    /// <summary>
    /// Pairs the signed-in user with the inviter: both records name each other, written in one
    /// batch. The store refuses the batch whole when the inviter already names another partner;
    /// an invitation of one's own, or of an id that names no account, is refused here.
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

        Task<bool> check;
        try
        {
            check = Store.AccountExistsAsync(inviterUserId);
        }
        catch (Exception e)
        {
            AcceptFailed(e, callback);
            return;
        }

        check.ContinueOnMainThread(t => Guarded("AcceptInvitation", () =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error($"Erreur lors de la mise à jour de l'utilisateur actuel : {FailureFullText(t)}");
                ShowError("Failed to accept the invitation. Please try again.");
                callback(false);
                return;
            }

            if (!t.Result)
            {
                // A cut-short or made-up link: pairing with it would leave the user with a ghost.
                Log.Error($"Invitation refusée : aucun compte ne porte l'identifiant {inviterUserId}.");
                ShowError(PartnerManager.InvalidInviterError);
                callback(false);
                return;
            }

            CommitAcceptance(currentUserId, inviterUserId, callback);
        }));
    }

    private void CommitAcceptance(string currentUserId, string inviterUserId, Action<bool> callback)
    {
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
            AcceptFailed(e, callback);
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

                // Refused because this user was paired meanwhile (another link opened at the same time)?
                ReadPartnerId(currentUserId, (read, partnerId) =>
                {
                    if (read)
                    {
                        ShowError(!string.IsNullOrEmpty(partnerId) && partnerId != inviterUserId
                            ? PartnerManager.AlreadyPairedError
                            : "The inviter already has another partner.");
                    }

                    callback(false);
                });
                return;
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

    /// <summary>
    /// Deletes the user's likes and match copies, with each match's record and the other user's copy;
    /// <paramref name="done"/> (optional) learns whether everything went.
    /// </summary>
    public void ClearUserLikes(string userId, Action<bool>? done = null)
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
            ClearFailed(e, done);
            return;
        }

        likesRead.ContinueOnMainThread(likes => Guarded("ClearUserLikes", () =>
        {
            if (!likes.IsCompletedSuccessfully)
            {
                Log.Error("Erreur lors de la récupération des choix : " + FailureFullText(likes));
                ShowError("Failed to retrieve your choices.");
                done?.Invoke(false);
                return;
            }

            Task<QuerySnapshot> matchesRead;
            try
            {
                matchesRead = MatchesOf(userId).GetSnapshotAsync();
            }
            catch (Exception e)
            {
                ClearFailed(e, done);
                return;
            }

            matchesRead.ContinueOnMainThread(matches => Guarded("ClearUserLikes", () => CommitClearing(batch, likes.Result, matches, done)));
        }));
    }

    private void CommitClearing(WriteBatch first, QuerySnapshot likes, Task<QuerySnapshot> matches, Action<bool>? done)
    {
        if (!matches.IsCompletedSuccessfully)
        {
            Log.Error("Erreur lors de la récupération des correspondances : " + FailureFullText(matches));
            ShowError("Failed to retrieve matches.");
            done?.Invoke(false);
            return;
        }

        var groups = new List<DocumentReference[]>();
        try
        {
            groups.AddRange(likes.Select(like => new[] { like.Reference }));
            foreach (var copy in matches.Result)
            {
                // A match's record and copies go in the same batch, so no phone shows half of it.
                var group = new List<DocumentReference> { MatchRecord(copy.Id) };
                if (OtherUsersCopy(copy) is { } othersCopy)
                {
                    group.Add(othersCopy);
                }

                group.Add(copy.Reference);
                groups.Add([.. group]);
            }
        }
        catch (Exception e)
        {
            ClearFailed(e, done);
            return;
        }

        _ = CommitClearingAsync(first, groups, done);
    }

    private async Task CommitClearingAsync(WriteBatch first, List<DocumentReference[]> groups, Action<bool>? done)
    {
        try
        {
            await CommitDeletesAsync(first, groups);
        }
        catch (Exception e)
        {
            Log.Error("Erreur lors de la validation du batch : " + e);
            ShowError("Échec de la suppression des Likes.");
            Guarded("ClearUserLikes", () => done?.Invoke(false));
            return;
        }

        Log.Info("Likes et correspondances associées supprimés.");
        LocalizationManager.Instance?.GetLocalizedMessage(Key_MessageInfo_DeleteLiked, text => UIManager.Instance?.ShowMessage(text));
        Guarded("ClearUserLikes", () => done?.Invoke(true));
    }

    /// <summary>
    /// Commits the deletes in batches of at most <see cref="MaxWritesPerBatch"/> writes, a group
    /// never split across two; <paramref name="last"/> (and its <paramref name="lastCount"/> writes)
    /// goes into the final batch, which is committed even when empty.
    /// </summary>
    private async Task CommitDeletesAsync(WriteBatch batch, IEnumerable<DocumentReference[]> groups, Action<WriteBatch>? last = null, int lastCount = 0)
    {
        foreach (var group in groups)
        {
            if (batch.Count > 0 && batch.Count + group.Length > MaxWritesPerBatch)
            {
                await batch.CommitAsync();
                batch = Store.Batch();
            }

            foreach (var document in group)
            {
                batch.Delete(document);
            }
        }

        if (last is not null)
        {
            if (batch.Count > 0 && batch.Count + lastCount > MaxWritesPerBatch)
            {
                await batch.CommitAsync();
                batch = Store.Batch();
            }

            last(batch);
        }

        await batch.CommitAsync();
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

    private void AcceptFailed(Exception e, Action<bool> callback)
    {
        Log.Error($"Exception dans AcceptInvitation : {e}");
        ShowError("An error occurred while accepting the invitation.");
        callback(false);
    }

    private void ClearFailed(Exception e, Action<bool>? done)
    {
        Log.Error($"Exception dans ClearUserLikes : {e}");
        ShowError("An error occurred while deleting your favorite names.");
        done?.Invoke(false);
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
            try
            {
                await UnpairAsync(userId, partnerId, partnerSide: true);
            }
            catch (CloudStoreException e) when (e.Code is StoreErrorCode.PermissionDenied or StoreErrorCode.NotFound)
            {
                // The partner's record no longer names this user (or is gone): it is not ours to
                // change, but this user must still be able to leave.
                Log.Warning($"Le partenaire {partnerId} ne désigne plus {userId} ; seul ce côté est délié.");
                await UnpairAsync(userId, partnerId, partnerSide: false);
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

    /// <summary>
    /// After an unpairing: deletes what this user's side still holds of the old pair (a match
    /// written while the unpairing ran), the top-level records and this user's copies.
    /// </summary>
    public async Task RemoveLeftoverMatchesAsync(string userId, string formerPartnerId)
    {
        try
        {
            var found = await PairMatchesAsync([Store.Collection(Matches), MatchesOf(userId)], userId, formerPartnerId);
            if (found.Count > 0)
            {
                Log.Warning($"[RemoveLeftoverMatches] {found.Count} correspondance(s) restée(s) avec {formerPartnerId} supprimée(s).");
                await CommitDeletesAsync(Store.Batch(), found);
            }
        }
        catch (Exception e)
        {
            Log.Error($"[RemoveLeftoverMatches] Les correspondances restées avec {formerPartnerId} n'ont pas pu être supprimées : {e}");
        }
    }

    /// <summary>
    /// Deletes the pair's match records (as many batches as they need), then, in the last batch,
    /// "partnerId" of both records: the pair ends only once its matches are gone, so a refused
    /// batch leaves the users paired and the unpairing can be tried again.
    /// </summary>
    private async Task UnpairAsync(string userId, string partnerId, bool partnerSide)
    {
        var collections = new List<CollectionReference> { Store.Collection(Matches), MatchesOf(userId) };
        if (partnerSide)
        {
            collections.Add(MatchesOf(partnerId));
        }

        var found = await PairMatchesAsync(collections, userId, partnerId);
        var noPartner = new Dictionary<string, FieldValue> { [PartnerIdField] = FieldValue.Delete };
        await CommitDeletesAsync(Store.Batch(), found, batch =>
        {
            batch.Update(UserRecord(userId), noPartner);
            if (partnerSide)
            {
                batch.Update(UserRecord(partnerId), noPartner);
            }
        }, partnerSide ? 2 : 1);
    }

    /// <summary>The match records of the pair, both directions, in the given collections; each a group of its own.</summary>
    private static async Task<List<DocumentReference[]>> PairMatchesAsync(IEnumerable<CollectionReference> collections, string userId, string partnerId)
    {
        var found = new List<DocumentReference[]>();
        foreach (var collection in collections)
        {
            foreach (var (first, second) in new[] { (userId, partnerId), (partnerId, userId) })
            {
                var documents = await collection.WhereEqualTo(User1Field, first).WhereEqualTo(User2Field, second).GetSnapshotAsync();
                found.AddRange(documents.Select(document => new[] { document.Reference }));
            }
        }

        return found;
    }
}
