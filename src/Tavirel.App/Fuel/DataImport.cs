using System.Collections;
using System.Text;
using Tavirel.Engine;

namespace Tavirel.App.Fuel;

/// <summary>
/// Obtains the published price sheet once, before the first frame: downloads it when the device reports a
/// network, keeps the text in "savedData.txt" and announces the parsed records; without a network, or when
/// the download fails, it announces the records of that copy instead. Shows nothing: every message is logged.
/// </summary>
public sealed class DataImport : Component
{
    public const string LocalFileName = "savedData.txt";

    // A sheet is a few hundred lines; anything far larger is not the sheet.
    public const int MaxSheetCharacters = 4 * 1024 * 1024;

    // Static like the phone's event, but kept per host so that two hosts in one process stay apart.
    private static readonly HostStatic<OnDataLoaded> s_onDataLoaded = new();

    /// <summary>The price-sheet address, set when the component is made (a setting); "" uses the shipped sheet.</summary>
    public string url = string.Empty;

    /// <summary>The sample sheet shipped in the assets, read when no address is set.</summary>
    public string shippedSheetFile = Path.Combine("Fuel", "PriceSheet-sample.csv");

    private readonly string localFileName = LocalFileName;

    public delegate void OnDataLoaded(List<string[]> csvData);

    /// <summary>Raised with the records of each announcement; a handler added later does not get earlier records.</summary>
    public static event OnDataLoaded onDataLoaded
    {
        add => s_onDataLoaded.Value = (OnDataLoaded?)Delegate.Combine(s_onDataLoaded.Value, value);
        remove => s_onDataLoaded.Value = (OnDataLoaded?)Delegate.Remove(s_onDataLoaded.Value, value);
    }

    /// <summary>The CSV text last obtained (download body, or the copy without its date line); null until then.</summary>
    public string? csvData { get; private set; }

