using System.Numerics;
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>Builds the app's scene: the objects, their components and the references between them.</summary>
public static class TavirelScene
{
    /// <summary>What the tests and the window reach after the build.</summary>
    public sealed class Handles
    {
        public GameObject Canvas { get; internal set; } = null!;

        public GameObject NoInternetBar { get; internal set; } = null!;

        public Button RetryButton { get; internal set; } = null!;

        public GameObject LoadingScreen { get; internal set; } = null!;

        public GameObject MessagePanel { get; internal set; } = null!;

        public GameObject MatchNotification { get; internal set; } = null!;

        public ReviewDialog ReviewDialog { get; internal set; } = null!;

        public PartnerManager PartnerManager { get; internal set; } = null!;

        public PartnerButtonController PartnerButtons { get; internal set; } = null!;

        public TextLabel PartnerStatusText { get; internal set; } = null!;

        public Button AddPartnerButton { get; internal set; } = null!;

        public Button RemovePartnerButton { get; internal set; } = null!;

        public GameObject NoPartnerHint { get; internal set; } = null!;

        public SharePanel SharePanel { get; internal set; } = null!;
    }

    public static Handles Build(AppConfig config)
    {
        var handles = new Handles();
        var services = new GameObject("Services");
        services.AddComponent<GameManager>();
        var statusBar = services.AddComponent<SetStatusBarV2>();
        statusBar.primaryColor = Coral;
        statusBar.immersive = config.ImmersiveWindow;

        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();

        // The cloud: the machine-wide cloud file and this profile's account, then the cloud client.
        var cloud = new GameObject("CloudServices");
        cloud.SetActive(false);
        cloud.AddComponent<CloudServices>().cloudAddress = config.CloudAddress;
        cloud.SetActive(true);
        new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();

        var data = new GameObject("DataManager");
        var hub = data.AddComponent<DataManager>();
        hub.dbManager = data.AddComponent<dbManager>();
        hub.customPriorityList = CustomPriorityList.Load(Path.Combine(Application.AssetsPath, CustomPriorityList.DefaultFileName), EngineHost.Current.Log);

        var canvasRect = RectTransform.Create("Canvas");
        var canvas = canvasRect.GameObject;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
        handles.Canvas = canvas;

        BuildHome(canvas);
        BuildPartnerCard(canvas, handles);
        handles.NoInternetBar = BuildNoInternetBar(canvas, out var retry);
        handles.RetryButton = retry;
        // Under the messages, so that "link copied" shows above the panel.
        handles.SharePanel = BuildSharePanel(canvas);
        var ui = BuildMessages(canvas, handles);
        handles.ReviewDialog = BuildReviewDialog(canvas);
        handles.LoadingScreen = BuildLoadingScreen(canvas);

        var checker = new GameObject("InternetChecker").AddComponent<_InternetChecker>();
        checker.noInternetScreen = handles.NoInternetBar;
        checker.probeUrl = config.ProbeAddress;
        retry.OnClick.AddListener(checker.CheckInternet);

        var loading = new GameObject("LoadingManager").AddComponent<LoadingManager>();
        loading.loadingScreen = handles.LoadingScreen;

        var review = new GameObject("IARManager").AddComponent<IARManager>();
        review.reviewDialog = handles.ReviewDialog;
        review.storePageAddress = config.StorePageAddress;

        new GameObject("SendEmail").AddComponent<SendEmailScript>().feedbackAddress = config.FeedbackAddress;

        var partners = new GameObject("PartnerManager");
        partners.SetActive(false);
        var partnerManager = partners.AddComponent<PartnerManager>();
        partnerManager.pairingStatusText = handles.PartnerStatusText;
        partnerManager.addPartnerButton = handles.AddPartnerButton;
        partnerManager.removePartnerButton = handles.RemovePartnerButton;
        partnerManager.invitationBaseAddress = config.InvitationBaseAddress;
        partnerManager.shareSheet = handles.SharePanel;
        partners.SetActive(true);
        handles.PartnerManager = partnerManager;

        // The add button shares an invitation; the remove button is the manager's alone, so one click unpairs once.
        var buttons = handles.AddPartnerButton.GameObject.Parent!.AddComponent<PartnerButtonController>();
        buttons.addPartnerButton = handles.AddPartnerButton;
        buttons.noPartnerTMP = handles.NoPartnerHint;
        handles.PartnerButtons = buttons;
        _ = ui;
        return handles;
    }

