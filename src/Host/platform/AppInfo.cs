using Quillmarsh.Formats;

namespace Quillmarsh.Host.platform;

/// <summary>What the phone reports of the installed application.</summary>
public static class AppInfo
{
    /// <summary>The application's version string (the package's version name); the device profile sets it.</summary>
    public static string Version { get => InfoValues.Of.Version; set => InfoValues.Of.Version = value; }

    /// <summary>The built-in privacy pages of this package (<c>Global.m_offical</c>): the settings file's, or what the program put in their place.</summary>
    public static PolicyUrlData PolicyPages { get => InfoValues.Of.PolicyPages; set => InfoValues.Of.PolicyPages = value; }

    // The values behind the static names above, one set per host context.
    private sealed class InfoValues
    {
        public static InfoValues Of => HostContext.Current.Part<InfoValues>();

        public string Version = "1.2.0";
        public PolicyUrlData PolicyPages = new() { userAgreement = "", privacyPolicy = "", childProtectUrl = "", shareSdkUrl = "" };
    }
}
