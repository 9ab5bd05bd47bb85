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
/// </summary>
internal sealed class DevelopmentSwipe : Component
{
    public const string ShotsVariable = "TAVIREL_DEV_SHOTS";

    public string? shotsFolder;

    protected override void Start() => StartCoroutine(Swipe());

    private IEnumerator Swipe()
    {
        BabyNameSwipeView? deck = null;
        while (FindFirstObjectByType<BottomNavBarManager>() is not { IsWarmedUp: true } || LoadingManager.Instance is { IsShown: true }
               || (deck = FindFirstObjectByType<BabyNameSwipeView>()) is not { TopCard: not null })
        {
            yield return null;
        }

        yield return new WaitForSeconds(0.5f);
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
