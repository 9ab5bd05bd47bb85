using System.Text.Json;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

/// <summary>The priority list: names dealt before the random draw. Shipped as "CustomPriorityList.json".</summary>
public sealed class CustomPriorityList
{
    public const string DefaultFileName = "CustomPriorityList.json";

    public List<int> CustomPriorityNameIds = new();

    public HashSet<int> GetCustomPriorityNameIds() => new(CustomPriorityNameIds);

    /// <summary>Reads the list from the assets folder; a missing or damaged file is logged and gives null.</summary>
    public static CustomPriorityList? Load(string path, EngineLog log)
    {
        try
        {
            var text = AtomicFile.ReadAllText(path);
            if (text is null)
            {
                log.Warning($"No priority list at '{path}'.");
                return null;
            }

            var list = Json.FromJson<CustomPriorityList>(text);
            if (list?.CustomPriorityNameIds is null)
            {
                log.Error($"The priority list '{path}' holds no ids.");
                return null;
            }

            return list;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            log.Error($"The priority list '{path}' could not be read: {ex.Message}");
            return null;
        }
    }
}
