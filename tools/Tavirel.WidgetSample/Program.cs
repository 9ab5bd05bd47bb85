// Builds a phone screen from the interface widgets, drives it with the simulated pointer through the real
// event system, and writes two screenshots (at rest, and while a card and the chip strip are dragged), then
// two of the settings controls (at rest, and with a typed name, an open list and a heart burst):
//   xvfb-run -a dotnet run --project tools/Tavirel.WidgetSample -- out-folder [width height]
using System.Numerics;
using Raylib_cs;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.Raylib;
using Tavirel.Engine.UI;
using Color = Tavirel.Engine.Drawing.Color;
using Image = Tavirel.Engine.UI.Image;
using RL = Raylib_cs.Raylib;
using static SampleKit;

// A size counts when both numbers follow the folder. With "out 720" alone, args.Length is 2, so
// the 540 by 960 defaults stay and 720 is ignored. Text that isn't a whole number throws here,
// before a window exists.
var output = args.Length > 0 ? args[0] : ".";
var width = args.Length > 2 ? int.Parse(args[1]) : 540;
var height = args.Length > 2 ? int.Parse(args[2]) : 960;
Directory.CreateDirectory(output);

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib reads configuration flags while creating the window, so this has to come before
// InitWindow.
RL.SetConfigFlags(ConfigFlags.HighDpiWindow);
RL.InitWindow(width, height, "Tavirel widgets");
// The random folder name keeps two runs at the same time from sharing host data. The finally block
// deletes the folder.
var root = Path.Combine(Path.GetTempPath(), "tavirel-widget-sample", Guid.NewGuid().ToString("N"));
try
{
    // The using declarations live inside the try block, so the host and then the fonts are
    // disposed before finally closes the window they were created under. Moving them outside the
    // try would reverse that order.
    using var fonts = RaylibFontCache.FromFolder(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts"));
    var renderer = new RaylibRenderer(fonts);
    using var host = new SampleWindowHost(HeadlessHost.CreateOptions(root), renderer);
    // The simulated pointer gets a callback that advances the host by one frame of 1/60 s, so it
    // can run frames itself between pointer changes.
    var input = new SimulatedInput(host, () => host.Step(1.0 / 60.0));
    host.UserInterface.InputSource = input;
    var scene = SampleScene.Build(host);

    for (var i = 0; i < 3; i++)
        host.Step(1.0 / 60.0);
    // Setting the path merely requests a picture. The Draw inside the next Step writes the file
    // and clears the path, so a Step has to follow.
    host.CaptureTo = Path.Combine(output, "widgets-rest.png");
    host.Step(1.0 / 60.0);

    // Measured while the card is at rest. The same point serves for the second press below,
    // because OnEndDrag puts the card back where it was.
    var card = input.ScreenCenterOf(scene.Card.GameObject);
    input.Press(card);
    // Sideways travel scales with the window: at width 540 the last of the six moves is 180 pixels
    // from the start, at width 1080 it is 360. The Y travel is 48 at either width.
    for (var i = 1; i <= 6; i++)
        input.Move(card + new Vector2(30f * i * width / 540f, 8f * i));
    var chips = input.ScreenCenterOf(scene.Chips.GameObject);
    input.Release();
    // One pointer can't hold the card and the strip at once. The strip is therefore dragged left
    // and released first, then the card is picked up again and is still held when the second
    // picture is taken.
    input.Press(chips);
    for (var i = 1; i <= 6; i++)
        input.Move(chips - new Vector2(40f * i * width / 540f, 0f));
    input.Release();
    input.Press(card);
    for (var i = 1; i <= 6; i++)
        input.Move(card + new Vector2(30f * i * width / 540f, 8f * i));
    host.CaptureTo = Path.Combine(output, "widgets-drag.png");
    host.Step(1.0 / 60.0);
    // Ends the card drag after the capture, so the controls scene doesn't start with a press still
    // held.
    input.Release();
    // Passing a setter for CaptureTo lets the controls scene request its own pictures through the
    // same one-shot mechanism.
    ControlsScene.Run(host, input, path => host.CaptureTo = path, output);
    Console.WriteLine($"likes clicked: {scene.LikeClicks}; unbalanced: {renderer.UnbalancedAtLastFrame}; screenshots in {Path.GetFullPath(output)}");
}
finally
{
    RL.CloseWindow();
    // A folder that is missing or still in use raises an IOException, which is swallowed so that
    // cleanup doesn't replace an earlier failure with its own.
    try { Directory.Delete(root, true); } catch (IOException) { }
}

/// <summary>A window host as small as it gets: window size in, draw between begin and end, optional capture.</summary>
sealed class SampleWindowHost : EngineHost
{
    private readonly RaylibRenderer _renderer;

    /// <summary>
    /// The renderer is used in two places: the field opens, captures and closes the frame, while
    /// UserInterface gets the same instance for its drawing. Both must stay the same object for
    /// widgets to land in the captured frame.
    /// </summary>
    public SampleWindowHost(HostOptions options, RaylibRenderer renderer) : base(options)
    {
        MakeCurrent();
        _renderer = renderer;
        UserInterface.Renderer = renderer;
    }

    /// <summary>
    /// Null means no capture is pending. Draw resets it after saving, so one assignment gives one
    /// file.
    /// </summary>
    public string? CaptureTo { get; set; }

    protected override void ProcessInput()
    {
        // The window size is refreshed before the base class handles input, so pointer positions
        // are judged against this frame's size.
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        base.ProcessInput();
    }

    protected override void Draw()
    {
        _renderer.BeginFrame();
        base.Draw();
        // The capture sits after the scene is drawn and before the frame is closed, so the picture
        // holds the complete frame.
        if (CaptureTo is { } path)
        {
            _renderer.CaptureScreen().SavePng(path);
            CaptureTo = null;
        }

        _renderer.EndFrame();
    }
}

/// <summary>Follows the pointer and leans with the sideways offset, as a swipe card does.</summary>
sealed class CardFollow : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _start;
    private Vector2 _rest;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var rt = GetComponent<RectTransform>()!;
        // The pointer is converted into the parent's space because the card itself moves and turns
        // during the drag; coordinates in its own space would shift under the pointer. The card
        // must therefore have a parent.
        rt.Parent!.ScreenPointToLocal(eventData.Position, out _start);
        _rest = rt.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var rt = GetComponent<RectTransform>()!;
        rt.Parent!.ScreenPointToLocal(eventData.Position, out var now);
        // The offset is taken from the drag's start, not added up from move to move, so the card
        // sits at its rest position plus the total travel and no error accumulates.
        var offset = now - _start;
        rt.AnchoredPosition = _rest + offset;
        // The lean is proportional and opposite in sign: 100 units to the right gives -4, 100 to
        // the left gives 4.
        rt.LocalRotation = -offset.X * 0.04f;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var rt = GetComponent<RectTransform>()!;
        rt.AnchoredPosition = _rest;
        rt.LocalRotation = 0f;
    }
}

