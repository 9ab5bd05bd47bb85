using Tavirel.App.Shell;
using Tavirel.Cloud.Auth;
using Tavirel.Cloud.Store;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Cloud;

/// <summary>
/// Knows whether the signed-in user has a partner and shows it: follows "partnerId" of the own
/// record, keeps the last partner id it handled in the settings ("PartnerId"), shows the status
/// line with the add and remove buttons, tells the screens through <see cref="OnPartnerStatusChanged"/>,
/// back-fills the matches of a new pair, and ends the partnership from its remove button.
/// Invitations and opened addresses: PartnerManager.Invitations.cs.
/// </summary>
[ExecutionOrder(ExecutionOrders.Partners)]
public sealed partial class PartnerManager : Component
{
    public const string PartnerIdKey = "PartnerId";
    public const string RemoveFailedText = "Failed to remove the partnership.";

    private const string Key_TextPartenaire_PlusFunADeux = "Key_TextPartenaire_PlusFunADeux";
    private const string Key_TextPartenaire_BravoTuAsUnPartenaire = "Key_TextPartenaire_BravoTuAsUnPartenaire";
    private const string Key_MessageInfoPartner_PlusPaireAvecPartner = "Key_MessageInfoPartner_PlusPaireAvecPartner";
    private const string Key_Confirmation_SeSeparer = "Key_Confirmation_SeSeparer";
    private const string Key_Confirmation_Separer = "Key_Confirmation_Separer";

    private static readonly HostStatic<PartnerManager> s_instance = new();

    /// <summary>The pairing status line (required).</summary>
    public TextLabel? pairingStatusText;

    /// <summary>Ends the partnership; when set, the add button is shown and hidden with the status too.</summary>
    public Button? removePartnerButton;

    /// <summary>Shown while there is no partner; nothing is hooked to its click here.</summary>
    public Button? addPartnerButton;

    /// <summary>Asks before the partnership ends; without one the remove button ends it at once.</summary>
    public ConfirmDialog? confirmDialog;

    private string currentUserId = string.Empty;
    private ListenerRegistration? partnerListener;
    private string Text_TextPartenaire_PlusFunADeux = string.Empty;
    private string Text_TextPartenaire_BravoTuAsUnPartenaire = string.Empty;
    private string Text_MessageInfoPartner_PlusPaireAvecPartner = string.Empty;

    private bool _registered;
    private bool _waitingForSignIn;

    // True once the listener's first notice was handled (or will never come): from then on
    // HasPartner is known, and opened addresses kept until then can be handled.
    private bool _partnerIdKnown;

    public static PartnerManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Raised on the main thread with whether there is a partner (see the status check, the change handling, acceptance and unpairing).</summary>
    public event Action<bool>? OnPartnerStatusChanged;

    /// <summary>Whether the latest partner-id notice named a partner; false until the first notice.</summary>
    public bool HasPartner { get; private set; }

