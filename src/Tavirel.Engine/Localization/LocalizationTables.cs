using System.Globalization;
using System.Text.Json;

namespace Tavirel.Engine;

public sealed record Locale(string Code, string DisplayName)
{
    public override string ToString() => Code;
}

public sealed class StringTableEntry(string key, string value)
{
    public string Key { get; } = key;

    public string LocalizedValue { get; } = value;
}

/// <summary>One string table of one locale.</summary>
public sealed class StringTable(string name, Locale locale, IReadOnlyDictionary<string, string> entries)
{
    public string Name { get; } = name;

    public Locale Locale { get; } = locale;

    public int Count => entries.Count;

    public StringTableEntry? GetEntry(string key) =>
        entries.TryGetValue(key, out var value) ? new StringTableEntry(key, value) : null;
}

/// <summary>
/// The localisation tables: the locales, string tables by name per locale and the selected locale.
/// Tables are files "Localization/{code}/{table}.json" (an object of key → text) under the assets folder.
/// The selected locale comes from the setting "selected-locale" or else from the system's UI culture.
/// </summary>
public sealed class LocalizationTables
{
    public const string SelectedLocaleKey = "selected-locale";

    private readonly Dictionary<(string Code, string Table), StringTable> _tables = new();
    private readonly List<Locale> _locales = new();
    private readonly SettingsStore _settings;
    private readonly EngineLog _log;
    private Locale? _selected;

    public LocalizationTables(string? folder, SettingsStore settings, EngineLog log, CultureInfo systemCulture)
    {
        _settings = settings;
        _log = log;
        if (folder is not null)
        {
            LoadFolder(folder);
        }

        _selected = PickInitialLocale(systemCulture);
    }

    public IReadOnlyList<Locale> Locales => _locales;

    public bool IsInitialized { get; private set; }

    /// <summary>A wait that ends once the tables are ready.</summary>
    public IYieldInstruction InitializationOperation => new WaitUntil(() => IsInitialized);

    public event Action<Locale?>? SelectedLocaleChanged;

    /// <summary>The selected locale, or null when there is none. Setting it stores the choice.</summary>
    public Locale? SelectedLocale
    {
        get => _selected;
        set
        {
            if (Equals(_selected, value))
            {
                return;
            }

            _selected = value;
            if (value is not null)
            {
                _settings.SetString(SelectedLocaleKey, value.Code);
                _settings.Save();
            }

            SelectedLocaleChanged?.Invoke(value);
        }
    }

    public Locale? GetLocale(string code) => _locales.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>The table of that name for the selected locale, or null.</summary>
    public StringTable? GetTable(string tableName) =>
        _selected is null ? null : GetTable(tableName, _selected);

    public StringTable? GetTable(string tableName, Locale locale) =>
        _tables.TryGetValue((locale.Code, tableName), out var t) ? t : null;

    /// <summary>Adds or replaces a table (tests and tools).</summary>
    public void AddTable(Locale locale, string tableName, IReadOnlyDictionary<string, string> entries)
    {
        if (!_locales.Contains(locale))
        {
            _locales.Add(locale);
        }

        _tables[(locale.Code, tableName)] = new StringTable(tableName, locale, entries);
    }

    internal void CompleteInitialization() => IsInitialized = true;

    private void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            _log.Warning($"No localisation folder at '{folder}'.");
            return;
        }

        foreach (var localeDir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var code = Path.GetFileName(localeDir);
            string displayName;
            try
            {
                displayName = CultureInfo.GetCultureInfo(code).NativeName;
            }
            catch (CultureNotFoundException)
            {
                displayName = code;
            }

            var locale = new Locale(code, displayName);
            _locales.Add(locale);
            foreach (var file in Directory.GetFiles(localeDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(AtomicFile.ReadAllText(file) ?? "{}")
                                  ?? new Dictionary<string, string>();
                    _tables[(code, Path.GetFileNameWithoutExtension(file))] = new StringTable(Path.GetFileNameWithoutExtension(file), locale, entries);
                }
                catch (Exception ex) when (ex is JsonException or IOException)
                {
                    _log.Error($"Localisation table '{file}' could not be read: {ex.Message}");
                }
            }
        }
    }

    private Locale? PickInitialLocale(CultureInfo systemCulture)
    {
        var stored = _settings.GetString(SelectedLocaleKey, string.Empty);
        if (stored.Length > 0 && GetLocale(stored) is { } fromSetting)
        {
            return fromSetting;
        }

        return ClosestLocale(systemCulture);
    }

    /// <summary>The available locale closest to a culture: same code, then same language, then English, then the first.</summary>
    public Locale? ClosestLocale(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (GetLocale(c.Name) is { } exact)
            {
                return exact;
            }
        }

        var language = culture.TwoLetterISOLanguageName;
        var sameLanguage = _locales.FirstOrDefault(l => l.Code.Split('-')[0].Equals(language, StringComparison.OrdinalIgnoreCase));
        return sameLanguage ?? GetLocale("en") ?? _locales.FirstOrDefault();
    }
}
