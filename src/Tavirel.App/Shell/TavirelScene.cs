/*
 * Creates the app's whole object tree in one pass and returns a Handles object holding the pieces
 * that later code has to reach. Build makes the service, cloud and data objects first, then the
 * canvas with its screens, bottom bar and overlays, and then the managers that tie these together.
 * Handles is also the state shared between the steps: the private helpers read what earlier steps
 * stored in it, so the order of calls matters. Order under a parent matters too, because a later
 * sibling is drawn over an earlier one. Several managers sit on an object kept inactive until
 * their fields are filled.
 */
using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.App.Deck;
using Tavirel.App.Screens;
using Tavirel.Engine;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>Builds the app's scene: the objects, their components and the references between them.</summary>
public static class TavirelScene
{
    /// <summary>What the tests and the window reach after the build.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// Root of everything drawn. The service and manager objects are created without a parent,
        /// so they stay outside it.
        /// </summary>
        public GameObject Canvas { get; internal set; } = null!;

        public GameObject NoInternetBar { get; internal set; } = null!;

        public Button RetryButton { get; internal set; } = null!;

        /// <summary>
        /// The general loading screen, given to LoadingManager. The ads have a second one of their
        /// own, named "AdLoadingScreen".
        /// </summary>
        public GameObject LoadingScreen { get; internal set; } = null!;

        public GameObject MessagePanel { get; internal set; } = null!;

        public GameObject MatchNotification { get; internal set; } = null!;

        public ReviewDialog ReviewDialog { get; internal set; } = null!;

        /// <summary>
        /// One dialog shared by PartnerManager and SettingsViewManager, so a change to it affects
        /// both.
        /// </summary>
        public ConfirmDialog ConfirmDialog { get; internal set; } = null!;

        public PartnerManager PartnerManager { get; internal set; } = null!;

        public PartnerButtonController PartnerButtons { get; internal set; } = null!;

        public TextLabel PartnerStatusText { get; internal set; } = null!;

        /// <summary>
        /// The same button as SettingsControls.InvitePartner.
        /// </summary>
        public Button AddPartnerButton { get; internal set; } = null!;

        public Button RemovePartnerButton { get; internal set; } = null!;

        public GameObject NoPartnerHint { get; internal set; } = null!;

        public SharePanel SharePanel { get; internal set; } = null!;

        /// <summary>The root of the main screens and the bar (hidden while the tutorial shows).</summary>
        public GameObject mainUI { get; internal set; } = null!;

        public GameObject DeckScreen { get; internal set; } = null!;

        public GameObject LikesScreen { get; internal set; } = null!;

        public GameObject MatchesScreen { get; internal set; } = null!;

        public GameObject SettingsScreen { get; internal set; } = null!;

        public GameObject BottomBar { get; internal set; } = null!;

        /// <summary>
        /// Lives on an object outside mainUI, so it keeps running while the tutorial hides the
        /// screens and the bar.
        /// </summary>
        public BottomNavBarManager NavBar { get; internal set; } = null!;

        /// <summary>
        /// Created with the bottom bar but handed to the matches screen's builder, which is why the
        /// bar is built before that screen.
        /// </summary>
        public Image MatchesBadge { get; internal set; } = null!;

        public DataManager DataManager { get; internal set; } = null!;

        public BabyNameSwipeView Deck { get; internal set; } = null!;

        /// <summary>The deck's surface, card template, overlay and like effect.</summary>
        public DeckScreenBuilder.DeckArea DeckView { get; internal set; } = null!;

        public SettingsViewManager SettingsView { get; internal set; } = null!;

        public SettingsScreenBuilder.Result SettingsControls { get; internal set; } = null!;

        /// <summary>
        /// The family name field of the deck's quick filters. SettingsViewManager receives it
        /// together with the settings screen's own field.
        /// </summary>
        public InputField SecondFamilyNameField { get; internal set; } = null!;

        public Dropdown SecondGenreDropdown { get; internal set; } = null!;

        public LikesScreenBuilder.Result Likes { get; internal set; } = null!;

        public MatchesScreenBuilder.Result Matches { get; internal set; } = null!;

        public PlusInfoPanelManager DetailsPanel { get; internal set; } = null!;

