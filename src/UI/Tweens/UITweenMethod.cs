namespace Quillmarsh.UI.Tweens;

/// <summary>The easing curve of a tween: how the share of time passed maps to the share of the way covered.</summary>
public enum UITweenMethod
{
    /// <summary>Steady speed.</summary>
    Linear,

    /// <summary>Starts slowly and speeds up.</summary>
    EaseIn,

    /// <summary>Starts fast and slows down.</summary>
    EaseOut,

    /// <summary>Slow at both ends.</summary>
    EaseInOut,

    /// <summary>Overshoots the end a little and settles back.</summary>
    BackOut,

    /// <summary>Bounces at the end like a dropped ball.</summary>
    BounceOut,
}
