/*
 * Holds a document's fields as typed values and turns them into and out of tagged JSON. A write's
 * FieldValue becomes a StoredValue through FromField, StoredDocument encodes the finished field
 * map in its constructor, and Decode rebuilds a map from stored text so that a query can test it
 * with EqualsFilter. Maps made by NewFields are sorted ordinally, so the same fields give the same
 * text in whatever order they were set. That makes the encoded text usable for telling whether a
 * document changed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavirel.Cloud.Store;

internal enum StoredKind
{
    Text,
    Integer,
    Timestamp,
    /// <summary>A server time the backend has not resolved yet.</summary>
    PendingServerTime,
}

/// <summary>
/// The factories here fill just the member that Kind names and leave the others null, 0 or default,
/// so the record's generated equality compares values of one kind correctly.
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, string? Text, long Integer, Timestamp Time)
{
    public static StoredValue Pending { get; } = new(StoredKind.PendingServerTime, null, 0, default);

    /// <summary>
    /// A server timestamp takes the commit's time, so all such fields in a batch get the same
    /// value, unless holdServerTime keeps it pending. A Delete marker has no stored form and
    /// throws: for updates WritePlan.Apply removes the field before it gets here.
    /// </summary>
    public static StoredValue FromField(FieldValue value, Timestamp commitTime, bool holdServerTime) => value.Kind switch
    {
        FieldValueKind.Text => new StoredValue(StoredKind.Text, value.TextValue, 0, default),
        FieldValueKind.Integer => new StoredValue(StoredKind.Integer, null, value.IntegerValue, default),
        FieldValueKind.Timestamp => new StoredValue(StoredKind.Timestamp, null, 0, value.TimestampValue),
        FieldValueKind.ServerTimestamp => holdServerTime ? Pending : new StoredValue(StoredKind.Timestamp, null, 0, commitTime),
        _ => throw new InvalidOperationException($"{value.Kind} cannot be stored."),
    };

    /// <summary>The value as a caller sees it with the server-timestamp behaviour "none": a pending time is no value.</summary>
    public FieldValue? ToFieldValue() => Kind switch
    {
        StoredKind.Text => FieldValue.FromText(Text!),
        StoredKind.Integer => FieldValue.FromInteger(Integer),
        StoredKind.Timestamp => FieldValue.FromTimestamp(Time),
        _ => null,
    };

    /// <summary>
    /// The kinds must agree before the contents are compared: the integer 5 does not match the text
    /// "5". A pending server time matches no filter.
    /// </summary>
    public bool EqualsFilter(FieldValue value) => (Kind, value.Kind) switch
    {
        (StoredKind.Text, FieldValueKind.Text) => string.Equals(Text, value.TextValue, StringComparison.Ordinal),
        (StoredKind.Integer, FieldValueKind.Integer) => Integer == value.IntegerValue,
        (StoredKind.Timestamp, FieldValueKind.Timestamp) => Time == value.TimestampValue,
        _ => false,
    };
}

/// <summary>A document as stored: its path and its fields in ordinal order, with a canonical encoding used for change detection.</summary>
internal sealed class StoredDocument
{
    /// <summary>
    /// The map is kept by reference and encoded once, so it must not change after it is handed
    /// over, or Encoded would no longer describe Fields. WritePlan.Apply copies the current fields
    /// into a new map before it edits them.
    /// </summary>
    public StoredDocument(ResourcePath path, SortedDictionary<string, StoredValue> fields)
    {
        Path = path;
        Fields = fields;
        Encoded = FieldCodec.Encode(fields);
    }

    public ResourcePath Path { get; }

    public SortedDictionary<string, StoredValue> Fields { get; }

    public string Encoded { get; }

    public bool HasPending => Fields.Values.Any(v => v.Kind == StoredKind.PendingServerTime);

    /// <summary>
    /// Gives null both for a missing field and for one of another kind.
    /// </summary>
    public string? TextField(string name)
        => Fields.TryGetValue(name, out var value) && value.Kind == StoredKind.Text ? value.Text : null;

    /// <summary>
    /// Names are case-sensitive and their order does not depend on culture. A map with another
    /// comparer could encode the same fields in another order and so look changed.
    /// </summary>
    public static SortedDictionary<string, StoredValue> NewFields() => new(StringComparer.Ordinal);
}

/// <summary>Field maps to and from the JSON kept in the documents table; each value is tagged with its type.</summary>
internal static class FieldCodec
{
    /// <summary>
    /// A text a = "x" and an integer b = 5 give {"a":{"s":"x"},"b":{"i":5}}. Decode must know each
    /// tag written here.
    /// </summary>
    public static string Encode(SortedDictionary<string, StoredValue> fields)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                writer.WritePropertyName(name);
                writer.WriteStartObject();
                switch (value.Kind)
                {
                    case StoredKind.Text:
                        writer.WriteString("s", value.Text);
                        break;
                    case StoredKind.Integer:
                        writer.WriteNumber("i", value.Integer);
                        break;
                    case StoredKind.Timestamp:
                        // Two integers keep full precision: 1.5 seconds after the epoch is
                        // [1,500000000].
                        writer.WriteStartArray("t");
                        writer.WriteNumberValue(value.Time.Seconds);
                        writer.WriteNumberValue(value.Time.Nanoseconds);
                        writer.WriteEndArray();
                        break;
                    case StoredKind.PendingServerTime:
                        writer.WriteBoolean("p", true);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static SortedDictionary<string, StoredValue> Decode(string json)
    {
        var fields = StoredDocument.NewFields();
        using var document = JsonDocument.Parse(json);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            // A value holds exactly one tag; an empty object or a second tag makes Single throw.
            var tagged = property.Value.EnumerateObject().Single();
            fields[property.Name] = tagged.Name switch
            {
                "s" => new StoredValue(StoredKind.Text, tagged.Value.GetString(), 0, default),
                "i" => new StoredValue(StoredKind.Integer, null, tagged.Value.GetInt64(), default),
                "t" => new StoredValue(
                    StoredKind.Timestamp,
                    null,
                    0,
                    new Timestamp(tagged.Value[0].GetInt64(), tagged.Value[1].GetInt32())),
                "p" => StoredValue.Pending,
                _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Unknown value tag \"{tagged.Name}\".")),
            };
        }

        return fields;
    }
}
