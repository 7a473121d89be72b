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
        Process? process;
        try
        {
            var info = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(url);
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            InAppBrowser.ReportFailure(url, "the opener \"" + Opener + "\" cannot be started: " + e.Message);
            return;
        }
        if (process is null)
        {
            InAppBrowser.ReportFailure(url, "the opener \"" + Opener + "\" did not start");
            return;
        }
        // The opener hands the page to a browser and ends; ending with a failure within a few
        // seconds means no browser took it (the desktop has none, or none would start).
        _ = Task.Run(async () =>
        {
            using (process)
            {
                _ = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(FailureWindow);
                try
                {
                    await process.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                if (process.ExitCode != 0)
                {
                    var said = (await error).Trim().ReplaceLineEndings(" ");
                    InAppBrowser.ReportFailure(url, $"\"{Opener}\" ended with {process.ExitCode}" + (said.Length > 0 ? ": " + said : ""));
                }
            }
        });
    }

    /// <summary>How long an opener may take to fail before the page counts as shown.</summary>
    public TimeSpan FailureWindow { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a text is an absolute http or https address.</summary>
    public static bool IsWebPage(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
