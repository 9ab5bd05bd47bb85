namespace Tavirel.Engine;

/// <summary>
/// Frame time of one host. Kept in 100 ns ticks so that repeated small deltas add up exactly
/// and a wait of t ends in the first frame where the elapsed time reaches t.
/// </summary>
public sealed class GameTime
{
    private const double SmoothingFactor = 0.2;

    public long GameTicks { get; private set; }

    public long UnscaledTicks { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public float Time => (float)(GameTicks / (double)TimeSpan.TicksPerSecond);

    public double TimeAsDouble => GameTicks / (double)TimeSpan.TicksPerSecond;

    public float UnscaledTime => (float)(UnscaledTicks / (double)TimeSpan.TicksPerSecond);

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float SmoothDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public static long ToTicks(float seconds) =>
        seconds <= 0 ? 0 : (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);

    internal void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds))
        {
            deltaSeconds = 0;
        }

        var unscaled = (long)Math.Round(deltaSeconds * TimeSpan.TicksPerSecond);
        var scaled = (long)Math.Round(unscaled * (double)Math.Max(0f, TimeScale));
        UnscaledTicks += unscaled;
        GameTicks += scaled;
        FrameCount++;
        UnscaledDeltaTime = (float)(unscaled / (double)TimeSpan.TicksPerSecond);
        DeltaTime = (float)(scaled / (double)TimeSpan.TicksPerSecond);
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : (float)(SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor);
    }
}

/// <summary>The device's wall clock; tests set it.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A settable clock: local time is UTC plus a fixed offset.</summary>
public sealed class FakeDeviceClock(DateTime utcNow, TimeSpan localOffset) : IDeviceClock
{
    public FakeDeviceClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero) { }

    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public TimeSpan LocalOffset { get; set; } = localOffset;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}
