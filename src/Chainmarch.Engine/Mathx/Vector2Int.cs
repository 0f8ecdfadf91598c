/*
 * Small value types for integer points and for rectangles stored as a corner plus a size, with the
 * far edges computed on each read.
 */
using System.Numerics;

namespace Chainmarch.Engine;

public readonly record struct Vector2Int(int X, int Y)
{
    public static readonly Vector2Int Zero = new(0, 0);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public Vector2 ToVector2() => new(X, Y);
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>An axis-aligned rectangle in integer pixels (atlas regions, pixel grids).</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// One past the last pixel column: X 4 with Width 3 covers columns 4 to 6, and Right is 7.
    /// </summary>
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>An axis-aligned rectangle in floats; Y grows in whatever direction its space uses.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public bool Overlaps(RectF o) => X <= o.Right && o.X <= Right && Y <= o.Bottom && o.Y <= Bottom;
    /// <summary>
    /// Expects min at or below max on both axes; a negative size makes Contains false for every
    /// point.
    /// </summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
