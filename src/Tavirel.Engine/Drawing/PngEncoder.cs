/*
 * Turns raw pixel rows into PNG bytes and holds screen pictures that can be saved that way. Encode
 * checks the sizes, then writes the signature and the IHDR, IDAT and IEND chunks in that order
 * through WriteChunk, which frames each with its length and CRC. ScreenCapture checks its buffer
 * once on construction, and GetPixel, EncodePng and SavePng rely on that check. The CRC table is
 * built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tavirel.Engine.Drawing;

/// <summary>Writes 8-bit RGB or RGBA pictures as PNG (no filtering per row, zlib compression).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <param name="pixels">Rows top to bottom, <paramref name="channels"/> bytes a pixel (3: RGB, 4: RGBA).</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels = 3)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive width and height.");
        if (channels is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels), "Only RGB and RGBA are written.");
        // Checked arithmetic makes an oversized picture throw OverflowException. Unchecked, a
        // wrapped product could happen to match the buffer's length.
        var stride = checked(width * channels);
        if (pixels.Length != checked(stride * height))
            throw new ArgumentException($"Expected {stride * height} bytes for {width}×{height}×{channels}, got {pixels.Length}.", nameof(pixels));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = channels == 3 ? (byte)2 : (byte)6; // colour type: truecolour, with or without alpha
        header[10] = 0; header[11] = 0; header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be closed before the buffer is read, because closing writes the
            // last compressed bytes; leaveOpen keeps the memory stream usable after that.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // Each row carries its own filter byte, so a 2×2 RGB picture compresses 2 × (1
                    // + 6) = 14 bytes.
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(pixels.Slice(y * stride, stride));
                }
            }
            // GetBuffer avoids a copy but returns the whole capacity, so it is cut to the written
            // length.
            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers the type and the data but not the length. The first result is fed into
        // the second call, as if both were one block.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    /// <summary>
    /// Takes and returns the raw running value so that calls can be chained; the caller supplies
    /// the all-ones start and the final inversion.
    /// </summary>
    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Eight shift steps per byte value: 128 is shifted down to 1 in seven steps, and the
            // eighth gives 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

/// <summary>A picture of the screen: 8-bit RGB, rows top to bottom, no alpha.</summary>
public sealed class ScreenCapture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 3 bytes.</summary>
    public byte[] Rgb { get; }

    public ScreenCapture(int width, int height, byte[] rgb)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        // Computed as long, since 30000 × 30000 × 3 = 2,700,000,000 would overflow an int.
        if (width <= 0 || height <= 0 || rgb.Length != (long)width * height * 3)
            throw new ArgumentException($"A {width}×{height} capture needs {(long)width * height * 3} bytes, got {rgb.Length}.");
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes to it change the picture.
        Rgb = rgb;
    }

    /// <summary>The colour at a pixel (for checks in tests and tools).</summary>
    public Color GetPixel(int x, int y)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // values.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
        var i = (y * Width + x) * 3;
        return Color.FromBytes(Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Rgb, 3);

    /// <summary>Writes the PNG whole: to a temporary file beside the target, then renamed over it.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"No folder in \"{path}\".", nameof(path));
        Directory.CreateDirectory(folder);
        // The same folder keeps the rename on one volume, and the GUID keeps parallel saves apart.
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(EncodePng());
                // The data reaches the disk before the rename gives it the final name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the first error is the one rethrown.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
