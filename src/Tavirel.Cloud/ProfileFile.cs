using System.Globalization;
using System.Text.Json;

namespace Tavirel.Cloud;

/// <summary>The cloud's files in a profile folder: written whole, owner-only, and moved aside rather than overwritten when damaged.</summary>
internal static class ProfileFile
{
    /// <summary>
    /// Writes the file whole: a temporary file in the same folder, readable by its owner only from
    /// the first byte, then renamed over <paramref name="path"/> (or, without <paramref name="overwrite"/>,
    /// moved there only where no file is yet). With <paramref name="toDisk"/> it is forced to the disk before the rename;
    /// without, it is handed to the system, which keeps it through the app being killed but not
    /// through a power cut (for files rewritten at every change, where the wait for the disk costs
    /// more than the write).
    /// </summary>
    public static void WriteOwnerOnly(string path, Action<Utf8JsonWriter> write, bool overwrite, bool toDisk = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temporary, options))
            using (var writer = new Utf8JsonWriter(stream))
            {
                write(writer);
                writer.Flush();
                stream.Flush(flushToDisk: toDisk);
            }

            File.Move(temporary, path, overwrite);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>The file's text; null when there is none, empty when it is larger than <paramref name="maxBytes"/> (not read at all).</summary>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be read.</exception>
    public static string? ReadBounded(string path, long maxBytes)
        => !File.Exists(path) ? null : new FileInfo(path).Length <= maxBytes ? File.ReadAllText(path) : string.Empty;

    /// <summary>Moves the file to "{name}.{why}-{time}"; null when it could not be moved.</summary>
    public static string? KeepAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var target = $"{path}.{why}-{stamp}" + (n == 0 ? string.Empty : $"-{n}");
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
