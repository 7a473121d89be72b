namespace Quillmarsh.UI.Widgets;

/// <summary>How a sprite covers its widget.</summary>
public enum UISpriteType
{
    /// <summary>Stretched once over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Repeated at its natural size over the rectangle.</summary>
    Tiled,
}
