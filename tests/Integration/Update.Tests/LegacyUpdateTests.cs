using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Host.net.Global;
using static Quillmarsh.Update.Tests.UpdateContent;
using LegacyState = Quillmarsh.Host.update.GameManagerBackup.ResourceState;

namespace Quillmarsh.Update.Tests;

/// <summary>The legacy updater against the development server on loopback: the package copied on a new version, the plan made by hashing the device, the query, the failures and their texts.</summary>
public sealed class LegacyUpdateTests : IDisposable, IClassFixture<ResourceServerFixture>
{
    // The host's values of this test, apart from those of the other classes running beside it.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private readonly ResourceServerFixture _server;
    private readonly string _root = Directory.CreateTempSubdirectory("qm-legacy-").FullName;
    private readonly List<string> _requests = [];

    public LegacyUpdateTests(ResourceServerFixture server)
    {
        _server = server;
        _server.Clear();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        Global.MajorVersion = 1;
        Global.MinorVersion = 2;
        GameManagerBackup.Requested += OnRequested;
        UseServer(ResourceServerFixture.Version);
    }

    public void Dispose()
    {
        GameManagerBackup.Requested -= OnRequested;
        Global.MajorVersion = 1;
        Global.MinorVersion = 2;
        Directory.Delete(_root, true);
    }

    private void OnRequested(string url)
    {
        lock (_requests)
        {
            _requests.Add(new Uri(url).AbsolutePath);
        }
    }

    private string Device => Path.Combine(_root, "device");

    private string Package => Path.Combine(_root, "package");

    private string Player => Path.Combine(Device, "persistent", "player");

    private void UseServer(int version) =>
        UpdateRig.UseServer("127.0.0.1", _server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, version, _server.Server.CertificateFingerprint);

    private UpdateRig Legacy(string? package = null) => new(Device, package ?? Package, legacy: true);