    private string LocalPath => Path.Combine(Application.PersistentDataPath, localFileName);

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info("DataImport: no price-sheet address is set (PriceSheetAddress); the shipped sample sheet is used.");
            LoadShippedSheet();
            return;
        }

        if (IsInternetAvailable())
        {
            StartCoroutine(FetchGoogleSheetData());
        }
        else
        {
            LoadDataLocally();
        }
    }

    /// <summary>The device's network flag (not a probe of the address).</summary>
    private static bool IsInternetAvailable() => Application.InternetReachability != NetworkReachability.NotReachable;

    private IEnumerator FetchGoogleSheetData()
    {
        var request = WebRequest.Get(url);
        // A UTF-16 character takes at most three UTF-8 bytes: past that the answer cannot fit the limit.
        request.MaxBodyBytes = MaxSheetCharacters * 3L;
        try
        {
            yield return request.SendWebRequest();
            if (request.BodyTooLarge || (request.Result == WebRequestResult.Success && request.Text.Length > MaxSheetCharacters))
            {
                Log.Error($"Error fetching Google Sheets data: the answer is larger than {MaxSheetCharacters} characters.");
                LoadDataLocally();
            }
            else if (request.Result == WebRequestResult.Success && request.Text.Length == 0 && HasLocalRecords())
            {
                // One empty answer must not erase the only offline data: the copy stays and is announced.
                csvData = request.Text;
                Log.Warning("DataImport: the price sheet came back empty; the local copy is kept and read instead.");
                LoadDataLocally();
            }
            else if (request.Result == WebRequestResult.Success)
            {
                var rows = ParseCSV(request.Text);
                if (request.Text.Length > 0 && NotASheet(rows) is { } why)
                {
                    // A captive portal's page or an error page served with 200 must not replace the good copy.
                    Log.Warning("DataImport: the answer is not a price sheet (" + why + "); the local copy is kept and read instead.");
                    LoadDataLocally();
                }
                else
                {
                    csvData = request.Text;
                    SaveDataLocally(csvData);
                    s_onDataLoaded.Value?.Invoke(rows);
                }
            }
            else
            {
                Log.Error("Error fetching Google Sheets data: " + request.Error);
                LoadDataLocally();
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private void SaveDataLocally(string data)
    {
        try
        {
            var saved = Time.Now.ToString(Application.SystemCulture) + "\n" + data;
            // Written whole through a temp file: a crash mid-write keeps the previous copy.
            AtomicFile.WriteAllText(LocalPath, saved);
            Log.Info("Data saved locally.");
        }
        catch (Exception ex)
        {
            Log.Error("Error saving data locally: " + ex.Message);
        }
    }

    private void LoadDataLocally()
    {
        try
        {
            var text = ReadCopy();
            if (text is null)
            {
                Log.Warning("No local data found.");
                return;
            }

            var lines = SplitLines(text);
            if (lines.Count < 2)
            {
                return;
            }

            csvData = string.Join("\n", lines.Skip(1));
            var rows = ParseCSV(csvData);
            s_onDataLoaded.Value?.Invoke(rows);
        }
        catch (Exception ex)
        {
            Log.Error("Error loading data locally: " + ex.Message);
        }
    }

    private void LoadShippedSheet()
    {
        var path = Path.Combine(Application.AssetsPath, shippedSheetFile);
        try
        {
            var text = AtomicFile.ReadAllText(path);
            if (text is null)
            {
                Log.Warning($"DataImport: no shipped sheet at '{path}'.");
                return;
            }

            csvData = text;
            s_onDataLoaded.Value?.Invoke(ParseCSV(text));
        }
        catch (Exception ex)
        {
            Log.Error("Error loading data locally: " + ex.Message);
        }
    }

    /// <summary>
    /// Why records are not a price sheet, or null when they are one: a header row naming at least the region and
    /// the sub-region columns (three fields, none of them markup), then at least one data row as wide.
    /// </summary>
    internal static string? NotASheet(List<string[]> rows)
    {
        if (rows.Count == 0 || rows[0].Length < 3)
        {
            return "no header row of at least three fields";
        }

        if (rows[0].Any(field => field.StartsWith('<')))
        {
            return "the header row holds markup";
        }

        return rows.Skip(1).Any(r => r.Length >= 3) ? null : "no data row";
    }

    /// <summary>True when the copy holds at least one line of CSV after its date line.</summary>
    private bool HasLocalRecords()
    {
        try
        {
            return ReadCopy() is { } text && SplitLines(text).Count >= 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The copy's text, or null when there is none; a file far larger than a sheet is refused.</summary>
    private string? ReadCopy()
    {
        var file = new FileInfo(LocalPath);
        if (!file.Exists)
        {
            return null;
        }

        if (file.Length > MaxSheetCharacters * 4L)
        {
            throw new InvalidDataException($"'{file.Name}' is larger than a price sheet can be ({file.Length} bytes).");
        }

        return AtomicFile.ReadAllText(file.FullName);
    }

    /// <summary>Lines of a text: CR LF, a lone LF and a lone CR each end a line; a final line end adds no empty line.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// The records of a CSV text. This is the sheet's own reading, not RFC 4180, which is why no CSV library
    /// is used: a quote mark opens quoted mode anywhere in a field, every field is trimmed (quoted content
    /// too), and blank lines give no record.
    /// </summary>
    public static List<string[]> ParseCSV(string data)
    {
        var result = new List<string[]>();
        var record = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < data.Length; i++)
        {
            var c = data[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < data.Length && data[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                record.Add(field.ToString().Trim());
                field.Clear();
            }
            else if (c is '\n' or '\r')
            {
                if (field.Length == 0 && record.Count == 0)
                {
                    continue;
                }

                record.Add(field.ToString().Trim());
                result.Add(record.ToArray());
                record.Clear();
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }

        if (field.Length > 0 || record.Count > 0)
        {
            record.Add(field.ToString().Trim());
            result.Add(record.ToArray());
        }

        return result;
    }
}
