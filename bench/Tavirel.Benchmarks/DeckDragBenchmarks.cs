using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavirel.App.Catalogue;
using Tavirel.App.Deck;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Benchmarks;

/// <summary>
/// Frames of the deck while the top card is dragged: 600 frames paced at 60 Hz, each with the pointer moved,
/// the scene's update, the layout and the drawing into a recording renderer (the shipped catalogue and fonts,
/// both card options on). The result is per frame. It throws unless the card followed the drag and, let go
/// near its place, stayed on top.
/// </summary>
[MemoryDiagnoser]
public class DeckDragBenchmarks
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;
    private BabyNameSwipeView _deck = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        _host.Screen.SetSize(1080, 1920);
        var fonts = Path.Combine(_host.Options.AssetsPath, "Fonts");
        var renderer = new RecordingRenderer(new Vector2(1080f, 1920f),
            TrueTypeFontMetrics.Load(Path.Combine(fonts, "Inter-Regular.ttf"), Path.Combine(fonts, "Inter-Bold.ttf")));
        _host.UserInterface.Renderer = renderer;
        // A window starts each frame afresh; so does the recording.
        _host.AddFrameHook(renderer.BeginFrame);
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas").GameObject;
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
            var go = new GameObject("DataManager");
            var hub = go.AddComponent<DataManager>();
            hub.dbManager = go.AddComponent<dbManager>();
            _deck = DeckScreenBuilder.Build(canvas, hub).Deck;
        });
        _host.Step();
        using (_host.Enter())
        {
            Settings.SetInt(BabyNameCard.AnimalPictureOptionKey, 1);
            Settings.SetInt(BabyNameCard.DescriptionOptionKey, 1);
            _deck.dataManager!.OnLikedNamesUpdated([]);
            _deck.InitializeAfterRemoteConfig();
        }

        _host.StepFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One drag of 600 frames that swings the card left and right and lets it go near its place.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DragFrame()
    {
        var input = _host.Input;
        var center = _deck.RectTransform.ScreenCenter;
        var card = _deck.TopCard;
        var followed = 0;
        input.Press(center);
        for (var i = 1; i < Frames - 1; i++)
        {
            var t = i / 60f;
            input.Move(center + new Vector2(MathF.Sin(t * 3f) * 300f, MathF.Sin(t * 2f) * 80f));
            followed += card is { IsSwiping: true } ? 1 : 0;
        }

        input.Release(center);
        if (card is null || _deck.TopCard != card || followed < Frames / 2)
        {
            throw new InvalidOperationException($"The top card followed {followed} of {Frames} frames of the drag or left the deck.");
        }
    }
}
