/*
 * Shows short messages and the match notification, each on a panel of its own with its own hide
 * timer. While a match notification is up, suppressMessages makes ShowMessage drop what it is
 * given; nothing is queued for later. Each closed notification raises a stored count, and certain
 * counts start a review request through IARManager. One instance survives scene changes: Awake of
 * a later copy hands its panels to the survivor.
 */
using System.Collections;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>
/// Speaks to the user outside the screens: short messages of four kinds that hide after 3 s,
/// errors with a fixed prefix (which also start a connectivity probe), and the match notification.
/// </summary>
[ExecutionOrder(ExecutionOrders.Localization)]
public sealed class UIManager : Component
{
    public const string MatchNotificationCloseCountKey = "MatchNotificationCloseCount";
    public const string ErrorPrefix = "Erreur : ";
    /// <summary>
    /// Compared for equality with the stored count, so each value triggers at most one request as
    /// the count climbs, and none follows after 16.
    /// </summary>
    public static readonly int[] ReviewMilestones = [1, 3, 8, 16];

    private static readonly HostStatic<UIManager> s_instance = new();

    public IFeedbackPlayer? matchFeedbackPlayer;
    public GameObject? messagePanel;
    public TextLabel? messageText;
    public Button? closeButton;
    public Image? messageIcon;
    public GameObject? matchNotificationPanel;
    public TextLabel? matchNameText;
    public Button? closeMatchNotificationButton;
    public string infoMessageColorHex = "#000000";
    public string successMessageColorHex = "#00FF00";
    public string warningMessageColorHex = "#FFA500";
    public string errorMessageColorHex = "#FF0000";
    public Sprite? infoIcon;
    public Sprite? successIcon;
    public Sprite? warningIcon;
    public Sprite? errorIcon;
    public float messageDisplayDuration = 3f;
    public float matchNotificationDisplayDuration = 5f;
    /// <summary>
    /// The running timers, kept so that a new message or notification can stop the one before it.
    /// </summary>
    public Coroutine? hideMessageCoroutine;
    public Coroutine? hideMatchNotificationCoroutine;
    /// <summary>
    /// Starting values only: PreparePanels overwrites the four colours from the hex strings, so a
    /// lasting change belongs there. "#FFA500", for example, gives a green of 165/255, about 0.647.
    /// </summary>
    public Color infoMessageColor = new(0f, 0f, 0f, 1f);
    public Color successMessageColor = new(0f, 1f, 0f, 1f);
    public Color warningMessageColor = new(1f, 0.65f, 0f, 1f);
    public Color errorMessageColor = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Set by ShowMatchNotification and cleared when the notification is hidden or new panels are
    /// adopted.
    /// </summary>
    public bool suppressMessages;
    public int matchNotificationCloseCount;

    public enum MessageType
    {
        Info = 0,
        Success = 1,
        Warning = 2,
        Error = 3,
    }

    public static UIManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>The message text on screen ("" when the panel is hidden).</summary>
    public string CurrentMessageText => IsMessageShown ? RichText.ToPlainText(messageText?.Text ?? string.Empty) : string.Empty;

    public bool IsMessageShown => messagePanel is { ActiveSelf: true };

    public bool IsMatchNotificationShown => matchNotificationPanel is { ActiveSelf: true };

    /// <summary>
    /// Instance is read before registering, so that a copy that is turned down still has the
    /// survivor to give its panels to. Only the accepted instance loads the close count.
    /// </summary>
    protected override void Awake()
    {
        var survivor = Instance;
        if (!RegisterSingleton(s_instance))
        {
            // A later scene's copy: the survivor takes this scene's panels, since its own went with their scene.
            survivor?.AdoptPanels(this);
            return;
        }
        PreparePanels();
        matchNotificationCloseCount = Settings.GetInt(MatchNotificationCloseCountKey, 0);
    }

    public void ShowMessage(string message) => ShowMessage(message, MessageType.Info);

    /// <summary>
    /// A new message replaces the current one and restarts the full delay: with 3 s, messages at 0
    /// s and 2 s leave the panel up until 5 s.
    /// </summary>
    public void ShowMessage(string message, MessageType type)
    {
        if (suppressMessages || messagePanel is null || messageText is null)
        {
            return;
        }

        // Messages carry names and other data: shown as written, never read as markup.
        messageText.Text = RichText.Escape(message);
        messagePanel.SetActive(true);
        // Logs the raw text, not the escaped form given to the label.
        Log.Info("Message affiché : " + message);
        var (color, icon) = type switch
        {
            MessageType.Error => (errorMessageColor, errorIcon),
            MessageType.Warning => (warningMessageColor, warningIcon),
            MessageType.Success => (successMessageColor, successIcon),
            _ => (infoMessageColor, infoIcon),
        };
        messageText.Color = color;
        if (messageIcon is not null)
        {
            if (icon is not null)
            {
                messageIcon.Sprite = icon;
                messageIcon.GameObject.SetActive(true);
            }
            else
            {
                // Without an icon for this type the image is hidden, or the previous message's
                // icon would stay beside the new text.
                messageIcon.GameObject.SetActive(false);
            }
        }

        // The old timer must stop first, or it would hide the new message too early.
        StopCoroutine(hideMessageCoroutine);
        hideMessageCoroutine = StartCoroutine(HideMessageAfterDelay());
    }