    private static void BuildHome(GameObject canvas)
    {
        var header = Rect("Header", canvas);
        PlaceBand(header, 1f, 0f, 260f);
        header.GameObject.AddComponent<SafeAreaOffset>();
        var title = Label("Title", header.GameObject, "Tavirel", 76f, Ink, bold: true, align: HorizontalAlignment.Left);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(64f, -70f), new Vector2(700f, 96f));
        var subtitle = Label("Subtitle", header.GameObject, "Le prénom de votre bébé, choisi à deux", 36f, Muted, align: HorizontalAlignment.Left);
        Place(subtitle.RectTransform, new Vector2(0f, 1f), new Vector2(64f, -166f), new Vector2(900f, 50f));
    }

    private static void BuildPartnerCard(GameObject canvas, Handles handles)
    {
        var card = Panel("PartnerCard", canvas, Card, 48f, shadow: true);
        PlaceBand(card.RectTransform, 1f, -400f, 640f, sideMargin: 48f);
        card.GameObject.AddComponent<SafeAreaOffset>().additionalTopMargin = 400f;
        var badge = Panel("Badge", card.GameObject, Violet.WithAlpha(0.12f), 60f);
        Place(badge.RectTransform, new Vector2(0f, 1f), new Vector2(48f, -48f), new Vector2(120f, 120f));
        var icon = Icon("Icon", badge.GameObject, Icons.Partner, 72f, Violet);
        icon.RectTransform.Stretch();
        var title = Label("Title", card.GameObject, "Mon partenaire", 48f, Ink, bold: true, align: HorizontalAlignment.Left);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(200f, -58f), new Vector2(700f, 100f));
        var status = Label("Status", card.GameObject, string.Empty, 38f, Ink, align: HorizontalAlignment.Left);
        status.Wrap = true;
        PlaceBand(status.RectTransform, 1f, -190f, 190f, sideMargin: 56f);
        var hint = Label("NoPartnerHint", card.GameObject, "Envoie-lui le lien : il l'ouvre avec Tavirel.", 32f, Muted, align: HorizontalAlignment.Left);
        PlaceBand(hint.RectTransform, 1f, -390f, 56f, sideMargin: 56f);
        var add = PillButton("AddPartner", card.GameObject, "Inviter mon partenaire", Coral, Color.White);
        Place(add.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(760f, 120f));
        var remove = PillButton("RemovePartner", card.GameObject, "Se séparer", Coral.WithAlpha(0.18f), Coral);
        Place(remove.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(760f, 120f));
        remove.GameObject.SetActive(false);
        handles.PartnerStatusText = status;
        handles.AddPartnerButton = add;
        handles.RemovePartnerButton = remove;
        handles.NoPartnerHint = hint.GameObject;
    }

    private static SharePanel BuildSharePanel(GameObject canvas)
    {
        var layer = Layer("SharePanel", canvas, Scrim);
        var card = Panel("Card", layer.GameObject, Card, 56f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1160f));
        var icon = Icon("Icon", card.GameObject, Icons.Share, 96f, Violet);
        Place(icon.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(120f, 120f), new Vector2(0.5f, 1f));
        var subject = Label("Subject", card.GameObject, string.Empty, 42f, Ink, bold: true);
        subject.Wrap = true;
        PlaceBand(subject.RectTransform, 1f, -190f, 150f, sideMargin: 56f);
        var body = Label("Text", card.GameObject, string.Empty, 32f, Ink, align: HorizontalAlignment.Left);
        body.Wrap = true;
        PlaceBand(body.RectTransform, 1f, -360f, 330f, sideMargin: 56f);
        var attachment = Label("Attachment", card.GameObject, string.Empty, 30f, Muted, align: HorizontalAlignment.Left);
        PlaceBand(attachment.RectTransform, 1f, -700f, 50f, sideMargin: 56f);
        var panel = layer.GameObject.AddComponent<SharePanel>();
        var copy = PillButton("Copy", card.GameObject, "Copier le lien", Violet, Color.White);
        Place(copy.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(680f, 120f));
        var email = PillButton("Email", card.GameObject, "E-mail", Blue, Color.White);
        Place(email.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(680f, 120f));
        var close = PillButton("Close", card.GameObject, "Fermer", Background, Muted, 100f);
        Place(close.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 100f));
        panel.subjectText = subject;
        panel.bodyText = body;
        panel.attachmentText = attachment;
        panel.copyButton = copy;
        panel.emailButton = email;
        panel.closeButton = close;
        layer.GameObject.SetActive(false);
        return panel;
    }

    private static GameObject BuildNoInternetBar(GameObject canvas, out Button retry)
    {
        // Not a blocker: a slim bar under the header, the app stays usable offline.
        var bar = Panel("NoInternetBar", canvas, Ink, 44f, shadow: true);
        PlaceBand(bar.RectTransform, 1f, -250f, 132f, sideMargin: 40f);
        bar.RectTransform.GameObject.AddComponent<SafeAreaOffset>().additionalTopMargin = 250f;
        var icon = Icon("Icon", bar.GameObject, Icons.WifiOff, 56f, Color.White);
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var text = Label("Text", bar.GameObject, "Pas de connexion Internet", 36f, Color.White, bold: true, align: HorizontalAlignment.Left);
        Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(560f, 80f), new Vector2(0f, 0.5f));
        retry = PillButton("Retry", bar.GameObject, "Réessayer", Coral, Color.White, 88f);
        Place(retry.RectTransform, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(250f, 88f), new Vector2(1f, 0.5f));
        bar.GameObject.SetActive(false);
        return bar.GameObject;
    }

    private static UIManager BuildMessages(GameObject canvas, Handles handles)
    {
        var toast = Panel("MessagePanel", canvas, Card, 44f, shadow: true);
        PlaceBand(toast.RectTransform, 0f, 120f, 170f, sideMargin: 48f);
        var icon = Rect("Icon", toast.GameObject).GameObject.AddComponent<Image>();
        Place(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var text = Label("Text", toast.GameObject, string.Empty, 36f, Ink, align: HorizontalAlignment.Left);
        text.RectTransform.Stretch(new RectOffset(48f, 150f, 16f, 16f));
        text.Wrap = true;
        var close = RoundButton("Close", toast.GameObject, Icons.Close, 92f, Background, Muted);
        Place(close.RectTransform, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(92f, 92f), new Vector2(1f, 0.5f));

        var match = Layer("MatchNotification", canvas, Scrim);
        var card = Panel("Card", match.GameObject, Card, 64f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(860f, 860f));
        var band = Rect("Band", card.GameObject).GameObject.AddComponent<Image>();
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
        handles.MessagePanel = toast.GameObject;
        handles.MatchNotification = match.GameObject;
        return ui;
    }

    private static ReviewDialog BuildReviewDialog(GameObject canvas)
    {
        var layer = Layer("ReviewDialog", canvas, Scrim);
        var card = Panel("Card", layer.GameObject, Card, 56f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 700f));
        var star = Icon("Star", card.GameObject, Icons.Star, 150f, Color.FromHex("#FFB400"));
        Place(star.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(180f, 180f), new Vector2(0.5f, 1f));
        var title = Label("Title", card.GameObject, "Vous aimez Tavirel ?", 56f, Ink, bold: true);
        PlaceBand(title.RectTransform, 1f, -260f, 80f);
        var text = Label("Text", card.GameObject, "Une note nous aide beaucoup.", 36f, Muted);
        PlaceBand(text.RectTransform, 1f, -350f, 60f, sideMargin: 40f);
        var dialog = layer.GameObject.AddComponent<ReviewDialog>();
        var rate = PillButton("Rate", card.GameObject, "Noter l'application", Blue, Color.White);
        Place(rate.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(620f, 120f));
        rate.OnClick.AddListener(dialog.Rate);
        var later = PillButton("NotNow", card.GameObject, "Plus tard", Background, Muted, 100f);
        Place(later.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 100f));
        later.OnClick.AddListener(dialog.NotNow);
        layer.GameObject.SetActive(false);
        return dialog;
    }

    private static GameObject BuildLoadingScreen(GameObject canvas)
    {
        var screen = Rect("LoadingScreen", canvas);
        screen.Stretch();
        var back = screen.GameObject.AddComponent<GradientPanel>();
        back.From = Coral;
        back.To = Violet;
        var logo = Panel("Logo", screen.GameObject, Color.White.WithAlpha(0.18f), 110f);
        Place(logo.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(300f, 300f));
        var heart = Icon("Heart", logo.GameObject, Icons.Heart, 190f, Color.White);
        heart.RectTransform.Stretch();
        var name = Label("Name", screen.GameObject, "Tavirel", 110f, Color.White, bold: true);
        PlaceBand(name.RectTransform, 0.5f, -60f, 140f);
        var hint = Label("Hint", screen.GameObject, "Chargement…", 40f, Color.White.WithAlpha(0.85f));
        PlaceBand(hint.RectTransform, 0.5f, -170f, 60f);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}
