/*
 * Runs the settings side of the app's start and releases its handlers at the end. Awake tries to
 * register the instance, and only a registered one goes on to StartupRoutine in Start. That
 * coroutine fills the controls, then wires the filters, waits for the remote configuration,
 * restores the two card switches and finally starts the deck. The order matters, since handlers
 * attached too early would react to the restoring of stored values.
 */
using System.Collections;
using Tavirel.App.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Screens;

public sealed partial class SettingsViewManager
{
    /// <summary>
    /// Marks that the server's choice was applied once. Under another key, existing installations
    /// would count as first starts again.
    /// </summary>
    public const string HasSetRemoteConfigInitialKey = "HasSetRemoteConfigInitial";

    private static readonly HostStatic<SettingsViewManager> s_instance = new();

    /// <summary>The remote configuration client (set in the scene); without one the start goes on as after a failed fetch.</summary>
    public IRemoteConfig? remoteConfig;

    private bool _registered;
    /// <summary>
    /// Set once both switch listeners are attached. The object can be destroyed while the
    /// configuration is still being fetched, and then OnDestroy has none to remove.
    /// </summary>
    private bool _switchesWired;

    public static SettingsViewManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>True once the start-up has handed over to the deck (or ended without one).</summary>
    public bool IsStarted { get; private set; }

    protected override void Awake() => _registered = RegisterSingleton(s_instance);

    protected override void Start()
    {
        if (_registered)
        {
            StartCoroutine(StartupRoutine());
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
            // The partner manager's event holds a reference to this object and would go on calling
            // it after its destruction.
            partnerManager.OnPartnerStatusChanged -= HandlePartnerStatusChanged;
        }

        if (_switchesWired)
        {
            Switch_AnimauxImageSurCarte?.OnToggled.RemoveListener(OnSwitchAnimauxImageSurCarteChanged);
            Switch_DescriptionSurCarte?.OnToggled.RemoveListener(OnSwitchDescriptionSurCarteChanged);
        }
    }

    private IEnumerator StartupRoutine()
    {
        familyNameInputField?.OnEndEdit.AddListener(OnFamilyNameChanged);
        secondFamilyNameInputField?.OnEndEdit.AddListener(OnFamilyNameChanged);
        clearLikesButton?.OnClick.AddListener(AskClearLikes);
        clearUnlikesButton?.OnClick.AddListener(ClearUnlikes);
        sendPartnerInvitationButton?.OnClick.AddListener(SendPartnerInvitation);

        InitializeNameLengthDropdown(nameLengthMinDropdown);
        InitializeNameLengthDropdown(nameLengthMaxDropdown);
        InitializeGenreDropdown();
        InitializeSecondGenreDropdown();
        InitializeOrigineDropdown();
        LoadFilters();

        // Wired only now: filling the controls above reloads nothing.
        genreDropdown?.OnValueChanged.AddListener(OnGenreFilterChanged);
        secondGenreDropdown?.OnValueChanged.AddListener(OnGenreFilterChanged);
        origineDropdown?.OnValueChanged.AddListener(OnOrigineFilterChanged);
        nameContainsInputField?.OnValueChanged.AddListener(OnNameContainsFilterChanged);
        nameStartsWithInputField?.OnValueChanged.AddListener(OnNameStartsWithFilterChanged);
        nameEndsWithInputField?.OnValueChanged.AddListener(OnNameEndsWithFilterChanged);
        nameLengthMinDropdown?.OnValueChanged.AddListener(OnNameLengthMinFilterChanged);
        nameLengthMaxDropdown?.OnValueChanged.AddListener(OnNameLengthMaxFilterChanged);

        if (Settings.HasKey(FamilyNameKey))
        {
            // Written without notifying, because OnFamilyNameChanged is already attached to both
            // fields.
            var familyName = Settings.GetString(FamilyNameKey, string.Empty);
            familyNameInputField?.SetTextWithoutNotify(familyName);
            secondFamilyNameInputField?.SetTextWithoutNotify(familyName);
        }

        partnerManager = FindFirstObjectByType<PartnerManager>();
        if (partnerManager is not null)
        {
            partnerManager.OnPartnerStatusChanged += HandlePartnerStatusChanged;
        }
        else
        {
            // The start goes on without partner updates; only the subscription is skipped.
            Log.Error("PartnerManager non trouvé dans la scène.");
        }

        // Holds the rest back until the fetch has succeeded or failed, so the switches and the
        // deck see the final options.
        yield return InitializeRemoteConfigAndSetSwitchIfFirstSession();

        if (Settings.HasKey(SwitchAnimauxImageSurCarteKey))
        {
            Switch_AnimauxImageSurCarte?.SetState(Settings.GetInt(SwitchAnimauxImageSurCarteKey) == 1);
        }

        // Unlike the animal image switch, which keeps its present state when nothing is stored,
        // this one is turned off. Only a stored 1 turns either on.
        Switch_DescriptionSurCarte?.SetState(Settings.HasKey(SwitchDescriptionSurCarteKey) && Settings.GetInt(SwitchDescriptionSurCarteKey) == 1);
        Switch_AnimauxImageSurCarte?.OnToggled.AddListener(OnSwitchAnimauxImageSurCarteChanged);
        Switch_DescriptionSurCarte?.OnToggled.AddListener(OnSwitchDescriptionSurCarteChanged);
        _switchesWired = true;

        // Set before the deck is called, so code reached from that call already sees the start as
        // done.
        IsStarted = true;
        babyNameSwipeView?.InitializeAfterRemoteConfig();
    }

