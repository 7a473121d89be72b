namespace Quillmarsh.UI.Widgets;

/// <summary>Mirrors a sprite's picture within its rectangle.</summary>
public enum UIFlip
{
    Nothing,
    Horizontally,
    Vertically,
    Both,
}
