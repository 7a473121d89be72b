namespace Quillmarsh.UI.Atlases;

/// <summary>Records one sprite of an atlas: its pixel rectangle (from the texture's top-left) and its four nine-slice borders.</summary>
public sealed class UISpriteData
{
    /// <summary>Creates a sprite record.</summary>
    public UISpriteData(string name, int x, int y, int width, int height, int borderLeft = 0, int borderRight = 0, int borderTop = 0, int borderBottom = 0)
    {
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        BorderLeft = borderLeft;
        BorderRight = borderRight;
        BorderTop = borderTop;
        BorderBottom = borderBottom;
    }

    /// <summary>The name sprites refer to it by.</summary>
    public string Name { get; set; }

    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public int BorderLeft { get; set; }
    public int BorderRight { get; set; }
    public int BorderTop { get; set; }
    public int BorderBottom { get; set; }

    /// <summary>True when any border is set, so slicing has something to keep.</summary>
    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}
