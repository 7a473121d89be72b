namespace Quillmarsh.UI.Controls;

/// <summary>The way a progress bar's foreground grows as its value goes up.</summary>
public enum UIFillDirection
{
    /// <summary>From the left edge to the right.</summary>
    LeftToRight,

    /// <summary>From the right edge to the left.</summary>
    RightToLeft,

    /// <summary>From the bottom edge up.</summary>
    BottomToTop,

    /// <summary>From the top edge down.</summary>
    TopToBottom,
}
