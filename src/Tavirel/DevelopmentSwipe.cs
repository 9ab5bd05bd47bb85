#if DEBUG
using System.Collections;
using System.Numerics;
using Tavirel.App.Deck;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Raylib;
using Tavirel.Engine.UI;

namespace Tavirel;

/// <summary>
/// Development builds only (TAVIREL_DEV_DEMO=swipe): once the start-up is over, drags the top card to the
/// right with a scripted pointer fed through the window's own input step, as a mouse would, then quits.
/// With TAVIREL_DEV_SHOTS=folder it writes deck-rest.png, deck-drag.png (mid-drag) and deck-thrown.png.
/// TAVIREL_DEV_DEMO=drag-timing instead drags the card to and fro for 600 frames and logs the frames' CPU time:
/// the scene's update (input, components, routines: from the start of the frame to the last late update), its
/// layout and drawing calls (to the end of the frame), and the whole frame with the window's presentation.
/// </summary>
[ExecutionOrder(int.MaxValue)]
internal sealed class DevelopmentSwipe : Component
{
    public const string ShotsVariable = "TAVIREL_DEV_SHOTS";
    private const int TimedFrames = 600;

    public string? shotsFolder;
    public bool timing;

    private long _updatesDone;

    protected override void LateUpdate() => _updatesDone = System.Diagnostics.Stopwatch.GetTimestamp();

    protected override void Start() => StartCoroutine(timing ? TimeDragFrames() : Swipe());

    private IEnumerator WaitForDeck(Action<BabyNameSwipeView> found)
    {
        BabyNameSwipeView? deck = null;
        while (FindFirstObjectByType<BottomNavBarManager>() is not { IsWarmedUp: true } || LoadingManager.Instance is { IsShown: true }
               || (deck = FindFirstObjectByType<BabyNameSwipeView>()) is not { TopCard: not null })
        {
            yield return null;
        }

        yield return new WaitForSeconds(0.5f);
        found(deck);
    }

    private IEnumerator TimeDragFrames()
    {
        BabyNameSwipeView deck = null!;
        yield return WaitForDeck(d => deck = d);
        var ui = Host.UserInterface;
        var pointer = new ScriptedPointer(ui.InputSource!);
        ui.InputSource = pointer;
        var center = deck.RectTransform.ScreenCenter;
        var width = Host.Screen.Width;
        pointer.Add(center, pressed: true);
        for (var i = 1; i <= TimedFrames; i++)
        {
            var t = i / 60f;
            pointer.Add(center + new Vector2(MathF.Sin(t * 3f) * width * 0.25f, MathF.Sin(t * 2f) * width * 0.06f), down: true);
        }

        pointer.Add(center, released: true);
        var update = new List<double>();
        var drawing = new List<double>();
        var whole = new List<double>();
        long frameStart = 0;
        long previousStart = 0;
        void OnFrameStart()
        {
            previousStart = frameStart;
            frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        Host.AddFrameHook(OnFrameStart);
        var frames = 0;
        while (frames <= TimedFrames)
        {
            yield return new WaitForEndOfFrame();
            var end = System.Diagnostics.Stopwatch.GetTimestamp();
            if (frames > 0)
            {
                update.Add(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, _updatesDone).TotalMilliseconds);
                drawing.Add(System.Diagnostics.Stopwatch.GetElapsedTime(_updatesDone, end).TotalMilliseconds);
            }

            if (frames > 1)
            {
                whole.Add(System.Diagnostics.Stopwatch.GetElapsedTime(previousStart, frameStart).TotalMilliseconds);
            }

            frames++;
        }

        Host.RemoveFrameHook(OnFrameStart);
        ui.InputSource = pointer.Inner;
        Log.Info(FormattableString.Invariant(
            $"Development: {update.Count} drag frames: update mean {update.Average():F3} ms (p95 {Percentile(update, 0.95):F3}); layout and drawing calls mean {drawing.Average():F3} ms (p95 {Percentile(drawing, 0.95):F3}); whole frame mean {whole.Average():F2} ms (p95 {Percentile(whole, 0.95):F2})."));
        Application.Quit();
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    private IEnumerator Swipe()
    {
        BabyNameSwipeView deck = null!;
        yield return WaitForDeck(d => deck = d);
        yield return Shot("deck-rest");

        var ui = Host.UserInterface;
        var pointer = new ScriptedPointer(ui.InputSource!);
        ui.InputSource = pointer;
        var thrown = deck.TopCard!.Data.Name;
        var start = deck.TopCard.GetComponent<RectTransform>()!.ScreenCenter;
        var width = Host.Screen.Width;
        pointer.Add(start, pressed: true);
        for (var i = 1; i <= 24; i++)
        {
            pointer.Add(start + new Vector2(width * 0.4f * i / 24f, width * 0.03f * i / 24f), down: true);
        }

        while (pointer.Pending > 0)
        {
            yield return null;
        }

        yield return Shot("deck-drag");
        for (var i = 1; i <= 6; i++)
        {
            pointer.Add(start + new Vector2(width * (0.4f + 0.05f * i), width * 0.03f), down: true);
        }

        pointer.Add(start + new Vector2(width * 0.7f, width * 0.03f), released: true);
        while (pointer.Pending > 0)
        {
            yield return null;
        }

        for (var i = 0; i < 4; i++)
        {
            yield return null;
        }

        yield return Shot("deck-thrown");
        Log.Info($"Development: dragged {thrown} right; the top card is now {deck.TopCard?.Data.Name ?? "none"}.");
        ui.InputSource = pointer.Inner;
        yield return new WaitForSeconds(1f);
        Application.Quit();
    }

    private IEnumerator Shot(string name)
    {
        yield return new WaitForEndOfFrame();
        if (shotsFolder is not null && Host is WindowHost window)
        {
            window.CaptureScreen(Path.Combine(shotsFolder, name + ".png"));
            Log.Info($"Development: {name}.png written.");
        }
    }

    /// <summary>Frames of a finger on the window, one per frame, ahead of the real mouse.</summary>
    private sealed class ScriptedPointer(IInputSource inner) : IInputSource
    {
        private readonly Queue<InputFrame> _frames = new();

        public IInputSource Inner => inner;

        public int Pending => _frames.Count;

        public void Add(Vector2 position, bool pressed = false, bool down = false, bool released = false) =>
            _frames.Enqueue(new InputFrame
            {
                PointerPosition = position,
                PointerPressed = pressed,
                PointerDown = pressed || down,
                PointerReleased = released,
            });

        public InputFrame Poll()
        {
            var real = inner.Poll();
            return _frames.Count > 0 ? _frames.Dequeue() : real;
        }

        public string GetClipboardText() => inner.GetClipboardText();

        public void SetClipboardText(string text) => inner.SetClipboardText(text);
    }
}
#endif
