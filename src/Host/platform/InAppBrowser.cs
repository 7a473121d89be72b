using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.platform;

/// <summary>Holds the browser that policy pages and problem reports open in.</summary>
/// <remarks>The program installs the system browser; tests install a recorder. With none, pages are refused with a log line.</remarks>
public static class InAppBrowser
{
    /// <summary>The browser in use, or null.</summary>
    public static IBrowser? Current { get => BrowserValues.Of.Current; set => BrowserValues.Of.Current = value; }

    /// <summary>Raised with the page's address when no browser could show it (possibly on another thread, some time after the page was asked for).</summary>
    public static event Action<string>? OpenFailed;

    /// <summary>Logs that a page could not be shown and tells the screens listening to <see cref="OpenFailed"/>.</summary>
    public static void ReportFailure(string url, string reason)
    {
        HostLog.Warning("browser: cannot open \"" + url + "\": " + reason);
        OpenFailed?.Invoke(url);
    }

    // The values behind the static names above, one set per host context.
    private sealed class BrowserValues
    {
        public static BrowserValues Of => HostContext.Current.Part<BrowserValues>();

        public IBrowser? Current;
    }
}
