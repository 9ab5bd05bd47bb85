using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Remote;

/// <summary>
/// The cloud server's protocol, shared by the server and its client. Requests and answers are JSON;
/// paths travel as text (segments joined by "/", which no segment may hold) and field maps as the
/// tagged JSON the databases store ({"s": text}, {"i": integer}, {"t": [seconds, nanoseconds]},
/// {"p": true} for a pending server time), plus {"st": true} and {"d": true} for the two markers in writes.
/// </summary>
public static class Wire
{
    public const string SignUpRoute = "/v1/accounts";
    public const string TokenRoute = "/v1/token";
    public const string AccountExistsRoute = "/v1/account-exists";
    public const string GetRoute = "/v1/get";
    public const string QueryRoute = "/v1/query";
    public const string CommitRoute = "/v1/commit";
    public const string ListenRoute = "/v1/listen";

    /// <summary>Hub method the client calls to follow a target.</summary>
    public const string ListenMethod = "Listen";

    /// <summary>Hub method the client calls to stop following.</summary>
    public const string StopMethod = "Stop";

    /// <summary>Pushed to the client: a target's whole current content (first, and after each reconnection).</summary>
    public const string ContentMessage = "Content";

    /// <summary>Pushed to the client: what one commit changed since the content before (documents now, paths gone).</summary>
    public const string ChangesMessage = "Changes";

    /// <summary>Pushed to the client: a listener was refused or ended; it will get nothing more.</summary>
    public const string EndedMessage = "Ended";

    public static JsonSerializerOptions Json { get; } = new(JsonSerializerDefaults.Web);

    /// <summary>The HTTP status a failure of this kind answers with.</summary>
    public static int StatusOf(StoreErrorCode code) => code switch
    {
        StoreErrorCode.PermissionDenied => 403,
        StoreErrorCode.Unauthenticated => 401,
        StoreErrorCode.NotFound => 404,
        StoreErrorCode.ResourceExhausted => 429,
        StoreErrorCode.Unavailable => 503,
        StoreErrorCode.InvalidArgument => 400,
        _ => 500,
    };

    /// <summary>What an answer without our error body means (a proxy's page, a size limit of the HTTP layer).</summary>
    public static StoreErrorCode CodeOf(int status) => status switch
    {
        400 => StoreErrorCode.InvalidArgument,
        401 => StoreErrorCode.Unauthenticated,
        403 => StoreErrorCode.PermissionDenied,
        404 => StoreErrorCode.NotFound,
        413 or 429 => StoreErrorCode.ResourceExhausted,
        >= 500 and not 500 => StoreErrorCode.Unavailable,
        _ => StoreErrorCode.Internal,
    };

