/*
 * Keeps a set of buttons in step with PartnerManager. Start draws the state known at that moment,
 * and the status event drives later changes until OnDestroy unsubscribes. Clicks only pass the
 * request on: the buttons flip once the manager raises the event, so a failed removal leaves them
 * unchanged.
 */
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Cloud;

/// <summary>
/// Follows the partner status with its own buttons: "add" (shares an invitation) and the
/// no-partner object while there is no partner, "remove" (ends the partnership) while there is one.
/// </summary>
public sealed class PartnerButtonController : Component
{
    public Button? addPartnerButton;
    public Button? removePartnerButton;

    /// <summary>Shown only while there is no partner (required).</summary>
    public GameObject? noPartnerTMP;

    /// <summary>
    /// The instance subscribed to in Start, kept so that OnDestroy unsubscribes from that same one.
    /// </summary>
    private PartnerManager? _manager;

    protected override void Start()
    {
        _manager = PartnerManager.Instance;
        if (_manager is null)
        {
            Log.Error("PartnerButtonController : PartnerManager.Instance est introuvable.");
        }
        else
        {
            _manager.OnPartnerStatusChanged += OnPartnerStatusChanged;
        }

        // The event does not replay past changes, so the current state is read here; without a
        // manager, the no-partner look stays.
        UpdateButtons(_manager?.HasPartner ?? false);
        addPartnerButton?.OnClick.AddListener(OnAddPartnerClicked);
        removePartnerButton?.OnClick.AddListener(OnRemovePartnerClicked);
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnPartnerStatusChanged -= OnPartnerStatusChanged;
            _manager = null;
        }
    }

    private void UpdateButtons(bool hasPartner)
    {
        addPartnerButton?.GameObject.SetActive(!hasPartner);
        noPartnerTMP?.SetActive(!hasPartner);
        removePartnerButton?.GameObject.SetActive(hasPartner);
    }

    /// <summary>
    /// Takes the event's value, since the manager's one-shot status check raises it without
    /// updating HasPartner.
    /// </summary>
    private void OnPartnerStatusChanged(bool hasPartner) => UpdateButtons(hasPartner);

    private void OnAddPartnerClicked()
    {
        if (PartnerManager.Instance is { } manager)
        {
            manager.GenerateInvitationLink();
        }
        else
        {
            Log.Error("PartnerButtonController : PartnerManager.Instance est introuvable.");
        }
    }

    private void OnRemovePartnerClicked()
    {
        if (PartnerManager.Instance is { } manager)
        {
            // Asks for confirmation first if the manager has a dialog, otherwise unpairs at once.
            manager.AskRemovePartner();
        }
        else
        {
            Log.Error("PartnerButtonController : PartnerManager.Instance est introuvable.");
        }
    }
}
