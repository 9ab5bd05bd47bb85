using System.Text;
using BenchmarkDotNet.Attributes;
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.Benchmarks;

/// <summary>
/// The main-thread work an announced price sheet costs the pop-up's pickers: the region list built, the picker
/// filled and the stored choice (the last region) restored with its sub-regions, for a sample-sized sheet and
/// for one of many regions.
/// </summary>
[MemoryDiagnoser]
public class SheetPickerBenchmarks
{
    private HeadlessHost _host = null!;
    private DataHandler _handler = null!;
    private List<string[]> _rows = [];

    [Params(1_000, 80_000)]
    public int Regions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        var sheet = new StringBuilder("Date,Région,Département\n");
        for (var i = 0; i < Regions; i++)
        {
            sheet.Append("d,R").Append(i).Append(",S").Append(i).Append("\nd,R").Append(i).Append(",T").Append(i).Append('\n');
        }

        _rows = DataImport.ParseCSV(sheet.ToString());
        _host.Settings.SetString("SelectedRegion", "R" + (Regions - 1));
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas").GameObject;
            canvas.AddComponent<Canvas>();
            _handler = new GameObject("Sheet").AddComponent<DataHandler>();
            _handler.regionDropdown = Dropdown.Create(canvas, "Region", new(400f, 100f));
            _handler.sousRegionDropdown = Dropdown.Create(canvas, "SousRegion", new(400f, 100f));
        });
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Announcement()
    {
        using (_host.Enter())
        {
            _handler.OnDataLoaded(_rows);
        }
    }
}
