using Quillmarsh.Formats;

namespace Quillmarsh.Host;

/// <summary>Tells which settings record is in force in the host context: <c>HostSettings.Current</c>, <c>HostSettings.IsLoaded</c>.</summary>
/// <remarks>Every layer reads the settings; only the shell puts them in force (<c>HostSettings.Apply</c>).</remarks>
public static class HostSettingsInUse
{
    private static HostSettings? s_current { get => SettingsValues.Of.s_current; set => SettingsValues.Of.s_current = value; }

    extension(HostSettings)
    {
        /// <summary>The settings in use; raises when none were applied yet.</summary>
        public static HostSettings Current =>
            s_current ?? throw new InvalidOperationException("the settings file has not been loaded yet");

        /// <summary>Whether settings were applied.</summary>
        public static bool IsLoaded => s_current is not null;
    }

    /// <summary>Records the settings just put in force.</summary>
    internal static void Set(HostSettings settings) => s_current = settings;

    // The values behind the static names above, one set per host context.
    private sealed class SettingsValues
    {
        public static SettingsValues Of => HostContext.Current.Part<SettingsValues>();

        public HostSettings? s_current;
    }
}
