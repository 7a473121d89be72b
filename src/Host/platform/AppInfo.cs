namespace Quillmarsh.Host.platform;

/// <summary>What the phone reports of the installed application.</summary>
public static class AppInfo
{
    /// <summary>The application's version string (the package's version name); the device profile sets it.</summary>
    public static string Version { get; set; } = "1.2.0";
}
