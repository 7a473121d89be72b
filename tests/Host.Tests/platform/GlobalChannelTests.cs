/*
 * Checks how Global settles the channel number and the policy page addresses, and which addresses
 * may be opened in a browser. With ChannelId 20 Global asks the Android side, which BridgeFixture
 * replaces with a recorder answering from a table; with ChannelId 6 it answers from its own
 * values. Answers must be in the table before a Global member is read, because the question is
 * asked at that moment. The last test leaves the fixture aside and runs the real SystemBrowser
 * against a small shell script.
 */
using Quillmarsh.Host.net;
using Quillmarsh.Host.platform;
using Quillmarsh.Host.platform.Desktop;
using Quillmarsh.Host.Tests.bridge;
using Quillmarsh.Host.Tests.shell;

namespace Quillmarsh.Host.Tests.platform;

public sealed class GlobalChannelTests
{
    // The host's values of this test, apart from every other test's: it runs in parallel with them.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    /// <summary>
    /// The pairs follow no fixed offset: 103 gives 8, 104 gives 10 and 105 gives 9. Numbers without
    /// a pair of their own, here 108 and 0, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(101, 6)]
    [InlineData(102, 7)]
    [InlineData(103, 8)]
    [InlineData(104, 10)]
    [InlineData(105, 9)]
    [InlineData(106, 12)]
    [InlineData(111, 11)]
    [InlineData(108, 108)]
    [InlineData(0, 0)]
    public void AccountSdkBuildMapsTheReportedStoreToTheOwnChannel(int reported, int expected)
    {
        using var f = new BridgeFixture();
        Global.ChannelId = 20;
        f.Android!.Answers["getChannelId"] = reported;
        Assert.Equal(expected, Global.GetRealChannelId());
    }

    [Fact]
    public void OtherBuildsAnswerTheirOwnChannelAndPagesWithoutAskingTheAndroidSide()
    {
        using var f = new BridgeFixture();
        Global.ChannelId = 6;
        Assert.Equal(6, Global.GetRealChannelId());
        Assert.Equal("https://pages.quillmarsh.test/privacy.html", Global.UserPrivateUrl);
        // Read a second time to show that a repeated use makes no Android call either.
        Assert.Equal("https://pages.quillmarsh.test/privacy.html", Global.UserPrivateUrl);
        Assert.Empty(f.Android!.Calls);
    }

    [Fact]
    public void AccountSdkBuildReadsThePagesFromTheSdkOnEveryUse()
    {
        using var f = new BridgeFixture();
        Global.ChannelId = 20;
        f.Android!.Answers["getPrivacyConfig"] = """{"userAgreement":"https://sdk/u","privacyPolicy":"https://sdk/p","childProtectUrl":"https://sdk/c","shareSdkUrl":"https://sdk/s"}""";
        Assert.Equal(("https://sdk/u", "https://sdk/p", "https://sdk/c", "https://sdk/s"),
            (Global.UserNoticeUrl, Global.UserPrivateUrl, Global.ChildrenPrivateUrl, Global.InformationSharingUrl));
        // Four properties read, four calls recorded: the configuration is fetched anew for each
        // one and not kept, so a changed answer takes effect at the next read.
        Assert.Equal(4, f.Android.Calls.Count);

        // An answer that is not a configuration gives empty pages, which open nothing.
        f.Android.Answers["getPrivacyConfig"] = "";
        Assert.Equal("", Global.UserNoticeUrl);
        Global.OpenURL(Global.UserNoticeUrl, false, "");
        Assert.Empty(f.Browser.Opened);
    }

    [Theory]
    [InlineData("https://pages.quillmarsh.test/user.html", true)]
    [InlineData("http://pages.quillmarsh.test/user.html", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("ftp://pages.quillmarsh.test/", false)]
    [InlineData("", false)]
    public void OpenUrlOpensOnlyWebPages(string url, bool opened)
    {
        using var f = new BridgeFixture();
        Global.OpenURL(url, false, "");
        // The browser gets the address unchanged or gets nothing; the same verdict must come from
        // IsWebPage, so the two checks cannot drift apart.
        Assert.Equal(opened ? [url] : [], f.Browser.Opened);
        Assert.Equal(opened, SystemBrowser.IsWebPage(url));
        if (!opened)
        {
            Assert.Contains(f.Log, l => l.StartsWith("OpenURL refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void SystemBrowserHandsThePageToTheOpenerAsOneArgument()
    {
        // The opener is a shell script with Unix execute rights, so on Windows the test ends here
        // and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Directory.CreateTempSubdirectory("qm-browser-").FullName;
        try
        {
            // A stand-in opener that writes its arguments, one a line.
            var opener = Path.Combine(folder, "opener.sh");
            var record = Path.Combine(folder, "args.txt");
            // "$@" keeps each argument whole, so an address split at its space would fill two
            // lines. Appending makes a second launch visible as an extra line.
            File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> '{record}'; done\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var browser = new SystemBrowser { Opener = opener };
            // The space, the semicolon and $(...) mean something to a shell; they arrive literally
            // only when the address is passed as one argument and not through a command line.
            browser.Open("https://pages.quillmarsh.test/a b;$(touch x)", false, "");
            browser.Open("file:///etc/passwd", false, "");
            // The opener runs as its own process, so the test polls for its output for up to ten
            // seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(record) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
            // The file appears before its line is written, and an unwanted second launch would
            // come later still; the pause gives both time to show.
            Thread.Sleep(100);
            Assert.Equal(["https://pages.quillmarsh.test/a b;$(touch x)"], File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(folder, "x")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
