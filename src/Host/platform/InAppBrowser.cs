namespace Quillmarsh.Host.platform;

/// <summary>Holds the browser that policy pages and problem reports open in.</summary>
/// <remarks>The program installs the system browser; tests install a recorder. With none, pages are refused with a log line.</remarks>
public static class InAppBrowser
{
    /// <summary>The browser in use, or null.</summary>
    public static IBrowser? Current { get; set; }
}
