namespace Quillmarsh.UI.Panels;

/// <summary>Tells whether a panel cuts its widgets to a rectangle.</summary>
public enum UIClipping
{
    /// <summary>Widgets draw wherever they are.</summary>
    None,

    /// <summary>Nothing outside the clip rectangle is drawn or hit.</summary>
    Clip,
}
