using System.Diagnostics;
using Quillmarsh.Host.diagnostics;

namespace Quillmarsh.Host.platform.Desktop;

/// <summary>Opens web pages in the desktop's own browser, and nothing but absolute http(s) pages.</summary>
/// <remarks>
/// The page is handed to the desktop's opener as one argument, never through a shell, so a page
/// address cannot turn into a command. Any other scheme (file, javascript, a program path) is refused.
/// </remarks>
public sealed class SystemBrowser : IBrowser
{
    /// <summary>The opener program: "xdg-open" on Linux, "open" on macOS.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <inheritdoc/>
    public void Open(string url, bool showUrlTitle, string pageTitle)
    {
        if (!IsWebPage(url))
        {
            HostLog.Warning("browser: refused to open \"" + url + "\": only http and https pages are opened");
            return;
        }
        try
        {
            var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            HostLog.Warning("browser: cannot open \"" + url + "\": " + e.Message);
        }
    }

    /// <summary>Whether a text is an absolute http or https address.</summary>
    public static bool IsWebPage(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
