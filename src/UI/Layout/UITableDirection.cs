namespace Quillmarsh.UI.Layout;

/// <summary>The direction a table adds its rows in.</summary>
public enum UITableDirection
{
    /// <summary>Stands for down.</summary>
    Down,
    /// <summary>Stands for up.</summary>
    Up,
}
