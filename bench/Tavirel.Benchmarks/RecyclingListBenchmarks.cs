/*
 * Times scrolling and reloading a recycling list in a headless host. Setup builds the canvas, the
 * list and one row template, steps the host once and loads the data; the benchmarks then change
 * the same list again and again, so its scroll position carries over from call to call. The class
 * is the list's own delegate: it answers with Rows cells of a fixed size, all taken from the one
 * template. Code that touches the scene after loading runs inside Enter().
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.Benchmarks;

/// <summary>
/// One frame of a recycling list scrolling by a row and a half, and one reload, for lists of growing length:
/// a frame should cost and allocate the same whatever the row count.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks : IRecyclingListDelegate
{
    private HeadlessHost _host = null!;
    private RecyclingList _list = null!;
    private RecyclingCellView _template = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas");
            canvas.GameObject.AddComponent<Canvas>();
            canvas.GameObject.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Letterbox;
            _list = RecyclingList.Create(canvas.GameObject, "List", new Vector2(900f, 1600f));
            var templates = RectTransform.Create("Templates", canvas.GameObject).GameObject;
            templates.SetActive(false);
            var row = RectTransform.Create("Row", templates);
            row.GameObject.AddComponent<TextLabel>().Text = "Prénom";
            _template = row.GameObject.AddComponent<RecyclingCellView>();
            _list.Delegate = this;
        });
        _host.Step();
        using (_host.Enter())
        {
            _list.ReloadData();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ScrollOneFrame()
    {
        using (_host.Enter())
        {
            // 300 is one and a half rows of 200. Past ScrollSize the position returns to 0, so any
            // number of iterations keeps moving the list.
            var next = _list.ScrollPosition + 300f;
            _list.ScrollPosition = next > _list.ScrollSize ? 0f : next;
        }

        _host.Step();
    }

    [Benchmark]
    public void Reload()
    {
        using (_host.Enter())
        {
            _list.ReloadData(0.5f);
        }
    }

    public int GetNumberOfCells(RecyclingList list) => Rows;

    public float GetCellViewSize(RecyclingList list, int dataIndex) => 200f;

    public RecyclingCellView GetCellView(RecyclingList list, int dataIndex, int cellIndex) => list.GetCellView(_template);
}
