namespace Tavirel.TestSupport;

/// <summary>Paths of the repository for tests that check shipped files.</summary>
internal static class RepoPaths
{
    /// <summary>The folder holding Tavirel.sln, found by walking up from the test binaries.</summary>
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tavirel.sln")))
                    return dir.FullName;
            }
            throw new InvalidOperationException("Tavirel.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string ShippedCatalogue => Path.Combine(Root, "assets", "Catalogue.db");
}
