/*
 * Ties the hub to its component's life and to the cloud. Awake registers the instance, and Start
 * loads the local data and looks for a signed-in user, or waits for the sign-in event. Once the
 * user id is known, listeners open on the own likes, the own matches and the partner id; a new
 * partner id in turn opens the listener on that partner's likes. Snapshots of likes and matches
 * replace whole id sets, which the batch draw and the getters then read. OnDestroy stops the
 * listeners and saves the passes.
 */
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

public sealed partial class DataManager
{
    private static readonly HostStatic<DataManager> s_instance = new();

    private ListenerRegistration? likedNamesListener;
    private ListenerRegistration? matchesListener;
    private ListenerRegistration? partnerIdListener;
    private ListenerRegistration? partnerLikedNamesListener;
    /// <summary>
    /// The last partner id received; OnPartnerIdChanged compares against it to tell a real change
    /// from a repeated snapshot.
    /// </summary>
    private string? partnerId;
    private bool likedNamesInitialized;

    // Set only on the hub that became Instance: a copy that removed itself tears nothing down.
    private bool _registered;

    /// <summary>Raised once in the hub's lifetime, right after the first snapshot of the own likes.</summary>
    public event Action? OnLikedNamesInitialized;

    /// <summary>Raised after every snapshot of the own matches, once the matched set has been replaced.</summary>
    public event Action? OnMatchesUpdatedEvent;

    public static DataManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public bool IsLikedNamesInitialized => likedNamesInitialized;

    /// <summary>Reloads the own likes once; the callback runs exactly once, whatever happens.</summary>
    public void LoadLikedNameIds(Action callback)
    {
        var firebase = FirebaseManager.Instance;
        if (firebase is null)
        {
            UIManager.Instance?.ShowError("Connection error. Please try again.");
            callback();
            return;
        }

        if (string.IsNullOrEmpty(currentUserId))
        {
            UIManager.Instance?.ShowError("User not authenticated.");
            callback();
            return;
        }

        try
        {
            firebase.GetLikedNames(currentUserId, likes =>
            {
                // A null list means the read failed: the current likes stay, and the callback
                // still runs, so it is no proof of success. An empty list is a valid result and
                // empties the set.
                if (likes is null)
                {
                    UIManager.Instance?.ShowError("Unable to load your Likes.");
                }
                else
                {
                    likedNameIds = new HashSet<int>(likes.Select(l => l.NameId));
                }

                callback();
            }, throwWhenNotStarted: true);
        }
        catch (Exception e)
        {
            Log.Error($"DataManager.LoadLikedNameIds : {e}");
            UIManager.Instance?.ShowError("An error occurred while loading your Likes.");
            callback();
        }
    }

    /// <summary>Reads the own matches once; an empty list without a cloud, a user or a result.</summary>
    public void LoadMatchedNameIds(Action<List<int>> callback)
    {
        var firebase = FirebaseManager.Instance;
        if (firebase is null || string.IsNullOrEmpty(currentUserId))
        {
            callback(new List<int>());
            return;
        }

        // The result goes to the caller alone and matchedNameIds is not touched. A null result
        // becomes an empty list, so the caller can't tell a failed read from having no matches.
        firebase.GetMatches(currentUserId, matches => callback(matches?.Select(m => m.NameId).ToList() ?? new List<int>()));
    }

    public void StartListeningToPartnerLikedNames()
    {
        var firebase = FirebaseManager.Instance;
        if (firebase is null || string.IsNullOrEmpty(partnerId))
        {
            return;
        }

        // The earlier listener is stopped first; otherwise two partners' snapshots could both
        // overwrite partnerLikedNameIds.
        partnerLikedNamesListener?.Stop();
        partnerLikedNamesListener = firebase.ListenToLikedNames(partnerId, OnPartnerLikedNamesUpdated);
    }

    internal void OnLikedNamesUpdated(List<int> ids)
    {
        // A snapshot replaces the set instead of adding to it, so a like removed in the cloud
        // disappears here too.
        likedNameIds = new HashSet<int>(ids);
        if (likedNamesInitialized)
        {
            return;
        }

        // The set and the flag are both updated before the event, so a handler that reads
        // IsLikedNamesInitialized or the likes sees the new state.
        likedNamesInitialized = true;
        OnLikedNamesInitialized?.Invoke();
    }

