/*
 * Holds settings in a dictionary that is filled from a JSON file at construction and written back
 * as a whole by Save. Setters and deletes change memory alone and mark the store dirty;
 * SaveIfChanged uses that mark to skip needless writes. In the file each value is wrapped in an
 * object whose single key names its kind, so Save and Load must agree on the kinds. Nothing here
 * locks, so callers must keep to one thread at a time.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavirel.Engine;

/// <summary>
/// The key-value settings store: ints, floats and texts by key, kept in memory and written
/// whole and atomically to a file on <see cref="Save"/>. A key holds one kind at a time.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// Values are boxed int, float or string. The getters test for the exact type, so a new kind
    /// needs a setter, a getter and an arm in both Save and Load.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private bool _dirty;

    public SettingsStore(string? path, EngineLog log, IDeviceClock clock)
    {
        _path = path;
        _log = log;
        // Load reports problems through the log, so the log field must be set before this runs. A
        // null path gives a store that lives in memory only.
        if (path is not null)
        {
            Load(path, clock);
        }
    }

    public string? FilePath => _path;

    /// <summary>
    /// No conversion between kinds: after SetFloat("x", 2f), GetInt("x") returns the default
    /// although HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The removal runs even when the store is already dirty, because |= doesn't short-circuit.
    /// Removing a missing key leaves the mark as it was.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the store to its file; a failed write is logged and the old file kept.</summary>
    public void Save()
    {
        if (_path is null)
        {
            _dirty = false;
            return;
        }

        var root = new JsonObject();
        // Ordinal key order makes the same settings give the same file text, whatever order they
        // were set in.
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // SetInt("level", 3) becomes "level": {"int": 3}. Floats are stored as round-trip
            // text, which also carries NaN and infinities that JSON numbers can't express.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }

        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // Reached only when the write succeeded; after a failure the store stays dirty, so
            // SaveIfChanged tries again.
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings could not be saved to '{_path}': {ex.Message}");
        }
    }

    /// <summary>Saves when something changed since the last save (host shutdown).</summary>
    public void SaveIfChanged()
    {
        if (_dirty)
        {
            Save();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load(string path, IDeviceClock clock)
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{path}' could not be read: {ex.Message}");
            return;
        }

        if (text is null)
        {
            return;
        }

        try
        {
            // The JSON text "null" parses to a null node, so it lands in the same error as an
            // array or a bare number.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                {
                    throw new JsonException($"bad entry '{key}'");
                }

                var (kind, value) = entry.First();
                // Int, float and string share no common type, so each arm is boxed as it is. With
                // just the int and float arms, ints would turn into floats and GetInt would miss
                // them. Writing to the dictionary directly keeps a freshly loaded store clean.
                _values[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => float.Parse(value!.GetValue<string>(), CultureInfo.InvariantCulture),
                    "string" => value!.GetValue<string>(),
                    _ => throw new JsonException($"bad kind '{kind}'"),
                };
            }
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the file (a duplicate key included), the app must still start.
            _values.Clear();
            string? aside = null;
            string? notMoved = null;
            try
            {
                // Moving the file away now matters because the next Save would replace it with the
                // new settings.
                aside = AtomicFile.KeepAside(path, clock);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                notMoved = moveError.Message;
            }

            _log.Error(notMoved is null
                ? $"Settings file '{path}' is corrupt ({ex.Message}); kept as '{aside}', starting with empty settings."
                : $"Settings file '{path}' is corrupt ({ex.Message}) and could not be kept aside ({notMoved}); left in place, starting with empty settings.");
        }
    }
}
