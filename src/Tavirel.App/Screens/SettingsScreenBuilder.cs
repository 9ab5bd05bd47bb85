/*
 * Builds the settings screen's object tree in code and returns its controls in a Result; change
 * and click handlers are left to the caller. Build works through one Column, whose running offset
 * puts each section under the one before, so the order of calls is the order on screen. A second
 * offset stacks the rows inside the current card, which means a card has to be filled before the
 * next section is opened. Finish turns the total offset into the scroll height. BuildQuickFilters
 * stands apart from that column and makes the two controls for the deck's header.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Screens;

/// <summary>The settings screen: grouped sections (family name, filters, card options, partner, data) in a scroll view.</summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// On the 1080-wide layout this leaves a card 1080 - 2 × 48 = 984 wide. LengthRange,
    /// ActionButton and Partner repeat that sum with a literal 1080, so they follow a change of
    /// margin but not a change of reference width.
    /// </summary>
    private const float SideMargin = 48f;
    private const float CardPadding = 40f;
    private const float ControlHeight = 112f;

    /// <summary>
    /// The null! initialisers only quiet the compiler: a property added here but not set in Build's
    /// initialiser still compiles and stays null until it is first used.
    /// </summary>
    public sealed class Result
    {
        public GameObject Screen { get; init; } = null!;

        public ScrollRect Scroll { get; init; } = null!;

        public InputField FamilyName { get; init; } = null!;

        public Dropdown Genre { get; init; } = null!;

        public Dropdown Origine { get; init; } = null!;

        public InputField Contains { get; init; } = null!;

        public InputField StartsWith { get; init; } = null!;

        public InputField EndsWith { get; init; } = null!;

        public Dropdown LengthMin { get; init; } = null!;

        public Dropdown LengthMax { get; init; } = null!;

        public Switch AnimalImage { get; init; } = null!;

        public Switch Description { get; init; } = null!;

        public TextLabel PartnerStatus { get; init; } = null!;

        public GameObject NoPartnerHint { get; init; } = null!;

        public Button InvitePartner { get; init; } = null!;

        public Button RemovePartner { get; init; } = null!;

        public Button ClearLikes { get; init; } = null!;

        public Button ClearUnlikes { get; init; } = null!;
    }

    public static Result Build(GameObject parent)
    {
        var screen = ScreenRoot("SettingsScreen", parent, "Réglages", "Filtres, cartes et partenaire");
        var body = ScreenBody(screen);
        var scroll = VerticalScrollView("Scroll", body.GameObject, out var content);

        var column = new Column(content.GameObject);
        // Called before the other sections, which is what puts the partner card at the top of the
        // screen.
        var partner = column.Partner();

        var family = column.Section("Nom de famille", "FamilyNameSection", 1);
        var familyName = column.Field(family, "FamilyName", "Affiché avec le prénom sur les cartes", "Ton nom de famille");

        // The row count has to match the controls added below: five fields and dropdowns plus the
        // length pair make 6, so the card is 6 × 190 + 40 = 1180 high. Adding a filter means
        // raising it, as the card does not grow by itself.
        var filters = column.Section("Filtres", "FiltersSection", 6);
        var genre = column.Dropdown(filters, "Genre", "Genre");
        var origine = column.Dropdown(filters, "Origine", "Origine");
        Hint(origine, "Toutes les origines");
        var contains = column.Field(filters, "NameContains", "Contient les lettres", "ex. ma");
        var startsWith = column.Field(filters, "NameStartsWith", "Commence par", "ex. A");
        var endsWith = column.Field(filters, "NameEndsWith", "Finit par", "ex. e");
        var (lengthMin, lengthMax) = column.LengthRange(filters);
        Hint(lengthMin, "Sans minimum");
        Hint(lengthMax, "Sans maximum");

        // Switch rows are lower than field rows, so their own height is passed: 2 × 130 + 40 =
        // 300.
        var cards = column.Section("Options des cartes", "CardOptionsSection", 2, Column.SwitchRowHeight);
        var animal = column.SwitchRow(cards, "AnimalImage", "Image d'animal sur les cartes", Icons.Paw);
        var description = column.SwitchRow(cards, "Description", "Signification sur les cartes", Icons.InfoOutline);

        var data = column.Section("Données", "DataSection", 2, Column.ActionRowHeight);
        var clearLikes = column.ActionButton(data, "ClearLikes", "Effacer mes favoris", Icons.Trash);
        var clearUnlikes = column.ActionButton(data, "ClearUnlikes", "Revoir les prénoms passés", Icons.Undo);

        // Has to come after the last section, because the column's offset is the content height.
        // With the present sections it ends at 3286, and the 180 of spare room makes 3466.
        column.Finish(content);
        return new Result
        {
            Screen = screen.GameObject,
            Scroll = scroll,
            FamilyName = familyName,
            Genre = genre,
            Origine = origine,
            Contains = contains,
            StartsWith = startsWith,
            EndsWith = endsWith,
            LengthMin = lengthMin,
            LengthMax = lengthMax,
            AnimalImage = animal,
            Description = description,
            PartnerStatus = partner.Status,
            NoPartnerHint = partner.Hint,
            InvitePartner = partner.Invite,
            RemovePartner = partner.Remove,
            ClearLikes = clearLikes,
            ClearUnlikes = clearUnlikes,
        };
    }

    /// <summary>A muted caption in a dropdown while its empty option ("no filter") is selected.</summary>
    private static void Hint(Dropdown dropdown, string text)
    {
        // The same text goes to this label and to the dropdown's EmptyOptionCaption, and the
        // EmptyOptionHint component links the two objects; changing the wording through the one
        // argument keeps them equal.
        var label = Label("EmptyHint", dropdown.GameObject, text, 40f, Muted, align: HorizontalAlignment.Left);
        label.RectTransform.Stretch(new RectOffset(36f, 100f, 0f, 0f));
        dropdown.EmptyOptionCaption = text;
        var hint = dropdown.GameObject.AddComponent<EmptyOptionHint>();
        hint.dropdown = dropdown;
        hint.hint = label;
    }

    /// <summary>The second family-name field and gender dropdown, a compact row for the deck's header.</summary>
    public static (InputField FamilyName, Dropdown Genre) BuildQuickFilters(GameObject parent)
    {
        // The row is 984 wide on the 1080 layout; 440 for the field at the left and 520 for the
        // dropdown at the right leave a gap of 24, so widening either one by more than that makes
        // them overlap.
        var row = Rect("QuickFilters", parent);
        PlaceBand(row, 1f, -10f, ControlHeight, sideMargin: SideMargin);
        // The gender's longest caption ("Tous les genres") whole in both languages; a longer one shrinks.
        var family = InputField.Create(row.GameObject, "SecondFamilyName", new Vector2(440f, ControlHeight), "Nom de famille");
        Place(family.RectTransform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(440f, ControlHeight), new Vector2(0f, 0.5f));
        var genre = Tavirel.Engine.UI.Dropdown.Create(row.GameObject, "SecondGenre", new Vector2(520f, ControlHeight));
        Place(genre.RectTransform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(520f, ControlHeight), new Vector2(1f, 0.5f));
        genre.CaptionText!.Overflow = TextOverflow.ShrinkToFit;
        genre.CaptionText.MinFontSize = 30f;
        return (family, genre);
    }

    /// <summary>Lays the sections out from the top, one under the other.</summary>
    private sealed class Column(GameObject content)
    {
        public const float SwitchRowHeight = 130f;
        public const float ActionRowHeight = 160f;
        /// <summary>
        /// Equals what a captioned control uses up: 58 for the caption, 112 for the control and 20
        /// of gap. Section sizes the card with this number while Caption and PlaceControl advance
        /// by the parts, so the two have to change together.
        /// </summary>
        private const float RowHeight = 190f;
        /// <summary>
        /// Distance from the top of the content to the next free spot. It only grows, and it is
        /// stored positive and negated when something is placed.
        /// </summary>
        private float _y = 16f;
        /// <summary>
        /// Distance from the top of the current card to its next row. Section resets it, so rows
        /// added to an earlier card after that would land at the wrong height.
        /// </summary>
        private float _cardY;

        /// <summary>
        /// Fixes the card's height from the declared rows before any row exists, then moves the
        /// column on by 72 for the heading and by the height plus 56 for the card. One field row
        /// gives 190 + 40 = 230, so the next heading starts 72 + 230 + 56 = 358 further down.
        /// </summary>
        public RectTransform Section(string title, string name, int rows, float rowHeight = RowHeight)
        {
            var heading = Label(name + "Title", content, title.ToUpperInvariant(), 30f, Muted, bold: true, align: HorizontalAlignment.Left);
            PlaceBand(heading.RectTransform, 1f, -_y, 60f, sideMargin: SideMargin + 24f);
            _y += 72f;
            var height = rows * rowHeight + CardPadding;
            var card = Panel(name, content, Card, 44f, shadow: true);
            PlaceBand(card.RectTransform, 1f, -_y, height, sideMargin: SideMargin);
            _y += height + 56f;
            // The first row starts at 40 / 2 + 8 = 28. A single field then has its caption at 28
            // and its control from 86 to 198, inside a card of 230.
            _cardY = CardPadding / 2f + 8f;
            return card.RectTransform;
        }

        public InputField Field(RectTransform card, string name, string caption, string placeholder)
        {
            Caption(card, name, caption);
            var field = InputField.Create(card.GameObject, name, Vector2.Zero, placeholder);
            PlaceControl(field.RectTransform);
            return field;
        }

        public Dropdown Dropdown(RectTransform card, string name, string caption)
        {
            Caption(card, name, caption);
            // The full name is needed because inside Column the simple name Dropdown finds this
            // method before the engine's type.
            var dropdown = Tavirel.Engine.UI.Dropdown.Create(card.GameObject, name, Vector2.Zero);
            PlaceControl(dropdown.RectTransform);
            return dropdown;
        }

        public (Dropdown Min, Dropdown Max) LengthRange(RectTransform card)
        {
            Caption(card, "NameLength", "Longueur (lettres) : de … à …");
            // Half of the card's inner width after a gap of 40: (1080 - 96 - 80 - 40) / 2 = 432
            // for each dropdown.
            var width = (1080f - 2f * SideMargin - 2f * CardPadding - 40f) / 2f;
            var min = Tavirel.Engine.UI.Dropdown.Create(card.GameObject, "NameLengthMin", new Vector2(width, ControlHeight));
            Place(min.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding, -_cardY), new Vector2(width, ControlHeight), new Vector2(0f, 1f));
            var max = Tavirel.Engine.UI.Dropdown.Create(card.GameObject, "NameLengthMax", new Vector2(width, ControlHeight));
            Place(max.RectTransform, new Vector2(1f, 1f), new Vector2(-CardPadding, -_cardY), new Vector2(width, ControlHeight), new Vector2(1f, 1f));
            // Advances by 58 + 112 + 24 = 194 in all, 4 more than a standard row. As the last row
            // of its card this shifts nothing; a row placed after it would sit 4 lower.
            _cardY += ControlHeight + 24f;
            return (min, max);
        }

        public Switch SwitchRow(RectTransform card, string name, string caption, int icon)
        {
            var glyph = Icon(name + "Icon", card.GameObject, icon, 56f, Violet);
            Place(glyph.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding, -_cardY - 55f), new Vector2(72f, 72f), new Vector2(0f, 0.5f));
            var label = Label(name + "Caption", card.GameObject, caption, 38f, Ink, align: HorizontalAlignment.Left);
            Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding + 96f, -_cardY - 55f), new Vector2(640f, 80f), new Vector2(0f, 0.5f));
            var toggle = Switch.Create(card.GameObject, name, new Vector2(150f, 84f));
            Place(toggle.RectTransform, new Vector2(1f, 1f), new Vector2(-CardPadding, -_cardY - 55f), new Vector2(150f, 84f), new Vector2(1f, 0.5f));
            _cardY += SwitchRowHeight;
            return toggle;
        }

        /// <summary>
        /// The whole panel is the button, with the icon and caption as its children. Each is 130
        /// high and starts 10 below the row's offset, so the step of 160 leaves 30 between two
        /// buttons.
        /// </summary>
        public Button ActionButton(RectTransform card, string name, string caption, int icon)
        {
            var back = Panel(name, card.GameObject, Background, 36f);
            Place(back.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -_cardY - 10f), new Vector2(1080f - 2f * SideMargin - 2f * CardPadding, 130f), new Vector2(0.5f, 1f));
            var button = back.GameObject.AddComponent<Button>();
            button.TargetGraphic = back;
            var glyph = Icon("Icon", back.GameObject, icon, 52f, Coral);
            Place(glyph.RectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
            var text = Label("Caption", back.GameObject, caption, 38f, Ink, bold: true, align: HorizontalAlignment.Left);
            Place(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(700f, 80f), new Vector2(0f, 0.5f));
            _cardY += ActionRowHeight;
            return button;
        }

        /// <summary>
        /// Places its parts at fixed offsets instead of using the row cursor, so the 2 rows asked
        /// of Section only give a provisional height that is replaced at once.
        /// </summary>
        public (TextLabel Status, GameObject Hint, Button Invite, Button Remove) Partner()
        {
            var card = Section("Partenaire", "PartnerSection", 2);
            card.SizeDelta = card.SizeDelta with { Y = 560f };
            // Section has already advanced by its own height of 420, so only the difference of 140
            // is added. Without it the next heading would overlap the taller card; with it the
            // usual gap of 56 stays.
            _y += 560f - (2 * RowHeight + CardPadding);
            var badge = Panel("Badge", card.GameObject, Violet.WithAlpha(0.12f), 56f);
            Place(badge.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding, -40f), new Vector2(112f, 112f));
            var icon = Icon("Icon", badge.GameObject, Icons.Partner, 64f, Violet);
            icon.RectTransform.Stretch();
            // Starts empty; the caller writes the text, which wraps within 1080 - 96 - 80 - 140 =
            // 764 beside the badge.
            var status = Label("Status", card.GameObject, string.Empty, 36f, Ink, align: HorizontalAlignment.Left);
            status.Wrap = true;
            Place(status.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding + 140f, -30f), new Vector2(1080f - 2f * SideMargin - 2f * CardPadding - 140f, 200f), new Vector2(0f, 1f));
            var hint = Label("NoPartnerHint", card.GameObject, "Envoie-lui le lien : il l'ouvre avec Tavirel.", 32f, Muted, align: HorizontalAlignment.Left);
            PlaceBand(hint.RectTransform, 1f, -250f, 56f, sideMargin: CardPadding);
            var invite = PillButton("InvitePartner", card.GameObject, "Inviter mon partenaire", DeepCoral, Color.White);
            Place(invite.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(760f, 120f));
            var remove = PillButton("RemovePartner", card.GameObject, "Se séparer", DangerFill, DangerInk, 120f);
            // Takes exactly the same place as the invite button, so the two must not be active
            // together. This one starts hidden, and the caller has to switch both when the partner
            // status changes.
            Place(remove.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(760f, 120f));
            remove.GameObject.SetActive(false);
            return (status, hint.GameObject, invite, remove);
        }

        // Room at the end, so the last section can scroll clear of the floating no-internet bar.
        public void Finish(RectTransform contentRect) => contentRect.SizeDelta = new Vector2(0f, _y + 180f);

        /// <summary>
        /// Moves the row cursor past itself, so it must be called before the control it belongs to
        /// is placed.
        /// </summary>
        private void Caption(RectTransform card, string name, string caption)
        {
            var label = Label(name + "Caption", card.GameObject, caption, 30f, Muted, align: HorizontalAlignment.Left);
            Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(CardPadding + 8f, -_cardY), new Vector2(880f, 50f), new Vector2(0f, 1f));
            _cardY += 58f;
        }

        /// <summary>
        /// Overrides the zero size that Field and Dropdown create their controls with: the band
        /// sets the height and takes the width from the card less its padding.
        /// </summary>
        private void PlaceControl(RectTransform control)
        {
            PlaceBand(control, 1f, -_cardY, ControlHeight, sideMargin: CardPadding);
            _cardY += ControlHeight + 20f;
        }
    }
}
