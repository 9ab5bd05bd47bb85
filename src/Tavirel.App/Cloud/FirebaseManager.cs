using System.Globalization;
using Tavirel.App.Shell;
using Tavirel.Cloud;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Cloud;

/// <summary>
/// The app's only door to the document store. Layout:
/// "users"/{user id} ("partnerId");
/// "users"/{user id}/"choices"/{name id} ("timestamp"), one per liked name;
/// "matches"/{match id} and its copies "users"/{user1 and user2}/"matches"/{match id}
/// ("user1", "user2", "nameId", "timestamp"), the match id being "{nameId}_{user1}_{user2}".
/// Nothing is cached: every read goes to the store, and each listener belongs to whoever started it.
/// One-shot reads call back exactly once on the main thread, with null for a failure.
/// </summary>
[ExecutionOrder(ExecutionOrders.Cloud)]
public sealed partial class FirebaseManager : Component
{
    public const string Key_MessageInfo_DeleteLiked = "Key_MessageInfo_DeleteLiked";

    internal const string Users = "users";
    internal const string Choices = "choices";
    internal const string Matches = "matches";
    internal const string PartnerIdField = "partnerId";
    internal const string TimestampField = "timestamp";
    internal const string NameIdField = "nameId";
    internal const string User1Field = "user1";
    internal const string User2Field = "user2";

    private static readonly HostStatic<FirebaseManager> s_instance = new();

    private AuthClient? auth;
    private CloudUser? user;
    private bool _registered;

    public static FirebaseManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The document-store client, or null when the cloud is unavailable.</summary>
#pragma warning disable IDE1006 // the name the rest of the app knows it by
    public DocumentStore? firestore { get; private set; }
#pragma warning restore IDE1006

    /// <summary>The auth client taken from the sign-in manager at creation, or null.</summary>
    public AuthClient? Auth => auth;

    /// <summary>No auth client means the cloud could not be opened: it stays so until the next start.</summary>
    public bool CloudUnavailable => auth is null;

    public string? GetCurrentUserId()
    {
        if (auth?.CurrentUser is { } current)
        {
            return current.UserId;
        }

        Log.Error("Utilisateur non authentifié ou FirebaseAuth non initialisé.");
        return null;
    }

    /// <summary>The user's likes: one entry per "choices" document whose id is a 32-bit integer.</summary>
    public void GetLikedNames(string userId, Action<List<LikedNameData>?> callback)
        => GetLikedNames(userId, callback, throwWhenNotStarted: false);

    /// <summary>
    /// As <see cref="GetLikedNames(string, Action{List{LikedNameData}?})"/>; with <paramref name="throwWhenNotStarted"/>
    /// a read that cannot start throws (after logging) instead of answering none, so the caller can tell the two apart.
    /// </summary>
    internal void GetLikedNames(string userId, Action<List<LikedNameData>?> callback, bool throwWhenNotStarted)
        => ReadOnce(
            () => ChoicesOf(userId).GetSnapshotAsync(),
            "Erreur lors de la récupération des noms likés : {0}",
            snapshot =>
            {
                var list = new List<LikedNameData>();
                foreach (var document in snapshot)
                {
                    if (TryParseNameId(document.Id, out var nameId))
                    {
                        list.Add(new LikedNameData { NameId = nameId, Timestamp = ResolvedTime(document) });
                    }
                }

                return list;
            },
            callback,
            throwWhenNotStarted);

    /// <summary>The user's match copies: one entry per copy that has "nameId", so a name matched both ways comes twice.</summary>
    public void GetMatches(string userId, Action<List<MatchedNameData>?> callback)
        => ReadOnce(
            () => MatchesOf(userId).GetSnapshotAsync(),
            "Erreur lors de la récupération des correspondances : {0}",
            snapshot =>
            {
                var list = new List<MatchedNameData>();
                foreach (var document in snapshot)
                {
                    if (document.TryGetInt32(NameIdField, out var nameId))
                    {
                        list.Add(new MatchedNameData { NameId = nameId, Timestamp = ResolvedTime(document) });
                    }
                }

                return list;
            },
            callback);

