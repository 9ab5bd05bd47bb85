/*
 * Build runs once from top to bottom, creating objects, wiring them by direct references and click
 * listeners, and returning them in one Handles. That object is also the state the helpers share:
 * some fill it, others read what an earlier step put there, so the order of calls matters. The
 * header yields the pickers, the price screen takes them, the calculator takes the price screen's
 * latest price, and the tab bar needs both views and the title label. Later children of the canvas
 * draw over earlier ones, so the pop-ups and messages come last. After the build, behaviour lives
 * in the components.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Fuel;

/// <summary>
/// Builds the fuel-price dashboard's scene: the global settings, the header with the two pickers, the two
/// screens and their tabs, the information pop-up and the share panel. It shares only the global settings
/// with the name app.
/// </summary>
public static class CarboleneScene
{
    /// <summary>
    /// Used both as the window's label and at the start of the header's subtitle, so a change shows
    /// in both places.
    /// </summary>
    public const string DisplayName = "Carbolène";
    public const string TablesFile = "Carbolene.tables.json";

    /// <summary>
    /// Serves as a fill (header, tab bar, window colour, buttons) and also as the ink on amber
    /// buttons, so a lighter navy would weaken both the white text on it and the text on amber.
    /// </summary>
    public static readonly Color Navy = Color.FromHex("#12263A");
    public static readonly Color NavySoft = Color.FromHex("#1E3A54");
    public static readonly Color Page = Color.FromHex("#EEF2F6");
    public static readonly Color Amber = Color.FromHex("#F59E0B");
    /// <summary>Amber deep enough for text on white (the accent itself reads 2.15:1).</summary>
    public static readonly Color AmberInk = Color.FromHex("#B45309");
    // The change's colours are text on the white cards: deep enough to read 4.5:1 there.
    public static readonly Color Rising = Color.FromHex("#D13438");
    public static readonly Color Falling = Color.FromHex("#10843F");
    public static readonly Color Steady = Color.FromHex("#667380");
    public static readonly Color Slate = Color.FromHex("#15202B");
    public static readonly Color Grey = Color.FromHex("#6B7785");
    /// <summary>Grey text on the page colour (the chips), where <see cref="Grey"/> reads only 4.06:1.</summary>
    public static readonly Color GreyOnPage = Color.FromHex("#5B6776");
    /// <summary>
    /// Secondary text on the navy bands: the subtitle, the picker captions and the tab that is not
    /// selected.
    /// </summary>
    public static readonly Color OnNavyMuted = Color.FromHex("#9FB3C8");

    /// <summary>
    /// Must hold the title row and both pickers. The lower picker starts 292 below the top and is
    /// 112 tall, so it ends at 404 and leaves 32 units of navy beneath it. The screens' area is
    /// inset by the same constant.
    /// </summary>
    private const float HeaderHeight = 436f;
    /// <summary>
    /// Also the bottom inset of the screens' area, so the tab bar and the content above it change
    /// size together.
    /// </summary>
    private const float TabBarHeight = 176f;

    /// <summary>What the tests and the window reach after the build.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// Each property here starts as null behind the null-forgiving operator and is set during
        /// Build, some by Build itself and others by its helpers. Inside the build a handle can be
        /// read only after the step that sets it; once Build has returned, they are all set.
        /// </summary>
        public GameObject Canvas { get; internal set; } = null!;

        /// <summary>
        /// The header's pair of pickers chooses the prices shown; the pop-up's pair, reached
        /// through SheetPickers, is separate and has its own controller.
        /// </summary>
        public Dropdown RegionPicker { get; internal set; } = null!;

        public Dropdown SousRegionPicker { get; internal set; } = null!;

        public TextLabel Title { get; internal set; } = null!;

        public DataImport DataImport { get; internal set; } = null!;

        public DataHandler SheetPickers { get; internal set; } = null!;

        public ScrollViewSwitcher Tabs { get; internal set; } = null!;

        public Button PricesTab { get; internal set; } = null!;

        public Button CalculatorTab { get; internal set; } = null!;

        public Button ShareButton { get; internal set; } = null!;

        public Button InfoButton { get; internal set; } = null!;

        public InScenePopupOpener InfoPopupOpener { get; internal set; } = null!;

        /// <summary>
        /// Inactive when Build returns; InfoPopupOpener is wired to show and hide it.
        /// </summary>
        public GameObject InfoPopup { get; internal set; } = null!;

        /// <summary>
        /// The component sits on the full layer, not on the card, and that layer is inactive when
        /// Build returns.
        /// </summary>
        public SharePanel SharePanel { get; internal set; } = null!;

        public FuelPricesScreen.Handles Prices { get; internal set; } = null!;

        public TripCalculatorScreen.Handles Calculator { get; internal set; } = null!;

        public UIManager Messages { get; internal set; } = null!;
    }

    /// <summary>
    /// Takes the window mode, the table source, the price sheet's address and the developer page's
    /// address from the configuration; the rest of the scene is fixed here. Each call creates a new
    /// set of objects, while the table database is the shared instance.
    /// </summary>
    public static Handles Build(AppConfig config)
    {
        var handles = new Handles();
        var services = new GameObject("Services");
        services.AddComponent<GameManager>();
        var window = services.AddComponent<SetStatusBarV2>();
        window.customLabel = DisplayName;
        window.iconFile = Path.Combine("Icons", "carbolene.png");
        window.primaryColor = Navy;
        window.immersive = config.ImmersiveWindow;

        var database = TableDatabase.Instance;
        database.Open(Path.Combine(Application.AssetsPath, "Database", TablesFile));
        // The tables are opened from the assets folder first; the configured source is only the
        // default for live updates.
        database.LiveUpdate.DefaultSource = config.FuelTableSource;

        var canvasRect = RectTransform.Create("Canvas");
        var canvas = canvasRect.GameObject;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
        handles.Canvas = canvas;
        // The first child of the canvas, so that everything added later draws over the page
        // colour.
        Layer("Page", canvas, Page);

        // The screens first, so that the header's shadow and the tab bar draw over them.
        var content = Rect("Screens", canvas);
        content.Stretch(new RectOffset(0f, 0f, HeaderHeight, TabBarHeight));
        // Called before the price screen because that screen takes the two pickers as arguments.
        // It also stores the title and the info and share buttons in the handles, which later
        // steps read.
        var (region, sousRegion) = BuildHeader(canvas, handles);
        handles.RegionPicker = region;
        handles.SousRegionPicker = sousRegion;
        handles.Prices = FuelPricesScreen.Build(content.GameObject, region, sousRegion);

        // The controller sits on an object of its own outside the canvas and links the header's
        // pickers to the two name labels that the price screen has just created.
        var pickers = new GameObject("RegionPickers").AddComponent<DropdownListController>();
        pickers.regionDropdown = region;
        pickers.sousRegionDropdown = sousRegion;
        pickers.text_Region = handles.Prices.RegionName;
        pickers.text_SousRegion = handles.Prices.SousRegionName;
        SetFirstLaunchTexts(pickers, sousRegion, handles.Prices);

        // The calculator is handed the price screen's latest price, so the price screen has to
        // exist first.
        handles.Calculator = TripCalculatorScreen.Build(content.GameObject, handles.Prices.LatestPrice);
        // Needs both screens and the title label in the handles, since it passes all three to the
        // tab switcher.
        BuildTabBar(canvas, handles);

        var data = new GameObject("PriceSheet");
        // No reference joins this import to the pop-up's sheet pickers: the handler made in
        // BuildInfoPopup is given only its two dropdowns.
        handles.DataImport = data.AddComponent<DataImport>();
        handles.DataImport.url = config.PriceSheetAddress;

        BuildInfoPopup(canvas, handles);
        // Built before the share component below, which keeps a reference to it.
        handles.SharePanel = BuildSharePanel(canvas);
        var share = handles.ShareButton.GameObject.AddComponent<ShareScreenShot>();
        share.shareSheet = handles.SharePanel;
        share.developerPageAddress = config.DeveloperPageAddress;
        handles.ShareButton.OnClick.AddListener(share.shareScreenshot);

        // The share panel's e-mail tells, as in the name app, when no mail application takes the message.
        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();
        // Built as the last child of the canvas, so that a message stays visible above the pop-up
        // and the share panel.
        handles.Messages = BuildMessages(canvas);
        return handles;
    }

    /// <summary>
    /// Until a choice is stored, the sub-region picker keeps the options the scene gives it: those of the list's
    /// first region, which the region picker shows first, so that a first launch already shows prices.
    /// </summary>
    private static void SetFirstLaunchTexts(DropdownListController pickers, Dropdown sousRegion, FuelPricesScreen.Handles prices)
    {
        // A missing resource gives an empty list here instead of an exception, and the check below
        // then leaves the picker and both labels untouched.
        var list = Application.LoadTextResource(pickers.csvFileName) is { } text ? DropdownListController.ParseRegionList(text) : [];
        if (list.Count == 0)
        {
            return;
        }

        // Kept as written in the list, because the filter below compares exact text; only the
        // label gets the form without number and dot.
        var first = list[0].Region;
        // Takes each pair of the first region wherever it stands in the list. With the pairs (A,
        // x), (A, y), (B, z) the options are x and y, and the label below shows x, the same as the
        // first option.
        sousRegion.AddOptions(list.Where(p => p.Region == first).Select(p => p.SousRegion));
        prices.RegionName.Text = DropdownListController.RemoveNumberAndDot(first);
        prices.SousRegionName.Text = list[0].SousRegion;
    }

    private static (Dropdown Region, Dropdown SousRegion) BuildHeader(GameObject canvas, Handles handles)
    {
        var header = Panel("Header", canvas, Navy, shadow: true);
        PlaceBand(header.RectTransform, 1f, 0f, HeaderHeight);
        header.GameObject.AddComponent<SafeAreaOffset>();

        var brand = Icon("Brand", header.GameObject, Icons.GasStation, 60f, Amber);
        Place(brand.RectTransform, new Vector2(0f, 1f), new Vector2(48f, -44f), new Vector2(72f, 72f));
        // Starts with the switcher's own prices title, and the same label is later handed to the
        // switcher as its titre.
        var title = Label("Title", header.GameObject, ScrollViewSwitcher.PricesTitle, 46f, Color.White, bold: true, align: HorizontalAlignment.Left);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(136f, -34f), new Vector2(640f, 60f));
        var subtitle = Label("Subtitle", header.GameObject, DisplayName + " · prix à la pompe", 30f, OnNavyMuted, align: HorizontalAlignment.Left);
        Place(subtitle.RectTransform, new Vector2(0f, 1f), new Vector2(136f, -94f), new Vector2(640f, 44f));
        handles.Title = title;

        handles.InfoButton = RoundButton("Button With Icon - Info", header.GameObject, Icons.InfoOutline, 96f, NavySoft, Color.White);
        Place(handles.InfoButton.RectTransform, new Vector2(1f, 1f), new Vector2(-160f, -36f), new Vector2(96f, 96f));
        // Named from the share component's constant, so that the object's name and the name that
        // component knows cannot drift apart.
        handles.ShareButton = RoundButton(ShareScreenShot.ShareButtonName, header.GameObject, Icons.Share, 96f, Amber, Navy);
        Place(handles.ShareButton.RectTransform, new Vector2(1f, 1f), new Vector2(-44f, -36f), new Vector2(96f, 96f));

        // Full-width pickers: the names of regions and départements are long.
        var region = Picker(header.GameObject, "Region", "Région", -164f);
        // The step of 128 between the two rows is the picker's height of 112 plus a gap of 16.
        var sousRegion = Picker(header.GameObject, "SousRegion", "Département", -292f);
        return (region, sousRegion);
    }

    /// <summary>
    /// Lays out one row, with the caption on the left and the dropdown against the right edge; y is
    /// the row's top, negative going down from the header's top.
    /// </summary>
    private static Dropdown Picker(GameObject header, string name, string caption, float y)
    {
        var label = Label(name + "Caption", header, caption, 28f, OnNavyMuted, bold: true, align: HorizontalAlignment.Left);
        // The offset of 34 centres the caption on its picker: half of 112 minus 44.
        Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(52f, y - 34f), new Vector2(200f, 44f));
        var picker = Dropdown.Create(header, name + "Dropdown", new Vector2(780f, 112f));
        Place(picker.RectTransform, new Vector2(1f, 1f), new Vector2(-44f, y), new Vector2(780f, 112f));
        return picker;
    }

    private static void BuildTabBar(GameObject canvas, Handles handles)
    {
        var bar = Panel("TabBar", canvas, Navy, shadow: true);
        PlaceBand(bar.RectTransform, 0f, 0f, TabBarHeight);
        var switcher = bar.GameObject.AddComponent<ScrollViewSwitcher>();
        switcher.scrollViewPrixEssence = handles.Prices.View;
        switcher.scrollViewCalculateurTrajet = handles.Calculator.View;
        switcher.titre = handles.Title;
        switcher.couleurActive = Amber;
        switcher.couleurInactive = OnNavyMuted;
        handles.Tabs = switcher;

        handles.PricesTab = Tab(bar.GameObject, "PricesTab", 0f, Icons.GasStation, "Prix", out var pricesIcon, out var pricesText);
        handles.CalculatorTab = Tab(bar.GameObject, "CalculatorTab", 0.5f, Icons.Car, "Trajet", out var tripIcon, out var tripText);
        // The icons and captions exist only once Tab has returned them, so the switcher receives
        // them here, after its views and colours.
        switcher.buttonPrixEssenceImage = pricesIcon;
        switcher.buttonPrixEssenceText = pricesText;
        switcher.buttonCalculateurTrajetImage = tripIcon;
        switcher.buttonCalculateurTrajetText = tripText;
        handles.PricesTab.OnClick.AddListener(switcher.ActiverPrixEssence);
        handles.CalculatorTab.OnClick.AddListener(switcher.ActiverCalculateurTrajet);
    }

    /// <summary>
    /// Fills half of the bar's width from the given fraction: 0 gives the left half and 0.5 the
    /// right. The icon and caption come back through out parameters so that the caller can hand
    /// them to the switcher.
    /// </summary>
    private static Button Tab(GameObject bar, string name, float left, int icon, string caption, out IconImage image, out TextLabel text)
    {
        var area = Panel(name, bar, Color.Transparent);
        PlaceColumn(area.RectTransform, left, left + 0.5f);
        var button = area.GameObject.AddComponent<Button>();
        button.TargetGraphic = area;
        button.Colors = new ColorBlock(Color.White, Color.White, new Color(0.85f, 0.85f, 0.85f, 1f), Color.White, Color.White);
        image = Icon("Icon", area.GameObject, icon, 64f, Color.White);
        Place(image.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(80f, 80f), new Vector2(0.5f, 1f));
        text = Label("Caption", area.GameObject, caption, 30f, Color.White, bold: true);
        Place(text.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(400f, 44f), new Vector2(0.5f, 0f));
        return button;
    }

    private static void BuildInfoPopup(GameObject canvas, Handles handles)
    {
        var popup = Panel("InfoPopup", canvas, Color.White, 56f, shadow: true);
        Place(popup.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1240f));
        popup.GameObject.AddComponent<InScenePopup>();
        var animator = popup.GameObject.AddComponent<AnimationStates>();
        animator.UseScaledTime = true;
        // OutBack runs slightly past full size before settling, which gives the opening its
        // bounce; the closing state is shorter and shrinks to nothing.
        animator.AddState(new TweenClip("Open", 0.32f, Ease.OutBack) { ScaleTo = Vector3.One });
        animator.AddState(new TweenClip("Close", 0.2f, Ease.InQuad) { ScaleTo = Vector3.Zero });

        var badge = Panel("Badge", popup.GameObject, Amber.WithAlpha(0.16f), 56f);
        Place(badge.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(112f, 112f), new Vector2(0.5f, 1f));
        Icon("Icon", badge.GameObject, Icons.InfoOutline, 64f, Amber).RectTransform.Stretch();
        var title = Label("Title", popup.GameObject, "À propos des prix", 48f, Slate, bold: true);
        PlaceBand(title.RectTransform, 1f, -196f, 70f);
        var about = Label("About", popup.GameObject,
            "Les prix affichés sont des chiffres d'illustration écrits pour ce projet, pas des relevés réels. "
            + "Ils sont en centimes par litre ; la variation compare au jour ouvré précédent.",
            32f, Grey);
        about.Wrap = true;
        // The pop-up is stacked by hand from its top edge, so a taller block means moving those
        // below it. This text ends at 514 and the sheet's title starts at 556; the last dropdown
        // ends at 968, while the close button starts at 1060 of 1240.
        PlaceBand(about.RectTransform, 1f, -284f, 230f, sideMargin: 64f);

        var sheetTitle = Label("SheetTitle", popup.GameObject, "Tableur des prix publié", 34f, Slate, bold: true, align: HorizontalAlignment.Left);
        PlaceBand(sheetTitle.RectTransform, 1f, -556f, 56f, sideMargin: 64f);
        var sheetHint = Label("SheetHint", popup.GameObject, "Régions et départements lus dans le tableur (ou sa copie hors ligne).", 28f, Grey, align: HorizontalAlignment.Left);
        sheetHint.Wrap = true;
        PlaceBand(sheetHint.RectTransform, 1f, -616f, 80f, sideMargin: 64f);
        var sheetRegion = Dropdown.Create(popup.GameObject, "SheetRegionDropdown", new Vector2(812f, 116f));
        Place(sheetRegion.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -716f), new Vector2(812f, 116f), new Vector2(0.5f, 1f));
        var sheetSousRegion = Dropdown.Create(popup.GameObject, "SheetSousRegionDropdown", new Vector2(812f, 116f));
        Place(sheetSousRegion.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -852f), new Vector2(812f, 116f), new Vector2(0.5f, 1f));
        // A placeholder in each list, so that neither picker is empty before the sheet's data
        // arrives.
        sheetRegion.AddOptions(["Tableur non chargé"]);
        sheetSousRegion.AddOptions(["Département"]);

        var close = PillButton("Close", popup.GameObject, "Fermer", Navy, Color.White);
        Place(close.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(520f, 120f));

        // The sheet's pickers listen from an object that stays enabled, so no announcement is missed while the pop-up is closed.
        var handler = new GameObject("SheetPickers").AddComponent<DataHandler>();
        handler.regionDropdown = sheetRegion;
        handler.sousRegionDropdown = sheetSousRegion;
        handles.SheetPickers = handler;

        // Kept outside the pop-up, so that the opener stays active while the pop-up itself is
        // inactive.
        var opener = new GameObject("InfoPopupOpener").AddComponent<InScenePopupOpener>();
        opener.popupInScene = popup.GameObject;
        handles.InfoButton.OnClick.AddListener(opener.OpenPopup);
        close.OnClick.AddListener(opener.ClosePopup);
        handles.InfoPopupOpener = opener;
        handles.InfoPopup = popup.GameObject;
        // Hidden only after its contents and listeners are in place.
        popup.GameObject.SetActive(false);
    }

    /// <summary>The message strip at the top, over everything else; its manager shows and hides it.</summary>
    private static UIManager BuildMessages(GameObject canvas)
    {
        var toast = Panel("MessagePanel", canvas, Color.White, 44f, shadow: true);
        PlaceBand(toast.RectTransform, 1f, -40f, 170f, sideMargin: 48f);
        // The same 40 as the band's top offset above, so change the two together.
        toast.GameObject.AddComponent<SafeAreaOffset>().additionalTopMargin = 40f;
        var text = Label("Text", toast.GameObject, string.Empty, 34f, Slate, align: HorizontalAlignment.Left);
        // The right inset of 150 keeps the text clear of the close button, which takes 92 plus its
        // margin of 36, or 128, and leaves a gap of 22.
        text.RectTransform.Stretch(new RectOffset(48f, 150f, 16f, 16f));
        text.Wrap = true;
        var close = RoundButton("Close", toast.GameObject, Icons.Close, 92f, Page, Grey);
        Place(close.RectTransform, new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(92f, 92f), new Vector2(1f, 0.5f));

        var go = new GameObject("UIManager");
        // The object stays inactive while the component is added and given its panel, text and
        // button, so that it becomes active only with all three set.
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.messagePanel = toast.GameObject;
        ui.messageText = text;
        ui.closeButton = close;
        go.SetActive(true);
        return ui;
    }

    private static SharePanel BuildSharePanel(GameObject canvas)
    {
        var layer = Layer("SharePanel", canvas, Scrim);
        var card = Panel("Card", layer.GameObject, Color.White, 56f, shadow: true);
        // The texts end 1160 below the card's top, which leaves the lower 480 units for the share
        // buttons.
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1640f));
        var preview = Panel("Preview", card.GameObject, Page, 24f);
        Place(preview.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(450f, 800f), new Vector2(0.5f, 1f));
        // Fits the whole picture inside the 450 by 800 frame, a 9:16 portrait shape, so a
        // screenshot of another shape is not stretched.
        preview.Mode = ImageMode.Fit;
        preview.Color = Color.White;
        var subject = Label("Subject", card.GameObject, string.Empty, 40f, Slate, bold: true);
        PlaceBand(subject.RectTransform, 1f, -890f, 60f, sideMargin: 56f);
        // The name, then the developer page's address, which may wrap after its "?".
        var body = Label("Text", card.GameObject, string.Empty, 36f, AmberInk, bold: true);
        body.Wrap = true;
        body.VerticalAlignment = VerticalAlignment.Top;
        PlaceBand(body.RectTransform, 1f, -956f, 150f, sideMargin: 56f);
        var attachment = Label("Attachment", card.GameObject, string.Empty, 28f, Grey);
        PlaceBand(attachment.RectTransform, 1f, -1116f, 44f, sideMargin: 56f);
        var panel = layer.GameObject.AddComponent<SharePanel>();
        // Each pair is a button's fill followed by its ink. The panel component has to exist by
        // now because the buttons are attached to it.
        OverlayBuilder.AddShareButtons(panel, card.GameObject, (Navy, Color.White), (Amber, Navy), (Page, GreyOnPage));
        panel.subjectText = subject;
        panel.bodyText = body;
        panel.attachmentText = attachment;
        panel.previewImage = preview;
        layer.GameObject.SetActive(false);
        return panel;
    }
}
