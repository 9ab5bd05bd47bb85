using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>The app's look in one place: colours and the few building blocks every screen is made of.</summary>
public static class UiKit
{
    // The widgets' own palette, so the screens and the ready-made controls cannot drift apart.
    public static readonly Color Background = UIPalette.Background;
    public static readonly Color Ink = UIPalette.Ink;
    public static readonly Color Muted = UIPalette.Muted;
    public static readonly Color Blue = UIPalette.Blue;
    public static readonly Color Coral = UIPalette.Coral;
    public static readonly Color Violet = UIPalette.Violet;
    public static readonly Color Card = UIPalette.Surface;
    /// <summary>
    /// Deeper shades of the coral and the blue for what carries text: white captions on them, or blue
    /// text on a card, read at 4.5:1 or more (the light shades stay for icons, dots and gradients).
    /// </summary>
    public static readonly Color DeepCoral = Color.FromHex("#D04242");
    public static readonly Color DeepBlue = Color.FromHex("#1F6AC2");
    /// <summary>Secondary buttons ("Fermer", "Plus tard"): a soft fill with ink of at least 4.5:1 on it.</summary>
    public static readonly Color SecondaryFill = Color.FromHex("#EFE8FF");
    public static readonly Color SecondaryInk = Color.FromHex("#4B2A99");

    /// <summary>Buttons that undo something ("Se séparer"): readable red on a light red fill.</summary>
    public static readonly Color DangerFill = Color.FromHex("#FFE5E5");
    public static readonly Color DangerInk = Color.FromHex("#B3261E");
    public static readonly Color Scrim = new(0.17f, 0.12f, 0.2f, 0.55f);

    public static RectTransform Rect(string name, GameObject parent) => RectTransform.Create(name, parent);

    public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>A rectangle spanning the full width of its parent, at a height, from an edge.</summary>
    public static void PlaceBand(RectTransform rt, float anchorY, float y, float height, float sideMargin = 0f)
    {
        rt.AnchorMin = new Vector2(0f, anchorY);
        rt.AnchorMax = new Vector2(1f, anchorY);
        rt.Pivot = new Vector2(0.5f, anchorY);
        rt.AnchoredPosition = new Vector2(0f, y);
        rt.SizeDelta = new Vector2(-2f * sideMargin, height);
    }

