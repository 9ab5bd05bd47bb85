using System.Text.Json;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

/// <summary>
/// The passes file "UnlikedNames.json": the rejected name ids as {"RejectedNameIds":[…]}.
/// Written atomically; a damaged file is reported and kept aside so no pass is lost silently.
/// </summary>
public sealed class PassesFile(string path, EngineLog log, IDeviceClock clock)
{
    public const string FileName = "UnlikedNames.json";

    public string Path { get; } = path;

    /// <summary>The ids in the file; an empty set when it is missing or cannot be read.</summary>
    public HashSet<int> Load()
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllText(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The passes file '{Path}' could not be read: {ex.Message}");
            return new HashSet<int>();
        }

        if (text is null)
        {
            return new HashSet<int>();
        }

        try
        {
            var data = Json.FromJson<DataManager.UnlikedNamesData>(text)
                       ?? throw new JsonException("the file holds no record");
            if (data.RejectedNameIds is null)
            {
                throw new JsonException("the record has no RejectedNameIds");
            }

            return new HashSet<int>(data.RejectedNameIds);
        }
        catch (JsonException ex)
        {
            string? aside = null;
            try
            {
                aside = AtomicFile.KeepAside(Path, clock);
            }
            catch (IOException)
            {
            }

            log.Error($"The passes file '{Path}' is damaged ({ex.Message}); it was kept as '{aside}' and the passes start empty.");
            return new HashSet<int>();
        }
    }

    /// <summary>Writes the whole set; a failure is logged and the previous file stays.</summary>
    public bool Save(IEnumerable<int> rejectedIds)
    {
        var data = new DataManager.UnlikedNamesData { RejectedNameIds = rejectedIds.ToList() };
        try
        {
            AtomicFile.WriteAllText(Path, Json.ToJson(data));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The passes file '{Path}' could not be written: {ex.Message}");
            return false;
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The passes file '{Path}' could not be deleted: {ex.Message}");
        }
    }
}
