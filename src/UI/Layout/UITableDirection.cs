namespace Quillmarsh.UI.Layout;

/// <summary>The direction a table adds its rows in.</summary>
public enum UITableDirection
{
    Down,
    Up,
}
