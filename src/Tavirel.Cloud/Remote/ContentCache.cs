using System.Text.Json;
using Tavirel.Cloud.Store;

namespace Tavirel.Cloud.Remote;

/// <summary>Documents that one listener last received, with what it listened to.</summary>
internal sealed record ListenedContent(ResourcePath Target, IReadOnlyList<KeyValuePair<string, FieldValue>>? Filters,
    IReadOnlyDictionary<ResourcePath, StoredDocument> Documents);

/// <summary>
/// What one account's listeners last received, kept in the profile so that a start without the
/// server shows what the phone had. The file names its account and is read for that account only;
/// it is written whole, at most once a second while changes come in, and on close. A damaged or
/// oversized file is moved aside and reported, never trusted.
/// </summary>
internal sealed class ContentCache : IDisposable
{
    private const int FileVersion = 1;

    public const long MaxFileBytes = 16L << 20;

    private static readonly TimeSpan SaveDelay = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly object _saving = new();
    private readonly RemoteBackendOptions _options;
    private readonly Timer _timer;
    private List<ListenedContent> _entries = [];
    private string? _user;
    private bool _dirty;
    private bool _scheduled;
    private bool _closed;
    private bool _toldTooLarge;

    public ContentCache(string path, RemoteBackendOptions options)
    {
        Path = System.IO.Path.GetFullPath(path);
        _options = options;
        _timer = new Timer(_ => Save());
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved to at start, or null.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>What <paramref name="user"/>'s listeners last received (nothing for another account).</summary>
    public IReadOnlyList<ListenedContent> Of(string? user)
    {
        lock (_gate)
        {
            return user is not null && user == _user ? [.. _entries] : [];
        }
    }

    /// <summary>Keeps the listener's content in place of the last one for the same target and filters; saved soon after.</summary>
    public void Put(string? user, ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters,
        IEnumerable<StoredDocument> documents)
    {
        if (user is null)
        {
            return;
        }

        var entry = new ListenedContent(target, filters?.ToArray(), documents.ToDictionary(d => d.Path));
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            if (user != _user)
            {
                // Another account: what the last one had is not kept for this one.
                _entries = [];
                _user = user;
            }

            _entries.RemoveAll(e => Same(e, target, filters));
            _entries.Add(entry);
            _dirty = true;
            if (!_scheduled)
            {
                _scheduled = true;
                _timer.Change(SaveDelay, Timeout.InfiniteTimeSpan);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
        }

        _timer.Dispose();
        Save();
    }

    private static bool Same(ListenedContent entry, ResourcePath target, IReadOnlyList<KeyValuePair<string, FieldValue>>? filters)
        => entry.Target.Equals(target) && (entry.Filters?.Count ?? 0) == (filters?.Count ?? 0) && (filters ?? []).All((entry.Filters ?? []).Contains);

    private void Save()
    {
        // One save at a time, in order; new content keeps coming in while the file is written.
        lock (_saving)
        {
            byte[] bytes;
            lock (_gate)
            {
                _scheduled = false;
                if (!_dirty || _user is null)
                {
                    return;
                }

                _dirty = false;
                bytes = Serialize(_user, _entries);
                // Beyond the bound, the oldest listened content is left out.
                var kept = _entries.Count;
                while (bytes.Length > MaxFileBytes && kept > 0)
                {
                    bytes = Serialize(_user, _entries.Skip(_entries.Count - --kept));
                }

                if (kept < _entries.Count && !_toldTooLarge)
                {
                    _toldTooLarge = true;
                    _options.Log.Warning($"[Cloud] The content kept on this device would pass {MaxFileBytes} bytes; only the latest is kept.");
                }
            }

            try
            {
                ProfileFile.WriteOwnerOnly(Path, w => w.WriteRawValue(bytes, skipInputValidation: true), overwrite: true, toDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _options.Log.Warning($"[Cloud] The content kept on this device could not be saved ({Path}): {e.Message}");
            }
        }
    }

    private static byte[] Serialize(string user, IEnumerable<ListenedContent> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FileVersion);
            writer.WriteString("userId", user);
            writer.WriteStartArray("listened");
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("target", entry.Target.Text);
                writer.WritePropertyName("filters");
                JsonSerializer.Serialize(writer, entry.Filters is { } filters ? RemoteBackend.ToWire(entry.Target, filters).Filters : null, Wire.Json);
                writer.WritePropertyName("documents");
                JsonSerializer.Serialize(writer, entry.Documents.Values.Select(Wire.ToWire).ToArray(), Wire.Json);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        string text;
        try
        {
            if (ProfileFile.ReadBounded(Path, MaxFileBytes) is not { } read)
            {
                return;
            }

            text = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.Log.Warning($"[Cloud] The content kept on this device ({Path}) cannot be read: {e.Message}");
            return;
        }

        try
        {
            (_user, _entries) = text.Length > 0 ? Parse(text) : throw new FormatException($"it is empty or larger than {MaxFileBytes} bytes");
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            _user = null;
            _entries = [];
            KeptAside = ProfileFile.KeepAside(Path, "corrupt");
            _options.Log.Error(KeptAside is null
                ? $"[Cloud] The content kept on this device ({Path}) is unreadable ({e.Message}) and could not be moved aside; it is not used."
                : $"[Cloud] The content kept on this device is unreadable ({e.Message}); the file was kept as {System.IO.Path.GetFileName(KeptAside)} and is not used.");
        }
    }

    private static (string User, List<ListenedContent> Entries) Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.GetProperty("version").GetInt32() != FileVersion)
        {
            throw new FormatException($"Unknown version {root.GetProperty("version")}.");
        }

        var user = root.GetProperty("userId").GetString();
        if (!AccountIds.IsValid(user))
        {
            throw new FormatException("The file names no valid account.");
        }

        var entries = new List<ListenedContent>();
        foreach (var entry in root.GetProperty("listened").EnumerateArray())
        {
            // A document listener has no filters; a collection listener has a list of them, maybe empty.
            var filters = entry.GetProperty("filters").Deserialize<WireFilter[]?>(Wire.Json)?.Select(Wire.ParseFilter).ToArray();
            var target = Wire.ParsePath(entry.GetProperty("target").GetString(), wantDocument: filters is null);
            var documents = (entry.GetProperty("documents").Deserialize<WireDocument[]>(Wire.Json) ?? throw new FormatException("An entry has no documents."))
                .Select(Wire.FromWire).ToDictionary(d => d.Path);
            entries.Add(new ListenedContent(target, filters, documents));
        }

        return (user!, entries);
    }
}
