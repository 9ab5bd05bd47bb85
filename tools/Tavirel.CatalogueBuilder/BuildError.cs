namespace Tavirel.CatalogueBuilder;

/// <summary>Bad input: always names the file, and the line (or row) when there is one.</summary>
public sealed class BuildError : Exception
{
    public BuildError(string file, int? line, string message)
        : base(line is null ? $"{file}: {message}" : $"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }

    public int? Line { get; }

    public string Reason { get; }
}
