using System.Numerics;

namespace Tavirel.Engine.Drawing;

/// <summary>An axis-aligned rectangle: top-left corner and size, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = default;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);

    /// <summary>True when the rectangle covers no area (zero or negative width or height, or NaN).</summary>
    public bool IsEmpty => !(Width > 0f && Height > 0f);

    /// <summary>Half-open: the left and top edges are inside, the right and bottom edges are not, so that touching rectangles never both contain a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public bool Contains(RectF other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    public bool Overlaps(RectF other) =>
        !IsEmpty && !other.IsEmpty && other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    /// <summary>The common part; an empty rectangle (zero size) when they do not overlap.</summary>
    public RectF Intersect(RectF other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return right > left && bottom > top ? new(left, top, right - left, bottom - top) : new(left, top, 0f, 0f);
    }

    /// <summary>The smallest rectangle that holds both; an empty side is ignored.</summary>
    public RectF Union(RectF other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        return FromMinMax(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
    }

    /// <summary>Grows each side by the amount (shrinks for a negative amount, never below zero size).</summary>
    public RectF Inflate(float amount) => Inflate(amount, amount);

    public RectF Inflate(float dx, float dy)
    {
        var w = MathF.Max(0f, Width + 2f * dx);
        var h = MathF.Max(0f, Height + 2f * dy);
        return new(X + (Width - w) / 2f, Y + (Height - h) / 2f, w, h);
    }

    public RectF Offset(Vector2 delta) => new(X + delta.X, Y + delta.Y, Width, Height);

    /// <summary>Shrinks by a padding on each side.</summary>
    public RectF Deflate(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, MathF.Max(0f, Width - left - right), MathF.Max(0f, Height - top - bottom));

    /// <summary>The axis-aligned bounds of this rectangle's corners under a transform.</summary>
    public RectF Transform(Matrix3x2 matrix)
    {
        var a = Vector2.Transform(Min, matrix);
        var b = Vector2.Transform(new Vector2(Right, Y), matrix);
        var c = Vector2.Transform(new Vector2(X, Bottom), matrix);
        var d = Vector2.Transform(Max, matrix);
        return FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public override string ToString() => $"({X}, {Y}, {Width}×{Height})";
}
