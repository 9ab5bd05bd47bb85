/*
 * Turns the bytes of a regular and a bold TrueType face into line heights and character advances
 * for layout. Loading goes from path to bytes to Parse, which locates four tables, validates them,
 * copies the advances and has ReadCmap build the map from code point to glyph. Measuring then
 * needs no file data: it looks up the glyph, reads its advance and scales by size over units per
 * em. Table reads pass through FontReader, whose bounds check raises InvalidDataException, and
 * Load rethrows that with the path added.
 */
using System.Buffers.Binary;

namespace Tavirel.Engine.Drawing;

/// <summary>
/// Metrics read from the TrueType files that the renderer draws with (hhea, hmtx and cmap tables), so that
/// layout measures exactly what is drawn, headless or not.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics
{
    private readonly TrueTypeFace _regular;
    private readonly TrueTypeFace _bold;

    public TrueTypeFontMetrics(TrueTypeFace regular, TrueTypeFace bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public static TrueTypeFontMetrics Load(string regularPath, string boldPath) =>
        new(TrueTypeFace.Load(regularPath), TrueTypeFace.Load(boldPath));

    public TrueTypeFace Face(bool bold) => bold ? _bold : _regular;

    public FontLineMetrics GetLineMetrics(float size, bool bold) => Face(bold).GetLineMetrics(size);

    /// <summary>
    /// Zero-width code points are answered before the face is asked; otherwise one the face lacks
    /// would be measured as wide as the fallback character.
    /// </summary>
    public float GetAdvance(int codepoint, float size, bool bold) =>
        TextChars.IsZeroWidth(codepoint) ? 0f : Face(bold).GetAdvance(codepoint, size);
}

/// <summary>The parts of one TrueType/OpenType face needed for measuring: units, vertical metrics, advances, character map.</summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Indexed by glyph, in font units. Parse rejects a count of zero, so there is a last entry to
    /// clamp to.
    /// </summary>
    private readonly ushort[] _advances;
    /// <summary>
    /// Glyph 0 is never stored, so a missing key is the one sign that the face lacks a code point.
    /// </summary>
    private readonly Dictionary<int, int> _glyphs;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Code points the face maps to a glyph.</summary>
    public IReadOnlyCollection<int> Codepoints => _glyphs.Keys;

    /// <summary>The code point drawn for one the face lacks: '?' when present.</summary>
    public int FallbackCodepoint { get; }

    private TrueTypeFace(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, int> glyphs)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphs = glyphs;
        // -1 cannot be a code point; GetAdvance reads it as "no fallback".
        FallbackCodepoint = glyphs.ContainsKey('?') ? '?' : -1;
    }

    public static TrueTypeFace Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the font file \"{path}\": {e.Message}", e);
        }
        try
        {
            return Parse(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The font file \"{path}\" is not a usable TrueType font: {e.Message}", e);
        }
    }

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Ratio of the rasteriser's pixel height (ascender to descender) to the em size.</summary>
    public float RasterHeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    public FontLineMetrics GetLineMetrics(float size)
    {
        // With 1000 units per em, ascender 800, descender -200 and line gap 100, size 20 gives 16
        // above the baseline, 4 below it and a line height of 22.
        var scale = size / UnitsPerEm;
        return new(Ascender * scale, -Descender * scale, (Ascender - Descender + LineGap) * scale);
    }

    public float GetAdvance(int codepoint, float size)
    {
        // Tries the code point, then the fallback, then settles on glyph 0, so an unmapped
        // character still gets a width.
        if (!_glyphs.TryGetValue(codepoint, out var glyph) && (FallbackCodepoint < 0 || !_glyphs.TryGetValue(FallbackCodepoint, out glyph)))
            glyph = 0;
        // Glyphs past the last long metric share its advance.
        var advance = _advances[Math.Min(glyph, _advances.Length - 1)];
        return advance * size / UnitsPerEm;
    }

    public static TrueTypeFace Parse(ReadOnlySpan<byte> data)
    {
        var reader = new FontReader(data);
        var tableCount = reader.U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, hmtxLength = 0;
        for (var i = 0; i < tableCount; i++)
        {
            // Records are 16 bytes each after a 12-byte header: record 1 starts at 28, with its
            // offset at 36 and its length at 40.
            var record = 12 + 16 * i;
            var tag = reader.U32(record);
            var offset = checked((int)reader.U32(record + 8));
            var length = checked((int)reader.U32(record + 12));
            // Applies to tables that are not used here too, so one bad record rejects the whole
            // font.
            reader.Require(offset, length);
            switch (tag)
            {
                case 0x68656164: head = offset; break;   // head
                case 0x68686561: hhea = offset; break;   // hhea
                case 0x686D7478: hmtx = offset; hmtxLength = length; break; // hmtx
                case 0x636D6170: cmap = offset; break;   // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException("a head, hhea, hmtx or cmap table is missing");

        var unitsPerEm = reader.U16(head + 18);
        if (unitsPerEm == 0)
            throw new InvalidDataException("units per em is zero");
        var ascender = reader.I16(hhea + 4);
        var descender = reader.I16(hhea + 6);
        var lineGap = reader.I16(hhea + 8);
        if (ascender - descender <= 0)
            throw new InvalidDataException("ascender and descender leave no line height");
        var longMetrics = reader.U16(hhea + 34);
        // A long metric takes 4 bytes, so 3 of them need a table of at least 12. Only the first 2
        // bytes of each, the advance, are kept below.
        if (longMetrics == 0 || longMetrics * 4 > hmtxLength)
            throw new InvalidDataException("the horizontal metrics do not match their table");
        var advances = new ushort[longMetrics];
        for (var i = 0; i < longMetrics; i++)
            advances[i] = reader.U16(hmtx + 4 * i);

        return new TrueTypeFace(unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(reader, cmap));
    }

    private static Dictionary<int, int> ReadCmap(FontReader reader, int cmap)
    {
        var count = reader.U16(cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = reader.U16(cmap + 4 + 8 * i);
            var encoding = reader.U16(cmap + 6 + 8 * i);
            // Subtable offsets count from the start of cmap, not from the start of the file.
            var sub = cmap + checked((int)reader.U32(cmap + 8 + 8 * i));
            var format = reader.U16(sub);
            // Prefer a full-Unicode table (format 12) over the basic-plane one (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, 1, 4) or (0, 0, 4) => 2,
                _ => 0,
            };
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0.
            if (rank > bestRank)
            {
                best = sub;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new InvalidDataException("no Unicode character map");

        var map = new Dictionary<int, int>();
        if (reader.U16(best) == 12)
        {
            var groups = checked((int)reader.U32(best + 12));
            reader.Require(best + 16, checked(groups * 12));
            for (var g = 0; g < groups; g++)
            {
                var start = reader.U32(best + 16 + 12 * g);
                var end = reader.U32(best + 20 + 12 * g);
                var glyph = reader.U32(best + 24 + 12 * g);
                // The upper limit also lets the loop below end: a uint counter could never pass an
                // end of 0xFFFFFFFF.
                if (end < start || end > 0x10FFFF)
                    throw new InvalidDataException("a character map group is out of range");
                // A group from 65 to 67 with first glyph 36 maps to 36, 37 and 38.
                for (var c = start; c <= end; c++)
                    if (glyph + (c - start) != 0)
                        map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }

        // The field holds twice the segment count. Four parallel arrays follow, with 2 bytes
        // skipped after the first: for 3 segments they start at 14, 22, 28 and 34 from the
        // subtable.
        var segments = reader.U16(best + 6) / 2;
        var ends = best + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = reader.U16(ends + 2 * s), start = reader.U16(starts + 2 * s);
            var delta = reader.I16(deltas + 2 * s);
            var rangeOffset = reader.U16(rangeOffsets + 2 * s);
            // 0xFFFF is never mapped. The counter is an int, so it can step past that value
            // without wrapping.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536: code point 65 with delta -29 gives glyph 36, and 10 with
                // delta -20 gives 65526.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry. For segment 1,
                    // range offset 4 and the third character, the read is at rangeOffsets + 2 + 4
                    // + 4.
                    glyph = reader.U16(rangeOffsets + 2 * s + rangeOffset + 2 * (c - start));
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a false mapping.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    map[c] = glyph;
            }
        }
        return map;
    }

    /// <summary>Big-endian reads that fail as invalid data, never as an index error, on a short or damaged file.</summary>
    private readonly ref struct FontReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public void Require(int offset, int length)
        {
            // Subtracting avoids the overflow that offset + length could cause. In a 100-byte file
            // a 2-byte read may start at 98 but not at 99.
            if (offset < 0 || length < 0 || offset > _data.Length - length)
                throw new InvalidDataException("the file is truncated or a table offset is out of range");
        }

        public ushort U16(int offset)
        {
            Require(offset, 2);
            return BinaryPrimitives.ReadUInt16BigEndian(_data[offset..]);
        }

        public short I16(int offset)
        {
            Require(offset, 2);
            return BinaryPrimitives.ReadInt16BigEndian(_data[offset..]);
        }

        public uint U32(int offset)
        {
            Require(offset, 4);
            return BinaryPrimitives.ReadUInt32BigEndian(_data[offset..]);
        }
    }
}
