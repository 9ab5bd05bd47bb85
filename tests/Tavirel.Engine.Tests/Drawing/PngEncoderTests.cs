/*
 * Checks PNG output by reading it back, along with the capture type that feeds it. Decode walks
 * the chunks, verifies each CRC and inflates the joined image data, so the encoding test can
 * compare size, colour type and rows with its input. The remaining tests cover the constructor's
 * size check and saving to disk, which must write the same bytes as EncodePng.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class PngEncoderTests
{
    // Reads back what a PNG reader checks: signature, chunk CRCs, header, and the inflated rows.
    private static (int Width, int Height, int ColorType, byte[] Rows) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        var offset = 8;
        string type;
        do
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The CRC covers the type and the data but not the length. Crc returns its running
            // value, so the two parts are chained from all ones and the final inversion is done
            // here.
            Assert.Equal(crc, PngEncoder.Crc(PngEncoder.Crc(0xFFFFFFFF, png.AsSpan(offset + 4, 4)), data) ^ 0xFFFFFFFF);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colorType = data[9];
            }
            else if (type == "IDAT")
                idat.Write(data);
            // Length, type and CRC take 12 bytes besides the data; after IEND the offset must land
            // exactly on the end of the file.
            offset += 12 + length;
        } while (type != "IEND");
        Assert.Equal(png.Length, offset);
        // Image data may be split over several IDAT chunks that form one zlib stream, so it is
        // joined first and rewound before inflating.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        return (width, height, colorType, rows.ToArray());
    }

    [Fact]
    public void A_capture_encodes_as_an_rgb_png_with_its_rows_intact()
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90]; // 3×2
        var capture = new ScreenCapture(3, 2, rgb);
        var (width, height, colorType, rows) = Decode(capture.EncodePng());
        Assert.Equal((3, 2, 2), (width, height, colorType));
        // each row: filter byte 0, then the row's bytes
        Assert.Equal([0, .. rgb[..9], 0, .. rgb[9..]], rows);
        // Row 1 starts at byte 9 and x = 1 adds 3, so the pixel is bytes 12 to 14: 40, 50, 60.
        Assert.Equal(Color.FromBytes(40, 50, 60), capture.GetPixel(1, 1));
    }

    /// <summary>
    /// A 2×2 capture needs 2 × 2 × 3 = 12 bytes, so one too few and one too many both fail; a zero
    /// width fails even though its 0 bytes add up.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 11)]
    [InlineData(2, 2, 13)]
    public void A_capture_with_a_wrong_size_is_refused(int width, int height, int bytes) =>
        Assert.Throws<ArgumentException>(() => new ScreenCapture(width, height, new byte[bytes]));

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("tavirel-png-");
        try
        {
            var path = Path.Combine(folder.FullName, "shared img.png");
            File.WriteAllText(path, "old");
            var capture = new ScreenCapture(1, 1, [1, 2, 3]);
            capture.SavePng(path);
            Assert.Equal(capture.EncodePng(), File.ReadAllBytes(path));
            // Lists the whole folder, so a temporary file left under another name would fail the
            // test.
            Assert.Equal(["shared img.png"], Directory.GetFiles(folder.FullName).Select(Path.GetFileName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
