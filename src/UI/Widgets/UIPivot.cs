namespace Quillmarsh.UI.Widgets;

/// <summary>Names the point of a widget that sits on its transform's origin.</summary>
public enum UIPivot
{
    /// <summary>Stands for top left.</summary>
    TopLeft,
    /// <summary>Stands for top.</summary>
    Top,
    /// <summary>Stands for top right.</summary>
    TopRight,
    /// <summary>Stands for left.</summary>
    Left,
    /// <summary>Stands for center.</summary>
    Center,
    /// <summary>Stands for right.</summary>
    Right,
    /// <summary>Stands for bottom left.</summary>
    BottomLeft,
    /// <summary>Stands for bottom.</summary>
    Bottom,
    /// <summary>Stands for bottom right.</summary>
    BottomRight,
}
