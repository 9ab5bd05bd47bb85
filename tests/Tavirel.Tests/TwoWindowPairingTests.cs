/*
 * Pairs two windows that share one data root and checks both the logs and the final screenshots.
 * The first window writes an invitation link to a file; the second receives it either as a start
 * argument or, while already running, through another launch for the same profile. Both windows
 * then close by themselves, and only after that are their logs and pictures examined.
 */
namespace Tavirel.Tests;

/// <summary>
/// Two phones on one machine: two app processes with two profiles on one cloud file pair through
/// an invitation link, and both windows end on the paired partner card.
/// </summary>
public sealed class TwoWindowPairingTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, true);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_windows_pair_by_link_and_both_show_the_paired_card(bool handedToRunningWindow)
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var linkFile = Path.Combine(_home, "link.txt");
        var alicePng = Path.Combine(_home, "alice.png");
        var bobPng = Path.Combine(_home, "bob.png");
        var bobArgs = new List<string> { "--profile", "bob", "--frames", "6000", "--screenshot", bobPng };
        var bobEnvironment = new Dictionary<string, string> { ["TAVIREL_DEV_DEMO"] = "quit-when-paired" };
        // Without this the windows would open on the tutorial instead of the main screens. It must
        // be done before either process starts.
        WindowRunner.CompleteTutorial(_home, "alice");
        WindowRunner.CompleteTutorial(_home, "bob");

        // The frame count is only a backstop: each window closes a second after it shows the pair.
        using var alice = new RunningApp(_home, new Dictionary<string, string>
        {
            ["TAVIREL_DEV_DEMO"] = "invite,quit-when-paired",
            ["TAVIREL_DEV_SHARE_FILE"] = linkFile,
        }, "--profile", "alice", "--frames", "6000", "--screenshot", alicePng);
        Assert.True(alice.WaitFor("Development: shared address written", Limit), alice.Output);
        var link = File.ReadAllText(linkFile);
        Assert.StartsWith("https://tavirel.app/?inviterUserId=", link);
        // The rest of the link after the prefix is the inviter's id, which the second window's log
        // must name as its partner later on.
        var aliceId = link["https://tavirel.app/?inviterUserId=".Length..];

        RunningApp bob;
        if (handedToRunningWindow)
        {
            bob = new RunningApp(_home, bobEnvironment, [.. bobArgs]);
            // The second window must be up before the link is sent; otherwise the next launch
            // would find no running window to hand it to.
            Assert.True(bob.WaitFor("Utilisateur connecté anonymement", Limit), bob.Output);
            // A third, short-lived process for the same profile: it passes the link on and exits
            // with 0. A timeout gives -1 and fails the check below.
            var (exit, output) = WindowRunner.Run(_home, Limit, "--profile", "bob", link);
            Assert.True(exit == 0, output);
            Assert.Contains("Tavirel is already running for profile 'bob'", output);
        }
        else
        {
            bob = new RunningApp(_home, bobEnvironment, [.. bobArgs, link]);
        }

        // The variable is assigned in two branches, so its disposal is tied to this block instead
        // of its declaration.
        using (bob)
        {
            // WaitForExit gives null at the limit, which is not 0 either, so a window that hangs
            // fails here with its log. On success it has also waited for the last output lines, so
            // the checks below see the whole log.
            Assert.True(bob.WaitForExit(Limit) == 0, bob.Output);
            Assert.True(alice.WaitForExit(Limit) == 0, alice.Output);
            Assert.Contains("Deep link activé : " + link, bob.Output);
            Assert.Contains("Partenariat établi avec succès", bob.Output);
            Assert.Contains("Nouveau partenaire : " + aliceId, bob.Output);
            // The second user's id is not known to the test, so only the start of the line is
            // checked.
            Assert.Contains("Nouveau partenaire : ", alice.Output);
            foreach (var (output, png) in new[] { (alice.Output, alicePng), (bob.Output, bobPng) })
            {
                Assert.Contains("Development: paired; closing in one second.", output);
                Assert.Contains("Screenshot written to " + png, output);
                AssertPairedCard(png);
            }
        }
    }

    /// <summary>
    /// Where the add button stands (coral) the paired card shows the remove button instead (a light
    /// coral tint), on the white card.
    /// </summary>
    private static void AssertPairedCard(string png)
    {
        var shot = PngPixels.Read(png);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var card = shot[105, 250];
        Assert.True(card is { R: > 250, G: > 250, B: > 250 }, $"{png}: the card at (105, 250) is {card}.");
        var button = shot[105, 385];
        // The range tells the tint from its surroundings: (250, 225, 228) passes, while the white
        // card at (255, 255, 255) fails because its green and blue exceed 240.
        Assert.True(button is { R: > 245, G: >= 210 and <= 240, B: >= 210 and <= 240 } && Math.Abs(button.G - button.B) <= 8,
            $"{png}: the partner button at (105, 385) is {button}, not the remove button's tint.");
    }
}
