using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>
/// The matches screen: the names both partners liked, the most recent match first, or a no-partner
/// prompt; and the new-match badge, a dot that lights when an update brings a match not announced
/// before (see <see cref="AnnouncedMatches"/>) and goes out when the screen is shown.
/// </summary>
[ExecutionOrder(ExecutionOrders.MatchesScreen)]
public sealed class MatchesViewManager : Component
{
    private const string Key_NewMatchMessage = "Key_MessageInfoPartner_NewMatch";

    private static readonly HostStatic<MatchesViewManager> s_instance = new();

    // Dependencies
    public DataManager? dataManager;
    public ScrollerController? scrollerController;

    // UI Elements - No Matches
    public GameObject? noMatchesButton;
    public GameObject? noMatchesTMP;
    public TextLabel? noMatchesText;

    // UI Elements - No Partner
    public GameObject? getPartnerButton;
    public GameObject? noPartnerTMP;
    public TextLabel? noPartnerText;

    // Notification
    public Image? notificationDot;

    private PartnerManager? partnerManager;
    private BottomNavBarManager? navBar;
    /// <summary>
    /// True once this instance has been accepted as the singleton. Start, OnEnable and OnDestroy do
    /// nothing without it, so a refused instance neither subscribes nor touches the badge.
    /// </summary>
    private bool _registered;

    public static MatchesViewManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public bool IsBadgeShown => notificationDot is { GameObject.ActiveSelf: true };

    protected override void Awake()
    {
        if (!RegisterSingleton(s_instance))
        {
            return;
        }

        _registered = true;
        InitializeUIElements();
    }

    protected override void Start()
    {
        if (!_registered)
        {
            return;
        }

        navBar = FindFirstObjectByType<BottomNavBarManager>();
        partnerManager = FindFirstObjectByType<PartnerManager>();
        if (partnerManager is not null)
        {
            partnerManager.OnPartnerStatusChanged += HandlePartnerStatusChanged;
        }

        if (dataManager is not null)
        {
            dataManager.OnMatchesUpdatedEvent += HandleMatchesUpdated;
        }

        CheckPartnerStatus();
    }

    protected override void OnEnable()
    {
        if (!_registered)
        {
            return;
        }

        CheckPartnerStatus();
        // The start-up's one frame behind the loading screen is no look at the screen.
        if (navBar is not { IsWarmingUp: true })
        {
            SetBadge(false);
        }
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }

        if (partnerManager is not null)
        {
            partnerManager.OnPartnerStatusChanged -= HandlePartnerStatusChanged;
        }

        if (dataManager is not null)
        {
            dataManager.OnMatchesUpdatedEvent -= HandleMatchesUpdated;
        }

        // Clears the shared reference only if it still points here, so a later instance is not
        // lost.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void InitializeUIElements()
    {
        noMatchesButton?.SetActive(false);
        noMatchesTMP?.SetActive(false);
        getPartnerButton?.SetActive(false);
        noPartnerTMP?.SetActive(false);
        if (noMatchesText is not null)
        {
            noMatchesText.Text = string.Empty;
        }

        if (noPartnerText is not null)
        {
            noPartnerText.Text = string.Empty;
        }

        CheckPartnerStatus();
        SetBadge(false);
    }

    private void CheckPartnerStatus()
    {
        var userId = dataManager?.currentUserId;
        // Without a user id or a Firebase instance nothing is read and the screen stays as it is;
        // the next time it is shown the check runs again.
        if (string.IsNullOrEmpty(userId) || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        firebase.GetPartnerId(userId, partnerId =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (string.IsNullOrEmpty(partnerId))
            {
                // A null id and an empty one both count as having no partner.
                ShowNoPartnerState();
                return;
            }

            getPartnerButton?.SetActive(false);
            noPartnerTMP?.SetActive(false);
            LoadMatchedNames();
        });
    }

    /// <param name="announce">From a matches update: a match not announced yet lights the badge and is told.</param>
    private void LoadMatchedNames(bool announce = false)
    {
        var userId = dataManager?.currentUserId;
        if (string.IsNullOrEmpty(userId) || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        firebase.GetPartnerId(userId, partnerId =>
        {
            if (IsDestroyed || string.IsNullOrEmpty(partnerId))
            {
                return;
            }

            firebase.GetMatches(userId, matches => OnMatchesRead(matches, announce));
        });
    }

    private void OnMatchesRead(List<FirebaseManager.MatchedNameData>? matches, bool announce)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (matches is null)
        {
            SetBadge(false);
            return;
        }

        var kept = matches.Where(m => m.Timestamp is not null).ToList();
        if (kept.Count == 0)
        {
            scrollerController?.SetData(new());
            noMatchesButton?.SetActive(true);
            noMatchesTMP?.SetActive(true);
            SetBadge(false);
            return;
        }

        // A name matched in both directions has a record per direction: it is listed once, at its newest.
        var ordered = ListedNames.NewestFirst(kept, m => m.Timestamp).Select(m => m.NameId).Distinct().ToList();
        var rows = dataManager?.dbManager is { } catalogue ? ListedNames.Rows(catalogue, ordered) : new();
        noMatchesButton?.SetActive(false);
        noMatchesTMP?.SetActive(false);
        scrollerController?.SetData(rows);
        if (announce && AnnouncedMatches.TakeNews(kept))
        {
            SetBadge(true);
            LocalizationManager.Instance?.GetLocalizedMessage(Key_NewMatchMessage,
                text => UIManager.Instance?.ShowMessage(text, UIManager.MessageType.Info));
        }
    }

    private void HandlePartnerStatusChanged(bool hasPartner)
    {
        if (!hasPartner)
        {
            ShowNoPartnerState();
            return;
        }

        // The prompt goes at once rather than at the next partner check.
        getPartnerButton?.SetActive(false);
        noPartnerTMP?.SetActive(false);
        LoadMatchedNames();
    }

    // Every snapshot raises this, the first after a start and those that only take matches away
    // included: the read decides whether anything is news.
    private void HandleMatchesUpdated() => LoadMatchedNames(announce: true);

    private void ShowNoPartnerState()
    {
        // Emptied so that names matched with a former partner do not remain behind the prompt.
        scrollerController?.SetData(new());
        getPartnerButton?.SetActive(true);
        noPartnerTMP?.SetActive(true);
        noMatchesButton?.SetActive(false);
        noMatchesTMP?.SetActive(false);
        SetBadge(false);
    }

    private void SetBadge(bool shown) => notificationDot?.GameObject.SetActive(shown);
}
