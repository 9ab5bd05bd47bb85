using BenchmarkDotNet.Attributes;
using Tavirel.App.Shell;
using Tavirel.Engine;

namespace Tavirel.Benchmarks;

/// <summary>
/// A letter typed in the settings' "contains" filter on the app's whole scene and the shipped catalogue:
/// the likes read again from the cloud and the deck rebuilt from a fresh batch, as every keystroke does.
/// <see cref="KeystrokeToRebuiltDeck"/> runs frames (1/60 s of game time each) until the deck is rebuilt;
/// <see cref="DeckRebuild"/> is the rebuild and the frame that follows it, as in the app (that frame ends the
/// old cards and starts the new ones' snaps). Both throw unless the deck then holds a full batch and a full stack.
/// </summary>
[MemoryDiagnoser]
public class FilterKeystrokeBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-bench", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private TavirelScene.Handles _scene = null!;
    private int _reloads;
    private bool _typed;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(HeadlessHost.CreateOptions(_root, "bench"));
        _host.Screen.SetSize(1080, 1920);
        _host.LoadScene(() => _scene = TavirelScene.Build(new AppConfig { ProbeAddress = "http://127.0.0.1:1/" }));
        Until(() => _scene.NavBar.IsWarmedUp && _scene.SettingsView.IsStarted && _scene.Deck.TopCard is not null);
        _scene.SettingsView.DeckReloaded += () => _reloads++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void KeystrokeToRebuiltDeck()
    {
        var before = _reloads;
        using (_host.Enter())
        {
            // "a", then the backspace that takes it away: each is one keystroke and one rebuild.
            _scene.SettingsControls.Contains.Text = _typed ? string.Empty : "a";
        }

        _typed = !_typed;
        Until(() => _reloads > before);
        CheckDeck();
    }

    [Benchmark]
    public void DeckRebuild()
    {
        using (_host.Enter())
        {
            _scene.Deck.ReloadFilteredBabyNames();
        }

        _host.Step();
        CheckDeck();
    }

    private void CheckDeck()
    {
        var deck = _scene.Deck;
        if (deck.babyNames.Count != deck.batchSize || deck.Cards.Count != deck.stackSize || deck.prefabContainer!.Children.Count != deck.stackSize)
        {
            throw new InvalidOperationException(
                $"The deck holds {deck.babyNames.Count} names, {deck.Cards.Count} queued cards and {deck.prefabContainer!.Children.Count} card objects after its rebuild.");
        }
    }

    private void Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("The scene did not get there.");
            }

            _host.Step();
        }
    }
}