sealed class SampleScene
{
    private static readonly Color Ink = Color.FromHex("#2B2530");
    private static readonly Color Muted = Color.FromHex("#8A8190");
    private static readonly Color Blue = Color.FromHex("#4A90E2");
    private static readonly Color Coral = Color.FromHex("#FF6B6B");
    private static readonly Color Violet = Color.FromHex("#7D40FF");

    public RectTransform Card { get; private set; } = null!;

    public RectTransform Chips { get; private set; } = null!;

    public int LikeClicks { get; private set; }

    /// <summary>
    /// Card and Chips are filled in by Create, which runs through LoadScene, so they can't be used
    /// before that callback has run.
    /// </summary>
    public static SampleScene Build(EngineHost host)
    {
        var scene = new SampleScene();
        host.LoadScene(() => scene.Create());
        return scene;
    }

    private void Create()
    {
        var canvas = RectTransform.Create("Canvas");
        canvas.GameObject.AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
        var c = canvas.GameObject;

        var title = Label("Title", c, "<b>Tavirel</b>", 68f, Ink);
        Place(title.RectTransform, new Vector2(0f, 1f), new Vector2(60f, -70f), new Vector2(700f, 90f), new Vector2(0f, 1f));
        var subtitle = Label("Subtitle", c, "Des prénoms à choisir à deux", 36f, Muted);
        // The title's box starts 70 below the top and is 90 high, so -160 puts the subtitle
        // directly beneath it. Changing the title's height means moving this too.
        Place(subtitle.RectTransform, new Vector2(0f, 1f), new Vector2(60f, -160f), new Vector2(800f, 50f), new Vector2(0f, 1f));
        var settings = Round("Settings", c, new Vector2(-70f, -110f), 110f, Color.White, Icons.SettingsOutline, Ink, new Vector2(1f, 1f));
        settings.GetComponent<Image>()!.Shadow = DropShadow.Soft with { Blur = 24f, Offset = new Vector2(0f, -4f) };

        // The card: picture band, name, meaning, gender pill and origin, laid out top to bottom.
        var card = Panel("Card", c, Color.White, 56f);
        card.Shadow = DropShadow.Soft;
        Card = card.RectTransform;
        Card.AnchoredPosition = new Vector2(0f, 180f);
        Card.SizeDelta = new Vector2(900f, 900f);
        card.GameObject.AddComponent<CardFollow>();
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(56f, 56f, 56f, 56f);
        column.Spacing = 28f;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;

        var band = Panel("Picture", card.GameObject, Color.FromHex("#FFECE8"), 40f);
        // The flexible width lets the band take the column's inner width, 900 - 56 - 56 = 788,
        // while its height is requested as 380.
        Sized(band.GameObject, -1f, 380f, flexibleWidth: 1f);
        var heart = RectTransform.Create("Heart", band.GameObject).GameObject.AddComponent<IconImage>();
        heart.RectTransform.Stretch();
        heart.Codepoint = Icons.HeartOutline;
        heart.Size = 200f;
        heart.Color = Coral;

        Label("Name", card.GameObject, "Léa", 112f, Ink, bold: true);
        Label("Meaning", card.GameObject, "« Lionne » — un prénom court et lumineux, porté depuis l'Antiquité et toujours très aimé.", 38f, Muted);

        var pills = RectTransform.Create("Pills", card.GameObject);
        var row = pills.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20f;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        Pill(pills.GameObject, "Fille", Coral);
        Pill(pills.GameObject, "Hébreu", Violet);
        Pill(pills.GameObject, "Top 10", Blue);

        // Pass and like.
        var pass = Round("Pass", c, new Vector2(-150f, -480f), 170f, Color.White, Icons.Close, Coral, new Vector2(0.5f, 0.5f));
        pass.GetComponent<Image>()!.Shadow = DropShadow.Soft;
        pass.AddComponent<Button>();
        var like = Round("Like", c, new Vector2(150f, -480f), 170f, Coral, Icons.Heart, Color.White, new Vector2(0.5f, 0.5f));
        like.GetComponent<Image>()!.Shadow = DropShadow.Soft with { Color = Coral.WithAlpha(0.35f) };
        like.AddComponent<Button>().OnClick.AddListener(() => LikeClicks++);

        // A strip of liked names that scrolls sideways and is clipped at the screen's edges.
        var strip = Panel("Strip", c, Color.Transparent, 0f);
        // Centred 310 above the bottom and 120 high, the strip spans 250 to 370, which leaves 60
        // above the 190-high navigation bar.
        Place(strip.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 310f), new Vector2(1080f, 120f), new Vector2(0.5f, 0.5f));
        strip.GameObject.AddComponent<RectMask>();
        var scroll = strip.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        Chips = RectTransform.Create("Chips", strip.GameObject);
        Chips.AnchorMin = new Vector2(0f, 0f);
        Chips.AnchorMax = new Vector2(0f, 1f);
        Chips.Pivot = new Vector2(0f, 0.5f);
        // Both X anchors are 0, so the row starts with no width. The fitter below widens it to the
        // chips' preferred width, and the left pivot makes it grow to the right.
        Chips.SizeDelta = Vector2.Zero;
        var chipRow = Chips.GameObject.AddComponent<HorizontalLayoutGroup>();
        chipRow.Padding = new RectOffset(60f, 60f, 14f, 14f);
        chipRow.Spacing = 20f;
        chipRow.ChildForceExpandWidth = false;
        chipRow.ChildAlignment = TextAnchor.MiddleLeft;
        Chips.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Content = Chips;
        var names = new[] { ("Noé", Blue), ("Jade", Coral), ("Camille", Violet), ("Louise", Coral), ("Gabriel", Blue), ("Alix", Violet), ("Élise", Coral) };
        foreach (var (name, colour) in names)
        {
            var chip = Pill(Chips.GameObject, name, colour, filled: true);
            chip.AddComponent<Button>();
        }

