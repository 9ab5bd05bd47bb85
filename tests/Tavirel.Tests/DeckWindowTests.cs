/*
 * Runs the app once with its scripted swipe and judges the result from outside, by the exit code,
 * the log and three screenshots taken at rest, during the drag and after the throw. The profile
 * has to be prepared before the start, and the files are read only after the process has ended.
 */
namespace Tavirel.Tests;

/// <summary>The deck in the real window: a pointer fed through the window's input step throws the top card.</summary>
public sealed class DeckWindowTests : IDisposable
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
    public void A_drag_to_the_right_throws_the_top_card_and_the_window_shows_the_next()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var shots = Path.Combine(_home, "shots");
        WindowRunner.CompleteTutorial(_home, "default");
        using var app = WindowRunner.Start(_home, new Dictionary<string, string>
        {
            ["TAVIREL_DEV_DEMO"] = "swipe",
            ["TAVIREL_DEV_SHOTS"] = shots,
        });
        // Both pipes are drained while the app runs; if one filled up, the app would block on
        // writing and never exit.
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(90)), "the window never closed");
        var log = stdout.Result + stderr.Result;
        Assert.True(app.ExitCode == 0, log);

        // Single also fails the test when the drag was logged twice or not at all.
        var line = log.Split('\n').Single(l => l.Contains("Development: dragged "));
        Assert.DoesNotContain("the top card is now none", line);
        Assert.Contains("[SaveUserChoice] Enregistrement du nom aimé", log);
        foreach (var shot in new[] { "deck-rest", "deck-drag", "deck-thrown" })
        {
            Assert.Equal((540, 960), WindowRunner.PngSize(Path.Combine(shots, shot + ".png")));
        }

        // The encoder is deterministic: equal pictures give equal files, so a difference is a changed frame.
        Assert.NotEqual(Bytes("deck-rest"), Bytes("deck-drag"));
        // Compared with the rest picture, so a card that sprang back to its place would fail here.
        Assert.NotEqual(Bytes("deck-rest"), Bytes("deck-thrown"));

        byte[] Bytes(string shot) => File.ReadAllBytes(Path.Combine(shots, shot + ".png"));
    }
}
