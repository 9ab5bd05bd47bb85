using Raylib_cs;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Raylib;

public enum FontFace { Regular, Bold, Icons }

/// <summary>
/// Glyph atlases of the text faces and the icon font, one per face and pixel size, rasterised on first use and kept,
/// so that text is drawn from an atlas made for the size it shows at (crisp at any window size).
/// Sizes above 32 pixels are rounded up to steps of about 12 %, so that an animated scale reuses a few atlases.
/// A text atlas holds the common glyphs (<see cref="CommonCodepoints"/>); text that needs another one is drawn
/// from a second atlas of that size with every glyph of the face. Needs an open window; use it on the window's thread only.
/// </summary>
public sealed class RaylibFontCache : IDisposable
{
    public const int MaxAtlasPixels = 192;
    private const int MinAtlasPixels = 6;
    private const int MaxAtlases = 40;

    private readonly Face[] _faces;
    private readonly Dictionary<(FontFace, int, bool), Atlas> _atlases = [];
    private long _frame;

    private sealed record Face(byte[] Data, TrueTypeFace Metrics, int[] Codepoints, int[] Common);

    private sealed class Atlas(Font font)
    {
        public Font Font { get; } = font;
        public long LastUsed { get; set; }
    }

    public TrueTypeFontMetrics Metrics { get; }

    public RaylibFontCache(string regularPath, string boldPath, string iconPath)
    {
        var regular = LoadFace(regularPath, TextCodepoints, CommonCodepoints);
        var bold = LoadFace(boldPath, TextCodepoints, CommonCodepoints);
        var icons = LoadFace(iconPath, Drawing.Icons.All, Drawing.Icons.All);
        _faces = [regular, bold, icons];
        Metrics = new TrueTypeFontMetrics(regular.Metrics, bold.Metrics);
    }

    /// <summary>The shipped faces from a folder such as assets/Fonts.</summary>
    public static RaylibFontCache FromFolder(string folder) =>
        new(Path.Combine(folder, "Inter-Regular.ttf"), Path.Combine(folder, "Inter-Bold.ttf"), Path.Combine(folder, Drawing.Icons.FontFile));

    /// <summary>Latin-1, Latin Extended-A, general punctuation (« » ’ … – —), the euro sign and a few symbols.</summary>
    public static IReadOnlyList<int> TextCodepoints { get; } =
        Enumerable.Range(0x20, 0x7F - 0x20)
            .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
            .Concat(Enumerable.Range(0x2000, 0x2070 - 0x2000))
            .Concat([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0xFFFD])
            .ToArray();

    /// <summary>
    /// What nearly every text here draws: ASCII and Latin-1, the French œ and quotes, dashes, ellipsis,
    /// bullet, euro and the replacement mark. Less than half the full set, so first frames rasterise and
    /// keep far less.
    /// </summary>
    public static IReadOnlyList<int> CommonCodepoints { get; } =
        Enumerable.Range(0x20, 0x7F - 0x20)
            .Concat(Enumerable.Range(0xA0, 0x100 - 0xA0))
            .Concat([0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0xFFFD])
            .ToArray();

    private static readonly HashSet<int> s_common = [.. CommonCodepoints];

    /// <summary>Whether an atlas of the common glyphs draws this code point.</summary>
    public static bool IsCommon(int codepoint) => s_common.Contains(codepoint);

    private static Face LoadFace(string path, IReadOnlyList<int> wanted, IReadOnlyList<int> common)
    {
        var metrics = TrueTypeFace.Load(path);
        var data = File.ReadAllBytes(path);
        return new Face(data, metrics, wanted.Where(metrics.HasGlyph).Distinct().ToArray(), common.Where(metrics.HasGlyph).Distinct().ToArray());
    }

    public TrueTypeFace FaceMetrics(FontFace face) => _faces[(int)face].Metrics;

    public bool HasGlyph(FontFace face, int codepoint) => _faces[(int)face].Metrics.HasGlyph(codepoint);

    /// <summary>The atlas size used for a wanted rasteriser height (ascender to descender) in screen pixels.</summary>
    public static int AtlasPixels(float wanted)
    {
        var px = (int)MathF.Ceiling(Math.Clamp(wanted, MinAtlasPixels, MaxAtlasPixels) - 0.05f);
        if (px <= 32)
            return Math.Max(px, MinAtlasPixels);
        var step = 32f;
        while (step < px)
            step = MathF.Ceiling(step * 1.125f);
        return Math.Min((int)step, MaxAtlasPixels);
    }

    /// <summary>The atlas of a face for a rasteriser height in screen pixels; <paramref name="allGlyphs"/> for text beyond the common glyphs.</summary>
    public Font Get(FontFace face, float rasterPixels, bool allGlyphs = false)
    {
        var px = AtlasPixels(rasterPixels);
        allGlyphs &= face != FontFace.Icons;
        if (!_atlases.TryGetValue((face, px, allGlyphs), out var atlas))
        {
            var source = _faces[(int)face];
            var codepoints = allGlyphs ? source.Codepoints : source.Common;
            var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", source.Data, px, codepoints, codepoints.Length);
            if (!Raylib_cs.Raylib.IsFontValid(font))
                throw new InvalidOperationException($"Could not rasterise the {face} face at {px} px.");
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
            atlas = new Atlas(font);
            _atlases[(face, px, allGlyphs)] = atlas;
        }
        atlas.LastUsed = _frame;
        return atlas.Font;
    }

    /// <summary>
    /// Raylib keeps a picture of every glyph beside the atlas, for drawing text into images, which we
    /// never do; drawing needs only the atlas and the glyph boxes.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib_cs.Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>Called at the start of a frame: frees the least recently used atlases beyond the limit (never one drawn from in this frame's batch).</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_atlases.Count <= MaxAtlases)
            return;
        foreach (var (key, atlas) in _atlases.OrderBy(a => a.Value.LastUsed).Take(_atlases.Count - MaxAtlases).ToList())
        {
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
            _atlases.Remove(key);
        }
    }

    public int AtlasCount => _atlases.Count;

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
        _atlases.Clear();
    }
}