        // The bottom navigation bar.
        var bar = Panel("NavBar", c, Color.White, 0f);
        Place(bar.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 190f), new Vector2(0.5f, 0f));
        // Place sets both anchors to one point, so the stretch has to come after it. With X
        // anchors 0 and 1, the size delta of 0 means the full parent width; calling Place later
        // would collapse the bar.
        bar.RectTransform.AnchorMin = new Vector2(0f, 0f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 0f);
        bar.Shadow = new DropShadow(new Color(0.2f, 0.15f, 0.1f, 0.10f), 30f, new Vector2(0f, 4f));
        var tabs = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        tabs.Padding = new RectOffset(30f, 30f, 18f, 30f);
        var entries = new[] { (Icons.Cards, "Découvrir"), (Icons.HeartOutline, "J'aime"), (Icons.HeartMultiple, "Matchs"), (Icons.SettingsOutline, "Réglages") };
        for (var i = 0; i < entries.Length; i++)
        {
            var (icon, text) = entries[i];
            // The first entry is drawn as the selected tab, with blue tint, pale fill and bold
            // caption. The choice is fixed by index, and the tab buttons get no listener here.
            var tint = i == 0 ? Blue : Color.FromHex("#B0BEC5");
            var tab = RectTransform.Create(text, bar.GameObject);
            var back = tab.GameObject.AddComponent<Image>();
            back.Color = i == 0 ? Blue.WithAlpha(0.12f) : Color.Transparent;
            back.CornerRadius = 36f;
            tab.GameObject.AddComponent<Button>();
            var glyph = RectTransform.Create("Icon", tab.GameObject).GameObject.AddComponent<IconImage>();
            Place(glyph.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(80f, 80f), new Vector2(0.5f, 1f));
            glyph.Codepoint = icon;
            glyph.Size = 64f;
            glyph.Color = tint;
            var caption = Label("Caption", tab.GameObject, text, 28f, tint, bold: i == 0);
            caption.HorizontalAlignment = HorizontalAlignment.Center;
            Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(240f, 40f), new Vector2(0.5f, 0f));
        }
    }



    /// <summary>
    /// Half the diameter as corner radius turns the square panel into a circle, and the central
    /// pivot makes position its centre. The icon scales along: a diameter of 170 gives a size of
    /// 76.5.
    /// </summary>
    private static GameObject Round(string name, GameObject parent, Vector2 position, float diameter, Color fill, int icon, Color ink, Vector2 anchor)
    {
        var circle = Panel(name, parent, fill, diameter / 2f);
        Place(circle.RectTransform, anchor, position, new Vector2(diameter, diameter), new Vector2(0.5f, 0.5f));
        var glyph = RectTransform.Create("Icon", circle.GameObject).GameObject.AddComponent<IconImage>();
        glyph.RectTransform.Stretch();
        glyph.Codepoint = icon;
        glyph.Size = diameter * 0.45f;
        glyph.Color = ink;
        // The icon covers the whole circle, so it must ignore the pointer for presses to reach the
        // circle, where callers add the Button.
        glyph.RaycastTarget = false;
        return circle.GameObject;
    }

    /// <summary>
    /// No size is set: the layout group derives it from the text plus padding, so a pill asks for
    /// its text width plus 68.
    /// </summary>
    private static GameObject Pill(GameObject parent, string text, Color accent, bool filled = false)
    {
        var pill = Panel(text, parent, filled ? Color.White : accent.WithAlpha(0.14f), 46f);
        if (filled)
        {
            pill.OutlineColor = accent.WithAlpha(0.45f);
            pill.OutlineWidth = 3f;
        }

        var group = pill.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(34f, 34f, 16f, 16f);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        var label = Label("Text", pill.GameObject, text, 34f, accent, bold: true);
        // Without wrapping, the label's preferred width is that of the whole text on one line,
        // which the pill's width relies on.
        label.Wrap = false;
        return pill.GameObject;
    }

    private static void Sized(GameObject go, float width, float height, float flexibleWidth = -1f)
    {
        var e = go.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        e.FlexibleWidth = flexibleWidth;
    }

    /// <summary>
    /// With both anchors on one point nothing stretches, so size is the real size and position is
    /// the distance from that anchor to the pivot.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
