using Quillmarsh.Host.util;
namespace Quillmarsh.Host.platform;

/// <summary>Holds the browser that policy pages and problem reports open in.</summary>
/// <remarks>The program installs the system browser; tests install a recorder. With none, pages are refused with a log line.</remarks>
public static class InAppBrowser
{
    /// <summary>The browser in use, or null.</summary>
    public static IBrowser? Current { get => BrowserValues.Of.Current; set => BrowserValues.Of.Current = value; }

    // The values behind the static names above, one set per host context.
    private sealed class BrowserValues
    {
        public static BrowserValues Of => HostContext.Current.Part<BrowserValues>();

        public IBrowser? Current;
    }
}
