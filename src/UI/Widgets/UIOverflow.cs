namespace Quillmarsh.UI.Widgets;

/// <summary>What a label does with a text that does not fit its rectangle.</summary>
public enum UIOverflow
{
    /// <summary>Makes the font smaller until the text fits.</summary>
    ShrinkContent,

    /// <summary>Keeps the size and drops the lines that do not fit.</summary>
    ClampContent,

    /// <summary>Grows or shrinks the widget to the text; lines break only at "\n".</summary>
    ResizeFreely,

    /// <summary>Keeps the width, wraps at it and sets the height to the text.</summary>
    ResizeHeight,
}
