namespace Tavirel.Engine;

/// <summary>Text resources by name: files "Resources/{name}.txt" (or .csv, .json) under the assets folder.</summary>
public sealed class TextResources(string assetsPath, EngineLog log)
{
    private static readonly string[] s_extensions = [".txt", ".csv", ".json", ""];

    public string AssetsPath { get; } = assetsPath;

    /// <summary>The text of the resource without a byte-order mark, or null when there is none.</summary>
    public string? Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Any(p => p is ".." or "." or ""))
        {
            log.Error($"Invalid resource name '{name}'.");
            return null;
        }

        foreach (var ext in s_extensions)
        {
            var path = Path.Combine(AssetsPath, "Resources", name + ext);
            if (File.Exists(path))
            {
                return AtomicFile.ReadAllText(path);
            }
        }

        return null;
    }
}
