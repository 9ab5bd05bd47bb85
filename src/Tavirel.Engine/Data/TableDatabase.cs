using System.Text.Json;

namespace Tavirel.Engine.Data;

/// <summary>The kinds of values a table field holds.</summary>
public enum FieldType
{
    Text,
    Decimal,
}

/// <summary>One field of a table: its name and its kind.</summary>
public sealed record TableField(string Name, FieldType Type);

/// <summary>
/// A named table of typed rows. A table never changes once made: a refresh replaces the whole table, so a
/// reader that holds one keeps reading the rows it started with.
/// </summary>
public sealed class DataTable
{
    private readonly Dictionary<string, int> _fieldIndex;
    private readonly object[][] _rows;

    internal DataTable(string name, IReadOnlyList<TableField> fields, object[][] rows)
    {
        Name = name;
        Fields = fields;
        _rows = rows;
        _fieldIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++)
        {
            _fieldIndex[fields[i].Name] = i;
        }
    }

    public string Name { get; }

    public IReadOnlyList<TableField> Fields { get; }

    public int RowCount => _rows.Length;

    /// <summary>The row at a 0-based index.</summary>
    public DataRow GetRow(int index)
    {
        if ((uint)index >= (uint)_rows.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Table '{Name}' has {_rows.Length} rows; there is no row {index}.");
        }

        return new DataRow(this, _rows[index]);
    }

    internal bool TryGet(object[] values, string field, FieldType type, out object? value)
    {
        if (field is not null && _fieldIndex.TryGetValue(field, out var i) && Fields[i].Type == type)
        {
            value = values[i];
            return true;
        }

        value = null;
        return false;
    }
}

/// <summary>One row of a table, read by field name.</summary>
public readonly struct DataRow
{
    private readonly DataTable _table;
    private readonly object[] _values;

    internal DataRow(DataTable table, object[] values)
    {
        _table = table;
        _values = values;
    }

    public bool TryGetText(string field, out string text)
    {
        var found = _table.TryGet(_values, field, FieldType.Text, out var value);
        text = found ? (string)value! : string.Empty;
        return found;
    }

    public bool TryGetDecimal(string field, out decimal number)
    {
        var found = _table.TryGet(_values, field, FieldType.Decimal, out var value);
        number = found ? (decimal)value! : 0m;
        return found;
    }

    /// <exception cref="KeyNotFoundException">The table has no text field of that name.</exception>
    public string GetText(string field) =>
        TryGetText(field, out var text) ? text : throw new KeyNotFoundException($"Table '{_table.Name}' has no text field '{field}'.");

    /// <exception cref="KeyNotFoundException">The table has no decimal field of that name.</exception>
    public decimal GetDecimal(string field) =>
        TryGetDecimal(field, out var number) ? number : throw new KeyNotFoundException($"Table '{_table.Name}' has no decimal field '{field}'.");
}

/// <summary>
/// Named tables of typed rows, opened from a tables file shipped with the app, and its live-update add-on,
/// which refreshes them from a configured source. Readers run on the main thread; a refresh is read and
/// checked on a worker thread and swapped in on the main thread between frames, whole.
/// </summary>
public sealed class TableDatabase
{
    private readonly EngineHost _host;
    private Dictionary<string, DataTable> _tables = new(StringComparer.Ordinal);

    internal TableDatabase(EngineHost host)
    {
        _host = host;
        LiveUpdate = new TableLiveUpdate(this, host);
    }

    /// <summary>The running host's database.</summary>
    public static TableDatabase Instance => EngineHost.Current.Tables;

    public TableLiveUpdate LiveUpdate { get; }

    /// <summary>Grows by one each time tables are opened or swapped in (tests and diagnostics watch it).</summary>
    public int Generation { get; private set; }

    /// <summary>The table of that name, or null.</summary>
    public DataTable? GetTable(string name) => name is not null && _tables.TryGetValue(name, out var table) ? table : null;

