using System.Numerics;
using Tavirel.App.Catalogue;
using Tavirel.App.Deck;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.TestSupport;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Deck;

/// <summary>
/// The app's deck screen on a headless 1080 × 1920 host (one canvas unit is one pixel), dealing from a real
/// SQLite catalogue of "Nom1" … through the real selection hub. Without a cloud, the first likes snapshot
/// is handed to the hub by <see cref="Build"/>.
/// </summary>
internal sealed class DeckWorld : IDisposable
{
    private readonly TempFolder _assets = new("tavirel-tests-");

    public DeckWorld(int names = 60, IEnumerable<FixtureName>? catalogue = null, bool build = true)
    {
        CatalogueFixture.Write(_assets.Path, catalogue ?? CatalogueFixture.Many(names));
        Host = HeadlessHost.Create(assetsPath: _assets.Path);
        Host.Screen.SetSize(1080, 1920);
        Host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas").GameObject;
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
            var go = new GameObject("DataManager");
            Hub = go.AddComponent<DataManager>();
            Hub.dbManager = go.AddComponent<dbManager>();
            Screen = DeckScreenBuilder.Build(canvas, Hub);
            Tavirel.App.Screens.DetailsPanelBuilder.Build(canvas);
        });
        Host.Step();
        Deck.onSwipeToDirection.AddListener(Directions.Add);
        if (build)
        {
            Build();
        }
    }

    public HeadlessHost Host { get; }

    public DataManager Hub { get; private set; } = null!;

    public DeckScreenBuilder.DeckArea Screen { get; private set; } = null!;

    public BabyNameSwipeView Deck => Screen.Deck;

    public SimulatedInput Input => Host.Input;

    /// <summary>Every direction event, in order.</summary>
    public List<SwipeDirection> Directions { get; } = [];

    public BabyNameCard Top => (BabyNameCard)(Deck.TopCard ?? throw new InvalidOperationException("The deck is empty."));

    public Vector2 Center => Deck.RectTransform.ScreenCenter;

    public IEnumerable<int> OnStack => Deck.Cards.Select(c => c.Data.NameId);

    /// <summary>The first likes snapshot, then the deck's start.</summary>
    public void Build()
    {
        Hub.OnLikedNamesUpdated([]);
        Deck.InitializeAfterRemoteConfig();
    }

    /// <summary>Presses on the deck, starts a drag past the threshold, then moves <paramref name="d"/> further.</summary>
    public void Grab(Vector2 d)
    {
        var start = Center + new Vector2(20f, 0f);
        Input.Press(Center);
        Input.Move(start);
        Input.Move(start + d);
    }

    /// <summary>A whole drag of <paramref name="d"/> from where the drag began, released there.</summary>
    public void Drag(Vector2 d)
    {
        Grab(d);
        Input.Release();
    }

    public bool Logged(string text, LogLevel? level = null) => Host.Log.Contains(text, level);

    public void Dispose()
    {
        Host.Dispose();
        _assets.Dispose();
    }
}
