namespace Quillmarsh.UI.Panels;

/// <summary>The directions a scroll view moves its content in.</summary>
public enum UIScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}
