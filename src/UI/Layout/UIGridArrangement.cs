namespace Quillmarsh.UI.Layout;

/// <summary>The direction a grid fills its lines in.</summary>
public enum UIGridArrangement
{
    /// <summary>Left to right, then the next row down.</summary>
    Horizontal,

    /// <summary>Top to bottom, then the next column to the right.</summary>
    Vertical,
}
