using Tavirel.Engine.Drawing;

namespace Tavirel.App.Deck;

/// <summary>The colour of a name by its gender text (compared exactly: case and accents count).</summary>
public static class GenderColors
{
    public static readonly Color Boy = Color.FromHex("#4A90E2");
    public static readonly Color Girl = Color.FromHex("#FF6B6B");
    public static readonly Color Both = Color.FromHex("#7D40FF");

    public static Color For(string? gender) => gender switch
    {
        "Garçon" => Boy,
        "Fille" => Girl,
        "Les deux" or "Garçon,Fille" or "Fille,Garçon" => Both,
        _ => Color.White,
    };

    /// <summary><paramref name="color"/> moved <paramref name="towardWhite"/> of the way to white, on all four channels.</summary>
    public static Color Lighter(Color color, float towardWhite) => Color.Lerp(color, Color.White, towardWhite);
}
