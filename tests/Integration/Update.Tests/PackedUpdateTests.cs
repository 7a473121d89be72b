/*
 * Tests the whole update path from pipeline build to device folder, over two different HTTPS
 * servers. Each test builds content, serves it, points the host at the server with UseServer, and
 * runs the update through an UpdateRig. It then compares the device with the published indexes and
 * checks which URLs were requested. The host's settings and its request event are reached through
 * static members, so the constructor sets them up and Dispose detaches and restores what it can.
 */
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Update.Tests.UpdateContent;

namespace Quillmarsh.Update.Tests;

/// <summary>The update of content built by the content pipeline, served by the development server and by nginx.</summary>
public sealed class PackedUpdateTests : IDisposable, IClassFixture<ResourceServerFixture>
{
    private readonly ResourceServerFixture _server;
    private readonly string _root = Directory.CreateTempSubdirectory("qm-update-packed-").FullName;
    /// <summary>
    /// The URL paths requested so far, in order; tests compare against it to prove what was
    /// downloaded and what was not.
    /// </summary>
    private readonly List<string> _requests = [];

    // The host's values of this test, set up before its engines are made.
    private readonly IDisposable _context = new HostContext().Enter();

    public PackedUpdateTests(ResourceServerFixture server)
    {
        _server = server;
        // The fixture is shared by the tests of this class, so files published by an earlier test
        // have to go first.
        _server.Clear();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        GameManager.Requested += OnRequested;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and go on adding later
        // tests' requests to its list.
        GameManager.Requested -= OnRequested;
        _context.Dispose();
        Directory.Delete(_root, true);
    }

    private void OnRequested(string url)
    {
        lock (_requests)
        {
            // Just the path is kept, so expectations do not depend on the port, which differs
            // between runs.
            _requests.Add(new Uri(url).AbsolutePath);
        }
    }

    /// <summary>
    /// The same folder for every rig within a test, which lets a second update start from what the
    /// first one left.
    /// </summary>
    private string Device => Path.Combine(_root, "device");

    /// <summary>
    /// Checks that the device holds the published indexes and that each listed file has the MD5 in
    /// its line, whose form is path|md5|size. DataPath is joined by plain concatenation, so it must
    /// end in a separator.
    /// </summary>
    private static void AssertDeviceMatches(UpdateRig rig, PackedContent content)
    {
        foreach (var index in new[] { Launch, Game })
        {
            var published = content.PublishedLines(index);
            // Without this, an empty index would pass the loop below with nothing checked.
            Assert.NotEmpty(published);
            // Both sides are sorted because the order of lines on the device may differ from the
            // published order.
            Assert.Equal(published.Order(), File.ReadAllLines(rig.DataPath + index).Order());
            foreach (var line in published)
            {
                var parts = line.Split('|');
                Assert.Equal(parts[1], Md5(File.ReadAllBytes(rig.DataPath + parts[0])));
            }
        }
    }

    [Fact]
    public void PackedGameUpdatesFromTheDevelopmentServerAndAChangeCostsOneDownload()
    {
        var v7 = new PackedContent(Path.Combine(_root, "v7"), 7);
        _server.Publish(v7);
        UpdateRig.UseServer("127.0.0.1", _server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, 7, _server.Server.CertificateFingerprint);
        using (var rig = new UpdateRig(Device, v7.Package))
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            AssertDeviceMatches(rig, v7);
        }
        // The package ships the same build, so a fresh device extracts it all and downloads nothing.
        Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat"], _requests);

        // Only one digit changes, so the source script stays 22 bytes long and the update has to
        // notice the change by hash, not by size.
        var v8 = new PackedContent(Path.Combine(_root, "v8"), 8, source => File.WriteAllText(Path.Combine(source, "lua/Game/Rules.lua"), "Rules = { level = 2 }\n"));
        _server.Publish(v8);
        UpdateRig.UseServer("127.0.0.1", _server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, 8, _server.Server.CertificateFingerprint);
        // Drops the first update's requests, so the final comparison covers the second update
        // alone.
        _requests.Clear();
        // The package is still version 7, so the changed script can come only from the server.
        using (var rig = new UpdateRig(Device, v7.Package))
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            AssertDeviceMatches(rig, v8);
            // One small script to fetch: the launcher is asked about 0 MB, rounded.
            Assert.Equal([0.0], rig.Launcher.Queries);
        }
        Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat", "/res/lua/Game/Rules.lua"], _requests);
    }

    [Fact]
    public void AFileWithTwoDotsInsideItsNameReachesTheDevice()
    {
        // Dots inside a name are an ordinary file name, not a climb out of the data folder: refusing
        // them would refuse the whole index and so every player's update.
        var v7 = new PackedContent(Path.Combine(_root, "v7"), 7, source =>
        {
            File.WriteAllText(Path.Combine(source, "lua/Game/a..b.lua"), "AB = 1\n");
            File.WriteAllText(Path.Combine(source, "bundles/home/notes..old.txt"), "old notes");
        });
        // Proves that the build kept the name and listed it; otherwise the update could succeed
        // without ever meeting such a file.
        Assert.Contains(v7.PublishedLines(Game), line => line.StartsWith("lua/Game/a..b.lua|", StringComparison.Ordinal));
        _server.Publish(v7);
        UpdateRig.UseServer("127.0.0.1", _server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, 7, _server.Server.CertificateFingerprint);
        var emptyPackage = Path.Combine(_root, "empty-package");
        Directory.CreateDirectory(emptyPackage);
        using var rig = new UpdateRig(Device, emptyPackage);
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatches(rig, v7);
        Assert.Equal("AB = 1\n", File.ReadAllText(rig.DataPath + "lua/Game/a..b.lua"));
        Assert.Contains("/res/lua/Game/a..b.lua", _requests);
    }

    [Fact]
    public void PackedGameUpdatesFromNginxServingThePublishFolder()
    {
        var v7 = new PackedContent(Path.Combine(_root, "v7"), 7);
        // Declared before the rig, and so disposed after it: the server outlives its client.
        using var nginx = new NginxServer(v7.Published, "cdn/game", ResourceServerFixture.Domain);
        UpdateRig.UseServer("127.0.0.1", nginx.Port, ResourceServerFixture.Domain, "cdn/game", 7, nginx.Fingerprint);
        // An empty package: everything comes from the file host.
        var emptyPackage = Path.Combine(_root, "empty-package");
        Directory.CreateDirectory(emptyPackage);
        using var rig = new UpdateRig(Device, emptyPackage);
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatches(rig, v7);
        var files = v7.PublishedLines(Launch).Length + v7.PublishedLines(Game).Length;
        // Each indexed file is fetched exactly once, plus the two indexes themselves: with 8 lines
        // in total, 10 requests are expected.
        Assert.Equal(files + 2, _requests.Count);
        Assert.All(_requests, path => Assert.StartsWith("/cdn/game/", path));
    }
}
