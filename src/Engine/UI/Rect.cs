using System.Numerics;

namespace Quorbit.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Whether a point lies inside, edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>Whether two rectangles share an area (touching edges do not count).</summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(XMin, other.XMin), y0 = MathF.Max(YMin, other.YMin);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>Insets of a layout's content from its edges, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where content sits inside a box: rows upper, middle, lower; columns left, center, right.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum Axis { Horizontal = 0, Vertical = 1 }

internal static class AnchorMath
{
    /// <summary>0, 0.5 or 1 from left to right.</summary>
    public static float Horizontal(TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0, 0.5 or 1 from top to bottom.</summary>
    public static float FromTop(TextAnchor a) => (int)a / 3 * 0.5f;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new(value, v.Y) : new(v.X, value);
}