    private static void AssertDeviceMatches(UpdateRig rig, IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var parts = line.Split('|');
            var file = rig.DataPath + parts[0];
            Assert.True(File.Exists(file), parts[0] + " is missing");
            Assert.Equal(parts[1], Md5(File.ReadAllBytes(file)));
        }
    }

    [Fact]
    public void ANewPackageVersionWipesTheDataFolderCopiesThePackageAgainAndKeepsThePlayersLayout()
    {
        var v7 = new PackedContent(Path.Combine(_root, "v7"), ResourceServerFixture.Version);
        _server.Publish(v7);
        var all = v7.PublishedLines(Launch).Concat(v7.PublishedLines(Game)).ToList();
        using (var rig = Legacy(v7.Package))
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            AssertDeviceMatches(rig, all);
            Assert.NotEmpty(rig.Launcher.Extracts);
            Assert.Equal("10002", File.ReadAllText(rig.DataPath + GameManagerBackup.EXTRACT_VERSION_FILE));
            // The package ships this very build: only the two indexes come from the server.
            Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat"], _requests);

            // What an earlier build left in the data folder: the player's layout, and a file no index lists.
            Directory.CreateDirectory(rig.DataPath + "home");
            File.WriteAllText(rig.DataPath + "home/layout.txt", "the player's cabin");
            File.WriteAllText(rig.DataPath + "stale.bin", "left over");
        }

        // The same package version again: nothing is copied, nothing wiped.
        _requests.Clear();
        using (var rig = Legacy(v7.Package))
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.Empty(rig.Launcher.Extracts);
            Assert.True(File.Exists(rig.DataPath + "stale.bin"));
            Assert.True(rig.Legacy!.IsExtractVersionSame);
        }

        // A new package version (1.3): the data folder is wiped, the launch and game files copied again.
        Global.MinorVersion = 3;
        _requests.Clear();
        using (var rig = Legacy(v7.Package))
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.False(File.Exists(rig.DataPath + "stale.bin"), "the data folder was not wiped");
            AssertDeviceMatches(rig, all);
            var gameFiles = v7.PublishedLines(Game).Count(l => File.Exists(Path.Combine(v7.Package, l.Split('|')[0])));
            Assert.Equal((gameFiles, gameFiles), rig.Launcher.Extracts[^1]);
            Assert.Equal("10003", File.ReadAllText(rig.DataPath + GameManagerBackup.EXTRACT_VERSION_FILE));
            Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat"], _requests);
        }
        Assert.Equal("the player's cabin", File.ReadAllText(Path.Combine(Player, "home", "layout.txt")));
    }

    /// <summary>One build of the pipeline for the tests that need no particular content; each publishes it anew.</summary>
    private static readonly Lazy<PackedContent> s_packed = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("qm-legacy-packed-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return new PackedContent(root, ResourceServerFixture.Version);
    });

    /// <summary>Publishes the shared build and gives an empty package, so a fresh device downloads every file.</summary>
    private PackedContent PublishPacked()
    {
        var content = s_packed.Value;
        _server.Publish(content);
        Directory.CreateDirectory(Package);
        return content;
    }

    private string Served(string path) => Path.Combine(_server.PublishFolder, path);

    private static string PathOf(PackedContent content, string index, string part) =>
        content.PublishedLines(index).Select(l => l.Split('|')[0]).First(p => p.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void ThePlanHashesTheDeviceWhateverTheStoredIndexSaysAndAWrongFileGoesBeforeItsDownload()
    {
        var content = PublishPacked();
        var all = content.PublishedLines(Launch).Concat(content.PublishedLines(Game)).ToList();
        var game = PathOf(content, Game, "lua/Game/Game.lua");
        var rules = PathOf(content, Game, "lua/Game/Rules.lua");
        var bundle = PathOf(content, Game, "home");
        string data;
        using (var first = Legacy())
        {
            // First start with an empty package: everything comes from the server.
            Assert.True(first.RunUpdate(), first.Describe());
            AssertDeviceMatches(first, all);
            data = first.DataPath;
        }

        // The stored index lies both ways: it calls a present file stale and a damaged one current.
        var lines = File.ReadAllLines(data + Game).Select(l => l.StartsWith(game + "|", StringComparison.Ordinal) ? $"{game}|{Md5(Bytes("old"))}|3" : l);
        File.WriteAllLines(data + Game, lines);
        File.WriteAllText(data + bundle, "damaged copy");
        // The server's copy of that bundle is damaged too: its download fails the digest and is skipped.
        var good = File.ReadAllBytes(Served(bundle));
        File.WriteAllText(Served(bundle), "corrupt on the server");
        _requests.Clear();
        using (var rig = Legacy())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat", "/res/" + bundle], _requests);
            Assert.False(File.Exists(data + bundle), "the damaged copy was not deleted before its download");
            Assert.NotEmpty(rig.Launcher.Progress);
            Assert.All(rig.Launcher.Progress, p => Assert.True(double.IsFinite(p.Speed) && p.Speed >= 0));
            // The stored index is the server's.
            Assert.Equal(content.PublishedLines(Game), File.ReadAllLines(data + Game));
        }

        // The server is mended and a small script is missing too: a few kilobytes still ask about 0.01 MB, never 0.
        File.WriteAllBytes(Served(bundle), good);
        File.Delete(data + rules);
        _requests.Clear();
        using (var rig = Legacy())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat", "/res/" + rules, "/res/" + bundle], _requests);
            Assert.Equal([0.01], rig.Launcher.Queries.Select(q => Math.Round(q, 4)));
            AssertDeviceMatches(rig, all);
        }
    }

    [Fact]
    public void WithoutAnUpdateErrorCallbackAFailedFileIsSkippedAndThePassEnds()
    {
        var content = PublishPacked();
        var gone = PathOf(content, Game, "lua/Game/Rules.lua");
        File.Delete(Served(gone));
        using var rig = Legacy();
        Assert.True(rig.RunUpdate(), rig.Describe());
        Assert.Equal(LegacyState.Initialized, rig.Legacy!.State);
        Assert.True(rig.ResourceInitedFrame > 0);
        Assert.False(File.Exists(rig.DataPath + gone));
        AssertDeviceMatches(rig, content.PublishedLines(Game).Where(l => !l.StartsWith(gone + "|", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnUpdateErrorCallbackStopsThePassAndARetryFinishesIt()
    {
        var content = PublishPacked();
        // The first game file in the index is missing on the server: nothing after it may be fetched.
        var gone = content.PublishedLines(Game)[0].Split('|')[0];
        var kept = File.ReadAllBytes(Served(gone));
        File.Delete(Served(gone));
        using var rig = Legacy();
        rig.Launcher.WithUpdateError = true;
        Assert.False(rig.RunUpdate(maxSeconds: 20));
        var text = Assert.Single(rig.Launcher.UpdateErrors);
        Assert.Equal(GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.UpdateGameFile) + ","
            + GetHintMessage(HintCode.RequestStatusCode) + ": 404" + "\n127.0.0.1", text);
        Assert.Equal(LegacyState.UpdateGameFile, rig.Legacy!.State);
        var second = content.PublishedLines(Game)[1].Split('|')[0];
        Assert.False(File.Exists(rig.DataPath + second), "the pass went on after the scripts were told");

        // The file is back on the server; the scripts retry, and the index is fetched and hashed again.
        File.WriteAllBytes(Served(gone), kept);
        rig.Launcher.UpdateErrors.Clear();
        rig.Legacy.ForceSetResourceAddress("127.0.0.1");
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatches(rig, content.PublishedLines(Game));
    }

    public static TheoryData<string, bool> HandleErrorCases => new()
    {
        // The game index cannot be fetched: the scripts are told, or the dialog with its retry.
        { "DownloadFileError", true },
        { "DownloadFileError", false },
        // No address for the resource server.
        { "ConnectResourceServerError", true },
        { "ConnectResourceServerError", false },
        // A file that cannot be written (its path is taken by a folder).
        { "IOError", true },
        { "IOError", false },
    };

    [Theory]
    [MemberData(nameof(HandleErrorCases))]
    public void EachFailureReachesTheHandleErrorCallbackWithItsTextOrTheDialog(string kind, bool handled)
    {
        var content = PublishPacked();
        var rules = PathOf(content, Game, "lua/Game/Rules.lua");
        if (kind == "IOError")
        {
            // A first start copies the package (wiping the folder); then the file's path is taken by a folder.
            using (var first = Legacy())
            {
                Assert.True(first.RunUpdate(), first.Describe());
                File.Delete(first.DataPath + rules);
                Directory.CreateDirectory(first.DataPath + rules + "/taken");
            }
        }
        else
        {
            // The game index is withheld: its fetch fails (and then, for the retry, no address is found).
            File.Delete(Served(Game));
        }
        using var rig = Legacy();
        rig.Launcher.WithHandleError = handled;
        rig.RunUpdate(maxSeconds: 20);
        if (kind == "ConnectResourceServerError")
        {
            rig.Launcher.HandledErrors.Clear();
            rig.Errors.Clear();
            rig.Legacy!.ForceSetResourceAddress("");
        }

        var expected = kind switch
        {
            "DownloadFileError" => GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.DownloadGameFile) + ","
                + GetHintMessage(HintCode.RequestStatusCode) + ": 404" + "\n127.0.0.1",
            "ConnectResourceServerError" => GetHintMessage(HintCode.ResourceServer) + ": " + GetHintMessage(HintCode.NoNetwork),
            _ => GetHintMessage(HintCode.OutOfDiskSpace),
        };
        if (handled)
        {
            Assert.Equal((kind, expected), Assert.Single(rig.Launcher.HandledErrors));
            Assert.Empty(rig.Errors);
        }
        else
        {
            Assert.Equal(kind == "IOError" ? NotiConst.IO_ERROR_MESSAGE : expected, Assert.Single(rig.Errors));
        }
        Assert.NotEqual(LegacyState.Initialized, rig.Legacy!.State);
    }

    [Fact]
    public void TheLauncherGetsEveryFrameFromItsLaunchAndTheGameTakesOverOnceTheHintIsFinishedToo()
    {
        PublishPacked();
        using var rig = Legacy();
        rig.Launcher.FinishHintOnAsk = false;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (rig.Legacy!.State != LegacyState.WaitFinish)
        {
            Assert.True(DateTime.UtcNow < deadline, rig.Describe());
            rig.Harness.Step();
        }
        // The resources are current, but the launcher's hint is not finished: the game waits.
        rig.Harness.Engine.SetPaused(true);
        rig.Harness.Engine.SetPaused(false);
        rig.Harness.Step(3);
        var calls = rig.Launcher.CallNames.ToList();
        Assert.Equal(["Resources.initialize", "Lua.InitStart", "Lua.DoFile", "Launcher.OnInitOK"], calls.Take(4));
        Assert.Equal(3, rig.Launcher.Calls[3].Args[1]);
        Assert.Same(rig.Legacy.SceneObject, rig.Launcher.Calls[3].Args[0]);
        var frames = rig.Launcher.Calls.Where(c => c.Call == "Launcher.Update").Select(c => c.Frame).ToList();
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
        Assert.DoesNotContain(calls, c => c.StartsWith("Game.", StringComparison.Ordinal));
        Assert.Equal(-1, rig.ResourceInitedFrame);

        rig.Legacy.FinishHint();
        Assert.Equal(LegacyState.Initialized, rig.Legacy.State);
        Assert.True(rig.ResourceInitedFrame >= 0);
        Assert.Equal("Launcher.OnLaunchFinished", rig.Launcher.CallNames.Last());
        rig.Harness.Step();
        rig.Harness.Engine.SetPaused(true);
        Assert.Equal(["Launcher.OnLaunchFinished", "Game.Update", "Game.OnApplicationPause"], rig.Launcher.CallNames.TakeLast(3));
    }

    [Fact]
    public void ARefusedDownloadStartsTheApplicationAnewInsteadOfWaiting()
    {
        var content = PublishPacked();
        using var rig = Legacy();
        rig.Launcher.Answer = ScriptedLauncher.QueryAnswer.Refuse;
        rig.RunUpdate(maxSeconds: 5);
        Assert.Equal(1, rig.LoadingSceneLoads);
        Assert.All(content.PublishedLines(Game), l => Assert.False(File.Exists(rig.DataPath + l.Split('|')[0])));
    }
}
