namespace Quillmarsh.UI.Widgets;

/// <summary>Names the point of a widget that sits on its transform's origin.</summary>
public enum UIPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
