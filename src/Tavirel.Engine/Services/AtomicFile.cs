using System.Text;

namespace Tavirel.Engine;

/// <summary>Whole-file reads and writes. Writes go to a temp file in the same folder, then a rename.</summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            var bytes = s_utf8.GetBytes(text);
            stream.Write(bytes);
        });

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// Writes through <paramref name="writer"/> into a temp file, flushes it to disk and renames it
    /// over <paramref name="path"/>. When anything fails the old file stays as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> writer)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writer(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads a whole text file, without a UTF-8 byte-order mark; null when it does not exist.</summary>
    public static string? ReadAllText(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        return StripBom(File.ReadAllText(path, s_utf8));
    }

    public static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>
    /// Deletes the temp files that writes killed half-way left in <paramref name="folder"/>
    /// ("name.{32 hex digits}.tmp", with or without a leading dot); other files are never touched.
    /// Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                if (LeftoverName().IsMatch(Path.GetFileName(file)))
                {
                    TryDelete(file);
                    removed += File.Exists(file) ? 0 : 1;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return removed;
    }

    /// <summary>Moves a damaged file aside so it is kept for inspection and never overwritten.</summary>
    public static string? KeepAside(string path, IDeviceClock clock)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var aside = $"{path}.corrupt-{clock.UtcNow:yyyyMMddHHmmss}";
        for (var i = 1; File.Exists(aside); i++)
        {
            aside = $"{path}.corrupt-{clock.UtcNow:yyyyMMddHHmmss}-{i}";
        }

        File.Move(path, aside);
        return aside;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^.+\\.[0-9a-f]{32}\\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex LeftoverName();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