    /// <summary>Ends the partnership of the signed-in user; bound to the remove button.</summary>
    public void RemovePartner()
    {
        Text_MessageInfoPartner_PlusPaireAvecPartner = Localized(Key_MessageInfoPartner_PlusPaireAvecPartner);
        if (string.IsNullOrEmpty(currentUserId))
        {
            return;
        }

        if (FirebaseManager.Instance is not { } firebase)
        {
            Log.Error("FirebaseManager.Instance est null : le partenariat ne peut pas être supprimé.");
            UIManager.Instance?.ShowError(RemoveFailedText);
            return;
        }

        firebase.RemovePartner(currentUserId, removed =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (!removed)
            {
                Log.Error("Échec de la suppression du partenariat");
                UIManager.Instance?.ShowError(RemoveFailedText);
                return;
            }

            Log.Info("Partenariat supprimé avec succès");
            UIManager.Instance?.ShowMessage(Text_MessageInfoPartner_PlusPaireAvecPartner, UIManager.MessageType.Info);
            ShowStatus(Text_MessageInfoPartner_PlusPaireAvecPartner, paired: false);
            RaisePartnerStatusChanged(false);
        });
    }

    /// <summary>The remove buttons: the partnership ends on both phones, so only once confirmed.</summary>
    public void AskRemovePartner()
    {
        if (confirmDialog is null)
        {
            RemovePartner();
            return;
        }

        confirmDialog.Ask(Key_Confirmation_SeSeparer, Key_Confirmation_Separer, RemovePartner);
    }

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
        if (!_registered)
        {
            return;
        }

        if (FirebaseManager.Instance?.Auth is { } auth)
        {
            if (auth.CurrentUser is { } user)
            {
                currentUserId = user.UserId;
                ListenToPartnerIdChanges();
                CheckPairingStatus();
            }
            else
            {
                Log.Error("Utilisateur non authentifié");
                WaitForSignIn();
            }
        }
        else
        {
            Log.Error("FirebaseManager ou FirebaseAuth n'est pas initialisé");
            WaitForSignIn();
        }

        HookDeepLinks();

        if (removePartnerButton is not null)
        {
            removePartnerButton.OnClick.AddListener(AskRemovePartner);
            removePartnerButton.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (!_registered)
        {
            return;
        }

        UnhookDeepLinks();
        if (_waitingForSignIn)
        {
            // The sign-in event outlives this component; it must not call into a destroyed one.
            AnonymousAuthManager.OnSignInSuccess -= OnUserSignedIn;
            _waitingForSignIn = false;
        }

        if (partnerListener is not null)
        {
            partnerListener.Stop();
            partnerListener = null;
        }
    }

    private static string Localized(string key)
    {
        if (LocalizationManager.Instance is { } localization)
        {
            var text = LocalizationManager.MissingText;
            localization.GetLocalizedMessage(key, t => text = t);
            return text;
        }

        Log.Error("LocalizationManager.Instance est null : '" + key + "' est introuvable.");
        return LocalizationManager.MissingText;
    }

    private void WaitForSignIn()
    {
        if (!_waitingForSignIn)
        {
            _waitingForSignIn = true;
            AnonymousAuthManager.OnSignInSuccess += OnUserSignedIn;
        }
    }

    private void OnUserSignedIn(CloudUser user)
    {
        if (IsDestroyed)
        {
            return;
        }

        currentUserId = user.UserId;
        AnonymousAuthManager.OnSignInSuccess -= OnUserSignedIn;
        _waitingForSignIn = false;
        ListenToPartnerIdChanges();
        CheckPairingStatus();
    }

    private void ListenToPartnerIdChanges()
    {
        partnerListener = FirebaseManager.Instance?.ListenToPartnerId(currentUserId, OnPartnerIdChanged);
        if (partnerListener is null && !_partnerIdKnown)
        {
            // No notice will ever come; a kept address must not wait for one.
            Log.Warning("L'écoute du partenaire n'a pas démarré ; les liens ouverts sont traités sans l'attendre.");
            _partnerIdKnown = true;
            HandleKeptAddress();
        }
    }

    /// <summary>The one-shot status check after sign-in: sets the look and raises the event, nothing else.</summary>
    private void CheckPairingStatus()
    {
        Text_TextPartenaire_PlusFunADeux = Localized(Key_TextPartenaire_PlusFunADeux);
        Text_TextPartenaire_BravoTuAsUnPartenaire = Localized(Key_TextPartenaire_BravoTuAsUnPartenaire);
        if (FirebaseManager.Instance is not { } firebase)
        {
            Log.Error("FirebaseManager.Instance est null : le statut du partenaire est inconnu.");
            return;
        }

        firebase.ReadPartnerId(currentUserId, (succeeded, partnerId) =>
        {
            if (IsDestroyed)
            {
                return;
            }

            bool paired;
            if (succeeded)
            {
                paired = !string.IsNullOrEmpty(partnerId);
            }
            else
            {
                // The read's error is on screen already; "no partner" would be a claim we cannot make.
                paired = LastKnownPaired;
                Log.Warning("Le statut du partenaire n'a pas pu être lu ; le dernier état connu reste affiché.");
            }

            ShowStatus(paired ? Text_TextPartenaire_BravoTuAsUnPartenaire : Text_TextPartenaire_PlusFunADeux, paired);
            RaisePartnerStatusChanged(paired);
        });
    }

    /// <summary>The latest notice once one came, else the partner handled before this launch.</summary>
    private bool LastKnownPaired => _partnerIdKnown ? HasPartner : Settings.GetString(PartnerIdKey, string.Empty).Length > 0;

    private void OnPartnerIdChanged(string? partnerId)
    {
        if (IsDestroyed)
        {
            return;
        }

        HandlePartnerIdChange(partnerId);
        if (!_partnerIdKnown)
        {
            _partnerIdKnown = true;
            HandleKeptAddress();
        }
    }

    private void HandlePartnerIdChange(string? partnerId)
    {
        Text_TextPartenaire_PlusFunADeux = Localized(Key_TextPartenaire_PlusFunADeux);
        Text_TextPartenaire_BravoTuAsUnPartenaire = Localized(Key_TextPartenaire_BravoTuAsUnPartenaire);
        Text_MessageInfoPartner_PlusPaireAvecPartner = Localized(Key_MessageInfoPartner_PlusPaireAvecPartner);
        var id = partnerId ?? string.Empty;
        HasPartner = id.Length > 0;
        var previous = Settings.GetString(PartnerIdKey, string.Empty);
        if (id == previous)
        {
            return;
        }

        if (id.Length == 0)
        {
            Settings.DeleteKey(PartnerIdKey);
        }
        else
        {
            Settings.SetString(PartnerIdKey, id);
        }

        Settings.Save();

        if (id.Length > 0)
        {
            Log.Info("Nouveau partenaire : " + id);
            UIManager.Instance?.ShowMessage(Text_TextPartenaire_BravoTuAsUnPartenaire, UIManager.MessageType.Info);
            ShowStatus(Text_TextPartenaire_BravoTuAsUnPartenaire, paired: true);
            RaisePartnerStatusChanged(true);
            Log.Info("Recherche des correspondances existantes avec " + id);
            FirebaseManager.Instance?.CheckAndSaveExistingMatches(currentUserId, id);
        }
        else
        {
            Log.Info("Plus de partenaire.");
            if (previous.Length > 0 && FirebaseManager.Instance is { } firebase)
            {
                // A like that raced the unpairing may have left a match of the old pair behind.
                _ = firebase.RemoveLeftoverMatchesAsync(currentUserId, previous);
            }

            UIManager.Instance?.ShowMessage(Text_MessageInfoPartner_PlusPaireAvecPartner, UIManager.MessageType.Info);
            ShowStatus(Text_TextPartenaire_PlusFunADeux, paired: false);
            RaisePartnerStatusChanged(false);
        }
    }

    /// <summary>The status line, then (only when the remove button is set) the two buttons.</summary>
    private void ShowStatus(string text, bool paired)
    {
        if (pairingStatusText is not null)
        {
            pairingStatusText.Text = text;
        }
        else
        {
            Log.Error("PartnerManager : pairingStatusText n'est pas défini.");
        }

        if (removePartnerButton is not null)
        {
            removePartnerButton.GameObject.SetActive(paired);
            addPartnerButton?.GameObject.SetActive(!paired);
        }
    }

    // One failing screen must not keep the others on a stale status.
    private void RaisePartnerStatusChanged(bool hasPartner)
        => HostEvent<bool>.RaiseEach(OnPartnerStatusChanged, hasPartner, "OnPartnerStatusChanged");
}
