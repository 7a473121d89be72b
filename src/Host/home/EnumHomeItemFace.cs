namespace Quillmarsh.Host.home;

/// <summary>Names the facing of a home item; the four plain faces turn East → South → West → North → East.</summary>
/// <remarks>The mirror faces have drawing nodes of their own; a wall item uses East on wall 1 and EastMirror on wall 2.</remarks>
public enum EnumHomeItemFace
{
    None = 0,
    East = 1,
    South = 2,
    West = 3,
    North = 4,
    EastMirror = 5,
    SouthMirror = 6,
    WestMirror = 7,
    NorthMirror = 8,
}
