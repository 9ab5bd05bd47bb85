/*
 * Builds a settings screen and plays a fixed script on it for screenshots. Run loads the scene
 * with Create, then alternates simulated input, host steps and captures. Create stores the widgets
 * that the script acts on in properties, which stay null until the host has run it. The scene is
 * also the delegate of its recycling list: the list asks it for the number, height and content of
 * rows, and the rows come from a hidden RowView template that must exist before the list loads.
 * Small helpers place the widgets by hand from the top-left corner of their parent.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using Color = Tavirel.Engine.Drawing.Color;
using Image = Tavirel.Engine.UI.Image;
using static SampleKit;

/// <summary>
/// A settings-like screen with the input field, dropdowns, switches, chart, recycling list, animation states
/// and the heart burst, driven through the event system, with two screenshots: at rest, and with a typed
/// name, an open list and the hearts flying.
/// </summary>
sealed class ControlsScene : IRecyclingListDelegate
{
    /// <summary>
    /// Read in parallel with Genders by the same index, so both arrays need the same length (12).
    /// </summary>
    private static readonly string[] Names = ["Léa", "Noé", "Camille", "Jade", "Gabriel", "Louise", "Alix", "Élise", "Raphaël", "Zoé", "Inès", "Hugo"];
    private static readonly string[] Genders = ["Fille", "Garçon", "Les deux", "Fille", "Garçon", "Fille", "Les deux", "Fille", "Garçon", "Fille", "Fille", "Garçon"];

    /// <summary>
    /// Set in Create before ReloadData, because GetCellView gives it to the list for each row.
    /// </summary>
    private RowView _rowTemplate = null!;

    public InputField FamilyName { get; private set; } = null!;

    public Dropdown Gender { get; private set; } = null!;

    public Switch Animals { get; private set; } = null!;

    public FeedbackPlayer Hearts { get; private set; } = null!;

    public AnimationStates Toast { get; private set; } = null!;

    public RecyclingList List { get; private set; } = null!;

    /// <summary>
    /// Counts the calls to GetCellView. Run prints it beside the number of views created, which
    /// shows how far views are reused.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>
    /// The order matters: each capture shows the state that the steps before it have reached. Three
    /// images are written to the output folder: the untouched screen, the filled form, and the open
    /// list with toast and hearts.
    /// </summary>
    public static void Run(EngineHost host, SimulatedInput input, Action<string?> capture, string output)
    {
        var scene = new ControlsScene();
        host.LoadScene(scene.Create);
        for (var i = 0; i < 3; i++)
            host.Step(1.0 / 60.0);
        capture(Path.Combine(output, "controls-empty.png"));
        host.Step(1.0 / 60.0);
        // The click comes before the text because it gives the field the focus that typing needs.
        input.Click(scene.FamilyName.GameObject);
        input.TypeText("Dupont-Lefèvre");
        host.Step(1.0 / 60.0);
        // Set from code rather than by a click, and before the 20 steps, so that the switch has
        // time to move.
        scene.Animals.IsOn = true;
        // In text fields this chord usually extends the selection one word to the left, here from
        // the end of the typed name.
        input.PressKey(Key.Left, KeyModifiers.Shift | KeyModifiers.Control);
        // Twenty steps make a third of a second.
        for (var i = 0; i < 20; i++)
            host.Step(1.0 / 60.0);
        capture(Path.Combine(output, "controls-rest.png"));
        host.Step(1.0 / 60.0);

        scene.Hearts.PlayFeedbacks();
        // The name must match a state added in Create.
        scene.Toast.Play("Show");
        input.Click(scene.Gender.GameObject);
        // 24 steps make 0.4 seconds: the toast's 0.35 second entrance is over, while the hearts,
        // which last 1.6 seconds, are still in flight.
        for (var i = 0; i < 24; i++)
            host.Step(1.0 / 60.0);
        capture(Path.Combine(output, "controls-open.png"));
        host.Step(1.0 / 60.0);
        Console.WriteLine($"controls: field \"{scene.FamilyName.Text}\", list open {scene.Gender.IsExpanded}, rows asked {scene.Requests}, views {scene.List.CreatedCellViewCount}");
    }

    public int GetNumberOfCells(RecyclingList list) => 1000;

    /// <summary>
    /// The same height for each row. The list is 300 high, so about two rows are in view at once.
    /// The text offsets in RowView.CreateTemplate add up to this 150 and have to change with it.
    /// </summary>
    public float GetCellViewSize(RecyclingList list, int dataIndex) => 150f;

    /// <summary>
    /// Fills one row on request. The view may have shown another entry before, so whatever differs
    /// between rows must be set here each time. For dataIndex 14 the arrays are read at 14 % 12 =
    /// 2: "Camille", "Les deux · n° 15", in violet.
    /// </summary>
    public RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        Requests++;
        var view = list.GetCellView(_rowTemplate);
        // "Les deux" has no case of its own and takes the default, violet.
        var accent = Genders[dataIndex % Genders.Length] switch
        {
            "Fille" => UIPalette.Coral,
            "Garçon" => UIPalette.Blue,
            _ => UIPalette.Violet,
        };
        view.Title.Text = Names[dataIndex % Names.Length];
        view.Detail.Text = $"{Genders[dataIndex % Genders.Length]} · n° {dataIndex + 1}";
        view.Dot.Color = accent;
        // This colour is the one that counts: LateUpdate derives the dot's colour from it and
        // replaces the value set above.
        view.Icon.Color = accent;
        return view;
    }

    /// <summary>
    /// Passed to the host as the scene's builder. Positions are fixed numbers, so a widget that
    /// grows does not push the others down.
    /// </summary>
    private void Create()
    {
        var canvas = RectTransform.Create("Canvas");
        canvas.GameObject.AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
        var c = canvas.GameObject;
        var backdrop = Panel("Backdrop", c, UIPalette.Background, 0f);
        backdrop.RectTransform.Stretch();
        // Covers the whole canvas, so it must not take the pointer.
        backdrop.RaycastTarget = false;

        var title = Label("Title", c, "<b>Réglages</b>", 68f, UIPalette.Ink);
        Top(title.RectTransform, 60f, 70f, 700f, 90f);
        var subtitle = Label("Subtitle", c, "Vos préférences pour les cartes", 36f, UIPalette.Muted);
        Top(subtitle.RectTransform, 60f, 160f, 900f, 50f);

        // Family name and pickers.
        var form = Card("Form", c, 230f, 560f);
        Caption(form, "Nom de famille", 36f);
        FamilyName = InputField.Create(form, "FamilyName", new Vector2(880f, 120f), "Votre nom de famille");
        Top(FamilyName.RectTransform, 40f, 90f, 880f, 120f);
        FamilyName.Text = "";

        Caption(form, "Genre", 250f);
        Gender = Dropdown.Create(form, "Gender", new Vector2(420f, 120f));
        Top(Gender.RectTransform, 40f, 304f, 420f, 120f);
        // Options come before the value, which is an index into them: counting from 0, 2 is
        // "Fille".
        Gender.AddOptions(["Tous", "Garçon", "Fille", "Les deux"]);
        Gender.Value = 2;

        var originCaption = Caption(form, "Origine", 250f);
        // Caption places its label at 44; adding 460 makes 504, which is 4 to the right of the
        // dropdown at 500, just as "Genre" stands 4 to the right of its own.
        originCaption.RectTransform.AnchoredPosition += new Vector2(460f, 0f);
        var origin = Dropdown.Create(form, "Origin", new Vector2(420f, 120f));
        Top(origin.RectTransform, 500f, 304f, 420f, 120f);
        origin.Placeholder = "Toutes";
        origin.AddOptions(["Français", "Anglais", "Africain", "Allemand", "Arabe", "Asiatique", "Écossais", "Espagnol", "Européen", "Grec", "Italien"]);

        var limit = InputField.Create(form, "Length", new Vector2(420f, 100f), "Longueur max.");
        Top(limit.RectTransform, 40f, 444f, 420f, 96f);
        limit.ContentType = InputContentType.IntegerNumber;
        limit.Text = "8";

        // Card options.
        var options = Card("Options", c, 810f, 250f);
        // Only this switch is kept, because Run turns it on later; the next one is just shown.
        Animals = SwitchRow(options, "Image d'animal sur la carte", 30f, false);
        SwitchRow(options, "Signification sur la carte", 135f, true);

        // Popularity chart.
        var chartCard = Card("ChartCard", c, 1080f, 470f);
        Caption(chartCard, "Popularité de Léa", 32f).Bold = true;
        var chartRect = RectTransform.Create("Chart", chartCard);
        Top(chartRect, 20f, 90f, 940f, 360f);
        var chart = chartRect.GameObject.AddComponent<Chart>();
        // The 20 years 2005 to 2024, one for each of the 20 counts below. The axis limits further
        // down repeat these ends, so a longer series means changing them too.
        var years = Enumerable.Range(2005, 20).Select(y => (float)y).ToList();
        float[] counts = [410, 520, 610, 780, 940, 1130, 1290, 1420, 1500, 1610, 1580, 1490, 1520, 1660, 1710, 1640, 1580, 1690, 1750, 1820];
        chart.Data.Series.Add(new ChartSeries("Popularité", years, counts));
        chart.Options.XAxis.Minimum = 2005f;
        chart.Options.XAxis.Maximum = 2024f;
        chart.Options.YAxis.Minimum = 0f;
        chart.Options.YAxis.Maximum = 2000f;
        chart.Options.ShowPoints = true;
        chart.Options.PointRadius = 8f;
        // Called last, once the series and the options are in place.
        chart.Rebuild();
        // Sits on the chart card; one PlayFeedbacks call starts both the hearts and the short
        // scale punch.
        Hearts = chartCard.AddComponent<FeedbackPlayer>();
        Hearts.Add(new HeartBurstFeedback { Count = 18, Spread = 380f, Size = 70f, Duration = 1.6f }).Add(new ScalePunchFeedback { Amplitude = 0.04f, Duration = 0.4f });

        // A list of a thousand liked names; only the visible rows exist.
        List = RecyclingList.Create(c, "Likes", new Vector2(960f, 300f));
        Top(List.RectTransform, 60f, 1580f, 960f, 300f);
        // Relies on RecyclingList.Create having put an Image on the list; without one the next
        // line would throw.
        var listBack = List.GetComponent<Image>()!;
        listBack.Color = UIPalette.Surface;
        listBack.CornerRadius = 40f;
        listBack.Shadow = DropShadow.Soft;
        List.Padding = new RectOffset(16f, 16f, 12f, 12f);
        var templates = RectTransform.Create("Templates", c);
        // Switched off before the template is built inside, so the template itself is neither
        // shown nor updated.
        templates.GameObject.SetActive(false);
        _rowTemplate = RowView.CreateTemplate(templates.GameObject);
        // Delegate and template must be set before ReloadData, which makes the list ask for its
        // rows.
        List.Delegate = this;
        List.ReloadData();

        // A toast that pops in by animation state.
        var toast = Panel("Toast", c, UIPalette.Ink, 44f);
        toast.Shadow = DropShadow.Soft;
        // The toast lies over the lower end of the chart card and stays there while invisible, so
        // it must not catch the pointer.
        toast.RaycastTarget = false;
        Top(toast.RectTransform, 190f, 1450f, 700f, 96f);
        var toastText = Label("Text", toast.GameObject, "<b>C'est un match !</b> Léa vous plaît à tous les deux", 30f, Color.White);
        toastText.RectTransform.Stretch(new RectOffset(36f, 36f, 0f, 0f));
        toastText.VerticalAlignment = VerticalAlignment.Middle;
        toastText.HorizontalAlignment = HorizontalAlignment.Center;
        // With no wrapping, a longer message shrinks to the 628 left on one line (700 less 36 on
        // each side).
        toastText.Wrap = false;
        toastText.Overflow = TextOverflow.ShrinkToFit;
        Toast = toast.GameObject.AddComponent<AnimationStates>();
        // Grows from 70 % to full size, going slightly past it because of OutBack, while it fades
        // in. "Hide" only sets a final alpha.
        Toast.AddState(new TweenClip("Show", 0.35f, Ease.OutBack) { ScaleFrom = new Vector3(0.7f, 0.7f, 1f), ScaleTo = Vector3.One, AlphaFrom = 0f, AlphaTo = 1f })
            .AddState(new TweenClip("Hide", 0.2f, Ease.InQuad) { AlphaTo = 0f });
        // Keeps the toast invisible until "Show" is played, so it is missing from the first two
        // screenshots.
        toast.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
    }

    /// <summary>
    /// Top is measured from the card's upper edge. The label takes x 40 to 740 and the switch 770
    /// to 920 of the card's 960.
    /// </summary>
    private Switch SwitchRow(GameObject card, string text, float top, bool on)
    {
        var label = Label(text, card, text, 38f, UIPalette.Ink);
        Top(label.RectTransform, 40f, top + 18f, 700f, 60f);
        label.VerticalAlignment = VerticalAlignment.Middle;
        var s = Switch.Create(card, text + " Switch", new Vector2(150f, 84f), on);
        Top(s.RectTransform, 770f, top, 150f, 84f);
        return s;
    }

    /// <summary>
    /// Returns the object that the content goes into, so positions inside a card start from the
    /// card's own corner and survive moving it.
    /// </summary>
    private static GameObject Card(string name, GameObject parent, float top, float height)
    {
        var card = Panel(name, parent, UIPalette.Surface, 48f);
        card.Shadow = DropShadow.Soft;
        Top(card.RectTransform, 60f, top, 960f, height);
        return card.GameObject;
    }

    /// <summary>
    /// Returns the label so that the caller can adjust it, as the "Origine" caption does.
    /// </summary>
    private static TextLabel Caption(GameObject card, string text, float top)
    {
        var label = Label(text, card, text, 30f, UIPalette.Muted);
        Top(label.RectTransform, 44f, top, 600f, 44f);
        label.Bold = true;
        return label;
    }



    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left.</summary>
    private static void Top(RectTransform rt, float left, float top, float width, float height)
    {
        // Both anchors sit on the parent's top-left corner. With the anchors together, SizeDelta
        // is the real size, and since y points up, top is negated: left 60 and top 230 become (60,
        // -230).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(left, -top);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>One row of the list: a coloured dot with a heart, the name and a detail line.</summary>
    sealed class RowView : RecyclingCellView
    {
        public TextLabel Title = null!;
        public TextLabel Detail = null!;
        public Image Dot = null!;
        public IconImage Icon = null!;

        /// <summary>
        /// Builds one row with its parts linked to the RowView fields. The parts are placed
        /// relative to the row, whose own size is not set here.
        /// </summary>
        public static RowView CreateTemplate(GameObject parent)
        {
            var rt = RectTransform.Create("Row", parent);
            // See-through, so that rows never cover the list's rounded corners; it still catches the pointer.
            rt.GameObject.AddComponent<Image>().Color = Color.Transparent;
            rt.GameObject.AddComponent<Button>();
            var dot = Panel("Dot", rt.GameObject, UIPalette.Coral.WithAlpha(0.15f), 40f);
            // Anchored to the middle of the left edge, so the dot stays centred at any row height.
            // It spans x 24 to 120, and the text starts at 150.
            dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
            dot.RectTransform.Pivot = new Vector2(0f, 0.5f);
            dot.RectTransform.AnchoredPosition = new Vector2(24f, 0f);
            dot.RectTransform.SizeDelta = new Vector2(96f, 96f);
            // Lets the pointer through to the row's own image and button; the icon does the same.
            dot.RaycastTarget = false;
            var icon = RectTransform.Create("Icon", dot.GameObject).GameObject.AddComponent<IconImage>();
            icon.RectTransform.Stretch();
            icon.Codepoint = Icons.Heart;
            icon.Size = 48f;
            icon.RaycastTarget = false;
            var name = Label("Name", rt.GameObject, "", 40f, UIPalette.Ink);
            name.Bold = true;
            name.RectTransform.Stretch(new RectOffset(150f, 24f, 22f, 70f));
            var detail = Label("Detail", rt.GameObject, "", 28f, UIPalette.Muted);
            detail.RectTransform.Stretch(new RectOffset(150f, 24f, 84f, 16f));
            var row = rt.GameObject.AddComponent<RowView>();
            row.CellIdentifier = "name";
            row.Title = name;
            row.Detail = detail;
            row.Dot = dot;
            row.Icon = icon;
            return row;
        }

        /// <summary>
        /// Runs each frame after the normal updates, so the dot follows any change of the icon's
        /// colour. It needs Dot and Icon to be set, as CreateTemplate does.
        /// </summary>
        protected override void LateUpdate()
        {
            // The dot is a light wash of the row's colour.
            Dot.Color = Icon.Color.WithAlpha(0.14f);
        }
    }
}
