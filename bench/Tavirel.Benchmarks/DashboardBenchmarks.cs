using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavirel.App.Fuel;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Data;
using Tavirel.Engine.Drawing;

namespace Tavirel.Benchmarks;

/// <summary>
/// The dashboard with its shipped data: the frame in which the user picks another region (sub-region refill,
/// latest price, list rebuild, chart update, layout and draw), one frame of the chart's move, and the reading of
/// the price table and of the price sheet that each start (and each refresh) pays. Each throws when what it
/// measured came out empty.
/// </summary>
[MemoryDiagnoser]
public class DashboardBenchmarks
{
    private HeadlessHost _host = null!;
    private CarboleneScene.Handles _scene = null!;
    private string _tables = string.Empty;
    private string _sheet = string.Empty;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        _host.Screen.SetSize(540, 960);
        _host.UserInterface.Renderer = new RecordingRenderer(new Vector2(540f, 960f));
        _host.LoadScene(() => _scene = CarboleneScene.Build(new AppConfig()));
        _host.RunFor(1.5);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        _tables = File.ReadAllText(Path.Combine(assets, "Database", CarboleneScene.TablesFile));
        _sheet = File.ReadAllText(Path.Combine(assets, "Fuel", "PriceSheet-sample.csv"));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RegionChangeFrame()
    {
        using (_host.Enter())
        {
            _next = (_next + 1) % _scene.RegionPicker.Options.Count;
            _scene.RegionPicker.Value = _next;
        }

        _host.Step();
        if (_scene.RegionPicker.Value != _next || _scene.SousRegionPicker.Options.Count == 0)
        {
            throw new InvalidOperationException($"Region {_next} did not take or left no sub-region to pick.");
        }
    }

    [Benchmark]
    public void ChartMoveFrame() => _host.Step();

    [Benchmark]
    public IReadOnlyList<DataTable> ReadPriceTable() => NotEmpty(TablesFile.Parse(_tables));

    [Benchmark]
    public List<string[]> ReadPriceSheet() => NotEmpty(DataImport.ParseCSV(_sheet));

    private static T NotEmpty<T>(T read) where T : IReadOnlyCollection<object> =>
        read.Count > 0 ? read : throw new InvalidOperationException("Nothing was read.");
}
