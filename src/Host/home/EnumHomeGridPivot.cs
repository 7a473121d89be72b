namespace Quillmarsh.Host.home;

/// <summary>Names the point of a grid cell that a grid position refers to.</summary>
public enum EnumHomeGridPivot
{
    Center = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
    LeftBottom = 5,
    LeftTop = 6,
    RightBottom = 7,
    RightTop = 8,
}
