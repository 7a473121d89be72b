namespace Quillmarsh.UI.Widgets;

/// <summary>What a sliced sprite draws in its middle piece.</summary>
public enum UICenterType
{
    /// <summary>Nothing: a frame only.</summary>
    Invisible,

    /// <summary>The middle stretched.</summary>
    Sliced,

    /// <summary>The middle repeated at its natural size.</summary>
    Tiled,
}
