using Quillmarsh.Host.platform;

namespace Quillmarsh.Host.Tests.platform;

/// <summary>A browser that records the pages it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(string url, bool showUrlTitle, string pageTitle) => Opened.Add(url);
}
