/*
 * Loads text files strictly and splits them into CSV records. ReadUtf8 returns the decoded text,
 * unpacking gzip first, and Parse walks that text once with a position and a line counter. Parse
 * is lazy: records come out one at a time, and a syntax error is thrown only when the enumeration
 * reaches it. Bad input surfaces as a BuildError carrying the path and, where known, the line.
 */
using System.IO.Compression;
using System.Text;

namespace Tavirel.CatalogueBuilder;

/// <summary>One CSV record and the line it starts on (1-based).</summary>
public sealed record CsvRecord(int Line, IReadOnlyList<string> Fields);

/// <summary>RFC 4180 reading: comma separated, optional double quotes, "" inside quotes.</summary>
public static class Csv
{
    /// <summary>
    /// The default decoder would replace invalid bytes with U+FFFD and let damaged names through.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A decompressed input larger than this is refused rather than read into memory.</summary>
    public const long MaxGzipContent = 256L * 1024 * 1024;

    /// <summary>
    /// Reads a whole file as UTF-8, rejecting invalid bytes with the line they are on.
    /// A file whose name ends in ".gz" is decompressed first.
    /// </summary>
    public static string ReadUtf8(string path)
    {
        byte[] bytes;
        try
        {
            bytes = path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase) ? ReadGzip(path) : File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildError(path, null, "cannot read the file: " + e.Message);
        }
        // A byte order mark left in place would become part of the first field and break an exact
        // header comparison.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            int badAt = Math.Clamp(start + Math.Max(e.Index, 0), 0, bytes.Length);
            int line = 1 + bytes.AsSpan(0, badAt).Count((byte)'\n');
            throw new BuildError(path, line, "the file is not valid UTF-8");
        }
    }

    private static byte[] ReadGzip(string path)
    {
        using var file = File.OpenRead(path);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var content = new MemoryStream();
        var buffer = new byte[81920];
        try
        {
            int read;
            while ((read = gzip.Read(buffer)) > 0)
            {
                // Checked before the block is stored, so memory use follows the limit and not what
                // the archive expands to. Content of exactly 268,435,456 bytes is still accepted.
                if (content.Length + read > MaxGzipContent)
                    throw new BuildError(path, null, $"the decompressed file is larger than {MaxGzipContent / (1024 * 1024)} MB");
                content.Write(buffer, 0, read);
            }
        }
        catch (InvalidDataException e)
        {
            throw new BuildError(path, null, "the file is not valid gzip: " + e.Message);
        }
        return content.ToArray();
    }

    /// <summary>The records of <paramref name="text"/>; blank lines are skipped.</summary>
    public static IEnumerable<CsvRecord> Parse(string text, string file)
    {
        int i = 0;
        int line = 1;
        while (i < text.Length)
        {
            // Kept apart from line, which moves on when a quoted field spans several lines.
            int recordLine = line;
            var fields = new List<string>();
            var field = new StringBuilder();
            bool endOfRecord = false;
            // Stays true only for a record with a single, unquoted, empty field. A line holding
            // just "" is therefore a record, and a lone comma gives two empty fields.
            bool blank = true;
            while (!endOfRecord)
            {
                if (i < text.Length && text[i] == '"')
                {
                    blank = false;
                    i++;
                    while (true)
                    {
                        // The scan has run to the end of the text by now, so the record's first
                        // line is the useful one to report.
                        if (i >= text.Length)
                            throw new BuildError(file, recordLine, "a quoted field is never closed");
                        char c = text[i];
                        if (c == '"')
                        {
                            // A doubled quote stands for one: "a""b" yields a"b, and the position
                            // jumps over both characters.
                            if (i + 1 < text.Length && text[i + 1] == '"')
                            {
                                field.Append('"');
                                i += 2;
                                continue;
                            }
                            i++;
                            break;
                        }
                        if (c == '\n')
                            line++;
                        field.Append(c);
                        i++;
                    }
                    // A closing quote must be followed by a separator or the end of the text, so
                    // "a"b is refused.
                    if (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                        throw new BuildError(file, line, "unexpected text after a closing double quote");
                }
                else
                {
                    while (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                    {
                        if (text[i] == '"')
                            throw new BuildError(file, line, "a double quote inside a field that does not start with one");
                        field.Append(text[i]);
                        i++;
                    }
                }

                fields.Add(field.ToString());
                field.Clear();
                if (fields.Count > 1 || fields[0].Length > 0)
                    blank = false;

                // A comma at the very end still yields a last empty field: after "a," the loop
                // runs once more, adds "" and stops here with two fields.
                if (i >= text.Length)
                {
                    endOfRecord = true;
                }
                else if (text[i] == ',')
                {
                    i++;
                }
                else
                {
                    // CRLF, a lone LF and a lone CR each end the record and count as one line.
                    if (text[i] == '\r')
                        i++;
                    if (i < text.Length && text[i] == '\n')
                        i++;
                    line++;
                    endOfRecord = true;
                }
            }
            if (!blank)
                yield return new CsvRecord(recordLine, fields);
        }
    }
}
