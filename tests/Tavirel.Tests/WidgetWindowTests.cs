namespace Tavirel.Tests;

/// <summary>Every widget kind drawn in a real window; simulated input changes what is drawn.</summary>
public sealed class WidgetWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, true);
        }
    }

    [SkippableFact]
    public void A_drag_and_typed_text_change_the_drawn_window()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var output = Path.Combine(_home, "shots");
        var (exit, log) = WindowRunner.RunProgram("Tavirel.WidgetSample.dll", _home, TimeSpan.FromSeconds(90), output);
        Assert.True(exit == 0, log);

        foreach (var shot in new[] { "widgets-rest", "widgets-drag", "controls-empty", "controls-rest", "controls-open" })
        {
            var path = Path.Combine(output, shot + ".png");
            Assert.True(File.Exists(path), $"{shot}.png missing\n{log}");
            Assert.Equal((540, 960), WindowRunner.PngSize(path));
        }

        // The encoder is deterministic: equal pictures give equal files, so a difference is a changed frame.
        Assert.NotEqual(Bytes("widgets-rest"), Bytes("widgets-drag"));
        Assert.NotEqual(Bytes("controls-empty"), Bytes("controls-rest"));
        Assert.Contains("field \"Dupont-Lefèvre\"", log);

        byte[] Bytes(string shot) => File.ReadAllBytes(Path.Combine(output, shot + ".png"));
    }
}
