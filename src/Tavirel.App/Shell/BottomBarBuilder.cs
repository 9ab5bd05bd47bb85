/*
 * Lays out the bottom navigation bar and hands back what is needed to run it. Build walks the
 * Entries list once, gives each entry an equal column with a clickable surface, an icon pill and a
 * caption, and collects these as NavBarButton records in the same order. BottomNavBarManager later
 * recolours those graphics by index. The records carry no screen yet: viewParent has to be set on
 * them before the manager can switch anything.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using static Tavirel.App.Shell.UiKit;

namespace Tavirel.App.Shell;

/// <summary>The bottom navigation bar: one entry per screen, an icon over a caption, and the matches badge.</summary>
public static class BottomBarBuilder
{
    public sealed record Entry(string Name, string Caption, int Icon);

    /// <summary>
    /// The order is both left to right on the bar and the index used for selection, so the first
    /// entry is the one selected after start-up.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("Deck", "Prénoms", Icons.Cards),
        new("Likes", "Favoris", Icons.Heart),
        new("Matches", "Matchs", Icons.HeartMultiple),
        new("Settings", "Réglages", Icons.Settings),
    ];

    public sealed record Result(GameObject Bar, BottomNavBarManager.NavBarButton[] Buttons, Image MatchesBadge);

    public static Result Build(GameObject parent)
    {
        var bar = Panel("BottomNavBar", parent, Card, 0f, shadow: true);
        PlaceBand(bar.RectTransform, 0f, 0f, BottomBarHeight);
        var line = Panel("TopLine", bar.GameObject, Color.FromHex("#E8E0D8"));
        PlaceBand(line.RectTransform, 1f, 0f, 2f);
        var buttons = new BottomNavBarManager.NavBarButton[Entries.Count];
        Image? badge = null;
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var slot = Rect(entry.Name + "Entry", bar.GameObject);
            // With four entries, index 1 spans 0.25 to 0.5 of the width. The casts to float
            // matter: integer division would give 0 for each left edge.
            PlaceColumn(slot, i / (float)Entries.Count, (i + 1) / (float)Entries.Count);
            var hit = slot.GameObject.AddComponent<Image>();
            // Invisible, but it gives the button a target graphic as large as the whole column.
            hit.Color = Color.Transparent;
            var button = slot.GameObject.AddComponent<Button>();
            button.TargetGraphic = hit;

            var pill = Panel("Background", slot.GameObject, Color.Transparent, 44f);
            Place(pill.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(150f, 88f), new Vector2(0.5f, 1f));
            pill.RaycastTarget = false;
            var icon = Icon("Icon", pill.GameObject, entry.Icon, 58f, Muted);
            icon.RectTransform.Stretch();
            var caption = Label("Caption", slot.GameObject, entry.Caption, 30f, Muted, bold: true);
            PlaceBand(caption.RectTransform, 1f, -124f, 44f);

            if (entry.Name == "Matches")
            {
                badge = Panel("NotificationDot", pill.GameObject, Coral, 14f);
                badge.OutlineColor = Card;
                badge.OutlineWidth = 4f;
                Place(badge.RectTransform, new Vector2(0.5f, 1f), new Vector2(34f, -4f), new Vector2(28f, 28f));
                badge.RaycastTarget = false;
                badge.GameObject.SetActive(false);
            }

            buttons[i] = new BottomNavBarManager.NavBarButton
            {
                button = button,
                iconImage = icon,
                backgroundImage = pill,
                buttonText = caption,
            };
        }

        // The badge exists only if an entry is named exactly "Matches"; renaming that entry would
        // return null here despite the non-null type.
        return new Result(bar.GameObject, buttons, badge!);
    }
}