    /// <summary>
    /// The probe starts even when the message itself is suppressed.
    /// </summary>
    public void ShowError(string error)
    {
        ShowMessage(ErrorPrefix + error, MessageType.Error);
        _InternetChecker.Instance?.CheckInternet();
    }

    /// <summary>
    /// Reached from the close button and the timer. A close by button leaves the timer running; it
    /// then merely hides a hidden panel, unless the next message has stopped it.
    /// </summary>
    public void HideMessage()
    {
        if (messagePanel is null)
        {
            return;
        }

        messagePanel.SetActive(false);
        if (messageText is not null)
        {
            messageText.Color = infoMessageColor;
        }

        messageIcon?.GameObject.SetActive(false);
    }

    public void ShowMatchNotification(string matchName)
    {
        if (matchNotificationPanel is null || matchNameText is null)
        {
            return;
        }

        // Set only after the panel check: without a panel HideMatchNotification returns early, and
        // messages would stay blocked.
        suppressMessages = true;
        matchNameText.Text = RichText.Escape(matchName);
        matchNotificationPanel.SetActive(true);
        matchFeedbackPlayer?.PlayFeedbacks();
        // A second match while the panel is up replaces the name and restarts the delay, and the
        // two together count as one close.
        StopCoroutine(hideMatchNotificationCoroutine);
        hideMatchNotificationCoroutine = StartCoroutine(HideMatchNotificationAfterDelay());
    }

    public void HideMatchNotification()
    {
        // The active check keeps one notification from counting twice: after a close by button at
        // 2 s, the timer at 5 s finds the panel hidden and stops here.
        if (matchNotificationPanel is null || !matchNotificationPanel.ActiveSelf)
        {
            return;
        }

        matchNotificationPanel.SetActive(false);
        if (matchNameText is not null)
        {
            matchNameText.Text = string.Empty;
        }

        suppressMessages = false;
        matchNotificationCloseCount++;
        Settings.SetInt(MatchNotificationCloseCountKey, matchNotificationCloseCount);
        Settings.Save();
        Log.Info("UIManager: Notification de match fermée " + matchNotificationCloseCount + " fois.");

        // A count of 3 is found at index 1 and goes on to the request; a count of 4 gives -1 and
        // ends here.
        if (Array.IndexOf(ReviewMilestones, matchNotificationCloseCount) < 0)
        {
            return;
        }

        Log.Info("UIManager: Demande de review déclenchée après " + matchNotificationCloseCount + " fermetures.");
        if (IARManager.Instance is { } review)
        {
            // Runs as a coroutine of the review manager, not of this component.
            review.StartCoroutine(review.RequestReviews(0f));
        }
        else
        {
            Log.Warning("UIManager: IARManager.Instance est null. Impossible de demander une review.");
        }
    }

    /// <summary>
    /// Both timers are stopped first because they act on whatever panel the fields hold, and would
    /// hide the new scene's. Icons, durations and hex colours remain the survivor's, and a
    /// notification lost with its scene is not counted as closed.
    /// </summary>
    private void AdoptPanels(UIManager copy)
    {
        StopCoroutine(hideMessageCoroutine);
        StopCoroutine(hideMatchNotificationCoroutine);
        messagePanel = copy.messagePanel;
        messageText = copy.messageText;
        closeButton = copy.closeButton;
        messageIcon = copy.messageIcon;
        matchNotificationPanel = copy.matchNotificationPanel;
        matchNameText = copy.matchNameText;
        closeMatchNotificationButton = copy.closeMatchNotificationButton;
        matchFeedbackPlayer = copy.matchFeedbackPlayer;
        // A notification that was up went with its scene.
        suppressMessages = false;
        PreparePanels();
    }

    /// <summary>
    /// Call once for each set of panels, since every call adds the click listeners again.
    /// </summary>
    private void PreparePanels()
    {
        // Shown once so that their contents are created, then both end hidden.
        messagePanel?.SetActive(true);
        matchNotificationPanel?.SetActive(true);

        messagePanel?.SetActive(false);
        closeButton?.OnClick.AddListener(HideMessage);
        matchNotificationPanel?.SetActive(false);
        closeMatchNotificationButton?.OnClick.AddListener(HideMatchNotification);

        // A hex string that cannot be parsed falls back to the fixed colour for its type.
        infoMessageColor = HtmlColor.TryParse(infoMessageColorHex, out var info) ? info : new Color(0f, 0f, 0f, 1f);
        successMessageColor = HtmlColor.TryParse(successMessageColorHex, out var success) ? success : new Color(0f, 1f, 0f, 1f);
        warningMessageColor = HtmlColor.TryParse(warningMessageColorHex, out var warning) ? warning : new Color(1f, 0.65f, 0f, 1f);
        errorMessageColor = HtmlColor.TryParse(errorMessageColorHex, out var error) ? error : new Color(1f, 0f, 0f, 1f);
    }

    private IEnumerator HideMessageAfterDelay()
    {
        yield return new WaitForSeconds(messageDisplayDuration);
        HideMessage();
    }

    private IEnumerator HideMatchNotificationAfterDelay()
    {
        // The delay is read when the timer starts, so a later change applies from the next
        // notification.
        yield return new WaitForSeconds(matchNotificationDisplayDuration);
        HideMatchNotification();
    }
}