    /// <summary>A rectangle spanning the full height of its parent, from <paramref name="left"/> to <paramref name="right"/> of its width (0 to 1).</summary>
    public static void PlaceColumn(RectTransform rt, float left, float right)
    {
        rt.AnchorMin = new Vector2(left, 0f);
        rt.AnchorMax = new Vector2(right, 1f);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    public static Image Panel(string name, GameObject parent, Color color, float radius = 0f, bool shadow = false)
    {
        var image = Rect(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        if (shadow)
        {
            image.Shadow = DropShadow.Soft;
        }

        return image;
    }

    /// <summary>A full-screen layer in the app's coral-to-violet gradient (the loading screen, the tutorial).</summary>
    public static RectTransform GradientLayer(string name, GameObject parent)
    {
        var layer = Rect(name, parent);
        layer.Stretch();
        var back = layer.GameObject.AddComponent<GradientPanel>();
        back.From = Coral;
        back.To = Violet;
        return layer;
    }

    /// <summary>A full-screen layer (scrim, overlay) that takes every pointer event under it.</summary>
    public static Image Layer(string name, GameObject parent, Color color)
    {
        var image = Panel(name, parent, color);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// A clipped view filling <paramref name="parent"/> that scrolls up and down; its <paramref name="content"/>
    /// hangs from the view's top, as wide as the view.
    /// </summary>
    public static ScrollRect VerticalScrollView(string name, GameObject parent, out RectTransform content)
    {
        var view = Panel(name, parent, Color.Transparent);
        view.RectTransform.Stretch();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        content = Rect("Content", view.GameObject);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }

    public static TextLabel Label(string name, GameObject parent, string text, float size, Color color, bool bold = false,
        HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var label = Rect(name, parent).GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.HorizontalAlignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    public static IconImage Icon(string name, GameObject parent, int codepoint, float size, Color color)
    {
        var icon = Rect(name, parent).GameObject.AddComponent<IconImage>();
        icon.Codepoint = codepoint;
        icon.Size = size;
        icon.Color = color;
        icon.RaycastTarget = false;
        return icon;
    }

    /// <summary>A rounded pill button with a centred caption.</summary>
    public static Button PillButton(string name, GameObject parent, string caption, Color fill, Color ink, float height = 120f)
    {
        var back = Panel(name, parent, fill, height / 2f);
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var label = Label("Caption", back.GameObject, caption, height * 0.34f, ink, bold: true);
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>The fill of a button in a tint's colour that a white caption reads on.</summary>
    public static Color CaptionFill(Color tint) => tint == Coral ? DeepCoral : tint == Blue ? DeepBlue : tint;

    /// <summary>A round icon button.</summary>
    public static Button RoundButton(string name, GameObject parent, int icon, float diameter, Color fill, Color ink)
    {
        var back = Panel(name, parent, fill, diameter / 2f);
        back.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var glyph = Icon("Icon", back.GameObject, icon, diameter * 0.5f, ink);
        glyph.RectTransform.Stretch();
        return button;
    }

    /// <summary>Height of the bottom navigation bar; the screens end above it.</summary>
    public const float BottomBarHeight = 210f;

    /// <summary>A screen of the bar: the area above the bar, with a header holding its title and a short line under it.</summary>
    public static RectTransform ScreenRoot(string name, GameObject parent, string title, string subtitle)
    {
        var screen = Rect(name, parent);
        screen.Stretch(new RectOffset(0f, 0f, 0f, BottomBarHeight));
        var header = Rect("Header", screen.GameObject);
        PlaceBand(header, 1f, 0f, 230f);
        header.GameObject.AddComponent<SafeAreaOffset>();
        var titleLabel = Label("Title", header.GameObject, title, 72f, Ink, bold: true, align: HorizontalAlignment.Left);
        Place(titleLabel.RectTransform, new Vector2(0f, 1f), new Vector2(64f, -60f), new Vector2(900f, 96f));
        var subtitleLabel = Label("Subtitle", header.GameObject, subtitle, 34f, Muted, align: HorizontalAlignment.Left);
        Place(subtitleLabel.RectTransform, new Vector2(0f, 1f), new Vector2(64f, -154f), new Vector2(950f, 50f));
        return screen;
    }

    /// <summary>The body of a screen, under its header.</summary>
    public static RectTransform ScreenBody(RectTransform screen)
    {
        var body = Rect("Body", screen.GameObject);
        body.Stretch(new RectOffset(0f, 0f, 230f, 0f));
        return body;
    }

    /// <summary>An empty state: a round icon, a title, a sentence (the returned group) and a button placed under them.</summary>
    public static (GameObject Text, Button Button) EmptyState(string name, GameObject parent, int icon, Color tint, string title, string sentence, string action)
    {
        var group = Rect(name, parent);
        Place(group, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(900f, 560f));
        var badge = Panel("Badge", group.GameObject, tint.WithAlpha(0.12f), 110f);
        Place(badge.RectTransform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 220f), new Vector2(0.5f, 1f));
        var glyph = Icon("Icon", badge.GameObject, icon, 120f, tint);
        glyph.RectTransform.Stretch();
        var heading = Label("Title", group.GameObject, title, 52f, Ink, bold: true);
        PlaceBand(heading.RectTransform, 1f, -260f, 80f);
        var text = Label("Sentence", group.GameObject, sentence, 36f, Muted);
        text.Wrap = true;
        PlaceBand(text.RectTransform, 1f, -350f, 130f, sideMargin: 40f);
        var button = PillButton(name + "Button", parent, action, CaptionFill(tint), Color.White);
        Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(640f, 120f));
        return (group.GameObject, button);
    }
}
