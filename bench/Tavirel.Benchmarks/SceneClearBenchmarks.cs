using System.Collections;
using BenchmarkDotNet.Attributes;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>
/// The frame in which a container of <see cref="Objects"/> children is cleared at once (every child destroyed,
/// as a list or a deck clears its rows or cards), each child with a routine running, as a card's snap does.
/// The cost should grow with the count, not with its square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class SceneClearBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _container = null!;

    [Params(1_000, 10_000, 30_000)]
    public int Objects { get; set; }

    [IterationSetup]
    public void Fill()
    {
        _host = HeadlessHost.Create();
        _host.LoadScene(() =>
        {
            _container = new GameObject("Container");
            for (var i = 0; i < Objects; i++)
            {
                new GameObject("Row" + i, _container).AddComponent<Spinner>();
            }
        });
        _host.Step();
        if (_host.Routines.Count != Objects)
        {
            throw new InvalidOperationException("The rows' routines are not running.");
        }
    }

    [IterationCleanup]
    public void Dispose() => _host.Dispose();

    [Benchmark]
    public void ClearFrame()
    {
        using (_host.Enter())
        {
            foreach (var child in _container.Children)
            {
                Component.Destroy(child);
            }
        }

        _host.Step();
        if (_container.Children.Count != 0 || _host.Routines.Count != 0)
        {
            throw new InvalidOperationException("The container was not cleared.");
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Start() => StartCoroutine(Spin());

        private static IEnumerator Spin()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
