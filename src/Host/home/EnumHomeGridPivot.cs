namespace Quillmarsh.Host.home;

/// <summary>Names the point of a grid cell that a grid position refers to.</summary>
public enum EnumHomeGridPivot
{
    /// <summary>Stands for center.</summary>
    Center = 0,
    /// <summary>Stands for left.</summary>
    Left = 1,
    /// <summary>Stands for right.</summary>
    Right = 2,
    /// <summary>Stands for top.</summary>
    Top = 3,
    /// <summary>Stands for bottom.</summary>
    Bottom = 4,
    /// <summary>Stands for left bottom.</summary>
    LeftBottom = 5,
    /// <summary>Stands for left top.</summary>
    LeftTop = 6,
    /// <summary>Stands for right bottom.</summary>
    RightBottom = 7,
    /// <summary>Stands for right top.</summary>
    RightTop = 8,
}
