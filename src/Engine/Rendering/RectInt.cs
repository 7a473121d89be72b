namespace Quillmarsh.Engine.Rendering;

/// <summary>A rectangle of whole pixels, (X, Y) its bottom-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    /// <summary>The exclusive right edge.</summary>
    public int XMax => X + Width;

    /// <summary>The exclusive top edge.</summary>
    public int YMax => Y + Height;
}
