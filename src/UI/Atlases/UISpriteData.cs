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

    /// <summary>Holds the x.</summary>
    public int X { get; set; }
    /// <summary>Holds the y.</summary>
    public int Y { get; set; }
    /// <summary>Holds the width.</summary>
    public int Width { get; set; }
    /// <summary>Holds the height.</summary>
    public int Height { get; set; }
    /// <summary>Holds the border left.</summary>
    public int BorderLeft { get; set; }
    /// <summary>Holds the border right.</summary>
    public int BorderRight { get; set; }
    /// <summary>Holds the border top.</summary>
    public int BorderTop { get; set; }
    /// <summary>Holds the border bottom.</summary>
    public int BorderBottom { get; set; }

    /// <summary>True when any border is set, so slicing has something to keep.</summary>
    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}
