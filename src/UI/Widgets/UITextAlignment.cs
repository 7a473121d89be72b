namespace Quillmarsh.UI.Widgets;

/// <summary>Horizontal placement of each line of a label.</summary>
public enum UITextAlignment
{
    /// <summary>Follows the pivot: left pivots align left, right pivots right, the rest centre.</summary>
    Automatic,
    /// <summary>Stands for left.</summary>
    Left,
    /// <summary>Stands for center.</summary>
    Center,
    /// <summary>Stands for right.</summary>
    Right,
}
