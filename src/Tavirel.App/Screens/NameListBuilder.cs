/*
 * Creates the scrolling list used by both the likes and the matches screens and gives its
 * controller a row template. The template is a NameItem whose labels, tinted parts and button are
 * laid out once here with empty texts; NameItem.SetData later fills them by way of the fields
 * assigned at the end. A part that is laid out but not assigned to its field would never be
 * filled.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Screens;

/// <summary>The recycling name list of the likes and matches screens, with its row template.</summary>
public static class NameListBuilder
{
    public static ScrollerController Build(GameObject parent, string name)
    {
        var list = RecyclingList.Create(parent, name, Vector2.Zero);
        list.RectTransform.Stretch();
        list.Padding = new RectOffset(0f, 0f, 8f, 40f);
        var controller = list.GameObject.AddComponent<ScrollerController>();
        controller.scroller = list;
        // The template is a child of the list object itself, which is why it has to be inactive
        // when it is returned.
        controller.nameItemPrefab = BuildRowTemplate(list.GameObject);
        return controller;
    }

    /// <summary>A white rounded row tinted by gender: an accent edge, a round initial, the name, its meaning and origins, a details button.</summary>
    private static NameItem BuildRowTemplate(GameObject parent)
    {
        var cell = Rect("NameItem", parent);
        var item = cell.GameObject.AddComponent<NameItem>();
        item.CellIdentifier = "NameItem";

        var card = Panel("Card", cell.GameObject, Card, 40f, shadow: true);
        // The gap between rows lies inside the cell: 14 above and below the card leave 28 between
        // the cards of two touching cells.
        card.RectTransform.Stretch(new RectOffset(40f, 40f, 14f, 14f));
        card.RaycastTarget = false;

        // Violet is only a starting colour; the gender's colour replaces it when the row is
        // filled.
        var edge = Panel("Edge", card.GameObject, Violet, 6f);
        Place(edge.RectTransform, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(12f, 112f), new Vector2(0f, 0.5f));
        edge.RaycastTarget = false;

        var avatarRect = Rect("Avatar", card.GameObject);
        Place(avatarRect, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(112f, 112f), new Vector2(0f, 0.5f));
        var avatar = avatarRect.GameObject.AddComponent<GradientPanel>();
        // Half of the 112 side, which makes the square a circle. Change both together.
        avatar.CornerRadius = 56f;
        avatar.RaycastTarget = false;
        var glyph = Icon("Icon", avatarRect.GameObject, Icons.BabyFace, 64f, Color.White);
        glyph.RectTransform.Stretch();

        var nameLabel = Label("Name", card.GameObject, string.Empty, 48f, Ink, bold: true, align: HorizontalAlignment.Left);
        // The text column starts at 194: the avatar's left edge at 50, its width of 112 and a gap
        // of 32. Meaning and origin use the same start, so a wider avatar means moving all three.
        Place(nameLabel.RectTransform, new Vector2(0f, 1f), new Vector2(194f, -22f), new Vector2(470f, 62f), new Vector2(0f, 1f));
        nameLabel.Overflow = TextOverflow.Ellipsis;

        var gender = Label("Gender", card.GameObject, string.Empty, 28f, Muted, align: HorizontalAlignment.Right);
        // Ends 150 from the right edge to clear the details button, which takes up 28 to 124 from
        // that edge.
        Place(gender.RectTransform, new Vector2(1f, 1f), new Vector2(-150f, -30f), new Vector2(200f, 44f), new Vector2(1f, 1f));
        gender.Overflow = TextOverflow.Ellipsis;

        var meaning = Label("Meaning", card.GameObject, string.Empty, 30f, Muted, align: HorizontalAlignment.Left);
        // The three lines are stacked by hand from the card's top: name 22 to 84, meaning 86 to
        // 126, origin 128 to 164. A taller line has to push down those below it. Each is cut with
        // an ellipsis instead of growing.
        Place(meaning.RectTransform, new Vector2(0f, 1f), new Vector2(194f, -86f), new Vector2(640f, 40f), new Vector2(0f, 1f));
        meaning.Overflow = TextOverflow.Ellipsis;

        var origin = Label("Origin", card.GameObject, string.Empty, 26f, Violet, align: HorizontalAlignment.Left);
        Place(origin.RectTransform, new Vector2(0f, 1f), new Vector2(194f, -128f), new Vector2(640f, 36f), new Vector2(0f, 1f));
        origin.Overflow = TextOverflow.Ellipsis;

        var details = RoundButton("Details", card.GameObject, Icons.InfoOutline, 96f, Background, Ink);
        Place(details.RectTransform, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));

        item.nameText = nameLabel;
        item.meaningText = meaning;
        item.originText = origin;
        item.genderText = gender;
        item.gradientComponent = avatar;
        // The edge takes the plain gender colour and the avatar the gradient. The item's second
        // image stays null, which GenderColors.Paint skips.
        item.image1 = edge;
        item.plusInfoButton = details;
        // Left inactive so that the empty template does not show up as a row of its own.
        cell.GameObject.SetActive(false);
        return item;
    }
}
