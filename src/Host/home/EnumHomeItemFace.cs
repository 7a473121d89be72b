namespace Quillmarsh.Host.home;

/// <summary>Names the facing of a home item; the four plain faces turn East → South → West → North → East.</summary>
/// <remarks>The mirror faces have drawing nodes of their own; a wall item uses East on wall 1 and EastMirror on wall 2.</remarks>
public enum EnumHomeItemFace
{
    /// <summary>Stands for none.</summary>
    None = 0,
    /// <summary>Stands for east.</summary>
    East = 1,
    /// <summary>Stands for south.</summary>
    South = 2,
    /// <summary>Stands for west.</summary>
    West = 3,
    /// <summary>Stands for north.</summary>
    North = 4,
    /// <summary>Stands for east mirror.</summary>
    EastMirror = 5,
    /// <summary>Stands for south mirror.</summary>
    SouthMirror = 6,
    /// <summary>Stands for west mirror.</summary>
    WestMirror = 7,
    /// <summary>Stands for north mirror.</summary>
    NorthMirror = 8,
}