    /// <summary>
    /// Fetches the remote configuration at every start; on the first start whose step completes it
    /// decides both card options. A failed step is logged once and changes nothing, so the start goes
    /// on with the stored (or default) options and a later start still applies the server's choice.
    /// </summary>
    private IEnumerator InitializeRemoteConfigAndSetSwitchIfFirstSession()
    {
        // Read before any step runs; the key is written only at the very end, so a failure on the
        // way leaves the next start a first one too.
        var first = !Settings.HasKey(HasSetRemoteConfigInitialKey);
        // Kept in a local so that every step uses the same client, even if the field changes
        // between frames.
        var config = remoteConfig;
        if (config is null)
        {
            Log.Error("Remote configuration: no client in the scene; the card options stay as stored.");
            yield break;
        }

        // The default of 0 reads as off in the comparison with 1 below.
        var defaults = Begin(() => config.SetDefaultsAsync(new Dictionary<string, object> { [RemoteConfigParam_AnimalImage] = 0L }));
        yield return new WaitForTask(defaults);
        if (Failed(defaults))
        {
            yield break;
        }

        var fetch = Begin(() => config.FetchAsync(TimeSpan.Zero));
        yield return new WaitForTask(fetch);
        if (Failed(fetch))
        {
            yield break;
        }

        var activate = Begin(() => config.ActivateAsync());
        yield return new WaitForTask(activate);
        if (Failed(activate))
        {
            yield break;
        }

        // Later starts still activate what was fetched, but leave the switches and stored options
        // alone.
        if (!first)
        {
            yield break;
        }

        var on = config.GetValue(RemoteConfigParam_AnimalImage).LongValue == 1;
        Switch_AnimauxImageSurCarte?.SetState(on);
        Switch_DescriptionSurCarte?.SetState(on);
        // Stored explicitly because the switch listeners are not attached yet. One server value
        // decides both keys and replaces whatever they held.
        Settings.SetInt(SwitchAnimauxImageSurCarteKey, on ? 1 : 0);
        Settings.SetInt(SwitchDescriptionSurCarteKey, on ? 1 : 0);
        Settings.SetInt(HasSetRemoteConfigInitialKey, 1);
        Settings.Save();
    }

    /// <summary>
    /// Turns an exception thrown before a task exists into a faulted task. Thrown directly, it
    /// would end the coroutine before Failed could log it.
    /// </summary>
    private static Task Begin(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Expects a finished task, as one still running would count as failed. A cancelled task has no
    /// exception, hence the fallback text.
    /// </summary>
    private static bool Failed(Task task)
    {
        if (task.IsCompletedSuccessfully)
        {
            return false;
        }

        var reason = task.Exception?.GetBaseException().Message ?? "cancelled";
        Log.Warning("Remote configuration failed (" + reason + "); the card options stay as stored.");
        return true;
    }
}
