namespace Quillmarsh.UI.Tweens;

/// <summary>How a tween goes on after reaching its end.</summary>
public enum UITweenStyle
{
    /// <summary>Stops at the end.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,

    /// <summary>Turns round and plays back, for ever.</summary>
    PingPong,
}
