namespace Quillmarsh.Host.platform;

/// <summary>Shows a web page to the player: the in-app browser of the phone, the system browser on the desktop.</summary>
public interface IBrowser
{
    /// <summary>Opens the page; the title bar flag and title are hints a browser may ignore.</summary>
    void Open(string url, bool showUrlTitle, string pageTitle);
}
