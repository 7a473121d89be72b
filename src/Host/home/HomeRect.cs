namespace Quillmarsh.Host.home;

/// <summary>Describes a block of grid cells: its first column and row and its number of columns and rows.</summary>
public struct HomeRect : IEquatable<HomeRect>
{
    /// <summary>The first column.</summary>
    public int x;
    /// <summary>The first row.</summary>
    public int y;
    /// <summary>The number of columns.</summary>
    public int w;
    /// <summary>The number of rows.</summary>
    public int h;

    /// <summary>Creates the block of <paramref name="w"/> × <paramref name="h"/> cells starting at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public HomeRect(int x, int y, int w, int h)
    {
        this.x = x;
        this.y = y;
        this.w = w;
        this.h = h;
    }

    /// <summary>Tells whether the cell (col, row) lies inside the block.</summary>
    public readonly bool IsInside(int col, int row) => x <= col && col < x + w && y <= row && row < y + h;

    /// <inheritdoc/>
    public readonly bool Equals(HomeRect other) => x == other.x && y == other.y && w == other.w && h == other.h;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is HomeRect other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, w, h);

    /// <summary>Compares two values for equality.</summary>
    public static bool operator ==(HomeRect left, HomeRect right) => left.Equals(right);

    /// <summary>Compares two values for inequality.</summary>
    public static bool operator !=(HomeRect left, HomeRect right) => !left.Equals(right);

    /// <inheritdoc/>
    public override readonly string ToString() => $"({x}, {y}, {w}, {h})";
}
