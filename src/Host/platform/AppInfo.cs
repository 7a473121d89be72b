using Quillmarsh.Host.util;
namespace Quillmarsh.Host.platform;

/// <summary>What the phone reports of the installed application.</summary>
public static class AppInfo
{
    /// <summary>The application's version string (the package's version name); the device profile sets it.</summary>
    public static string Version { get => InfoValues.Of.Version; set => InfoValues.Of.Version = value; }

    // The values behind the static names above, one set per host context.
    private sealed class InfoValues
    {
        public static InfoValues Of => HostContext.Current.Part<InfoValues>();

        public string Version = "1.2.0";
    }
}