    /// <summary>
    /// Opens a tables file (see <see cref="TablesFile"/>) in place of the tables of the same names.
    /// A file that is missing or not a valid tables file is reported in the log and changes nothing (false).
    /// </summary>
    public bool Open(string path)
    {
        try
        {
            var text = TablesFile.ReadLimited(path);
            Replace(TablesFile.Parse(text));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _host.Log.Error($"The tables file '{path}' could not be opened: {ex.Message}");
            return false;
        }
    }

    internal void Replace(IReadOnlyList<DataTable> tables)
    {
        // A new map each time: a reader in the middle of a lookup never sees a half-made one.
        var next = new Dictionary<string, DataTable>(_tables, StringComparer.Ordinal);
        foreach (var table in tables)
        {
            next[table.Name] = table;
        }

        _tables = next;
        Generation++;
    }
}

/// <summary>
/// The live-update add-on: <see cref="LoadDefaultSource"/> refreshes the database's tables from
/// <see cref="DefaultSource"/> (a tables file's path or an http(s) address) without the caller waiting.
/// The result is not cached: each start begins from the shipped tables.
/// </summary>
public sealed class TableLiveUpdate
{
    private static readonly HttpClient s_http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly TableDatabase _database;
    private readonly EngineHost _host;
    private int _requested;
    private int _applied;
    private int _running;

    internal TableLiveUpdate(TableDatabase database, EngineHost host)
    {
        _database = database;
        _host = host;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Where a refresh reads from: a file path (relative paths are under the assets folder) or an http(s) address; "" for none.</summary>
    public string DefaultSource { get; set; } = string.Empty;

    /// <summary>A source that gives no answer within this time is given up.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>True while a refresh is being read or waits for its swap.</summary>
    public bool IsLoading => Volatile.Read(ref _running) > 0;

    /// <summary>
    /// Starts a refresh and returns at once. Tables the source holds replace those of the same names between two
    /// frames; a source that cannot be read or is not a valid tables file is reported in the log and changes nothing.
    /// </summary>
    public void LoadDefaultSource()
    {
        if (!Enabled)
        {
            _host.Log.Warning("Table live update: the add-on is disabled; the tables stay as they are.");
            return;
        }

        var source = DefaultSource?.Trim() ?? string.Empty;
        if (source.Length == 0)
        {
            _host.Log.Info("Table live update: no source is configured; the shipped tables are used.");
            return;
        }

        var sequence = ++_requested;
        var timeout = Timeout;
        var assets = _host.Options.AssetsPath;
        Interlocked.Increment(ref _running);
        _ = Task.Run(async () =>
        {
            IReadOnlyList<DataTable>? tables = null;
            try
            {
                var text = await ReadSourceAsync(source, assets, timeout).ConfigureAwait(false);
                tables = TablesFile.Parse(text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException
                                           or TaskCanceledException or NotSupportedException or ArgumentException)
            {
                _host.Log.Error($"Table live update: '{source}' could not be loaded ({ex.Message}); the tables stay as they are.");
            }

            // The swap happens on the main thread, between frames.
            _host.Queue.Post(() =>
            {
                Interlocked.Decrement(ref _running);
                if (tables is null || sequence < _applied)
                {
                    return;
                }

                _applied = sequence;
                _database.Replace(tables);
                _host.Log.Info($"Table live update: {tables.Count} table(s) refreshed from '{source}'.");
            });
        });
    }

    private static async Task<string> ReadSourceAsync(string source, string assetsPath, TimeSpan timeout)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var cancel = new CancellationTokenSource(timeout);
            using var response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }

            if (response.Content.Headers.ContentLength > TablesFile.MaxBytes)
            {
                throw new InvalidDataException($"the answer is larger than {TablesFile.MaxBytes} bytes");
            }

            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            return await TablesFile.ReadLimitedAsync(stream, cancel.Token).ConfigureAwait(false);
        }

        if (uri is { IsFile: false })
        {
            throw new NotSupportedException($"only files and http(s) addresses are read, not {uri.Scheme}:");
        }

        var path = uri is { IsFile: true } ? uri.LocalPath : Path.IsPathRooted(source) ? source : Path.Combine(assetsPath, source);
        return TablesFile.ReadLimited(path);
    }
}

