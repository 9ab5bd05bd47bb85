/*
 * Creates a named text or rounded image object under a given parent and returns the component, so
 * callers can go on to set layout and shadows or reach its GameObject to add children.
 */
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;
using Image = Tavirel.Engine.UI.Image;

/// <summary>The two building blocks both sample screens are made of.</summary>
static class SampleKit
{
    public static TextLabel Label(string name, GameObject parent, string text, float size, Color color, bool bold = false)
    {
        var label = RectTransform.Create(name, parent).GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        // Text ignores the pointer, so a press on a caption goes to what lies behind it.
        label.RaycastTarget = false;
        return label;
    }

    public static Image Panel(string name, GameObject parent, Color color, float radius)
    {
        var image = RectTransform.Create(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }
}
