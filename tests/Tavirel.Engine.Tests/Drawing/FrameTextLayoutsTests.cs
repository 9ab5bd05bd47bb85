/*
 * Checks that text drawn again in the next frame reuses its layout while text, box size and look
 * stay the same, wherever the box moves. One cache and one renderer serve four frames in a row, so
 * the recorded commands pile up across them.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class FrameTextLayoutsTests
{
    private static readonly TextLayoutOptions Look = new() { FontSize = 14f, Wrap = false, RichText = false };

    [Fact]
    public void A_text_drawn_again_alike_keeps_its_layout_and_any_change_lays_it_out_anew()
    {
        var renderer = new RecordingRenderer(new Vector2(200f, 100f));
        var texts = new FrameTextLayouts();
        texts.BeginFrame();
        var first = texts.Draw(renderer, "12", new RectF(0f, 0f, 40f, 20f), Look);
        var second = texts.Draw(renderer, "34", new RectF(0f, 20f, 40f, 20f), Look);

        // Moved only: the same layout, drawn at the new place.
        texts.BeginFrame();
        Assert.Same(first, texts.Draw(renderer, "12", new RectF(50f, 0f, 40f, 20f), Look));
        Assert.Same(second, texts.Draw(renderer, "34", new RectF(50f, 20f, 40f, 20f), Look));
        // Each frame adds two commands, so 0 and 2 are both "12"; the shared layout must still be
        // drawn 50 further right.
        Assert.Equal(renderer.Commands[0].Bounds.Offset(new Vector2(50f, 0f)), renderer.Commands[2].Bounds);

        // Another text, box size or look at a place is laid out again.
        texts.BeginFrame();
        Assert.NotSame(first, texts.Draw(renderer, "13", new RectF(0f, 0f, 40f, 20f), Look));
        // Only the box width differs, 41 instead of 40.
        Assert.NotSame(second, texts.Draw(renderer, "34", new RectF(0f, 20f, 41f, 20f), Look));
        texts.BeginFrame();
        var bold = texts.Draw(renderer, "13", new RectF(0f, 0f, 40f, 20f), Look with { Bold = true });
        Assert.True(bold.Runs[0].Bold);
        Assert.Equal(["12", "34", "12", "34", "13", "34", "13"], renderer.DrawnTexts);
    }
}