/// <summary>
/// The tables file: UTF-8 JSON holding a list of tables, each with its name, its fields (name and type,
/// "text" or "decimal") and its rows (one array of values per row, in field order: strings for text
/// fields, numbers for decimal fields). Any other member (a note on the data, say) is ignored.
/// <code>{ "tables": [ { "name": "T", "fields": [ { "name": "A", "type": "text" } ], "rows": [ [ "x" ] ] } ] }</code>
/// </summary>
public static class TablesFile
{
    /// <summary>A tables file larger than this is refused.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    public static string ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes)
        {
            throw new InvalidDataException($"the file is larger than {MaxBytes} bytes");
        }

        using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
        return reader.ReadToEnd();
    }

    internal static async Task<string> ReadLimitedAsync(Stream stream, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
            {
                throw new InvalidDataException($"the answer is larger than {MaxBytes} bytes");
            }

            buffer.Write(chunk, 0, read);
        }

        try
        {
            return AtomicFile.StripBom(new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (System.Text.DecoderFallbackException ex)
        {
            throw new InvalidDataException("the answer is not UTF-8 text", ex);
        }
    }

    /// <summary>Reads the tables of a tables file's text.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid tables file; the message says where.</exception>
    public static IReadOnlyList<DataTable> Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("tables", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("there is no \"tables\" list");
            }

            var tables = new List<DataTable>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var element in list.EnumerateArray())
            {
                var table = ParseTable(element, tables.Count);
                if (!names.Add(table.Name))
                {
                    throw new InvalidDataException($"the table '{table.Name}' is listed twice");
                }

                tables.Add(table);
            }

            return tables;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"not valid JSON ({ex.Message})", ex);
        }
        catch (System.Text.DecoderFallbackException ex)
        {
            throw new InvalidDataException("not UTF-8 text", ex);
        }
    }

    private static DataTable ParseTable(JsonElement element, int position)
    {
        var name = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new InvalidDataException($"table {position + 1} has no name");
        if (!element.TryGetProperty("fields", out var fieldList) || fieldList.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"table '{name}' has no \"fields\" list");
        }

        var fields = new List<TableField>();
        foreach (var f in fieldList.EnumerateArray())
        {
            var fieldName = f.ValueKind == JsonValueKind.Object && f.TryGetProperty("name", out var fn) && fn.ValueKind == JsonValueKind.String
                ? fn.GetString()!
                : throw new InvalidDataException($"table '{name}': field {fields.Count + 1} has no name");
            var type = f.TryGetProperty("type", out var ft) && ft.ValueKind == JsonValueKind.String ? ft.GetString() : null;
            var fieldType = type switch
            {
                "text" => FieldType.Text,
                "decimal" => FieldType.Decimal,
                _ => throw new InvalidDataException($"table '{name}': field '{fieldName}' has the type '{type}', not \"text\" or \"decimal\""),
            };
            if (fields.Any(x => x.Name == fieldName))
            {
                throw new InvalidDataException($"table '{name}': the field '{fieldName}' is listed twice");
            }

            fields.Add(new TableField(fieldName, fieldType));
        }

        if (!element.TryGetProperty("rows", out var rowList) || rowList.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"table '{name}' has no \"rows\" list");
        }

        var rows = new List<object[]>();
        foreach (var r in rowList.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != fields.Count)
            {
                throw new InvalidDataException($"{At(rows.Count)}: expected an array of {fields.Count} values");
            }

            var values = new object[fields.Count];
            var i = 0;
            foreach (var v in r.EnumerateArray())
            {
                var field = fields[i];
                values[i] = field.Type switch
                {
                    FieldType.Text when v.ValueKind == JsonValueKind.String => v.GetString()!,
                    FieldType.Decimal when v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out var d) => d,
                    _ => throw new InvalidDataException($"{At(rows.Count)}: the field '{field.Name}' needs {(field.Type == FieldType.Text ? "a text" : "a number")}"),
                };
                i++;
            }

            rows.Add(values);
        }

        return new DataTable(name, fields, rows.ToArray());

        // Only a fault names its row: a large table is read without a text per row.
        string At(int row) => $"table '{name}', row {row + 1}";
    }
}