    internal static string EncodeWriteFields(IReadOnlyDictionary<string, FieldValue> fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, value);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static Dictionary<string, FieldValue> DecodeWriteFields(string json)
    {
        var fields = new Dictionary<string, FieldValue>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("Fields must be a JSON object.");
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!fields.TryAdd(property.Name, ReadValue(property.Value)))
            {
                throw new FormatException($"Field \"{property.Name}\" is given twice.");
            }
        }

        return fields;
    }

    internal static string EncodeValue(FieldValue value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteValue(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static FieldValue DecodeValue(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ReadValue(document.RootElement);
    }

    /// <summary>One equality filter of a query or listener, with the checks the client's queries make.</summary>
    /// <exception cref="ArgumentException">The filter is missing or malformed.</exception>
    internal static KeyValuePair<string, FieldValue> ParseFilter(WireFilter? filter)
    {
        if (filter is null)
        {
            throw new ArgumentException("A filter is missing.");
        }

        ResourcePath.ValidateSegment(filter.Field, "field name");
        var value = DecodeValue(filter.Value ?? throw new ArgumentException("A filter needs its value."));
        return value.Kind is FieldValueKind.ServerTimestamp or FieldValueKind.Delete
            ? throw new ArgumentException("A marker cannot be compared.")
            : new KeyValuePair<string, FieldValue>(filter.Field, value);
    }

    internal static WireDocument ToWire(StoredDocument document) => new(document.Path.Text, document.Encoded);

    internal static StoredDocument FromWire(WireDocument document)
        => new(ParsePath(document.Path, wantDocument: true), FieldCodec.Decode(document.Fields));

    /// <summary>Rebuilds a path segment by segment, with the same checks as the client's references.</summary>
    /// <exception cref="ArgumentException">Not a valid document (or collection) path.</exception>
    internal static ResourcePath ParsePath(string? text, bool wantDocument)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new ArgumentException("The path is empty.");
        }

        var path = ResourcePath.Root;
        var segments = text.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            path = path.Child(segments[i], i % 2 == 0 ? "collection name" : "document id");
        }

        if (wantDocument ? !path.IsDocument : !path.IsCollection)
        {
            throw new ArgumentException($"\"{text}\" is not a {(wantDocument ? "document" : "collection")} path.");
        }

        return path;
    }

    private static void WriteValue(Utf8JsonWriter writer, FieldValue value)
    {
        writer.WriteStartObject();
        switch (value.Kind)
        {
            case FieldValueKind.Text:
                writer.WriteString("s", value.TextValue);
                break;
            case FieldValueKind.Integer:
                writer.WriteNumber("i", value.IntegerValue);
                break;
            case FieldValueKind.Timestamp:
                writer.WriteStartArray("t");
                writer.WriteNumberValue(value.TimestampValue.Seconds);
                writer.WriteNumberValue(value.TimestampValue.Nanoseconds);
                writer.WriteEndArray();
                break;
            case FieldValueKind.ServerTimestamp:
                writer.WriteBoolean("st", true);
                break;
            case FieldValueKind.Delete:
                writer.WriteBoolean("d", true);
                break;
        }

        writer.WriteEndObject();
    }

    private static FieldValue ReadValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A field value must be a tagged JSON object.");
        }

        var tags = element.EnumerateObject().ToList();
        if (tags.Count != 1)
        {
            throw new FormatException("A field value holds exactly one tag.");
        }

        var tagged = tags[0];
        return tagged.Name switch
        {
            "s" when tagged.Value.ValueKind == JsonValueKind.String => FieldValue.FromText(tagged.Value.GetString()!),
            "i" when tagged.Value.TryGetInt64(out var integer) => FieldValue.FromInteger(integer),
            "t" when tagged.Value.ValueKind == JsonValueKind.Array && tagged.Value.GetArrayLength() == 2
                => FieldValue.FromTimestamp(new Timestamp(tagged.Value[0].GetInt64(), tagged.Value[1].GetInt32())),
            "st" => FieldValue.ServerTimestamp,
            "d" => FieldValue.Delete,
            _ => throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Unknown or malformed value tag \"{tagged.Name}\".")),
        };
    }
}

public sealed record WireError(string Code, string Message);

public sealed record WireGrant(string UserId, string Secret);

public sealed record WireCredentials(string UserId, string Secret);

public sealed record WireToken(string Token, int ExpiresInSeconds);

public sealed record WirePath(string Path);

public sealed record WireAccount(string UserId);

public sealed record WireExists(bool Exists);

public sealed record WireFilter(string Field, string Value);

public sealed record WireQuery(string Collection, WireFilter[]? Filters);

public sealed record WireDocument(string Path, string Fields);

public sealed record WireDocuments(WireDocument[] Documents);

/// <summary>One write: "set", "merge", "update" or "delete"; no fields for a delete.</summary>
public sealed record WireWrite(string Kind, string Path, string? Fields);

public sealed record WireBatch(WireWrite[] Writes);

internal static class WireWrites
{
    public static WireWrite ToWire(PendingWrite write) => new(
        write.Kind.ToString().ToLowerInvariant(),
        write.Path.Text,
        write.Fields is null ? null : Wire.EncodeWriteFields(write.Fields));

    /// <summary>Rebuilds a write with the checks the client's references make.</summary>
    /// <exception cref="ArgumentException">The write is malformed.</exception>
    public static PendingWrite FromWire(WireWrite? write)
    {
        if (write is null)
        {
            throw new ArgumentException("A write is missing.");
        }

        var kind = write.Kind switch
        {
            "set" => WriteKind.Set,
            "merge" => WriteKind.Merge,
            "update" => WriteKind.Update,
            "delete" => WriteKind.Delete,
            _ => throw new ArgumentException($"Unknown write kind \"{write.Kind}\"."),
        };
        var path = Wire.ParsePath(write.Path, wantDocument: true);
        if (kind == WriteKind.Delete)
        {
            return new PendingWrite(kind, path, null);
        }

        Dictionary<string, FieldValue> fields;
        try
        {
            fields = Wire.DecodeWriteFields(write.Fields ?? throw new ArgumentException("A write needs its fields."));
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            throw new ArgumentException($"The fields of {write.Path} are malformed: {e.Message}", e);
        }

        DocumentStore.ValidateFields(fields, allowDelete: kind != WriteKind.Set);
        return new PendingWrite(kind, path, fields);
    }
}
