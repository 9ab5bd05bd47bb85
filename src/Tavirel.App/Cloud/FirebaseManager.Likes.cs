using System.Globalization;
using Tavirel.App.Catalogue;
using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

public sealed partial class FirebaseManager
{
    public const string SaveMatchFailedText = "Failed to save the match.";

    // Like writes not yet acknowledged, so a match check of the same name can wait for its own like.
    private readonly Dictionary<(string UserId, int NameId), Task> _pendingLikes = new();

    /// <summary>Shown when a like cannot even wait for the connection: too many changes wait already.</summary>
    public const string WaitingFullText = "Too many choices are waiting for the connection; this one was not saved.";

    /// <summary>Shown at start when the changes kept for an unreachable server could not be read back.</summary>
    public const string WaitingLostText = "Choices made without a connection could not be read back and were not sent.";

    /// <summary>
    /// Stores a like (replacing an earlier one, with a new server time). While the server cannot be
    /// reached the write waits on the device and completes once sent; a refusal is logged and shown.
    /// </summary>
    public void SaveUserChoice(string userId, int nameId)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[SaveUserChoice] Enregistrement du nom aimé userId={0}, nameId={1}", userId, nameId));
        Task task;
        try
        {
            task = ChoicesOf(userId).Document(NameIdText(nameId)).SetAsync(LikeRecord());
        }
        catch (Exception e)
        {
            Log.Error($"Exception dans SaveUserChoice : {e}");
            ShowError("Failed to save your choice.");
            return;
        }

