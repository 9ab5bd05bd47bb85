/*
 * Holds one immutable value bound for a document field, as a kind plus the payload that goes with
 * it. Values come from the factory methods, from the implicit conversions that call them, or from
 * the two shared marker instances, which carry no payload. Readers check the kind first and then
 * use the matching typed property, since the other typed properties throw.
 */
namespace Tavirel.Cloud.Store;

public enum FieldValueKind
{
    Text,
    Integer,
    Timestamp,
    /// <summary>Marker: the backend puts its own time at commit.</summary>
    ServerTimestamp,
    /// <summary>Marker: removes the field (merge and update only).</summary>
    Delete,
}

/// <summary>A value to write into a document field: text, 64-bit integer, timestamp, or one of the two markers.</summary>
public sealed class FieldValue : IEquatable<FieldValue>
{
    private readonly string? _text;
    private readonly long _integer;
    private readonly Timestamp _timestamp;

    /// <summary>
    /// Private, so the factories and markers decide which payload goes with a kind; the payloads
    /// not passed stay at their defaults and are never read for that kind.
    /// </summary>
    private FieldValue(FieldValueKind kind, string? text = null, long integer = 0, Timestamp timestamp = default)
    {
        Kind = kind;
        _text = text;
        _integer = integer;
        _timestamp = timestamp;
    }

    /// <summary>The server-timestamp marker.</summary>
    public static FieldValue ServerTimestamp { get; } = new(FieldValueKind.ServerTimestamp);

    /// <summary>The field-delete marker.</summary>
    public static FieldValue Delete { get; } = new(FieldValueKind.Delete);

    public FieldValueKind Kind { get; }

    /// <summary>
    /// The null-forgiving read holds because FromText, which rejects null, is what creates the Text
    /// kind.
    /// </summary>
    public string TextValue => Kind == FieldValueKind.Text ? _text! : throw WrongKind(FieldValueKind.Text);

    public long IntegerValue => Kind == FieldValueKind.Integer ? _integer : throw WrongKind(FieldValueKind.Integer);

    public Timestamp TimestampValue => Kind == FieldValueKind.Timestamp ? _timestamp : throw WrongKind(FieldValueKind.Timestamp);

    public static FieldValue FromText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new FieldValue(FieldValueKind.Text, text: value);
    }

    public static FieldValue FromInteger(long value) => new(FieldValueKind.Integer, integer: value);

    public static FieldValue FromTimestamp(Timestamp value) => new(FieldValueKind.Timestamp, timestamp: value);

    /// <summary>
    /// Converting a null string throws ArgumentNullException here, at the assignment, rather than
    /// giving a null FieldValue.
    /// </summary>
    public static implicit operator FieldValue(string value) => FromText(value);

    public static implicit operator FieldValue(long value) => FromInteger(value);

    /// <summary>
    /// Widens to long, so 5 and 5L give equal values of kind Integer.
    /// </summary>
    public static implicit operator FieldValue(int value) => FromInteger(value);

    public static implicit operator FieldValue(Timestamp value) => FromTimestamp(value);

    public bool Equals(FieldValue? other)
    {
        if (other is null || other.Kind != Kind)
        {
            return false;
        }

        // Kinds already match here, so two markers of the same kind are equal without comparing a
        // payload.
        return Kind switch
        {
            FieldValueKind.Text => string.Equals(_text, other._text, StringComparison.Ordinal),
            FieldValueKind.Integer => _integer == other._integer,
            FieldValueKind.Timestamp => _timestamp == other._timestamp,
            _ => true,
        };
    }

    public override bool Equals(object? obj) => obj is FieldValue other && Equals(other);

    /// <summary>
    /// Hashes the same payload that Equals compares, so equal values get equal hashes.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        FieldValueKind.Text => HashCode.Combine(Kind, _text),
        FieldValueKind.Integer => HashCode.Combine(Kind, _integer),
        FieldValueKind.Timestamp => HashCode.Combine(Kind, _timestamp),
        _ => Kind.GetHashCode(),
    };

    /// <summary>
    /// Not reversible: the text "&lt;Delete&gt;" and the delete marker both print as
    /// &lt;Delete&gt;, so tell them apart by Kind.
    /// </summary>
    public override string ToString() => Kind switch
    {
        FieldValueKind.Text => _text!,
        FieldValueKind.Integer => _integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        FieldValueKind.Timestamp => _timestamp.ToString(),
        _ => $"<{Kind}>",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so the properties can use it in a throw
    /// expression.
    /// </summary>
    private InvalidOperationException WrongKind(FieldValueKind wanted) => new($"The value is {Kind}, not {wanted}.");
}
