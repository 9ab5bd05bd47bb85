using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

/// <summary>A headless host with one letterboxed 1080×1920 canvas: at the default window size one unit is one pixel.</summary>
public class UIFixture : IDisposable
{
    public UIFixture()
    {
        Host = HeadlessHost.Create();
        Host.LoadScene(() =>
        {
            var root = RectTransform.Create("Canvas");
            Canvas = root.GameObject.AddComponent<Canvas>();
            var scaler = root.GameObject.AddComponent<CanvasScaler>();
            scaler.MatchMode = ScreenMatchMode.Letterbox;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public SimulatedInput Input => Host.Input;

    public EventSystem Events => Host.UserInterface.EventSystem;

    /// <summary>A rectangle of a size with its centre at <paramref name="center"/> of the parent's centre.</summary>
    public RectTransform Box(string name, Vector2 center, Vector2 size, GameObject? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? Canvas.GameObject);
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        return rt;
    }

    public Image Panel(string name, Vector2 center, Vector2 size, GameObject? parent = null) =>
        Box(name, center, size, parent).GameObject.AddComponent<Image>();

    public (Button Button, List<string> Clicks) ClickableButton(string name, Vector2 center, Vector2 size, GameObject? parent = null)
    {
        var image = Panel(name, center, size, parent);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return (button, clicks);
    }

    /// <summary>Screen point of a canvas point given from the canvas's centre (one unit is one pixel here).</summary>
    public static Vector2 Screen(Vector2 fromCenter) => new Vector2(540f, 960f) + fromCenter;

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records the pointer events a drag handler gets, with the frame and position of each.</summary>
public sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<(string Kind, long Frame, Vector2 Position)> Journal = new();

    /// <summary>Move the object with the pointer, as a card does.</summary>
    public bool Follow;

    public IEnumerable<string> Kinds => Journal.Select(j => j.Kind);

    public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

    public void OnDrag(PointerEventData eventData)
    {
        Add("drag", eventData);
        if (Follow)
        {
            var rt = GetComponent<RectTransform>()!;
            rt.AnchoredPosition += eventData.Delta / rt.Canvas!.ScaleFactor;
        }
    }

    public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

    private void Add(string kind, PointerEventData e) => Journal.Add((kind, Host.Time.FrameCount, e.Position));
}
