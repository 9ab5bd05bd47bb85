/*
 * Checks the renderer that records draw calls as commands for other tests to inspect. Bounds and
 * clips are recorded in screen space, with the transforms pushed before them already applied, and
 * each push needs its own pop. The last test covers texture loading, which goes by a file's
 * content.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class RecordingRendererTests
{
    [Fact]
    public void Nested_clips_intersect_in_screen_space_and_unwind()
    {
        var renderer = new RecordingRenderer(new Vector2(100f, 100f));
        renderer.PushTransform(Matrix3x2.CreateTranslation(10f, 0f));
        renderer.PushClip(new RectF(0f, 0f, 50f, 50f));        // screen 10..60
        renderer.PushClip(new RectF(40f, 20f, 100f, 10f));     // screen 50..150, cut to 50..60
        // The same rectangle is filled at three points, so the three commands differ only in the
        // clip in force.
        renderer.FillRect(new RectF(0f, 0f, 5f, 5f), Color.White);
        renderer.PopClip();
        renderer.FillRect(new RectF(0f, 0f, 5f, 5f), Color.White);
        renderer.PushClip(new RectF(200f, 0f, 5f, 5f));        // outside the parent: nothing shows
        renderer.FillRect(new RectF(0f, 0f, 5f, 5f), Color.White);
        renderer.PopClip();
        renderer.PopClip();
        renderer.PopTransform();

        Assert.Equal(new RectF(50f, 20f, 10f, 10f), renderer.Commands[0].Clip);
        Assert.Equal(new RectF(10f, 0f, 5f, 5f), renderer.Commands[0].Bounds);
        Assert.Equal(new RectF(10f, 0f, 50f, 50f), renderer.Commands[1].Clip);
        // A clip with nothing visible is recorded as an empty rectangle and not as null, and the
        // hidden fill still gets its command.
        Assert.True(renderer.Commands[2].Clip!.Value.IsEmpty);
        Assert.Equal((0, 0), (renderer.OpenClips, renderer.OpenTransforms));
        Assert.Throws<InvalidOperationException>(renderer.PopClip);
        Assert.Throws<InvalidOperationException>(renderer.PopTransform);
    }

    [Fact]
    public void A_card_turned_about_its_centre_keeps_its_centre()
    {
        var renderer = new RecordingRenderer(new Vector2(1080f, 1920f));
        var card = new RectF(100f, 200f, 400f, 600f);
        renderer.PushTransform(card.Center, 15f, 0.5f);
        renderer.FillRoundedRect(card, 20f, Color.White);
        renderer.PopTransform();
        var drawn = renderer.Commands[0].Bounds;
        // The card's centre is (300, 500); it is compared to three decimals because turning and
        // scaling round the corners.
        Assert.Equal(card.Center.X, drawn.Center.X, 3);
        Assert.Equal(card.Center.Y, drawn.Center.Y, 3);
        // At half scale the card is 200 wide and 300 high, and its turned corners spread the
        // bounds beyond 200 but not as far as 400.
        Assert.True(drawn.Width < card.Width && drawn.Width > card.Width / 2f); // half size, widened by the turn
    }

    [Fact]
    public void Textures_are_read_from_png_files_and_other_files_are_refused()
    {
        var folder = Directory.CreateTempSubdirectory("tavirel-tex-");
        try
        {
            var png = Path.Combine(folder.FullName, "a.png");
            // Three by two pixels at three bytes each make the 18 bytes.
            File.WriteAllBytes(png, PngEncoder.Encode(3, 2, new byte[18]));
            var other = Path.Combine(folder.FullName, "b.png");
            File.WriteAllText(other, "not a picture at all, really");
            var renderer = new RecordingRenderer(new Vector2(10f, 10f));
            using var texture = renderer.LoadTexture(png);
            Assert.Equal((3, 2), (texture.Width, texture.Height));
            // Throws wants exactly IOException, while ThrowsAny also takes a derived type such as
            // FileNotFoundException for the missing path.
            Assert.Throws<IOException>(() => renderer.LoadTexture(other));
            Assert.ThrowsAny<IOException>(() => renderer.LoadTexture(Path.Combine(folder.FullName, "missing.png")));
        }
        finally
        {
            // The texture's using ends with the try block, so it is disposed before its folder is
            // deleted, even when an assertion fails.
            folder.Delete(recursive: true);
        }
    }
}
