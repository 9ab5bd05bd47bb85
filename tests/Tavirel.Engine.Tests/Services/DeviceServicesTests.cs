/*
 * Checks the simulated device around the app: screen insets, focus and pause events, network
 * state, random numbers and the clock. Each test makes its own host, sets the state directly and
 * reads back the result, so no state passes between tests.
 */
using Tavirel.Engine;

namespace Tavirel.Engine.Tests.Services;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Safe_area_is_the_window_less_the_simulated_insets()
    {
        using var host = HeadlessHost.Create();
        host.Screen.SetSize(1080, 2340);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 1080, 2340), host.Screen.SafeArea);
        host.Screen.SimulatedInsets = (0, 80, 0, 40);
        // The last inset, 40, becomes the rectangle's Y, and the height is 2340 - 80 - 40 = 2220.
        Assert.Equal(new System.Drawing.RectangleF(0, 40, 1080, 2220), host.Screen.SafeArea);
    }

    [Fact]
    public void Focus_and_pause_events_fire_on_changes_only()
    {
        using var host = HeadlessHost.Create();
        var seen = new List<string>();
        host.FocusChanged += f => seen.Add($"focus {f}");
        host.PauseChanged += p => seen.Add($"pause {p}");
        // A new host already has focus, so this call changes nothing and must raise no event: five
        // calls, four entries.
        host.SetFocus(true);
        host.SetFocus(false);
        host.SetPaused(true);
        host.SetPaused(false);
        host.SetFocus(true);
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, seen);
    }

    [Fact]
    public void Reachability_can_be_overridden_and_random_draws_replay_with_a_seed()
    {
        using var a = HeadlessHost.Create(seed: 42);
        using var b = HeadlessHost.Create(seed: 42);
        a.Network.Override = NetworkReachability.NotReachable;
        using (a.Enter())
        {
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        }

        var drawsA = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var drawsB = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(drawsA, drawsB);
        // The upper bound is the largest float below 1, so a draw of exactly 1 would fail.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.Random.Value), v => Assert.InRange(v, 0f, 0.99999994f));
    }

    [Fact]
    public void The_fake_device_clock_follows_the_frames_and_time_counts_them()
    {
        using var host = HeadlessHost.Create();
        var start = host.Clock.UtcNow;
        host.StepFrames(10, 0.5);
        // Ten steps of 0.5 s move the clock by exactly 5 s, whatever real time the test takes.
        Assert.Equal(TimeSpan.FromSeconds(5), host.Clock.UtcNow - start);
        Assert.Equal(10, host.Time.FrameCount);
        Assert.Equal(5f, host.Time.Time, 3);
        Assert.Equal(0.5f, host.Time.DeltaTime, 3);
    }
}
