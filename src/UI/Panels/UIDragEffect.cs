namespace Quillmarsh.UI.Panels;

/// <summary>What content does after the pointer lets go of a scroll view.</summary>
public enum UIDragEffect
{
    /// <summary>Stops at once.</summary>
    None,

    /// <summary>Glides on and slows down; kept inside at once when restricted.</summary>
    Momentum,

    /// <summary>Glides on, and springs back inside when it went past an end.</summary>
    MomentumAndSpring,
}
