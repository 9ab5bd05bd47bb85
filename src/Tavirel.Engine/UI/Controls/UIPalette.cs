using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.UI;

/// <summary>The app's colours and sizes that the ready-made widgets use (a warm, soft phone look).</summary>
public static class UIPalette
{
    /// <summary>Warm off-white behind everything.</summary>
    public static readonly Color Background = Color.FromHex("#FAF6F1");

    /// <summary>Cards, fields and lists.</summary>
    public static readonly Color Surface = Color.White;

    /// <summary>Main text.</summary>
    public static readonly Color Ink = Color.FromHex("#2B2530");

    /// <summary>Secondary text, placeholders, idle icons: 4.5:1 or more on the background and on cards.</summary>
    public static readonly Color Muted = Color.FromHex("#756C7B");

    /// <summary>Hairlines and idle outlines.</summary>
    public static readonly Color Line = Color.FromHex("#E8E0D8");

    public static readonly Color Blue = Color.FromHex("#4A90E2");

    public static readonly Color Coral = Color.FromHex("#FF6B6B");

    public static readonly Color Violet = Color.FromHex("#7D40FF");

    /// <summary>The accent of focus, selection and "on" states.</summary>
    public static Color Accent => Violet;

    /// <summary>Corner radius of fields and small panels, in reference units.</summary>
    public const float FieldRadius = 28f;

    /// <summary>Text size of fields and list rows, in reference units.</summary>
    public const float FieldFontSize = 40f;

    /// <summary>Inner horizontal padding of fields, in reference units.</summary>
    public const float FieldPadding = 36f;

    /// <summary>A soft shadow for small raised elements.</summary>
    public static DropShadow SmallShadow => new(new Color(0.24f, 0.17f, 0.12f, 0.10f), 24f, new System.Numerics.Vector2(0f, -6f));
}
