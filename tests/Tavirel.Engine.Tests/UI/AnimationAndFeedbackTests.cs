/*
 * Checks two ways of changing a UI object over time: AnimationStates, which plays named tween
 * clips, and FeedbackPlayer, which runs several effects together. They differ in how they end: a
 * state leaves the object on its targets, while a player puts back the scale, position and colour
 * it disturbed. The tests work on _target, a fresh panel for each case, and move time on with
 * Host.RunFor or Host.Step. Expected values depend on the clip lengths set in States.
 */
using System.Numerics;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class AnimationAndFeedbackTests : UIFixture
{
    private readonly RectTransform _target;

    public AnimationAndFeedbackTests()
    {
        // The panel starts at position zero and scale one, the values the feedback tests expect to
        // find again afterwards.
        _target = Panel("Notification", Vector2.Zero, new Vector2(600f, 300f)).RectTransform;
    }

    // Each step: "play X" or "wait S"; then the current state's name and whether it has finished.
    [Theory]
    [InlineData("", null, true)]
    [InlineData("play Show", "Show", false)]
    [InlineData("play Show|wait 0.5", "Show", true)]
    [InlineData("play Show|wait 0.5|play Hide", "Hide", false)]
    [InlineData("play Show|play Nope", "Show", false)]
    [InlineData("play Pulse|wait 5", "Pulse", false)]
    [InlineData("play Show|wait 0.1|play Show|wait 0.35", "Show", false)]
    [InlineData("play Instant|wait 0.02", "Instant", true)]
    public void States_play_by_name_and_report_the_current_one(string steps, string? current, bool finished)
    {
        // With no steps there is no current state, and that counts as finished. An unknown name
        // leaves Show playing, and Pulse goes back and forth without end. Playing Show again
        // restarts its 0.4 seconds: after 0.1 and then 0.35 it is still unfinished, though 0.45
        // seconds have passed in all.
        var states = States();

        foreach (var step in steps.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first space, so "wait 0.5" gives "wait" and "0.5".
            var (verb, arg) = (step[..step.IndexOf(' ')], step[(step.IndexOf(' ') + 1)..]);
            if (verb == "play")
            {
                states.Play(arg);
            }
            else
            {
                // The invariant culture reads "0.5" the same on a machine whose decimal sign is a
                // comma.
                Host.RunFor(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        Assert.Equal(current, states.CurrentStateName);
        Assert.Equal(finished, states.IsFinished);
    }

    [Fact]
    public void A_state_tweens_scale_alpha_and_position_and_ends_on_its_targets()
    {
        var states = States();
        var ended = new List<string>();
        states.StateFinished.AddListener(ended.Add);

        states.Play("Show");
        // The starting values are applied by Play itself, before any frame has run.
        Assert.Equal(new Vector3(0.6f, 0.6f, 1f), _target.LocalScale);
        Assert.Equal(0f, _target.GetComponent<CanvasGroup>()!.Alpha);
        Host.RunFor(0.2);
        // OutBack overshoots its target, so halfway through the scale may be above 1.
        Assert.InRange(_target.LocalScale.X, 0.61f, 1.2f);
        // 0.2 + 0.3 = 0.5 seconds, past the clip's 0.4.
        Host.RunFor(0.3);

        Assert.Equal(Vector3.One, _target.LocalScale);
        Assert.Equal(1f, _target.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(new Vector2(0f, 40f), _target.AnchoredPosition);
        Assert.Equal(["Show"], ended);

        // Hide starts from where Show left the object.
        states.Play("Hide");
        Host.RunFor(0.3);
        Assert.Equal(0f, _target.GetComponent<CanvasGroup>()!.Alpha);
        // Hide sets only an alpha target, so the position Show ended on must stay.
        Assert.Equal(new Vector2(0f, 40f), _target.AnchoredPosition);
        // Checked before the unknown name is played, to show that the valid names gave no warning.
        Assert.True(Host.Log.Count("no animation state", LogLevel.Warning) == 0);
        Assert.False(states.Play("Nope"));
        Assert.True(Host.Log.Contains("Nope", LogLevel.Warning));
    }

    [Fact]
    public void A_player_runs_its_effects_and_puts_back_what_passes()
    {
        var image = _target.GetComponent<Image>()!;
        image.Color = Color.White;
        var player = _target.GameObject.AddComponent<FeedbackPlayer>();
        var hearts = new HeartBurstFeedback { Count = 10, Duration = 1f };
        player.Add(new ScalePunchFeedback { Duration = 0.4f })
            .Add(new ShakeFeedback { Duration = 0.3f, Delay = 0.1f })
            .Add(new ColorFlashFeedback { Duration = 0.3f })
            .Add(new FadeFeedback { From = 0f, To = 1f, Duration = 0.2f })
            .Add(hearts);
        var finished = 0;
        player.Finished.AddListener(() => finished++);
        var renderer = new RecordingRenderer(new Vector2(1080f, 1920f));
        Host.UserInterface.Renderer = renderer;

        player.PlayFeedbacks();
        Assert.True(player.IsPlaying);
        renderer.BeginFrame();
        // At 0.15 seconds all the effects are under way: the shake began at 0.1, and the punch,
        // flash, fade and hearts started at once and last 0.2 seconds or more.
        Host.RunFor(0.15);
        Assert.NotEqual(Vector3.One, _target.LocalScale);
        Assert.NotEqual(Vector2.Zero, _target.AnchoredPosition);
        Assert.NotEqual(Color.White, image.Color);
        Assert.Equal(10, hearts.Particles!.VisibleCount);
        // The hearts leave one after another within the first quarter of the burst.
        Host.RunFor(0.2);
        // Begins a new recording, so the ten hearts counted below come from a single frame.
        renderer.BeginFrame();
        Host.Step();
        Assert.Equal(10, renderer.Commands.Count(c => c.Kind == DrawKind.Icon && c.Codepoint == Icons.Heart));

        // The full length on top of the 0.35 seconds already gone takes the player past its end.
        Host.RunFor(player.TotalDuration);

        Assert.False(player.IsPlaying);
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.One, _target.LocalScale);
        Assert.Equal(Vector2.Zero, _target.AnchoredPosition);
        Assert.Equal(Color.White, image.Color);
        // The fade ends on its own target of 1, so the object stays visible.
        Assert.Equal(1f, _target.GetComponent<CanvasGroup>()!.Alpha);
        renderer.BeginFrame();
        Host.Step();
        Assert.DoesNotContain(renderer.Commands, c => c.Kind == DrawKind.Icon);
    }

    [Fact]
    public void Stopping_early_or_playing_again_puts_the_object_back_first()
    {
        var player = _target.GameObject.AddComponent<FeedbackPlayer>();
        player.Add(new ScalePunchFeedback { Duration = 1f, Amplitude = 0.5f }).Add(new ShakeFeedback { Duration = 1f });
        player.PlayFeedbacks();
        Host.RunFor(0.1);
        // Playing again in mid-effect must restore the object first. Otherwise the half-punched
        // scale and shaken position would be taken as the resting values, and the checks after the
        // stop would fail.
        player.PlayFeedbacks();
        Host.RunFor(0.1);
        player.StopFeedbacks();

        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.One, _target.LocalScale);
        Assert.Equal(Vector2.Zero, _target.AnchoredPosition);
    }

    [Fact]
    public void Every_player_under_an_object_is_found_and_copies_play_on_their_own()
    {
        var first = _target.GameObject.AddComponent<FeedbackPlayer>();
        first.Add(new ScalePunchFeedback());
        var child = Panel("Badge", Vector2.Zero, new Vector2(50f, 50f), _target.GameObject);
        child.AddComponent<FeedbackPlayer>();
        child.GameObject.SetActive(false);

        // The child's player sits on an inactive object, so the default search skips it; the
        // search below asks for inactive ones and finds both.
        Assert.Equal([first], FeedbackPlayer.FindAll(_target.GameObject));
        Assert.Equal(2, FeedbackPlayer.FindAll(Canvas.GameObject, includeInactive: true).Count);
        IFeedbackPlayer asInterface = first;
        asInterface.PlayFeedbacks();
        Assert.True(first.IsPlaying);

        // The copy is taken while the first player is running, yet must start idle and then move
        // its own object.
        var copy = Component.Instantiate(first, Canvas.GameObject);
        Assert.False(copy.IsPlaying);
        copy.PlayFeedbacks();
        Host.RunFor(0.1);
        Assert.NotEqual(Vector3.One, copy.GetComponent<RectTransform>()!.LocalScale);
        Host.RunFor(1);
        Assert.Equal(Vector3.One, copy.GetComponent<RectTransform>()!.LocalScale);
        Assert.Equal(Vector3.One, _target.LocalScale);
    }

    /// <summary>
    /// Adds a new component at each call, so a test calls it once. Show gives both ends for scale
    /// and alpha, while the other clips name only targets and start from the object's current
    /// values. Instant has no length and is over within the first frames.
    /// </summary>
    private AnimationStates States()
    {
        var states = _target.GameObject.AddComponent<AnimationStates>();
        states.AddState(new TweenClip("Show", 0.4f, Ease.OutBack)
            {
                ScaleFrom = new Vector3(0.6f, 0.6f, 1f), ScaleTo = Vector3.One, AlphaFrom = 0f, AlphaTo = 1f, PositionTo = new Vector2(0f, 40f),
            })
            .AddState(new TweenClip("Hide", 0.25f, Ease.InQuad) { AlphaTo = 0f })
            .AddState(new TweenClip("Pulse", 0.6f, Ease.InOutSine) { ScaleTo = new Vector3(1.05f, 1.05f, 1f), Wrap = TweenWrap.PingPong })
            .AddState(new TweenClip("Instant", 0f) { ScaleTo = new Vector3(2f, 2f, 1f) });
        return states;
    }
}
