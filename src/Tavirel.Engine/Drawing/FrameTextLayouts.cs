using System.Numerics;

namespace Tavirel.Engine.Drawing;

/// <summary>
/// The one-off texts of a drawing made again every frame (a chart's tick labels, an overlay's captions), in
/// drawing order: a text drawn in a box of the same size with the same look as at the same place in the last
/// frame draws the layout that frame made instead of being laid out again.
/// </summary>
public sealed class FrameTextLayouts
{
    private readonly List<Entry> _entries = new();
    private int _drawn;

    /// <summary>Starts a frame's drawing: the texts drawn from now on are matched from the first again.</summary>
    public void BeginFrame() => _drawn = 0;

    /// <summary>As <see cref="RendererExtensions.DrawText"/>, reusing the last frame's layout when it is the same text, box size and look.</summary>
    public TextLayout Draw(IRenderer renderer, string text, RectF box, TextLayoutOptions options)
    {
        var metrics = renderer.FontMetrics;
        var i = _drawn++;
        if (i < _entries.Count && _entries[i] is var held && held.Text == text && held.Size == box.Size
            && ReferenceEquals(held.Metrics, metrics) && held.Options == options)
        {
            renderer.DrawTextLayout(held.Layout, box.Position);
            return held.Layout;
        }

        var layout = renderer.DrawText(text, box, options);
        var entry = new Entry(text, box.Size, options, metrics, layout);
        if (i < _entries.Count)
        {
            _entries[i] = entry;
        }
        else
        {
            _entries.Add(entry);
        }

        return layout;
    }

    private readonly record struct Entry(string Text, Vector2 Size, TextLayoutOptions Options, IFontMetrics Metrics, TextLayout Layout);
}
