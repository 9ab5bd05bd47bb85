/*
 * Represents an instant as whole seconds from the Unix epoch plus a nanosecond part, and converts
 * it to and from .NET times. The constructor checks both ranges, and the conversions from .NET
 * times end in it. Nanoseconds count forward from the second even before 1970, so comparing
 * seconds first and nanoseconds next gives time order. A .NET tick is 100 ns, so finer digits are
 * lost on the way to DateTime, while equality, ordering and text keep them.
 */
using System.Globalization;

namespace Tavirel.Cloud.Store;

/// <summary>A point in time in seconds and nanoseconds since 1970-01-01 UTC.</summary>
public readonly struct Timestamp : IEquatable<Timestamp>, IComparable<Timestamp>, IComparable
{
    // The range of DateTime, so every timestamp converts back.
    internal const long MinSeconds = -62_135_596_800;
    /// <summary>
    /// The last second of the year 9999; a nanosecond part up to 999999999 still fits after it.
    /// </summary>
    internal const long MaxSeconds = 253_402_300_799;

    public Timestamp(long seconds, int nanoseconds)
    {
        if (seconds < MinSeconds || seconds > MaxSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Outside the years 1 to 9999.");
        }

        if (nanoseconds < 0 || nanoseconds > 999_999_999)
        {
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), nanoseconds, "Must be 0 to 999999999.");
        }

        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }

    public int Nanoseconds { get; }

    public static Timestamp FromDateTimeOffset(DateTimeOffset value)
    {
        var ticks = value.UtcTicks - DateTime.UnixEpoch.Ticks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var remainder);
        // DivRem rounds toward zero, so a time before 1970 can leave a negative remainder, which
        // the constructor would refuse. Half a second before the epoch is -5000000 ticks: seconds
        // 0 and remainder -5000000 become -1 and 5000000, that is 500000000 ns.
        if (remainder < 0)
        {
            seconds--;
            remainder += TimeSpan.TicksPerSecond;
        }

        // The remainder is below 10000000 ticks, so the product is at most 999999900 and fits an
        // int.
        return new Timestamp(seconds, (int)(remainder * 100));
    }

    /// <summary>Converts a UTC time; a local or unspecified time is refused rather than guessed.</summary>
    public static Timestamp FromDateTime(DateTime utc)
    {
        if (utc.Kind != DateTimeKind.Utc)
        {
            throw new ArgumentException("The time must be UTC.", nameof(utc));
        }

        return FromDateTimeOffset(new DateTimeOffset(utc));
    }

    /// <summary>The time as a UTC DateTime (sub-tick nanoseconds are dropped).</summary>
    public DateTime ToDateTime()
        => new(DateTime.UnixEpoch.Ticks + (Seconds * TimeSpan.TicksPerSecond) + (Nanoseconds / 100), DateTimeKind.Utc);

    /// <summary>
    /// The DateTime is of UTC kind, which gives an offset of zero.
    /// </summary>
    public DateTimeOffset ToDateTimeOffset() => new(ToDateTime());

    public int CompareTo(Timestamp other)
    {
        var bySeconds = Seconds.CompareTo(other.Seconds);
        return bySeconds != 0 ? bySeconds : Nanoseconds.CompareTo(other.Nanoseconds);
    }

    /// <summary>
    /// Follows the IComparable convention that a value sorts after null.
    /// </summary>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Timestamp other => CompareTo(other),
        _ => throw new ArgumentException("Not a Timestamp.", nameof(obj)),
    };

    public bool Equals(Timestamp other) => Seconds == other.Seconds && Nanoseconds == other.Nanoseconds;

    public override bool Equals(object? obj) => obj is Timestamp other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Seconds, Nanoseconds);

    /// <summary>
    /// The fraction comes from Nanoseconds and not from the DateTime, so digits below a tick are
    /// printed too: 1 second and 5 ns give 1970-01-01T00:00:01.000000005Z.
    /// </summary>
    public override string ToString()
        => ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)
           + "." + Nanoseconds.ToString("D9", CultureInfo.InvariantCulture) + "Z";

    public static bool operator ==(Timestamp left, Timestamp right) => left.Equals(right);

    public static bool operator !=(Timestamp left, Timestamp right) => !left.Equals(right);

    public static bool operator <(Timestamp left, Timestamp right) => left.CompareTo(right) < 0;

    public static bool operator >(Timestamp left, Timestamp right) => left.CompareTo(right) > 0;

    public static bool operator <=(Timestamp left, Timestamp right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Timestamp left, Timestamp right) => left.CompareTo(right) >= 0;
}
