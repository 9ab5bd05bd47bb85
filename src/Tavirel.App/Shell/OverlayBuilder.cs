/*
 * Builds in code the overlays that lie above the main screens. Each public method creates its
 * objects under the given canvas, places them and returns the component or object the caller
 * needs. The share, review and confirmation dialogs start from DialogCard, and their component
 * goes on the dimmed layer, so switching that one object on or off shows or hides the whole
 * dialog. Those dialogs, the no-internet bar and the loading screen are returned inactive, whereas
 * BuildMessages leaves its panels active and hands them to UIManager. The class keeps no state, so
 * a second call builds a second set.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>The layers over the screens: the share panel, the no-internet bar, messages, the review and confirmation dialogs and the loading screen.</summary>
public static class OverlayBuilder
{
    /// <summary>
    /// The three texts start empty and are reached through the returned panel's fields. The layer
    /// is switched off only after the panel has its buttons and labels.
    /// </summary>
    public static SharePanel BuildSharePanel(GameObject canvas)
    {
        var (layer, card) = DialogCard("SharePanel", canvas, new Vector2(920f, 1160f), (Icons.Share, 96f, Violet), iconBox: 120f, iconTop: 50f);
        var subject = Label("Subject", card.GameObject, string.Empty, 42f, Ink, bold: true);
        subject.Wrap = true;
        // Bands count down from the card's top, hence the negative y. Offset, height and gap give
        // the next offset: 190 + 150 + 20 = 360 for the body, then 360 + 330 + 10 = 700 for the
        // attachment. The heights are fixed, so making one band taller means moving those below it
        // by hand.
        PlaceBand(subject.RectTransform, 1f, -190f, 150f, sideMargin: 56f);
        var body = Label("Text", card.GameObject, string.Empty, 32f, Ink, align: HorizontalAlignment.Left);
        body.Wrap = true;
        PlaceBand(body.RectTransform, 1f, -360f, 330f, sideMargin: 56f);
        var attachment = Label("Attachment", card.GameObject, string.Empty, 30f, Muted, align: HorizontalAlignment.Left);
        PlaceBand(attachment.RectTransform, 1f, -700f, 50f, sideMargin: 56f);
        var panel = layer.GameObject.AddComponent<SharePanel>();
        AddShareButtons(panel, card.GameObject, (Violet, Color.White), (DeepBlue, Color.White), (SecondaryFill, SecondaryInk));
        panel.subjectText = subject;
        panel.bodyText = body;
        panel.attachmentText = attachment;
        layer.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A share card's buttons along its bottom, copy over e-mail over close, hooked to <paramref name="panel"/>.
    /// Both apps' share panels have them; only the colours differ.
    /// </summary>
    internal static void AddShareButtons(SharePanel panel, GameObject card, (Color Fill, Color Ink) copy, (Color Fill, Color Ink) email,
        (Color Fill, Color Ink) close)
    {
        // The buttons are only stored on the panel; no click listener is added here. Offsets count
        // up from the card's bottom, each being the lower button's offset plus its height plus 20:
        // 40 + 100 + 20 = 160, then 160 + 120 + 20 = 300. A new height therefore shifts the
        // buttons above it.
        panel.copyButton = PillButton("Copy", card, "Copier le lien", copy.Fill, copy.Ink);
        Place(panel.copyButton.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(680f, 120f));
        panel.emailButton = PillButton("Email", card, "E-mail", email.Fill, email.Ink);
        Place(panel.emailButton.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(680f, 120f));
        panel.closeButton = PillButton("Close", card, "Fermer", close.Fill, close.Ink, 100f);
        Place(panel.closeButton.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 100f));
    }

    /// <summary>
    /// The bar is returned hidden, and the retry button has no listener yet: the caller gets it
    /// through the out parameter to hook it up.
    /// </summary>
    public static GameObject BuildNoInternetBar(GameObject canvas, out Button retry)
    {
        // Not a blocker: a slim bar just above the bottom bar; the screens end above it while it shows.
        var bar = Panel("NoInternetBar", canvas, Ink, 44f, shadow: true);
        // The 24 equals NoInternetBarSpace's default gap, so this is the position its BarBottom
        // gives when the screens' bottom is at 0. That component rewrites the bar's y in
        // LateUpdate, so a different value here would not last once it holds this bar. With the
        // height of 132, the screens then end at BottomBarHeight + 132 + 2 × 24 = BottomBarHeight
        // + 180 while the bar shows.
        PlaceBand(bar.RectTransform, 0f, BottomBarHeight + 24f, 132f, sideMargin: 40f);
        var icon = Icon("Icon", bar.GameObject, Icons.WifiOff, 56f, Color.White);
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var text = Label("Text", bar.GameObject, "Pas de connexion Internet", 36f, Color.White, bold: true, align: HorizontalAlignment.Left);
        Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(560f, 80f), new Vector2(0f, 0.5f));
        // At 88 high in a bar of 132, the button has (132 - 88) / 2 = 22 above and below, the same
        // as its margin on the right.
        retry = PillButton("Retry", bar.GameObject, "Réessayer", DeepCoral, Color.White, 88f);
        Place(retry.RectTransform, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(250f, 88f), new Vector2(1f, 0.5f));
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }

    public static UIManager BuildMessages(GameObject canvas, TavirelScene.Handles handles)
    {
        var toast = Panel("MessagePanel", canvas, Card, 44f, shadow: true);
        // At the top: at the bottom it would lie over the dialogs' buttons and the no-internet bar.
        PlaceBand(toast.RectTransform, 1f, -40f, 170f, sideMargin: 48f);
        toast.GameObject.AddComponent<SafeAreaOffset>().additionalTopMargin = 40f;
        // The image gets no picture here; it is passed to UIManager as messageIcon.
        var icon = Rect("Icon", toast.GameObject).GameObject.AddComponent<Image>();
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var text = Label("Text", toast.GameObject, string.Empty, 36f, Ink, align: HorizontalAlignment.Left);
        text.RectTransform.Stretch(new RectOffset(48f, 150f, 16f, 16f));
        text.Wrap = true;
        var close = RoundButton("Close", toast.GameObject, Icons.Close, 92f, SecondaryFill, SecondaryInk);
        Place(close.RectTransform, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(92f, 92f), new Vector2(1f, 0.5f));

        var match = Layer("MatchNotification", canvas, Scrim);
        // The guard re-arms each time the layer is enabled, and blocks its controls for 0.3
        // seconds of unscaled time by default.
        match.GameObject.AddComponent<OpenClickGuard>();
        var card = Panel("Card", match.GameObject, Card, 64f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(860f, 860f));
        var band = Rect("Band", card.GameObject).GameObject.AddComponent<Image>();
        // This repeats the 64 given to the card's Panel, so the coloured band follows the card's
        // rounded top corners; change the two together.
        band.CornerRadius = 64f;
        band.Color = Coral;
        PlaceBand(band.RectTransform, 1f, 0f, 330f);
        var hearts = Icon("Hearts", band.GameObject, Icons.HeartMultiple, 190f, Color.White);
        hearts.RectTransform.Stretch();
        var headline = Label("Headline", card.GameObject, "C'est un match !", 66f, Ink, bold: true);
        PlaceBand(headline.RectTransform, 1f, -360f, 90f);
        var name = Label("Name", card.GameObject, string.Empty, 104f, Violet, bold: true);
        PlaceBand(name.RectTransform, 1f, -460f, 130f);
        var hint = Label("Hint", card.GameObject, "Vous aimez tous les deux ce prénom.", 36f, Muted);
        PlaceBand(hint.RectTransform, 1f, -600f, 50f);
        var effect = card.GameObject.AddComponent<FeedbackPlayer>();
        effect.Add(new ScalePunchFeedback()).Add(new HeartBurstFeedback());
        var closeMatch = PillButton("Close", card.GameObject, "Continuer", Violet, Color.White);
        Place(closeMatch.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(520f, 120f));

        // UIManager sits on its own object outside the canvas, so hiding a panel does not switch
        // it off. The object stays inactive while the component is added and its references are
        // assigned, so what the component does on activation finds them set. Activating it earlier
        // would run that code with empty fields.
        var go = new GameObject("UIManager");
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.messagePanel = toast.GameObject;
        ui.messageText = text;
        ui.messageIcon = icon;
        ui.closeButton = close;
        ui.matchNotificationPanel = match.GameObject;
        ui.matchNameText = name;
        ui.closeMatchNotificationButton = closeMatch;
        ui.matchFeedbackPlayer = effect;
        go.SetActive(true);
        // The scene handles point to the same two objects as UIManager, so both see the same
        // active state.
        handles.MessagePanel = toast.GameObject;
        handles.MatchNotification = match.GameObject;
        return ui;
    }

    public static ReviewDialog BuildReviewDialog(GameObject canvas)
    {
        var (layer, card) = DialogCard("ReviewDialog", canvas, new Vector2(860f, 700f), (Icons.Star, 150f, Color.FromHex("#FFB400")), iconBox: 180f, iconTop: 60f);
        // It can open as the match notice closes, with "Plus tard" where "Continuer" was.
        layer.GameObject.AddComponent<OpenClickGuard>();
        var title = Label("Title", card.GameObject, "Vous aimez Tavirel ?", 56f, Ink, bold: true);
        PlaceBand(title.RectTransform, 1f, -260f, 80f);
        var text = Label("Text", card.GameObject, "Une note nous aide beaucoup.", 36f, Muted);
        PlaceBand(text.RectTransform, 1f, -350f, 60f, sideMargin: 40f);
        // The component must be on the layer, not the card: ReviewDialog shows and hides its own
        // object, and on the card it would leave the dimmed layer up after an answer.
        var dialog = layer.GameObject.AddComponent<ReviewDialog>();
        var rate = PillButton("Rate", card.GameObject, "Noter l'application", DeepBlue, Color.White);
        Place(rate.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(620f, 120f));
        // Rate calls Answer(true), which clears the stored callback, hides the layer and then
        // invokes the callback. The component has to exist before the buttons are hooked to its
        // methods.
        rate.OnClick.AddListener(dialog.Rate);
        var later = PillButton("NotNow", card.GameObject, "Plus tard", SecondaryFill, SecondaryInk, 100f);
        Place(later.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 100f));
        later.OnClick.AddListener(dialog.NotNow);
        layer.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The question and both button texts are left empty at build, so one dialog can serve
    /// different questions; whoever opens it has to supply them.
    /// </summary>
    public static ConfirmDialog BuildConfirmDialog(GameObject canvas)
    {
        var (layer, card) = DialogCard("ConfirmDialog", canvas, new Vector2(860f, 720f), (Icons.Warning, 130f, DangerInk), iconBox: 150f, iconTop: 50f);
        // A stray second click on the settings button must not land on "Effacer".
        layer.GameObject.AddComponent<OpenClickGuard>();
        var question = Label("Question", card.GameObject, string.Empty, 40f, Ink, bold: true);
        question.Wrap = true;
        PlaceBand(question.RectTransform, 1f, -220f, 190f, sideMargin: 56f);
        var dialog = layer.GameObject.AddComponent<ConfirmDialog>();
        var confirm = PillButton("Confirm", card.GameObject, string.Empty, DangerFill, DangerInk);
        Place(confirm.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(620f, 120f));
        confirm.OnClick.AddListener(dialog.Confirm);
        var cancel = PillButton("Cancel", card.GameObject, string.Empty, SecondaryFill, SecondaryInk, 100f);
        Place(cancel.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 100f));
        cancel.OnClick.AddListener(dialog.Cancel);
        dialog.questionText = question;
        // PillButton returns the button, not its text, so the label is looked up among the
        // button's children. A second label inside the button could make this lookup ambiguous.
        dialog.confirmText = confirm.GameObject.GetComponentInChildren<TextLabel>();
        dialog.cancelText = cancel.GameObject.GetComponentInChildren<TextLabel>();
        layer.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>A dialog's frame: a dimmed layer over the window, a centred card and an icon at the card's top.</summary>
    private static (Image Layer, Image Card) DialogCard(string name, GameObject canvas, Vector2 size, (int Glyph, float Size, Color Color) icon,
        float iconBox, float iconTop)
    {
        // The card is a child of the layer, so it shows and hides with it. The layer is left
        // active here; each caller deactivates it once the content is complete.
        var layer = Layer(name, canvas, Scrim);
        var card = Panel("Card", layer.GameObject, Card, 56f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = Icon("Icon", card.GameObject, icon.Glyph, icon.Size, icon.Color);
        // The top pivot makes iconTop the distance from the card's top edge to the icon's, negated
        // because y grows upwards. Callers start their first text 20 below the icon box: 50 + 120
        // + 20 = 190 for sharing, 60 + 180 + 20 = 260 for the review and 50 + 150 + 20 = 220 for
        // the confirmation.
        Place(image.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -iconTop), new Vector2(iconBox, iconBox), new Vector2(0.5f, 1f));
        return (layer, card);
    }

    /// <summary>
    /// The object name is a parameter so that a caller can tell several loading screens apart.
    /// </summary>
    public static GameObject BuildLoadingScreen(GameObject canvas, string objectName = "LoadingScreen")
    {
        var screen = GradientLayer(objectName, canvas);
        var logo = Panel("Logo", screen.GameObject, Color.White.WithAlpha(0.18f), 110f);
        Place(logo.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(300f, 300f));
        var heart = Icon("Heart", logo.GameObject, Icons.Heart, 190f, Color.White);
        heart.RectTransform.Stretch();
        var name = Label("Name", screen.GameObject, "Tavirel", 110f, Color.White, bold: true);
        PlaceBand(name.RectTransform, 0.5f, -60f, 140f);
        var hint = Label("Hint", screen.GameObject, "Chargement…", 40f, Color.White.WithAlpha(0.85f));
        PlaceBand(hint.RectTransform, 0.5f, -170f, 60f);
        // LoadingManager takes ActiveSelf as "shown", so a screen left active would make its first
        // show only re-arm the timer.
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}
