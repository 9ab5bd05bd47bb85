/*
 * Assembles, once and in code, the object tree of the card deck and hands back the pieces that the
 * rest of the scene needs. Build lays out four layers as children of one area, back to front: the
 * empty state, the deck surface, the heart effect and the daily-limit screen; a card template sits
 * beside them under an inactive object. The helpers create objects and wire component fields but
 * load no data. Names arrive only when the deck's own initialization or reload runs, and each
 * card's texts and colours come from BabyNameCard.SetData.
 */
using System.Numerics;
using Tavirel.App.Catalogue;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Deck;

/// <summary>Builds the main screen's deck of name cards with its card template, overlay and like effect.</summary>
public static class DeckScreenBuilder
{
    /// <summary>
    /// The content column in BuildCardTemplate is budgeted against this size: insets leave 880 -
    /// 120 = 760 across and 1220 - 300 = 920 down. Changing it means checking that budget,
    /// StackHeight and the empty state's size again.
    /// </summary>
    public static readonly Vector2 CardSize = new(880f, 1220f);

    /// <summary>Under the quick filters at the top of the screen's body.</summary>
    public const float TopInset = 150f;
    /// <summary>
    /// Together with TopInset this takes 174 off the body, so a body lower than 1474 leaves less
    /// than StackHeight and the cards shrink.
    /// </summary>
    public const float BottomInset = 24f;

    /// <summary>The fanned stack's height with the top card's shadow.</summary>
    public const float StackHeight = 1300f;

    /// <summary>What the scene and the tests reach after the build.</summary>
    public sealed class DeckArea
    {
        /// <summary>The area's object, holding the deck, its empty state and its overlay.</summary>
        public GameObject Area { get; internal set; } = null!;

        public BabyNameSwipeView Deck { get; internal set; } = null!;

        /// <summary>
        /// Lives under the inactive Templates object and serves as the deck's cardPrefab, so a
        /// change made here shows in cards copied afterwards.
        /// </summary>
        public BabyNameCard CardTemplate { get; internal set; } = null!;

        /// <summary>
        /// Inactive after the build; the deck activates it when no like is left for the day.
        /// </summary>
        public GameObject BlocScreen { get; internal set; } = null!;

        public FeedbackPlayer LikeEffect { get; internal set; } = null!;
    }

    /// <summary>The deck in the main screen's body <paramref name="body"/>, dealing from <paramref name="hub"/>.</summary>
    public static DeckArea Build(GameObject body, DataManager hub)
    {
        var screen = Rect("DeckArea", body);
        screen.Stretch(new RectOffset(0f, 0f, TopInset, BottomInset));

        // Built first so that it lies behind the cards and is seen only where none covers it. The
        // hint needs the deck, which does not exist yet, so that link is made further down.
        var waitHint = BuildEmptyState(screen.GameObject);

        // Deactivated before the card is built inside it, so the half-wired template is never part
        // of an active tree.
        var templates = new GameObject("Templates", screen.GameObject);
        templates.SetActive(false);
        var template = BuildCardTemplate(templates);

        var surface = Rect("BabyNameSwipeView", screen.GameObject);
        surface.Stretch();
        // The fanned stack with its shadow; shorter areas (banner, no-internet bar) shrink the cards.
        surface.GameObject.AddComponent<FitHeight>().contentHeight = StackHeight;
        var deck = surface.GameObject.AddComponent<BabyNameSwipeView>();
        deck.cardPrefab = template.GameObject;
        // The deck destroys all children of this container when it rebuilds. Anything that must
        // survive, such as the templates, the effect and the limit screen, therefore has to be
        // parented to the area and not to the surface.
        deck.prefabContainer = surface.GameObject;
        deck.dataManager = hub;
        // Gives the deck its own list; one entry is drawn at random per card, and only while the
        // picture option is on.
        deck.babyAnimalSprites = Icons.Animals.ToList();
        waitHint.deck = deck;

        // Four cards fanned slightly downward, each a little smaller than the one before it.
        deck.shapeXCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
        // Falls evenly by 110 from the first card to the last: halfway along the curve gives 40 -
        // 55 = -15.
        deck.shapeYCurve = AnimationCurve.Linear(0f, 40f, 1f, -70f);
        // Halfway gives 0.94; at the far end a 1220 high card is drawn about 1074 high.
        deck.sizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.88f);
        // Hinged far below the card, so that a drag leans it gently.
        deck.rotationPivot = new Vector2(0f, -2000f);

        var effect = Rect("LikeEffect", screen.GameObject);
        Place(effect, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(200f, 200f));
        var player = effect.GameObject.AddComponent<FeedbackPlayer>();
        player.Add(new HeartBurstFeedback { Count = 14, Spread = 460f, Size = 84f });
        // Played only for a like that is recorded; a right swipe past the daily limit shows no
        // hearts.
        deck.swipeRightFeedbackPlayer = player;