    /// <summary>
    /// The partner id from the user's record, or null (no record, no field, or a failure, which is
    /// shown). The one read whose start failure answers within the call.
    /// </summary>
    public void GetPartnerId(string userId, Action<string?> callback)
        => ReadPartnerId(userId, (_, partnerId) => callback(partnerId));

    /// <summary>
    /// As <see cref="GetPartnerId"/>, but tells a failed read (false, already shown) from a record
    /// without a partner (true, null), so that a failure is not taken for "no partner".
    /// </summary>
    public void ReadPartnerId(string userId, Action<bool, string?> callback)
    {
        Task<DocumentSnapshot> task;
        try
        {
            task = UserRecord(userId).GetSnapshotAsync();
        }
        catch (Exception e)
        {
            Log.Error($"Exception dans GetPartnerId : {e}");
            ShowError("An error occurred while retrieving partner information.");
            callback(false, null);
            return;
        }

        task.ContinueOnMainThread(t => Guarded("GetPartnerId", () =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error($"Erreur lors de la récupération du partnerId : {FailureFullText(t)}");
                ShowError("Unable to retrieve partner information.");
                callback(false, null);
                return;
            }

            callback(true, PartnerIdOf(t.Result));
        }));
    }

    /// <summary>Follows the user's record; the handler gets "partnerId" or null for every snapshot.</summary>
    public ListenerRegistration? ListenToPartnerId(string userId, Action<string?> onPartnerIdChanged)
        => StartListener("ListenToPartnerId", () => UserRecord(userId).Listen(snapshot => onPartnerIdChanged(PartnerIdOf(snapshot))));

    /// <summary>Follows a user's likes; each snapshot carries the whole list of liked name ids.</summary>
    public ListenerRegistration? ListenToLikedNames(string userId, Action<List<int>> onUpdate)
        => StartListener("ListenToLikedNames", () => ChoicesOf(userId).Listen(snapshot =>
        {
            var ids = new List<int>(snapshot.Count);
            foreach (var document in snapshot)
            {
                if (TryParseNameId(document.Id, out var nameId))
                {
                    ids.Add(nameId);
                }
            }

            onUpdate(ids);
        }));

    /// <summary>Follows a user's match copies; each snapshot carries every "nameId", a name matched both ways twice.</summary>
    public ListenerRegistration? ListenToMatches(string userId, Action<List<int>> onUpdate)
        => StartListener("ListenToMatches", () => MatchesOf(userId).Listen(snapshot =>
        {
            var ids = new List<int>(snapshot.Count);
            foreach (var document in snapshot)
            {
                if (document.TryGetInt32(NameIdField, out var nameId))
                {
                    ids.Add(nameId);
                }
            }

            onUpdate(ids);
        }));

    /// <summary>Reports each match copy added (the first snapshot reports every existing one).</summary>
    public ListenerRegistration? ListenForMatches(string userId, Action<int> onNewMatch)
        => StartListener("ListenForMatches", () => MatchesOf(userId).Listen(snapshot =>
        {
            foreach (var change in snapshot.Changes)
            {
                if (change.Kind == DocumentChangeKind.Added && change.Document.TryGetInt32(NameIdField, out var nameId))
                {
                    onNewMatch(nameId);
                }
            }
        }));

    /// <summary>The text of a failed or cancelled task, for the log.</summary>
    internal static string FailureFullText(Task task)
    {
        if (task.IsCanceled)
        {
            return "L'opération a été annulée.";
        }

        var inner = task.Exception?.InnerExceptions;
        return inner is { Count: 1 } ? inner[0].ToString() : task.Exception?.ToString() ?? string.Empty;
    }

    /// <summary>A name id as stored in a document id: decimal, invariant culture.</summary>
    internal static bool TryParseNameId(string id, out int nameId)
        => int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out nameId);

    internal static string NameIdText(int nameId) => nameId.ToString(CultureInfo.InvariantCulture);

    internal static string MatchId(int nameId, string userId1, string userId2)
        => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", nameId, userId1, userId2);

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }

        _registered = true;
        firestore = CloudServices.Instance?.Store;
        if (firestore is null)
        {
            Log.Error("[FirebaseManager] La base de données du cloud est indisponible.");
        }
        else if (firestore.Backend is RemoteBackend remote)
        {
            ResumeWaitingLikes(remote);
        }

        var authManager = AnonymousAuthManager.Instance;
        if (authManager is null)
        {
            Log.Error("AnonymousAuthManager.Instance est null lors de la création de FirebaseManager.");
            return;
        }

        auth = authManager.FirebaseAuth;
        if (auth is not null)
        {
            auth.StateChanged += OnAuthStateChanged;
            AuthStateChanged();
        }
    }

    protected override void Start()
    {
        if (_registered && firestore?.Backend is RemoteBackend { WaitingWritesKeptAside: not null })
        {
            ShowError(WaitingLostText);
        }
    }

    protected override void OnDestroy()
    {
        if (_registered && auth is not null)
        {
            auth.StateChanged -= OnAuthStateChanged;
        }
    }

    private static Timestamp? ResolvedTime(DocumentSnapshot document)
        => document.TryGetTimestamp(TimestampField, out var time) ? time : null;

    private static string? PartnerIdOf(DocumentSnapshot snapshot)
        => snapshot.Exists && snapshot.TryGetString(PartnerIdField, out var partnerId) ? partnerId : null;

    private static void ShowError(string text) => UIManager.Instance?.ShowError(text);

    private void OnAuthStateChanged(object? sender, EventArgs e) => AuthStateChanged();

    private void AuthStateChanged()
    {
        var current = auth?.CurrentUser;
        if (ReferenceEquals(current, user))
        {
            return;
        }

        if (current is null && user is not null)
        {
            Log.Info("Déconnecté " + user.UserId);
        }

        user = current;
        if (current is not null)
        {
            Log.Info("Connecté " + current.UserId);
        }
    }

    private DocumentStore Store
        => firestore ?? throw new CloudStoreException(StoreErrorCode.Unavailable, "The cloud is unavailable.");

    private DocumentReference UserRecord(string userId) => Store.Collection(Users).Document(userId);

    private CollectionReference ChoicesOf(string userId) => UserRecord(userId).Collection(Choices);

    private CollectionReference MatchesOf(string userId) => UserRecord(userId).Collection(Matches);

    private DocumentReference MatchRecord(string matchId) => Store.Collection(Matches).Document(matchId);

    /// <summary>
    /// A one-shot read that answers exactly once, on the main thread: with the converted result, or
    /// with null after logging the failure. A read that cannot even start answers in the next frame.
    /// </summary>
    private void ReadOnce<TSnapshot, TResult>(Func<Task<TSnapshot>> start, string failureFormat, Func<TSnapshot, TResult> convert, Action<TResult?> callback,
        bool throwWhenNotStarted = false)
        where TResult : class
    {
        Task<TSnapshot> task;
        try
        {
            task = start();
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, failureFormat, e));
            if (throwWhenNotStarted)
            {
                throw;
            }

            Host.Queue.Post(() => callback(null));
            return;
        }

        task.ContinueOnMainThread(t => Guarded("cloud read", () =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, failureFormat, FailureFullText(t)));
                callback(null);
                return;
            }

            callback(convert(t.Result));
        }));
    }

    private ListenerRegistration? StartListener(string what, Func<ListenerRegistration> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            Log.Error($"[{what}] L'écoute n'a pas pu démarrer : {e}");
            return null;
        }
    }

    /// <summary>Runs a completion step; a step that throws is logged instead of vanishing with its task.</summary>
    private void Guarded(string context, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>A liked name: its id and the server time of the like (null while pending or missing).</summary>
    public class LikedNameData
    {
        public int NameId { get; set; }

        public Timestamp? Timestamp { get; set; }
    }

    /// <summary>A match copy: its "nameId" and the server time of the match (null while pending or missing).</summary>
    public class MatchedNameData
    {
        public int NameId { get; set; }

        public Timestamp? Timestamp { get; set; }
    }
}
