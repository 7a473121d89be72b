namespace Quillmarsh.Host.platform;

/// <summary>The desktop program's switches for automated runs (tests, CI, demos).</summary>
public static class DesktopOptions
{
    /// <summary>Whether the run agrees by itself: the consent panel after a moment, and the scripts' questions to the player with yes.</summary>
    public static bool AutoConsent { get; set; }

    /// <summary>Seconds a consent panel stays on screen before the run agrees by itself.</summary>
    public const float AutoConsentDelaySeconds = 0.75f;
}
