/*
 * Checks a recorder that holds a frame's draw calls back, compares them with the frame last
 * presented, and passes them to the target renderer once the frame goes live. Scene supplies the
 * base frame, and Draw runs it in the order the comparison needs: begin, draw, ask for a match,
 * then go live and mark as presented if it differs. The test framework builds a new instance for
 * each case, so no presented frame carries over from one case to another.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public sealed class FrameRecorderTests
{
    private static readonly ITexture Picture = new FakeTexture();
    /// <summary>
    /// Both textures report 16×16, so only the object itself tells one picture from the other.
    /// </summary>
    private static readonly ITexture OtherPicture = new FakeTexture();

    private readonly RecordingRenderer _screen = new(new Vector2(200, 100));
    private readonly FrameRecorder _recorder;
    private int _targetFrames;

    public FrameRecorderTests()
    {
        // Runs when the recorder needs the target's frame to begin, which is at going live and not
        // at the recorder's own BeginFrame; the counter shows that it happens once.
        _recorder = new FrameRecorder(_screen, () =>
        {
            _targetFrames++;
            _screen.BeginFrame();
        });
    }

    /// <summary>A frame as a scene would draw it; each case changes one thing in it.</summary>
    private static void Scene(IRenderer r, Action<IRenderer>? change = null, string label = "Zoé")
    {
        r.Clear(Color.White);
        r.PushClip(new RectF(0, 0, 200, 100));
        r.PushTransform(Matrix3x2.CreateTranslation(10, 0));
        r.DrawShadow(new RectF(5, 5, 50, 20), 4, Color.Black.Fade(0.2f), 6, new Vector2(0, 2));
        r.FillRoundedRect(new RectF(5, 5, 50, 20), 4, Color.FromBytes(74, 144, 226));
        r.DrawTexture(Picture, new RectF(60, 5, 16, 16), Color.White);
        // A new layout object is built on each call, so two equal scenes can match only if the
        // glyphs are compared and not the layout reference.
        r.DrawTextLayout(TextLayout.Create(label, new Vector2(100, 20), new TextLayoutOptions(), r.FontMetrics), new Vector2(80, 5));
        r.DrawIcon(0xE001, new Vector2(150, 50), 12, Color.Black);
        // Runs inside the open clip and transform, so a change must pop whatever it pushes or the
        // two pops below would close the wrong level.
        change?.Invoke(r);
        r.PopTransform();
        r.PopClip();
    }

    /// <summary>
    /// Each entry adds calls to the base scene. The transform entry draws nothing between its push
    /// and pop, yet must still make the frame differ.
    /// </summary>
    public static TheoryData<string, Action<IRenderer>> Changes => new()
    {
        { "a colour", r => r.FillRect(new RectF(0, 0, 1, 1), Color.FromBytes(1, 2, 3)) },
        { "a place", r => r.DrawLine(new Vector2(0, 0), new Vector2(0, 10.5f), 1, Color.Black) },
        { "a picture", r => r.DrawTexture(OtherPicture, new RectF(60, 5, 16, 16), Color.White) },
        { "a transform", r => { r.PushTransform(Matrix3x2.CreateRotation(0.01f)); r.PopTransform(); } },
        { "a gradient's direction", r => r.FillGradient(new RectF(0, 0, 10, 10), Color.White, Color.Black, GradientDirection.Horizontal) },
        { "a stroke", r => r.StrokeRoundedRect(new RectF(0, 0, 10, 10), 2, 1, Color.Black) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_draws_what_the_last_one_drew_matches_and_one_change_does_not(string what, Action<IRenderer> change)
    {
        // The first frame has nothing presented to match, the second repeats it, and the third
        // leaves the extra calls out, so a shorter frame must differ too.
        Assert.False(Draw(r => Scene(r, change)), what);
        Assert.True(Draw(r => Scene(r, change)), what);
        Assert.False(Draw(r => Scene(r)), what);
    }

    [Fact]
    public void Text_laid_out_anew_matches_when_it_draws_the_same_glyphs()
    {
        Draw(r => Scene(r));
        Assert.True(Draw(r => Scene(r)));
        Assert.False(Draw(r => Scene(r, label: "Zoë")));
    }

    [Fact]
    public void Nothing_reaches_the_screen_until_the_frame_goes_live_then_everything_does_in_order()
    {
        _recorder.BeginFrame();
        Scene(_recorder);
        Assert.Empty(_screen.Commands);
        Assert.Equal(0, _targetFrames);

        _recorder.GoLive();
        // Drawn after going live, so it must follow the held-back calls; the second GoLive must
        // neither begin another target frame nor draw anything twice.
        _recorder.FillRect(new RectF(1, 1, 2, 2), Color.Black);
        _recorder.GoLive();

        Assert.Equal(1, _targetFrames);
        Assert.Equal(
            [DrawKind.Clear, DrawKind.Shadow, DrawKind.RoundedRect, DrawKind.Texture, DrawKind.Text, DrawKind.Icon, DrawKind.Rect],
            _screen.Commands.Select(c => c.Kind));
        Assert.Equal(0, _screen.OpenClips);
    }

    [Fact]
    public void Reading_the_screen_draws_the_frame_first_and_a_live_frame_never_counts_as_unchanged()
    {
        Draw(r => Scene(r));
        _recorder.BeginFrame();
        Scene(_recorder);
        Assert.True(_recorder.MatchesPresented);

        // A capture needs the pixels of the current frame, so it forces the frame live; the match
        // then turns false although the calls are still the same.
        _recorder.CaptureScreen();

        Assert.True(_recorder.Live);
        Assert.False(_recorder.MatchesPresented);
        Assert.Contains(_screen.Commands, c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void After_invalidating_the_same_frame_is_drawn_again()
    {
        Draw(r => Scene(r));
        _recorder.Invalidate();
        _recorder.BeginFrame();
        Scene(_recorder);
        Assert.False(_recorder.MatchesPresented);
    }

    [Fact]
    public void Unbalanced_pops_fail_where_they_are_drawn()
    {
        _recorder.BeginFrame();
        // Nothing goes live here, so the exception must come from the recording call itself and
        // not from a later replay.
        Assert.Throws<InvalidOperationException>(_recorder.PopClip);
        Assert.Throws<InvalidOperationException>(_recorder.PopTransform);
    }

    /// <summary>One frame through the recorder, presented as the window host presents it; whether it matched the last one.</summary>
    private bool Draw(Action<IRenderer> scene)
    {
        _recorder.BeginFrame();
        scene(_recorder);
        // Read before GoLive, because a live frame never matches. A matching frame is neither
        // drawn nor marked, so the frame presented earlier remains the one to compare with.
        var matched = _recorder.MatchesPresented;
        if (!matched)
        {
            _recorder.GoLive();
            _recorder.MarkPresented();
        }

        return matched;
    }

    private sealed class FakeTexture : ITexture
    {
        public int Width => 16;

        public int Height => 16;

        public void Dispose()
        {
        }
    }
}