        // Created last so that it covers the cards and the effect.
        var bloc = BuildBlocScreen(screen.GameObject);
        deck.blocScreen = bloc;

        return new DeckArea { Area = screen.GameObject, Deck = deck, CardTemplate = template, BlocScreen = bloc, LikeEffect = player };
    }

    private static BabyNameCard BuildCardTemplate(GameObject parent)
    {
        var root = Panel("BabyNameCard", parent, Color.White, 72f, shadow: true);
        Place(root.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        root.Shadow = new DropShadow(new Color(0.2f, 0.12f, 0.25f, 0.22f), 44f, new Vector2(0f, -16f));

        var gradient = Rect("Gradient", root.GameObject).GameObject.AddComponent<GradientPanel>();
        gradient.RectTransform.Stretch();
        // Same radius as the white panel beneath, or that panel would show at the corners.
        gradient.CornerRadius = 72f;
        gradient.RaycastTarget = false;

        var content = Rect("Content", root.GameObject);
        // The bottom inset of 210 keeps the column clear of the details button, which reaches at
        // most 56 + 124 = 180 up from the edge.
        content.Stretch(new RectOffset(60f, 60f, 90f, 210f));
        var stack = content.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.MiddleCenter;
        stack.Spacing = 26f;
        stack.ChildControlWidth = true;
        // Children keep the heights they set themselves. With everything shown these are 300 + 170
        // + 70 + 84 + 160 = 784, plus four gaps of 26, so 888 of the 920 available; a taller row
        // soon overflows.
        stack.ChildControlHeight = false;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;

        // The picture: a white animal over a soft halo.
        var picture = Icon("BabyAnimal", content.GameObject, 0, 190f, Color.White);
        picture.RectTransform.SizeDelta = new Vector2(300f, 300f);
        // A 300 square with radius 150 is a circle. As a child of the picture it disappears with
        // it when SetData turns the picture off.
        var halo = Panel("Halo", picture.GameObject, Color.White.WithAlpha(0.2f), 150f);
        Place(halo.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        halo.RaycastTarget = false;

        var name = CardLabel("Name", content.GameObject, 140f, 170f, Color.White, bold: true);
        // A long name stays on one line and shrinks from 140 down to 70 at the least.
        name.Overflow = TextOverflow.ShrinkToFit;
        name.MinFontSize = 70f;
        name.Wrap = false;
        var family = CardLabel("FamilyName", content.GameObject, 56f, 70f, Color.White.WithAlpha(0.88f));
        family.Wrap = false;
        family.Overflow = TextOverflow.Ellipsis;

        var chips = Rect("Chips", content.GameObject);
        chips.SizeDelta = new Vector2(0f, 84f);
        var row = chips.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 20f;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        var origin = Chip("OriginChip", chips.GameObject);
        var gender = Chip("GenderChip", chips.GameObject);
        // The gender is short and always whole ("Fille,Garçon" at most); the origins give way.
        gender.GameObject.Parent!.AddComponent<LayoutElement>().MinWidth = 290f;

        var meaning = CardLabel("Meaning", content.GameObject, 40f, 160f, Color.White.WithAlpha(0.94f));
        meaning.Overflow = TextOverflow.Ellipsis;

        var details = RoundButton("PlusInfo", root.GameObject, Icons.InfoOutline, 124f, Color.White, Ink);
        Place(details.RectTransform, new Vector2(1f, 0f), new Vector2(-56f, 56f), new Vector2(124f, 124f));
        // Fetched because the gender tint also colours this icon. The lookup relies on RoundButton
        // naming its child "Icon"; under another name the build fails here.
        var detailsIcon = details.GameObject.FindChild("Icon")!.GetComponent<IconImage>()!;
        var detailsCaption = Label("Caption", root.GameObject, "Détails", 34f, Color.White.WithAlpha(0.9f), bold: true,
            align: HorizontalAlignment.Right);
        Place(detailsCaption.RectTransform, new Vector2(1f, 0f), new Vector2(-200f, 84f), new Vector2(300f, 70f));

        // SetData uses the five labels and the picture without a null check, so leaving one
        // unwired makes the first card throw.
        var card = root.GameObject.AddComponent<BabyNameCard>();
        card.nameText = name;
        card.meaningText = meaning;
        card.originText = origin;
        card.genderText = gender;
        card.familyNameText = family;
        card.babyAnimalImage = picture;
        card.gradientComponent = gradient;
        card.image1 = root;
        card.image2 = detailsIcon;
        // No click handler is added here: SetData attaches it to each card, so that it opens the
        // details of that card's own name.
        card.plusInfoButton = details;
        return card;
    }

    private static TextLabel CardLabel(string name, GameObject parent, float size, float height, Color color, bool bold = false)
    {
        var label = Label(name, parent, string.Empty, size, color, bold);
        // Catalogue texts and the family name are shown literally, never read as markup.
        label.RichText = false;
        // Width 0 because the column sets it; the height counts, since the column leaves heights
        // alone.
        label.RectTransform.SizeDelta = new Vector2(0f, height);
        return label;
    }

    /// <summary>A translucent pill that fits its text.</summary>
    private static TextLabel Chip(string name, GameObject parent)
    {
        // Radius 42 is half the 84 high chip row, which makes the ends half circles.
        var back = Panel(name, parent, new Color(0.1f, 0.05f, 0.2f, 0.16f), 42f);
        back.RaycastTarget = false;
        var fit = back.GameObject.AddComponent<HorizontalLayoutGroup>();
        fit.Padding = new RectOffset(34f, 34f, 0f, 0f);
        fit.ChildControlWidth = true;
        fit.ChildControlHeight = true;
        fit.ChildForceExpandWidth = false;
        fit.ChildAlignment = TextAnchor.MiddleCenter;
        var label = Label("Text", back.GameObject, string.Empty, 36f, Color.White, bold: true);
        label.RichText = false;
        label.Wrap = false;
        // Long origin lists end in "…" inside their chip rather than spill over its neighbour.
        label.Overflow = TextOverflow.Ellipsis;
        // Returns the label, not the pill; a caller that needs the pill, as for the gender's
        // minimum width, takes the label's parent.
        return label;
    }

    /// <summary>
    /// Nothing here switches this block on or off. It is centred at height 40, like the front card,
    /// and its 860 by 520 fits within that card, so a dealt card hides it.
    /// </summary>
    private static ServerWaitHint BuildEmptyState(GameObject screen)
    {
        var empty = Rect("EmptyState", screen);
        Place(empty, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(860f, 520f));
        // Shrinks with the cards, which would otherwise leave its edges showing around them.
        empty.GameObject.AddComponent<FitHeight>().contentHeight = StackHeight;
        var badge = Panel("Badge", empty.GameObject, Violet.WithAlpha(0.1f), 110f);
        Place(badge.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 220f), new Vector2(0.5f, 1f));
        var icon = Icon("Icon", badge.GameObject, Icons.BabyFace, 130f, Violet);
        icon.RectTransform.Stretch();
        var title = Label("Title", empty.GameObject, "Plus de prénoms à découvrir", 52f, Ink, bold: true);
        PlaceBand(title.RectTransform, 1f, -260f, 80f);
        var text = Label("Text", empty.GameObject, "Élargis tes filtres pour en voir d'autres.", 38f, Muted);
        // Two lines for the longer text without the cloud; a one-line text stays where it was.
        text.Wrap = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        PlaceBand(text.RectTransform, 1f, -355f, 110f, sideMargin: 20f);
        // This component and the wait hint below hold the same two labels, so a change to either
        // label affects both. DeckEmptyState overwrites the texts once, when the cloud is
        // unavailable.
        var state = empty.GameObject.AddComponent<DeckEmptyState>();
        state.titleText = title;
        state.bodyText = text;
        var hint = empty.GameObject.AddComponent<ServerWaitHint>();
        hint.title = title;
        hint.text = text;
        return hint;
    }

    /// <summary>Covers the deck once the day's likes are used up; the rest of the app stays usable.</summary>
    private static GameObject BuildBlocScreen(GameObject screen)
    {
        var layer = Layer("BlocScreen", screen, Background.WithAlpha(0.94f));
        var card = Panel("Card", layer.GameObject, Card, 64f, shadow: true);
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 660f));
        var band = Panel("Badge", card.GameObject, Coral.WithAlpha(0.12f), 110f);
        Place(band.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(220f, 220f), new Vector2(0.5f, 1f));
        var icon = Icon("Icon", band.GameObject, Icons.HeartMultiple, 130f, Coral);
        icon.RectTransform.Stretch();
        var title = Label("Title", card.GameObject, "C'est tout pour aujourd'hui !", 54f, Ink, bold: true);
        PlaceBand(title.RectTransform, 1f, -330f, 80f, sideMargin: 40f);
        // The number comes from the same constant that CanSwipeRight checks, so text and limit
        // cannot drift apart.
        var text = Label("Text", card.GameObject,
            $"Tu as donné tes {BabyNameSwipeView.MaxSwipeRightPerDay} coups de cœur du jour. Reviens demain pour en découvrir d'autres.",
            38f, Muted);
        text.Wrap = true;
        PlaceBand(text.RectTransform, 1f, -430f, 200f, sideMargin: 70f);
        // Starts hidden; the deck shows it on a refused like or when enabled with none left, and
        // its OnEnable hides it again once a new day has reset the count.
        layer.GameObject.SetActive(false);
        return layer.GameObject;
    }
}
