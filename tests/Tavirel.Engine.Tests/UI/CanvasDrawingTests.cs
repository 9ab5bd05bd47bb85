/*
 * Checks what the user interface sends to the renderer: drawing order, bounds, clips and text. A
 * RecordingRenderer stands in the renderer's place, Fill creates coloured panels, and Draw records
 * one frame. Panels are recognised by colour, so those a test looks up need different ones. Panels
 * are placed in canvas units from the middle with y up, while recorded bounds are pixels from the
 * top left with y down.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using Color = Tavirel.Engine.Drawing.Color;

namespace Tavirel.Engine.Tests.UI;

public sealed class CanvasDrawingTests : UIFixture
{
    private readonly RecordingRenderer _renderer = new(new Vector2(540f, 960f));

    public CanvasDrawingTests()
    {
        // Half the reference size: a unit is half a pixel.
        Host.Screen.SetSize(540, 960);
        Host.UserInterface.Renderer = _renderer;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_parents_before_children_and_later_siblings_on_top()
    {
        Fill("A", new Vector2(0f, 400f), new Vector2(100f, 100f), new Color(1f, 0f, 0f));
        Fill("B", Vector2.Zero, new Vector2(50f, 50f), new Color(0f, 1f, 0f), Canvas.GameObject.FindChild("A"));
        Fill("C", new Vector2(0f, 400f), new Vector2(100f, 100f), new Color(0f, 0f, 1f));
        // An alpha of zero must produce no command at all, so this panel is missing from the
        // expected list.
        var faded = Fill("Faded", Vector2.Zero, new Vector2(10f, 10f), new Color(1f, 1f, 0f));
        faded.AddComponent<CanvasGroup>().Alpha = 0f;
        var back = RectTransform.Create("Back");
        // A canvas of its own with a lower order, so E is drawn first although it was created
        // last.
        back.GameObject.AddComponent<Canvas>().SortingOrder = -1;
        Fill("E", Vector2.Zero, new Vector2(10f, 10f), new Color(0f, 1f, 1f), back.GameObject);

        Draw();

        Assert.Equal(new[] { "Clear", "E", "A", "B", "C" }, _renderer.Commands.Select(Describe));
        // Centred 400 units above the middle of a 960-pixel-high window, y down: 280 pixels from the top.
        var a = _renderer.Commands[2].Bounds;
        // The middle is at x 270 and the panel is 50 pixels wide, so it starts at 270 - 25 = 245;
        // vertically 280 - 25 = 255.
        Assert.Equal(new RectF(245f, 255f, 50f, 50f), a);
        Assert.Equal(Host.UserInterface.BackgroundColor, _renderer.Commands[0].Color);
    }

    [Fact]
    public void Masks_clip_their_subtree_and_turned_graphics_draw_through_a_transform()
    {
        var view = Fill("View", Vector2.Zero, new Vector2(200f, 200f), Color.White);
        view.AddComponent<RectMask>();
        Fill("Inside", new Vector2(150f, 0f), new Vector2(200f, 50f), new Color(1f, 0f, 0f), view);
        var turned = Fill("Turned", new Vector2(0f, -600f), new Vector2(100f, 50f), new Color(0f, 0f, 1f));
        turned.GetComponent<RectTransform>()!.LocalRotation = 90f;
        var label = RectTransform.Create("Label", Canvas.GameObject).GameObject.AddComponent<TextLabel>();
        label.RectTransform.SizeDelta = new Vector2(400f, 100f);
        label.Text = "<b>Léa</b>";

        Draw();

        var inside = _renderer.Commands.Single(c => c.Color == new Color(1f, 0f, 0f));
        // The mask is 200 units, or 100 pixels, around the middle (270, 480), hence 220 and 430.
        // The panel itself spans x 295 to 395 and so sticks out past 320.
        Assert.Equal(new RectF(220f, 430f, 100f, 100f), inside.Clip);
        var view0 = _renderer.Commands.Single(c => c.Kind == DrawKind.Rect && c.Color == Color.White);
        // A mask clips its children and not its own graphic, which keeps the whole canvas as its
        // clip.
        Assert.Equal(new RectF(0f, 0f, 540f, 960f), view0.Clip);
        var turnedBounds = _renderer.Commands.Single(c => c.Color == new Color(0f, 0f, 1f)).Bounds;
        // 100 by 50 units are 50 by 25 pixels, and the quarter turn swaps them. The tolerance
        // absorbs rounding in the rotation.
        Assert.Equal(25f, turnedBounds.Width, 0.01f);
        Assert.Equal(50f, turnedBounds.Height, 0.01f);
        Assert.Equal(new[] { "Léa" }, _renderer.DrawnTexts);
        Assert.Equal(0, _renderer.OpenClips);
        Assert.Equal(0, _renderer.OpenTransforms);
    }

    [Fact]
    public void A_letterboxed_canvas_draws_nothing_over_the_bars()
    {
        Host.Screen.SetSize(1000, 960);
        _renderer.ScreenSize = new Vector2(1000f, 960f);
        Fill("Wide", Vector2.Zero, new Vector2(1800f, 100f), new Color(1f, 0f, 0f));

        Draw();

        var wide = _renderer.Commands.Single(c => c.Color == new Color(1f, 0f, 0f));
        // The height still gives half a pixel per unit, so the canvas stays 540 pixels wide with
        // bars of (1000 - 540) / 2 = 230 on each side.
        Assert.Equal(new RectF(230f, 0f, 540f, 960f), wide.Clip);
        // The bounds are not cut to the canvas: 1800 units are 900 pixels around x 500, from 50 to
        // 950. Only the clip keeps them off the bars.
        Assert.Equal(new RectF(50f, 455f, 900f, 50f), wide.Bounds);
    }

    private void Draw()
    {
        // Starts a new recording, so the commands come from the step that follows.
        _renderer.BeginFrame();
        Host.Step();
    }

    private GameObject Fill(string name, Vector2 center, Vector2 size, Color color, GameObject? parent = null)
    {
        var image = Panel(name, center, size, parent);
        image.Color = color;
        // Two panels of the same colour would share one entry, and the later name would win.
        _names[color] = name;
        return image.GameObject;
    }

    private readonly Dictionary<Color, string> _names = new();

    /// <summary>
    /// A colour that no panel registered is shown by its kind, so an unexpected command stands out
    /// in the compared list.
    /// </summary>
    private string Describe(DrawCommand c) => c.Kind == DrawKind.Clear ? "Clear" : _names.GetValueOrDefault(c.Color, c.Kind.ToString());
}
