namespace Tavirel.Tests;

/// <summary>The fuel-price dashboard in a real window: it starts from its command, and a picker change shows in the drawn frame.</summary>
public sealed class DashboardWindowTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "tavirel-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, true);
        }
    }

    private (PngPixels Frame, string Output) Run(string name, string? demo)
    {
        var png = Path.Combine(_home, name + ".png");
        var environment = new Dictionary<string, string>();
        if (demo is not null)
        {
            environment["TAVIREL_DEV_DEMO"] = demo;
        }

        using var app = new RunningApp(Path.Combine(_home, name), environment, "--app", "carbolene", "--frames", "150", "--screenshot", png);
        Assert.True(app.WaitFor("Screenshot written to", TimeSpan.FromSeconds(90)), app.Output);
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
        return (PngPixels.Read(png), app.Output);
    }

    [SkippableFact]
    public void The_dashboard_starts_and_a_picker_change_redraws_the_latest_price()
    {
        Skip.IfNot(WindowRunner.CanShowWindows, WindowRunner.SkipReason);
        var (before, output) = Run("first", null);
        Assert.Contains("no price-sheet address is set", output);
        Assert.Equal((540, 960), (before.Width, before.Height));
        Assert.DoesNotContain("[ERR]", output);

        var (after, picked) = Run("picked", "pick=Corse/Haute-Corse");
        Assert.Contains("DashboardDemo: picked Corse/Haute-Corse", picked);

        // The big price of the latest-price card: drawn, and drawn differently once the pickers name another département.
        var changed = 0;
        var ink = 0;
        for (var y = 318; y < 392; y++)
        {
            for (var x = 30; x < 250; x++)
            {
                var (r, g, b) = after[x, y];
                var (r0, g0, b0) = before[x, y];
                ink += r < 80 && g < 80 && b < 80 ? 1 : 0;
                changed += Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(b - b0) > 120 ? 1 : 0;
            }
        }

        Assert.True(ink > 500, $"no price drawn ({ink} dark pixels)");
        Assert.True(changed > 200, $"the price label did not change ({changed} pixels)");
        // The header, drawn the same in both frames, shows it is the same screen.
        Assert.Equal(before[270, 10], after[270, 10]);
    }
}
