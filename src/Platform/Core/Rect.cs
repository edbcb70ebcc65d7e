using System.Numerics;

namespace Quorvale.Platform;

/// <summary>An axis-aligned rectangle: its lower-left corner (x grows right, y grows up) and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The point at normalised coordinates (0, 0 the lower-left corner, 1, 1 the upper-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>True when the point lies inside or on the edge (a rectangle of negative size contains nothing).</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public bool Overlaps(Rect other) =>
        other.XMax >= X && other.X <= XMax && other.YMax >= Y && other.Y <= YMax;

    public override string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";
}
