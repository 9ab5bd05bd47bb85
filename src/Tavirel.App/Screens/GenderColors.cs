using Tavirel.App.Shell;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Screens;

/// <summary>The colour of a name's gender, as the lists and the cards tint themselves.</summary>
public static class GenderColors
{
    public static readonly Color Garcon = Color.FromHex("#4A90E2");
    public static readonly Color Fille = Color.FromHex("#FF6B6B");
    public static readonly Color LesDeux = Color.FromHex("#7D40FF");

    /// <summary>Compared exactly: any other text, also none, is white.</summary>
    public static Color Of(string? genre) => genre switch
    {
        "Garçon" => Garcon,
        "Fille" => Fille,
        "Les deux" or "Garçon,Fille" or "Fille,Garçon" => LesDeux,
        _ => Color.White,
    };

    /// <summary>
    /// Tints a card or a row: the gradient from the gender's colour to that colour
    /// <paramref name="secondColorFactor"/> of the way to white, and the images in the colour.
    /// </summary>
    public static void Paint(string? genre, float secondColorFactor, GradientPanel? gradient, params Graphic?[] images)
    {
        var c = Of(genre);
        if (gradient is not null)
        {
            gradient.From = c;
            gradient.To = TowardWhite(c, secondColorFactor);
        }

        foreach (var image in images)
        {
            if (image is not null)
            {
                image.Color = c;
            }
        }
    }

    /// <summary><paramref name="factor"/> of the way to white, on all four channels.</summary>
    public static Color TowardWhite(Color c, float factor) =>
        new(c.R + (1f - c.R) * factor, c.G + (1f - c.G) * factor, c.B + (1f - c.B) * factor, c.A + (1f - c.A) * factor);
}
