// Draws a sample of everything the renderer offers and writes a screenshot, to check the look by eye:
//   xvfb-run -a dotnet run --project tools/Tavirel.DrawingSample -- out.png [width height]
using System.Numerics;
using Raylib_cs;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.Raylib;
using Color = Tavirel.Engine.Drawing.Color;
using RL = Raylib_cs.Raylib;

var output = args.Length > 0 ? args[0] : "drawing-sample.png";
// The size is used only when both numbers are given; with a width alone, both fall back to
// 540×960. Text that is not a number throws.
var width = args.Length > 2 ? int.Parse(args[1]) : 540;
var height = args.Length > 2 ? int.Parse(args[2]) : 960;

// Set before InitWindow, so that the messages it logs below warning level are left out.
RL.SetTraceLogLevel(TraceLogLevel.Warning);
// Window flags like this one are read when the window is created, so this has to precede
// InitWindow.
RL.SetConfigFlags(ConfigFlags.HighDpiWindow);
RL.InitWindow(width, height, "Tavirel drawing sample");
// The window is open from here on. The fonts and the badge are disposed at the end of this block,
// before the finally closes the window whose graphics context they need.
try
{
    using var fonts = RaylibFontCache.FromFolder(Path.Combine(AppContext.BaseDirectory, "assets", "Fonts"));
    var renderer = new RaylibRenderer(fonts);
    using var badge = MakeBadgeTexture(renderer);
    ScreenCapture? capture = null;
    // The three frames draw the same scene, and only the last is captured.
    for (var frame = 0; frame < 3; frame++)
    {
        renderer.BeginFrame();
        // Everything is designed for 540×960 and scaled to the window, as the canvas will do.
        var scale = MathF.Min(width / 540f, height / 960f);
        // The smaller ratio keeps the whole scene visible. A 1080×1200 window gives min(2, 1.25) =
        // 1.25, so the scene covers 675×1200 from the top left and the rest stays free.
        renderer.PushTransform(Matrix3x2.CreateScale(scale));
        DrawScene(renderer, badge);
        renderer.PopTransform();
        // Taken after the scene is drawn and before EndFrame finishes the frame.
        if (frame == 2)
            capture = renderer.CaptureScreen();
        renderer.EndFrame();
    }
    // Not null here: the loop either reached frame 2 or left by an exception.
    capture!.SavePng(output);
    Console.WriteLine($"{capture.Width}×{capture.Height} written to {Path.GetFullPath(output)}; atlases: {fonts.AtlasCount}");
}
finally
{
    RL.CloseWindow();
}

// Builds the pixels in memory and passes them through a temporary PNG, because the texture is
// loaded from a path. The caller owns the texture and disposes it.
static ITexture MakeBadgeTexture(IRenderer renderer)
{
    // A 24×24 rounded badge with a 8-pixel border, for the nine-slice check.
    const int size = 24;
    var rgba = new byte[size * size * 4];
    for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The violet band is 3 pixels wide (0 to 2 and 21 to 23 on each axis). It lies inside
            // the 8-pixel slice border that DrawScene uses, so stretching the middle does not
            // thicken it.
            var border = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
            // Four bytes per pixel, row after row: x = 1, y = 2 starts at (2 * 24 + 1) * 4 = 196.
            var i = (y * size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = border ? ((byte)0x7D, (byte)0x40, (byte)0xFF, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255);
        }
    // The process id keeps runs at the same time from using the same file.
    var path = Path.Combine(Path.GetTempPath(), $"tavirel-badge-{Environment.ProcessId}.png");
    File.WriteAllBytes(path, PngEncoder.Encode(size, size, rgba, 4));
    // The file is deleted whether loading succeeds or throws, so the texture cannot depend on it
    // later.
    try { return renderer.LoadTexture(path); }
    finally { File.Delete(path); }
}

