using System.Globalization;
using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>An axis-aligned rectangle: its lower-left corner (x, y) and its size; y grows upwards.</summary>
public struct Rect : IEquatable<Rect>
{
    /// <inheritdoc/>
    public float X;
    /// <inheritdoc/>
    public float Y;
    /// <inheritdoc/>
    public float Width;
    /// <inheritdoc/>
    public float Height;

    /// <summary>Makes a rectangle from its corner and size.</summary>
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>Makes a rectangle from its minimum and maximum corners.</summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>Gives the zero.</summary>
    public static Rect Zero => default;

    /// <inheritdoc/>
    public readonly float XMin => X;
    /// <inheritdoc/>
    public readonly float YMin => Y;
    /// <inheritdoc/>
    public readonly float XMax => X + Width;
    /// <inheritdoc/>
    public readonly float YMax => Y + Height;
    /// <inheritdoc/>
    public readonly Vector2 Position => new(X, Y);
    /// <inheritdoc/>
    public readonly Vector2 Size => new(Width, Height);
    /// <inheritdoc/>
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <inheritdoc/>
    public readonly Vector2 Min => new(XMin, YMin);
    /// <inheritdoc/>
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>Tells whether a point lies inside; the maximum edges are excluded.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    /// <summary>Tells whether the two rectangles share an area.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>Returns the overlap of two rectangles (zero size when they do not meet).</summary>
    public readonly Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(XMin, other.XMin), y0 = MathF.Max(YMin, other.YMin);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>Compares two values for equality.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    /// <summary>Compares two values for inequality.</summary>
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <inheritdoc/>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}
