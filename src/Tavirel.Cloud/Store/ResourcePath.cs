using System.Text;

namespace Tavirel.Cloud.Store;

/// <summary>
/// A path of collection names and document ids. Each segment is checked on its own and joined
/// here, so an id that holds a "/" can never turn into a deeper path.
/// </summary>
internal sealed class ResourcePath : IEquatable<ResourcePath>
{
    public const int MaxSegmentBytes = 1500;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string[] _segments;

    private ResourcePath(string[] segments)
    {
        _segments = segments;
        Text = string.Join('/', segments);
    }

    public static ResourcePath Root { get; } = new([]);

    public string Text { get; }

    public int Length => _segments.Length;

    public string this[int index] => _segments[index];

    public string LastSegment => _segments[^1];

    public bool IsDocument => _segments.Length > 0 && _segments.Length % 2 == 0;

    public bool IsCollection => _segments.Length % 2 == 1;

    public ResourcePath Parent => _segments.Length == 0
        ? throw new InvalidOperationException("The root has no parent.")
        : new ResourcePath(_segments[..^1]);

    public ResourcePath Child(string segment, string kind)
    {
        ValidateSegment(segment, kind);
        var next = new string[_segments.Length + 1];
        _segments.CopyTo(next, 0);
        next[^1] = segment;
        return new ResourcePath(next);
    }

    /// <summary>Rebuilds a path read back from storage; its segments were validated when written.</summary>
    public static ResourcePath FromStored(string text) => new(text.Split('/'));

    /// <summary>Refuses anything that is not exactly one segment: empty, "/", "." or "..", too long, or not valid text.</summary>
    public static void ValidateSegment(string segment, string kind)
    {
        ArgumentNullException.ThrowIfNull(segment, kind);
        string? problem = null;
        if (segment.Length == 0)
        {
            problem = "is empty";
        }
        else if (segment.Contains('/'))
        {
            problem = "contains \"/\"";
        }
        else if (segment is "." or "..")
        {
            problem = $"is \"{segment}\"";
        }
        else if (segment.Contains('\0'))
        {
            problem = "contains a NUL character";
        }
        else
        {
            try
            {
                if (StrictUtf8.GetByteCount(segment) > MaxSegmentBytes)
                {
                    problem = $"is longer than {MaxSegmentBytes} bytes";
                }
            }
            catch (EncoderFallbackException)
            {
                problem = "is not valid text";
            }
        }

        if (problem is not null)
        {
            throw new ArgumentException($"Invalid {kind}: it {problem}; a {kind} must be exactly one path segment.", kind);
        }
    }

    /// <summary>Text that every database stores as it is: no NUL character, no lone surrogate.</summary>
    public static bool IsStorableText(string text)
    {
        if (text.Contains('\0'))
        {
            return false;
        }

        try
        {
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    public bool Equals(ResourcePath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ResourcePath other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => Text;
}