// Coordinates are in the 540×960 design space; the caller's transform scales them. Later calls
// paint over earlier ones, so the order of the blocks is the stacking order. Each push needs its
// pop, or the transform or clip would leak into what follows.
static void DrawScene(IRenderer r, ITexture badge)
{
    var ink = Color.FromHex("#2B2530");
    var muted = Color.FromHex("#8A8190");
    var blue = Color.FromHex("#4A90E2");
    var coral = Color.FromHex("#FF6B6B");
    var violet = Color.FromHex("#7D40FF");

    r.Clear(Color.FromHex("#FAF6F1"));

    // Status line and title
    r.DrawText("<b>Tavirel</b>  <color=#8A8190>prénoms à deux</color>", new RectF(24, 22, 492, 40),
        new TextLayoutOptions { FontSize = 26, Color = ink, VerticalAlignment = VerticalAlignment.Middle });
    r.DrawIcon(Icons.Settings, new Vector2(500, 42), 26, muted);

    // A card behind, turned by its z angle
    var card = new RectF(70, 90, 400, 470);
    // Turns and shrinks about the card's centre while the rectangle stays as it is, so the same
    // card serves again for the upright front card, which then covers most of this one.
    r.PushTransform(card.Center, -6f, 0.96f);
    r.DrawShadow(card, 28, new Color(0.25f, 0.15f, 0.3f, 0.18f), 30, new Vector2(0, 10));
    r.FillRoundedRect(card, 28, Color.FromHex("#FFF1EC"));
    r.DrawText("Zoé", new RectF(card.X, card.Y + 300, card.Width, 60),
        new TextLayoutOptions { FontSize = 40, Bold = true, Color = coral.WithAlpha(0.6f), HorizontalAlignment = HorizontalAlignment.Center });
    r.PopTransform();

    // The front card
    r.DrawShadow(card, 28, new Color(0.25f, 0.15f, 0.3f, 0.22f), 36, new Vector2(0, 14));
    r.FillRoundedRect(card, 28, Color.White);
    var header = new RectF(card.X, card.Y, card.Width, 230);
    // The gradient below is given the whole card with its 28 radius, and the clip keeps the top
    // 230 of 470. That leaves round corners above and a straight edge below, and shows only about
    // the first 49 % of the colour run.
    r.PushClip(header);
    r.FillGradient(card, Color.FromHex("#FF8A80"), violet, GradientDirection.Vertical, 28);
    r.PopClip();
    r.DrawIcon(Icons.Rabbit, new Vector2(card.Center.X, card.Y + 115), 120, Color.White.WithAlpha(0.95f));
    r.DrawText("<b>Élodie</b>", new RectF(card.X, card.Y + 250, card.Width, 64),
        new TextLayoutOptions { FontSize = 48, Color = ink, HorizontalAlignment = HorizontalAlignment.Center });
    // Only the meaning is escaped: its bold tags should appear as plain characters, while those of
    // the two captions work as markup.
    r.DrawText("<b>Signifie :</b> " + RichText.Escape("« lumière » <b>douce</b>") + "\n<b>Origine :</b> grecque, hébraïque",
        new RectF(card.X + 28, card.Y + 318, card.Width - 56, 70),
        new TextLayoutOptions { FontSize = 18, Color = muted, HorizontalAlignment = HorizontalAlignment.Center, LineSpacing = 1.15f });
    // A stamp turned on the card: rotated outline and text
    var stamp = new RectF(card.Right - 150, card.Y + 24, 124, 46);
    // The stamp turns about its own centre, so outline and text stay together. It spans x 320 to
    // 444 and y 114 to 160 before turning, inside the coloured header that its white needs.
    r.PushTransform(stamp.Center, 14f, 1f);
    r.StrokeRoundedRect(stamp, 10, 3, Color.White);
    r.DrawText("<b>J’AIME</b>", stamp, new TextLayoutOptions { FontSize = 24, Color = Color.White, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle });
    r.PopTransform();
    // Chips
    var chip = new RectF(card.X + 60, card.Y + 400, 130, 40);
    // A radius of half the height, 20 of 40, makes the ends fully round.
    r.FillRoundedRect(chip, 20, blue.WithAlpha(0.12f));
    r.DrawIcon(Icons.GenderFemale, new Vector2(chip.X + 24, chip.Center.Y), 20, blue);
    // The 40 taken off keeps the text clear of the icon, which spans 14 to 34 from the chip's left
    // edge.
    r.DrawText("Fille", chip.Deflate(40, 0, 0, 0), new TextLayoutOptions { FontSize = 17, Bold = true, Color = blue, VerticalAlignment = VerticalAlignment.Middle });
    // Shifted by 150 for a chip 130 wide, which leaves a gap of 20.
    var chip2 = chip.Offset(new Vector2(150, 0));
    r.StrokeRoundedRect(chip2, 20, 2, violet);
    r.DrawIcon(Icons.Star, new Vector2(chip2.X + 24, chip2.Center.Y), 20, violet);
    r.DrawText("Top 10", chip2.Deflate(40, 0, 0, 0), new TextLayoutOptions { FontSize = 17, Bold = true, Color = violet, VerticalAlignment = VerticalAlignment.Middle });

    // Swipe buttons
    var y = 600f;
    (int Icon, Color Color, float X)[] buttons = [(Icons.Close, coral, 150), (Icons.Undo, muted, 270), (Icons.Heart, Color.FromHex("#2EBD85"), 390)];
    foreach (var (icon, color, x) in buttons)
    {
        // Undo is the smaller button. The radius of size / 2 below turns the square into a circle,
        // and the icon takes half of its width.
        var size = icon == Icons.Undo ? 52f : 72f;
        var circle = RectF.FromCenter(new Vector2(x, y), new Vector2(size));
        r.DrawShadow(circle, size / 2, new Color(0.2f, 0.1f, 0.2f, 0.16f), 18, new Vector2(0, 6));
        r.FillRoundedRect(circle, size / 2, Color.White);
        r.DrawIcon(icon, circle.Center, size * 0.5f, color);
    }

    // French text at two sizes, an ellipsis, and shrink-to-fit
    var text = "Élodie, Zoé, François — « Très populaire »";
    r.DrawText(text, new RectF(24, 660, 492, 30), new TextLayoutOptions { FontSize = 22, Bold = true, Color = ink });
    r.DrawText(text + " · œ, ç, à, è, ’, €", new RectF(24, 694, 492, 20), new TextLayoutOptions { FontSize = 14, Color = muted });
    // Wrapping is off so that the text stays on one line and has to be cut at 300 wide.
    r.DrawText("Un prénom très long qui ne tient pas sur une seule ligne de la liste", new RectF(24, 720, 300, 24),
        new TextLayoutOptions { FontSize = 17, Color = ink, Overflow = TextOverflow.Ellipsis, Wrap = false });
    // The size may drop from 30 down to 10 until the name fits the 176 width.
    r.DrawText("Maximilien-Alexandre", new RectF(340, 716, 176, 30),
        new TextLayoutOptions { FontSize = 30, MinFontSize = 10, Overflow = TextOverflow.ShrinkToFit, Color = violet, Bold = true, HorizontalAlignment = HorizontalAlignment.Right });

    // A little chart: grid, axis, line and points
    var plot = new RectF(446, 574, 80, 52);
    // Three grid lines, at the top, middle and bottom of the plot: y 574, 600 and 626.
    for (var g = 0; g <= 2; g++)
        r.DrawLine(new Vector2(plot.X, plot.Y + g * plot.Height / 2), new Vector2(plot.Right, plot.Y + g * plot.Height / 2), 1, muted.WithAlpha(0.3f));
    r.DrawLine(new Vector2(plot.X, plot.Y), new Vector2(plot.X, plot.Bottom), 1.5f, muted);
    float[] values = [0.2f, 0.5f, 0.35f, 0.8f, 0.65f];
    // Values run from 0 to 1, and y grows downwards, hence the subtraction from the bottom. Steps
    // are 80 / 4 = 20 wide: k = 3 with 0.8 gives x 446 + 60 = 506 and y 626 - 41.6 = 584.4.
    Vector2 At(int k) => new(plot.X + k * plot.Width / (values.Length - 1), plot.Bottom - values[k] * plot.Height);
    for (var k = 0; k + 1 < values.Length; k++)
        r.DrawLine(At(k), At(k + 1), 2.5f, blue);
    // Drawn after the lines, so that the dots cover the joints.
    for (var k = 0; k < values.Length; k++)
        r.FillCircle(At(k), 3.5f, blue);
    // Message panel (success) with a nine-slice badge
    var panel = new RectF(24, 760, 492, 56);
    r.DrawShadow(panel, 16, new Color(0, 0, 0, 0.12f), 16, new Vector2(0, 4));
    r.FillRoundedRect(panel, 16, Color.White);
    r.FillRoundedRect(new RectF(panel.X, panel.Y, 6, panel.Height), 3, Color.FromHex("#2EBD85"));
    r.DrawIcon(Icons.CheckCircle, new Vector2(panel.X + 34, panel.Center.Y), 26, Color.FromHex("#2EBD85"));
    r.DrawText("<b>C’est un match !</b> Vous aimez tous les deux <color=#FF6B6B>Zoé</color>.", panel.Deflate(58, 0, 60, 0),
        new TextLayoutOptions { FontSize = 16, Color = ink, VerticalAlignment = VerticalAlignment.Middle });
    // The 24×24 badge goes into 40×28, which stretches the two axes unequally; nine-slice drawing
    // keeps the corners from being distorted.
    r.DrawTexture(badge, new RectF(panel.Right - 52, panel.Y + 14, 40, 28), Color.White, ImageMode.NineSlice, slice: SliceBorder.Uniform(8, 0.5f));

    // Icon strip: animals, clipped by a nested clip on the right
    r.PushClip(new RectF(0, 830, 540, 60));
    // The inner clip ends at x 504. Icons stand 44 apart from x 44, so an eleventh at 484 still
    // shows, and a twelfth at 528 would be cut away.
    r.PushClip(new RectF(24, 830, 480, 60));
    var ax = 44f;
    foreach (var animal in Icons.Animals)
    {
        r.DrawIcon(animal, new Vector2(ax, 860), 30, violet.WithAlpha(0.85f));
        ax += 44f;
    }
    // Two clips were pushed, so two are popped before the navigation bar, which lies below both.
    r.PopClip();
    r.PopClip();

    // Navigation bar
    var nav = new RectF(0, 896, 540, 64);
    r.FillGradient(nav, Color.White, Color.FromHex("#F3ECF7"), GradientDirection.Vertical);
    (int Icon, string Label, bool Active)[] tabs = [(Icons.Cards, "Cartes", true), (Icons.HeartMultiple, "Matchs", false), (Icons.List, "Listes", false), (Icons.Couple, "Couple", false), (Icons.Settings, "Réglages", false)];
    for (var i = 0; i < tabs.Length; i++)
    {
        // Five tabs share the 540 width, 108 each, so the centres are 54, 162, 270, 378 and 486.
        // Another tab would need a new step here and a new label width below.
        var cx = 54f + i * 108f;
        var color = tabs[i].Active ? violet : muted;
        r.DrawIcon(tabs[i].Icon, new Vector2(cx, 916), 26, color);
        r.DrawText(tabs[i].Label, new RectF(cx - 54, 932, 108, 20), new TextLayoutOptions { FontSize = 12, Bold = tabs[i].Active, Color = color, HorizontalAlignment = HorizontalAlignment.Center });
    }
}