    internal void OnMatchesUpdated(List<int> ids)
    {
        matchedNameIds = new HashSet<int>(ids);
        OnMatchesUpdatedEvent?.Invoke();
    }

    internal void OnPartnerIdChanged(string? newPartnerId)
    {
        // A repeated id keeps the open listener. As partnerId starts out null, a first snapshot
        // without a partner also ends here.
        if (string.Equals(newPartnerId, partnerId, StringComparison.Ordinal))
        {
            return;
        }

        // Must be stored before StartListeningToPartnerLikedNames runs, because that method reads
        // the field and takes no argument.
        partnerId = newPartnerId;
        if (partnerLikedNamesListener is not null)
        {
            partnerLikedNamesListener.Stop();
            partnerLikedNamesListener = null;
        }

        if (!string.IsNullOrEmpty(newPartnerId))
        {
            StartListeningToPartnerLikedNames();
        }
    }

    internal void OnPartnerLikedNamesUpdated(IEnumerable<int> ids) => partnerLikedNameIds = new HashSet<int>(ids);

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }

        _registered = true;
    }

    protected override void Start()
    {
        // The passes are read before anything can save them: SaveUserChoice writes the whole
        // rejected set, so it has to hold the stored ids by then.
        LoadNotLikedNameIdsFromJSON();
        LoadFilters();
        InitializeFirebaseAuth();
        LoadPrenomsCache();
        LoadCustomPriorityNameIds();
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }

        // The event is static and would keep a reference to this destroyed hub, and call it at the
        // next sign-in.
        AnonymousAuthManager.OnSignInSuccess -= OnUserSignedIn;
        likedNamesListener?.Stop();
        matchesListener?.Stop();
        partnerIdListener?.Stop();
        partnerLikedNamesListener?.Stop();
        if (_passesLoaded)
        {
            SaveNotLikedNameIdsToJSON();
        }
    }

    private void InitializeFirebaseAuth()
    {
        // With a user already signed in, the listeners open at once, since waiting for the event
        // could mean waiting for a sign-in that has already happened.
        if (AnonymousAuthManager.Instance?.FirebaseUser is { } user)
        {
            SetCurrentUser(user);
            if (string.IsNullOrEmpty(currentUserId))
            {
                return;
            }

            StartListeningToData();
            StartListeningToPartnerId();
            return;
        }

        // Removing the handler before adding it leaves one subscription even if this method runs
        // twice.
        AnonymousAuthManager.OnSignInSuccess -= OnUserSignedIn;
        AnonymousAuthManager.OnSignInSuccess += OnUserSignedIn;
    }

    private void OnUserSignedIn(CloudUser user)
    {
        // The id comes first because both Start methods below return without listening while
        // currentUserId is empty. The handler then detaches itself, so a later sign-in event does
        // not reach it.
        SetCurrentUser(user);
        AnonymousAuthManager.OnSignInSuccess -= OnUserSignedIn;
        StartListeningToData();
        StartListeningToPartnerId();
    }

    private void StartListeningToData()
    {
        var firebase = FirebaseManager.Instance;
        if (firebase is null || string.IsNullOrEmpty(currentUserId))
        {
            return;
        }

        // Stopping the old registration before replacing it keeps a second call from leaving a
        // listener that nothing can stop any more.
        likedNamesListener?.Stop();
        likedNamesListener = firebase.ListenToLikedNames(currentUserId, OnLikedNamesUpdated);
        matchesListener?.Stop();
        matchesListener = firebase.ListenToMatches(currentUserId, OnMatchesUpdated);
    }

    private void StartListeningToPartnerId()
    {
        var firebase = FirebaseManager.Instance;
        if (firebase is null || string.IsNullOrEmpty(currentUserId))
        {
            return;
        }

        partnerIdListener?.Stop();
        partnerIdListener = firebase.ListenToPartnerId(currentUserId, OnPartnerIdChanged);
    }
}
