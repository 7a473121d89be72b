namespace Quillmarsh.UI.Widgets;

/// <summary>Mirrors a sprite's picture within its rectangle.</summary>
public enum UIFlip
{
    /// <summary>Stands for nothing.</summary>
    Nothing,
    /// <summary>Stands for horizontally.</summary>
    Horizontally,
    /// <summary>Stands for vertically.</summary>
    Vertically,
    /// <summary>Stands for both.</summary>
    Both,
}