        TrackLike(userId, nameId, task, sent: null);
    }

    /// <summary>
    /// Whether the partner liked this name too; if so the match is recorded and the callback gets
    /// true at once, without waiting for the match writes. The check starts only once this user's
    /// own like of the name is acknowledged: when both partners like a name at the same moment, the
    /// check that runs second then sees the other like, so the match is never missed by both.
    /// </summary>
    public void CheckForMatch(string userId, int nameId, Action<bool> callback)
    {
        if (_pendingLikes.TryGetValue((userId, nameId), out var ownLike) && !ownLike.IsCompleted)
        {
            ownLike.ContinueOnMainThread(_ => Guarded("CheckForMatch", () => CheckPartnerLike(userId, nameId, callback)));
            return;
        }

        CheckPartnerLike(userId, nameId, callback);
    }

    /// <summary>After a new pairing: records, in this user's direction, every name both had liked and not yet recorded.</summary>
    public void CheckAndSaveExistingMatches(string userId1, string userId2)
    {
        GetLikedNames(userId1, ownLikes => GetLikedNames(userId2, partnerLikes =>
        {
            var both = new HashSet<int>((ownLikes ?? []).Select(l => l.NameId));
            both.IntersectWith((partnerLikes ?? []).Select(l => l.NameId));
            foreach (var nameId in both)
            {
                Task<DocumentSnapshot> read;
                try
                {
                    read = MatchRecord(MatchId(nameId, userId1, userId2)).GetSnapshotAsync();
                }
                catch (Exception e)
                {
                    Log.Error($"[CheckAndSaveExistingMatches] {e}");
                    continue;
                }

                read.ContinueOnMainThread(t => Guarded("CheckAndSaveExistingMatches", () =>
                {
                    if (t.IsCompletedSuccessfully && !t.Result.Exists)
                    {
                        SaveMatch(userId1, userId2, nameId);
                    }
                }));
            }
        }));
    }

    private static Dictionary<string, FieldValue> LikeRecord() => new() { [TimestampField] = FieldValue.ServerTimestamp };

    /// <summary>Keeps the like's write for the match check of the same name, and reports its outcome on the main thread.</summary>
    private void TrackLike(string userId, int nameId, Task task, Action? sent)
    {
        var key = (userId, nameId);
        _pendingLikes[key] = task;
        task.ContinueOnMainThread(t => Guarded("SaveUserChoice", () =>
        {
            if (_pendingLikes.TryGetValue(key, out var pending) && ReferenceEquals(pending, t))
            {
                _pendingLikes.Remove(key);
            }

            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("[SaveUserChoice] Erreur : " + FailureFullText(t));
                ShowError(t.Exception?.InnerException is WriteQueueFullException ? WaitingFullText : "Failed to save your choice.");
                return;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "[SaveUserChoice] Choix enregistré pour nameId: {0}", nameId));
            sent?.Invoke();
        }));
    }

    /// <summary>
    /// The likes an earlier run left waiting for the server: when one is sent, its match check runs,
    /// as it would have in that run, and a match is announced.
    /// </summary>
    private void ResumeWaitingLikes(RemoteBackend remote)
    {
        foreach (var waiting in remote.RestoredWaitingWrites)
        {
            if (!IsLikeWrite(waiting, out var nameId))
            {
                continue;
            }

            var userId = waiting.UserId;
            var onMainThread = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The queue completes it on its own thread; the outcome is handed over through the frame queue.
            waiting.Sent.ContinueWith(t => Host.Queue.Post(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    onMainThread.TrySetResult();
                }
                else
                {
                    onMainThread.TrySetException(t.Exception!.InnerExceptions);
                }
            }), TaskScheduler.Default);
            TrackLike(userId, nameId, onMainThread.Task, () => CheckPartnerLike(userId, nameId, found =>
            {
                if (found)
                {
                    AnnounceMatch(nameId);
                }
            }));
        }
    }

    private static bool IsLikeWrite(WaitingWrite waiting, out int nameId)
    {
        nameId = 0;
        return waiting.Writes is [{ Kind: "set" } write]
            && write.Path.Split('/') is [Users, var userId, Choices, var id]
            && userId == waiting.UserId
            && TryParseNameId(id, out nameId);
    }

    private static void AnnounceMatch(int nameId)
    {
        var name = DataManager.Instance?.GetPrenomById(nameId)?.prenom ?? NameIdText(nameId);
        Log.Info("Correspondance trouvée pour le nom : " + name);
        UIManager.Instance?.ShowMatchNotification(name);
    }

    private void CheckPartnerLike(string userId, int nameId, Action<bool> callback)
    {
        GetPartnerId(userId, partnerId =>
        {
            if (string.IsNullOrEmpty(partnerId))
            {
                Log.Warning("L'ID du partenaire n'est pas défini.");
                callback(false);
                return;
            }

            Task<DocumentSnapshot> read;
            try
            {
                read = ChoicesOf(partnerId).Document(NameIdText(nameId)).GetSnapshotAsync();
            }
            catch (Exception e)
            {
                Log.Error($"Erreur lors de la vérification du choix du partenaire : {e}");
                callback(false);
                return;
            }

            read.ContinueOnMainThread(t => Guarded("CheckForMatch", () =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    Log.Error($"Erreur lors de la vérification du choix du partenaire : {FailureFullText(t)}");
                    callback(false);
                    return;
                }

                if (!t.Result.Exists)
                {
                    callback(false);
                    return;
                }

                Log.Info(string.Format(CultureInfo.InvariantCulture, "Correspondance trouvée pour nameId: {0}", nameId));
                SaveMatch(userId, partnerId, nameId);
                callback(true);
            }));
        });
    }

    /// <summary>The match record and its two copies, all or none: a half-written match would show on one phone only.</summary>
    private void SaveMatch(string userId1, string userId2, int nameId)
    {
        var matchId = MatchId(nameId, userId1, userId2);
        var fields = new Dictionary<string, FieldValue>
        {
            [User1Field] = userId1,
            [User2Field] = userId2,
            [NameIdField] = nameId,
            [TimestampField] = FieldValue.ServerTimestamp,
        };

        Task commit;
        try
        {
            commit = Store.Batch()
                .Set(MatchRecord(matchId), fields)
                .Set(MatchesOf(userId1).Document(matchId), fields)
                .Set(MatchesOf(userId2).Document(matchId), fields)
                .CommitAsync();
        }
        catch (Exception e)
        {
            Log.Error($"[SaveMatch] Erreur lors de l'enregistrement de la correspondance {matchId} : {e}");
            ShowError(SaveMatchFailedText);
            return;
        }

        commit.ContinueOnMainThread(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                // The match was announced already: the user must learn it was not kept.
                Log.Error($"[SaveMatch] Erreur lors de l'enregistrement de la correspondance {matchId} : {FailureFullText(t)}");
                ShowError(SaveMatchFailedText);
            }
        });
    }
}
