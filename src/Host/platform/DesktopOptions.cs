using Quillmarsh.Host.util;
namespace Quillmarsh.Host.platform;

/// <summary>The desktop program's switches for automated runs (tests, CI, demos).</summary>
public static class DesktopOptions
{
    /// <summary>Whether the run agrees by itself: the consent panel after a moment, and the scripts' questions to the player with yes.</summary>
    public static bool AutoConsent { get => OptionValues.Of.AutoConsent; set => OptionValues.Of.AutoConsent = value; }

    /// <summary>Whether this start is the development watch's restart: the launcher takes the update's download without asking the player again.</summary>
    public static bool DevelopmentRestart { get => OptionValues.Of.DevelopmentRestart; set => OptionValues.Of.DevelopmentRestart = value; }

    /// <summary>Seconds a consent panel stays on screen before the run agrees by itself.</summary>
    public const float AutoConsentDelaySeconds = 0.75f;

    // The values behind the static names above, one set per host context.
    private sealed class OptionValues
    {
        public static OptionValues Of => HostContext.Current.Part<OptionValues>();

        public bool AutoConsent;

        public bool DevelopmentRestart;
    }
}
