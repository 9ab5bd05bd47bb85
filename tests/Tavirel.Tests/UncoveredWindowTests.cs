/*
 * Checks that a window at rest repaints itself after it was out of sight. The test starts its own
 * X server with the app on it, waits until the picture is still and captures it as the reference.
 * It then covers a 300x300 square with an xlogo window, or unmaps and remaps the app's window, and
 * compares a second capture with the reference.
 */
namespace Tavirel.Tests;

/// <summary>Without a compositor the X server keeps nothing of a covered window: the window must draw the uncovered part again.</summary>
public sealed class UncoveredWindowTests : IDisposable
{
    private const string Xlogo = "/usr/bin/xlogo";
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, true);
        }
    }

    [SkippableTheory]
    [InlineData("covered by another window")]
    [InlineData("hidden and shown again")]
    public void A_still_window_shows_its_own_picture_again_once_it_can_be_seen(string situation)
    {
        Skip.IfNot(VirtualDisplay.Available && File.Exists(Xlogo), VirtualDisplay.SkipReason);
        WindowRunner.CompleteTutorial(_home, "uncover");
        using var display = VirtualDisplay.Start();
        using var app = new RunningApp(_home, new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["TAVIREL_ADS_LAUNCHES_WITHOUT_ADS"] = "100",
        }, "--profile", "uncover");
        Assert.True(app.WaitFor("Utilisateur authentifié", TimeSpan.FromSeconds(60)), app.Output);
        // Past the loading screen, so the window rests.
        Thread.Sleep(3500);
        // Must be taken once the app has stopped changing: the comparison below is exact, so a
        // loading frame here would count as stale pixels later.
        var before = display.Capture();

        if (situation == "hidden and shown again")
        {
            // What leaving and restoring from a task bar does to the window at the X server.
            using var hide = display.StartClient("/usr/bin/xdotool", "search", "--name", "^Tavirel$", "windowunmap", "--sync", "sleep", "1", "windowmap", "--sync");
            Assert.True(hide.WaitForExit(20_000) && hide.ExitCode == 0, "xdotool could not hide and show the window");
        }
        else
        {
            using var other = display.StartClient(Xlogo, "-geometry", "300x300+100+200", "-bg", "black", "-fg", "red");
            Thread.Sleep(1500);
            // Pixel (250, 350) is the centre of the covered square (100 + 150, 200 + 150). Without
            // this check a client that failed to appear would let the test pass with nothing
            // covered.
            Assert.True(display.Capture()[250, 350] != before[250, 350], "the other window never showed");
            other.Kill();
            other.WaitForExit();
        }

        Thread.Sleep(1000);
        var after = display.Capture();
        var stale = 0;
        // Every fourth pixel of the xlogo square: 300 / 4 = 75 steps each way, so 75 x 75 = 5625
        // samples.
        for (var y = 200; y < 500; y += 4)
        {
            for (var x = 100; x < 400; x += 4)
            {
                stale += after[x, y] == before[x, y] ? 0 : 1;
            }
        }

        Assert.True(stale == 0, $"{stale} of 5625 sampled pixels of the area that was out of sight are not the app's own, e.g. {after[250, 350]} for {before[250, 350]}\n{app.Output}");
    }
}
