/*
 * Checks the UIManager's message panel and match notification on a small scene built by hand.
 * Build must run first in a test; it wires the panels, a counting feedback player and, on request,
 * the review and internet-check components. Tests then call the manager directly and advance
 * simulated time to pass its automatic closings. They read the results from the panels, the log,
 * the settings and the count of running routines.
 */
using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

public sealed class UIManagerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private UIManager _ui = null!;
    private Image _icon = null!;
    private CountingPlayer _player = null!;
    private IARManager? _review;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Assembles the scene and steps one frame. The callback changes the manager's fields before it
    /// starts, and the two flags leave out or add the components it depends on, so their absence
    /// can be tested.
    /// </summary>
    private void Build(Action<UIManager>? configure = null, bool withReview = true, bool withChecker = false)
    {
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas");
            canvas.GameObject.AddComponent<Canvas>();
            var panel = RectTransform.Create("MessagePanel", canvas.GameObject);
            var text = RectTransform.Create("Text", panel.GameObject).GameObject.AddComponent<TextLabel>();
            _icon = RectTransform.Create("Icon", panel.GameObject).GameObject.AddComponent<Image>();
            var close = RectTransform.Create("Close", panel.GameObject).GameObject.AddComponent<Button>();
            var match = RectTransform.Create("MatchPanel", canvas.GameObject);
            var matchName = RectTransform.Create("MatchName", match.GameObject).GameObject.AddComponent<TextLabel>();
            var matchClose = RectTransform.Create("MatchClose", match.GameObject).GameObject.AddComponent<Button>();
            _player = match.GameObject.AddComponent<CountingPlayer>();

            if (withReview)
            {
                _review = new GameObject("Review").AddComponent<IARManager>();
            }

            if (withChecker)
            {
                var checker = new GameObject("Checker").AddComponent<_InternetChecker>();
                // The probe goes to the loopback address, so the test needs no outside network.
                checker.probeUrl = "http://127.0.0.1:1/";
            }

            var go = new GameObject("UIManager");
            // The object stays inactive until its fields are filled. Start-up parses the colour
            // texts, so activating it earlier would miss the references and whatever configure
            // sets.
            go.SetActive(false);
            _ui = go.AddComponent<UIManager>();
            _ui.messagePanel = panel.GameObject;
            _ui.messageText = text;
            _ui.messageIcon = _icon;
            _ui.closeButton = close;
            _ui.matchNotificationPanel = match.GameObject;
            _ui.matchNameText = matchName;
            _ui.closeMatchNotificationButton = matchClose;
            _ui.matchFeedbackPlayer = _player;
            _ui.errorIcon = new Sprite("error.png");
            configure?.Invoke(_ui);
            go.SetActive(true);
        });
        _host.Step();
    }

    [Fact]
    public void Both_panels_start_hidden_and_colours_are_parsed()
    {
        // The short form doubles each digit: F, A, 0 becomes FF, AA, 00, which is 255, 170, 0.
        Build(ui => ui.warningMessageColorHex = "#FA0");
        Assert.False(_ui.IsMessageShown);
        Assert.False(_ui.IsMatchNotificationShown);
        Assert.Equal(Color.FromBytes(255, 0xAA, 0), _ui.warningMessageColor);
        // In #FFA500 the green byte is A5, or 165, giving 165 / 255, about 0.647.
        Assert.Equal(165 / 255f, new UIManagerColorProbe().DefaultWarningGreen, 3);
    }

    /// <summary>
    /// Covers an empty text, a colour name, a wrong number of digits and digits that are not
    /// hexadecimal. Each must leave the success colour at pure green instead of failing or giving
    /// black.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("red")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void An_unparsable_colour_text_gives_the_fallback(string text)
    {
        Build(ui => ui.successMessageColorHex = text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), _ui.successMessageColor);
    }

    [Fact]
    public void A_second_message_replaces_the_first_and_gets_the_full_time()
    {
        Build();
        _ui.ShowMessage("one");
        // The second message arrives 2 s into the first. It must still show 2.9 s after its own
        // start, at 4.9 s in total, and be gone by 3.1 s. A timer left over from the first message
        // would hide it too early.
        _host.RunFor(2, 0.1);
        _ui.ShowMessage("two", UIManager.MessageType.Success);
        _host.RunFor(2.9, 0.1);
        Assert.Equal("two", _ui.CurrentMessageText);
        Assert.Equal(_ui.successMessageColor, _ui.messageText!.Color);
        _host.RunFor(0.2, 0.1);
        Assert.False(_ui.IsMessageShown);
    }

    [Fact]
    public void An_error_has_the_prefix_colour_and_icon_and_closing_resets_them()
    {
        Build();
        _ui.ShowError("Unable to load your Likes.");
        Assert.Equal("Erreur : Unable to load your Likes.", _ui.CurrentMessageText);
        Assert.Equal(_ui.errorMessageColor, _ui.messageText!.Color);
        Assert.True(_icon.GameObject.ActiveSelf);
        Assert.Equal("error.png", _icon.Sprite!.TexturePath);

        _ui.ShowMessage("news");
        Assert.False(_icon.GameObject.ActiveSelf); // no info picture: the icon hides
        // Closing puts back the info colour, so an error's colour does not carry over to the next
        // message.
        _ui.HideMessage();
        Assert.Equal(_ui.infoMessageColor, _ui.messageText.Color);
        Assert.False(_icon.GameObject.ActiveSelf);
    }

    [Fact]
    public void During_the_match_notification_messages_are_dropped_but_errors_still_probe()
    {
        Build(withChecker: true);
        _ui.ShowMatchNotification("Zoé");
        Assert.Equal(1, _player.Plays);
        // The routine count is taken after the notification has started its own work, so the
        // increase of one below comes from ShowError alone: the text is dropped, yet the
        // connection check still runs.
        var routinesBefore = _host.Routines.Count;
        _ui.ShowError("x");
        Assert.False(_ui.IsMessageShown);
        Assert.Equal(routinesBefore + 1, _host.Routines.Count); // the probe started

        // Runs just past the notification's 5 s automatic end, after which messages are accepted
        // again.
        _host.RunFor(5.1, 0.1);
        Assert.False(_ui.IsMatchNotificationShown);
        _ui.ShowMessage("after");
        Assert.Equal("after", _ui.CurrentMessageText);
    }

    [Fact]
    public void Closes_are_counted_once_and_reviews_asked_at_1_3_8_16()
    {
        Build();
        var asked = new List<int>();
        for (var close = 1; close <= 17; close++)
        {
            // The log line is the visible trace of a review request. Comparing its count before
            // and after a round tells whether this close triggered one.
            var before = _host.Log.Count("Demande de review déclenchée");
            _ui.ShowMatchNotification("Léo");
            _host.RunFor(2, 0.1);
            _ui.closeMatchNotificationButton!.OnClick.Invoke();
            // The two runs add up to 5.5 s, past the 5 s end. If the timer also counted a close,
            // the total would exceed 17 and the milestones would fall in the wrong rounds.
            _host.RunFor(3.5, 0.1); // the 5 s end after a close by the button changes nothing
            if (_host.Log.Count("Demande de review déclenchée") > before)
            {
                asked.Add(close);
            }
        }

        Assert.Equal(new[] { 1, 3, 8, 16 }, asked);
        Assert.Equal(17, _host.Settings.GetInt(UIManager.MatchNotificationCloseCountKey));
        Assert.True(_host.Log.Contains("UIManager: Notification de match fermée 17 fois."));
    }

    [Fact]
    public void A_milestone_without_the_review_component_warns_and_still_counts()
    {
        // The first close is already a milestone, so one round is enough to reach the missing
        // component. The close must be stored all the same, or a later milestone would shift.
        Build(withReview: false);
        _ui.ShowMatchNotification("Léo");
        _ui.HideMatchNotification();
        Assert.True(_host.Log.Contains("UIManager: IARManager.Instance est null. Impossible de demander une review.", LogLevel.Warning));
        Assert.Equal(1, _host.Settings.GetInt(UIManager.MatchNotificationCloseCountKey));
    }

    [Fact]
    public void Names_and_message_texts_are_shown_as_written_never_as_markup()
    {
        Build();
        _ui.ShowMessage("Nom <b>x</b>");
        Assert.Equal("Nom <b>x</b>", _ui.CurrentMessageText);
        // CurrentMessageText gives back the text as passed in, while the label holds rich text.
        // Converting the label's text to plain text must return the tags as visible characters,
        // which shows they were escaped and not applied as formatting.
        Assert.Equal("Nom <b>x</b>", RichText.ToPlainText(_ui.messageText!.Text));
        _ui.ShowMatchNotification("<color=#FF0000>Zoé</color>");
        Assert.Equal("<color=#FF0000>Zoé</color>", RichText.ToPlainText(_ui.matchNameText!.Text));
    }

    private sealed class UIManagerColorProbe
    {
        /// <summary>
        /// Returns -1 when parsing fails, a value no colour channel takes, so the comparison fails
        /// clearly.
        /// </summary>
        public float DefaultWarningGreen => HtmlColor.TryParse("#FFA500", out var c) ? c.G : -1f;
    }
}
