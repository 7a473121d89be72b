namespace Quillmarsh.UI.Panels;

/// <summary>The directions a scroll view moves its content in.</summary>
public enum UIScrollMovement
{
    /// <summary>Stands for horizontal.</summary>
    Horizontal,
    /// <summary>Stands for vertical.</summary>
    Vertical,
    /// <summary>Stands for unrestricted.</summary>
    Unrestricted,
}