        /// <summary>
        /// The very instance SettingsViewManager uses, not a second client.
        /// </summary>
        public IRemoteConfig RemoteConfig { get; internal set; } = null!;

        public TutorialSceneBuilder.Handles Tutorial { get; internal set; } = null!;

        public AdsSceneBuilder.Handles Ads { get; internal set; } = null!;

        public HouseAdActions AdActions { get; internal set; } = null!;
    }

    /// <summary>
    /// Needs EngineHost.Current to be in place, since the log, the queue and the clock are taken
    /// from it. The handles start as null behind "null!", so the compiler does not warn when a step
    /// is moved above the one that assigns what it reads; the null only shows at run time.
    /// </summary>
    public static Handles Build(AppConfig config)
    {
        var handles = new Handles();
        var services = new GameObject("Services");
        // The same config.Ads goes to AdsSceneBuilder.Build further down, so the settings and the
        // ad views come from one source.
        AdsSceneBuilder.ConfigureSettings(services.AddComponent<GameManager>(), config.Ads);
        var statusBar = services.AddComponent<SetStatusBarV2>();
        statusBar.primaryColor = Coral;
        statusBar.immersive = config.ImmersiveWindow;

        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();

        // The cloud: the machine-wide cloud file and this profile's account, then the cloud client.
        var cloud = new GameObject("CloudServices");
        // Inactive while the address is set, so that CloudServices becomes active with
        // cloudAddress already filled. Activating it earlier would let it start without the
        // configured address.
        cloud.SetActive(false);
        cloud.AddComponent<CloudServices>().cloudAddress = config.CloudAddress;
        cloud.SetActive(true);
        new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();

        var data = new GameObject("DataManager");
        var hub = data.AddComponent<DataManager>();
        hub.dbManager = data.AddComponent<dbManager>();
        // Read from the assets folder during the build itself, unlike the last year below, which
        // is posted to the queue.
        hub.customPriorityList = CustomPriorityList.Load(Path.Combine(Application.AssetsPath, CustomPriorityList.DefaultFileName), EngineHost.Current.Log);
        // The chart ends on the latest year the shipped catalogue counts; found in the first frame,
        // from the rows the catalogue reads while the window opens.
        EngineHost.Current.Queue.Post(() => hub.DerniereAnnee = DetailsPanelBuilder.LastYearWithCounts(hub.dbManager, hub.DerniereAnnee));
        handles.DataManager = hub;

        var canvasRect = RectTransform.Create("Canvas");
        var canvas = canvasRect.GameObject;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
        handles.Canvas = canvas;
        canvas.AddComponent<Image>().Color = Background;

        // Groups the four screens and the bottom bar so that the tutorial can hide them with one
        // switch. The overlays hang directly from the canvas and are not hidden with it.
        var mainUI = Rect("mainUI", canvas);
        mainUI.Stretch();
        handles.mainUI = mainUI.GameObject;
        BuildDeckScreen(mainUI.GameObject, hub, handles);
        handles.Likes = LikesScreenBuilder.Build(mainUI.GameObject, hub);
        handles.LikesScreen = handles.Likes.Screen;
        // Built before the matches screen, which needs its badge. The matches and settings screens
        // are then added after it and would cover it, hence the move to last sibling once they
        // exist.
        var bar = BottomBarBuilder.Build(mainUI.GameObject);
        handles.BottomBar = bar.Bar;
        handles.MatchesBadge = bar.MatchesBadge;
        handles.Matches = MatchesScreenBuilder.Build(mainUI.GameObject, hub, bar.MatchesBadge);
        handles.MatchesScreen = handles.Matches.Screen;
        var settings = SettingsScreenBuilder.Build(mainUI.GameObject);
        handles.SettingsControls = settings;
        handles.SettingsScreen = settings.Screen;
        handles.PartnerStatusText = settings.PartnerStatus;
        handles.AddPartnerButton = settings.InvitePartner;
        handles.RemovePartnerButton = settings.RemovePartner;
        handles.NoPartnerHint = settings.NoPartnerHint;
        // The bar over the screens.
        bar.Bar.SetAsLastSibling();
        // Created ahead of the other ad views because NoInternetBarSpace needs its rectangle;
        // AdsSceneBuilder.Build later receives this same panel.
        var bannerPanel = AdsSceneBuilder.BuildBannerPanel(canvas);
        // Takes mainUI as well, because TutorialManager switches the two as a pair: when one is
        // shown, the other is hidden.
        handles.Tutorial = TutorialSceneBuilder.Build(canvas, mainUI.GameObject);

        handles.NoInternetBar = OverlayBuilder.BuildNoInternetBar(canvas, out var retry);
        var barSpace = mainUI.GameObject.AddComponent<NoInternetBarSpace>();
        barSpace.bannerPanel = RectTransform.Of(bannerPanel);
        barSpace.bar = RectTransform.Of(handles.NoInternetBar);
        // MainScreens reads four handles, so this has to come after all four screens are built.
        barSpace.screens = [.. MainScreens(handles).Select(RectTransform.Of)];
        handles.RetryButton = retry;
        // Over the no-internet bar, which would hide the chart's years.
        handles.DetailsPanel = DetailsPanelBuilder.Build(canvas);
        // Under the messages, so that "link copied" shows above the panel.
        handles.SharePanel = OverlayBuilder.BuildSharePanel(canvas);
        // Receives the whole handles object; Build itself assigns neither MessagePanel nor
        // MatchNotification.
        OverlayBuilder.BuildMessages(canvas, handles);
        handles.ReviewDialog = OverlayBuilder.BuildReviewDialog(canvas);
        handles.ConfirmDialog = OverlayBuilder.BuildConfirmDialog(canvas);
        handles.LoadingScreen = OverlayBuilder.BuildLoadingScreen(canvas);
        handles.Ads = AdsSceneBuilder.Build(canvas, bannerPanel, OverlayBuilder.BuildLoadingScreen(canvas, "AdLoadingScreen"), config.Ads);

        var checker = new GameObject("InternetChecker").AddComponent<_InternetChecker>();
        checker.noInternetScreen = handles.NoInternetBar;
        checker.probeUrl = config.ProbeAddress;
        // A click on retry runs the same check method of the checker whose noInternetScreen is the
        // bar holding that button.
        retry.OnClick.AddListener(checker.CheckInternet);

        var loading = new GameObject("LoadingManager").AddComponent<LoadingManager>();
        loading.loadingScreen = handles.LoadingScreen;

        var review = new GameObject("IARManager").AddComponent<IARManager>();
        review.reviewDialog = handles.ReviewDialog;
        review.storePageAddress = config.StorePageAddress;

        new GameObject("SendEmail").AddComponent<SendEmailScript>().feedbackAddress = config.FeedbackAddress;

        var partners = new GameObject("PartnerManager");
        // Inactive until the label, buttons, share sheet and dialog are all set. They come from
        // the settings screen and the overlays, so this block must stay below both.
        partners.SetActive(false);
        var partnerManager = partners.AddComponent<PartnerManager>();
        partnerManager.pairingStatusText = handles.PartnerStatusText;
        partnerManager.addPartnerButton = handles.AddPartnerButton;
        partnerManager.removePartnerButton = handles.RemovePartnerButton;
        partnerManager.invitationBaseAddress = config.InvitationBaseAddress;
        partnerManager.shareSheet = handles.SharePanel;
        partnerManager.confirmDialog = handles.ConfirmDialog;
        partners.SetActive(true);
        handles.PartnerManager = partnerManager;

        // The invite button is the settings screen's; the remove button is the manager's alone, so one click unpairs once.
        var buttons = handles.AddPartnerButton.GameObject.Parent!.AddComponent<PartnerButtonController>();
        // The controller sits on the invite button's parent, which must therefore exist; the "!"
        // on Parent only silences the compiler.
        buttons.noPartnerTMP = handles.NoPartnerHint;
        handles.PartnerButtons = buttons;

        BuildSettingsManager(config, hub, handles);
        // Comes last because it needs the screens and the buttons of their empty states, and
        // because it activates the navigation.
        BuildNavigation(bar, handles);
        return handles;
    }

    private static void BuildDeckScreen(GameObject mainUI, DataManager hub, Handles handles)
    {
        var screen = ScreenRoot("DeckScreen", mainUI, "Tavirel", "Le prénom de votre bébé, choisi à deux");
        // ScreenBody starts 230 units below the screen's top, the height ScreenRoot gives its
        // header; the two numbers must change together.
        var body = ScreenBody(screen);
        var (family, genre) = SettingsScreenBuilder.BuildQuickFilters(body.GameObject);
        handles.SecondFamilyNameField = family;
        handles.SecondGenreDropdown = genre;
        handles.DeckView = DeckScreenBuilder.Build(body.GameObject, hub);
        handles.Deck = handles.DeckView.Deck;
        // The root is stored, not the body, so hiding the screen hides its header too.
        handles.DeckScreen = screen.GameObject;
    }

    private static void BuildSettingsManager(AppConfig config, DataManager hub, Handles handles)
    {
        var go = new GameObject("SettingsViewManager");
        // Inactive until every reference below is set, including both copies of the family name
        // and genre filters. The deck screen, settings screen and confirm dialog must already be
        // in the handles.
        go.SetActive(false);
        var manager = go.AddComponent<SettingsViewManager>();
        var c = handles.SettingsControls;
        manager.dataManager = hub;
        manager.babyNameSwipeView = handles.Deck;
        manager.familyNameInputField = c.FamilyName;
        manager.secondFamilyNameInputField = handles.SecondFamilyNameField;
        manager.clearLikesButton = c.ClearLikes;
        manager.clearUnlikesButton = c.ClearUnlikes;
        manager.confirmDialog = handles.ConfirmDialog;
        // PartnerManager holds this same button as addPartnerButton, so both managers have a
        // reference to it.
        manager.sendPartnerInvitationButton = c.InvitePartner;
        manager.genreDropdown = c.Genre;
        manager.secondGenreDropdown = handles.SecondGenreDropdown;
        manager.origineDropdown = c.Origine;
        manager.nameContainsInputField = c.Contains;
        manager.nameStartsWithInputField = c.StartsWith;
        manager.nameEndsWithInputField = c.EndsWith;
        manager.nameLengthMinDropdown = c.LengthMin;
        manager.nameLengthMaxDropdown = c.LengthMax;
        manager.Switch_AnimauxImageSurCarte = c.AnimalImage;
        manager.Switch_DescriptionSurCarte = c.Description;
        var remote = new RemoteConfigClient(AppConfig.ResolveSource(Application.AssetsPath, config.RemoteConfigSource), EngineHost.Current.Clock);
        manager.remoteConfig = remote;
        handles.RemoteConfig = remote;
        go.SetActive(true);
        handles.SettingsView = manager;
    }

    /// <summary>The main screens in the bottom bar's order.</summary>
    private static GameObject[] MainScreens(Handles handles) =>
        [handles.DeckScreen, handles.LikesScreen, handles.MatchesScreen, handles.SettingsScreen];

    private static void BuildNavigation(BottomBarBuilder.Result bar, Handles handles)
    {
        var screens = MainScreens(handles);
        // Pairs button i with screen i: 0 deck, 1 likes, 2 matches, 3 settings. A fifth button
        // would run past the screens array, and fewer than four would break the Buttons[3] access
        // below, so the bar must have exactly four.
        for (var i = 0; i < bar.Buttons.Length; i++)
        {
            bar.Buttons[i].viewParent = screens[i];
        }

        // The empty states' buttons lead to the screen that fills them.
        bar.Buttons[0].optionalButtons = [handles.Likes.DiscoverButton, handles.Matches.SwipeButton];
        // Index 3 is the settings screen, where the invite button is; reordering MainScreens means
        // changing this index and the 0 above.
        bar.Buttons[3].optionalButtons = [handles.Matches.GetPartnerButton];

        // On an object of its own: hiding the main screens (the tutorial) must not stop the start-up.
        var go = new GameObject("BottomNavBarManager");
        // Activated only after the colours and buttons are set, and the buttons already carry
        // their viewParent by then.
        go.SetActive(false);
        var nav = go.AddComponent<BottomNavBarManager>();
        nav.activeBackgroundColor = Blue.WithAlpha(0.14f);
        nav.activeColor = DeepBlue;
        nav.inactiveColor = Muted;
        nav.navBarButtons = bar.Buttons;
        go.SetActive(true);
        handles.NavBar = nav;
        // Shares the navigation's object, so it too stays active while mainUI is hidden.
        handles.AdActions = go.AddComponent<HouseAdActions>();
        handles.AdActions.navBar = nav;
    }
}
