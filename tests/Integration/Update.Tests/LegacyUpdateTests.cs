using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Host.net.Global;
using static Quillmarsh.Update.Tests.UpdateContent;
using LegacyState = Quillmarsh.Host.update.GameManagerBackup.ResourceState;

namespace Quillmarsh.Update.Tests;

/// <summary>The legacy updater against the development server on loopback: the package copied on a new version, the plan made by hashing the device, the query, the failures and their texts.</summary>
[Collection(UpdateCollection.Name)]
public sealed class LegacyUpdateTests : IDisposable
{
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

    private void Publish(PackedContent content)
    {
        _server.Clear();
        foreach (var file in Directory.EnumerateFiles(content.Published, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_server.PublishFolder, Path.GetRelativePath(content.Published, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void ANewPackageVersionWipesTheDataFolderCopiesThePackageAgainAndKeepsThePlayersLayout()
    {
        var v7 = new PackedContent(Path.Combine(_root, "v7"), ResourceServerFixture.Version);
        Publish(v7);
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

    [Fact]
    public void ThePlanHashesTheDeviceWhateverTheStoredIndexSaysAndAWrongFileGoesBeforeItsDownload()
    {
        var right = Bytes("right bytes");
        var content = new UpdateContent(Package, _server.PublishFolder)
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/present.kesti3d", right)
            .Serve(Game, "res/wrong.kesti3d", right, served: Bytes("corrupt on the server"))
            .Serve(Game, "res/missing.kesti3d", Bytes("fetched"))
            .Write();
        using (var first = Legacy())
        {
            // First start: copy the package; the game files all come from the server.
            Assert.True(first.RunUpdate(), first.Describe());
        }
        Assert.False(File.Exists(Path.Combine(Device, "persistent", "luahost", "res/wrong.kesti3d")), "a file that does not hash to its line was written");

        var data = Path.Combine(Device, "persistent", "luahost") + "/";
        // The stored index lies both ways: it calls the present file stale and the wrong one current.
        File.WriteAllText(data + Game, $"res/present.kesti3d|{Md5(Bytes("old"))}|3\nres/wrong.kesti3d|{Md5(right)}|{right.Length}\n");
        File.WriteAllText(data + "res/wrong.kesti3d", "stale copy");
        File.Delete(data + "res/missing.kesti3d");
        _requests.Clear();
        using (var rig = Legacy())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            // The present file is never fetched; the wrong one was deleted, and its download (corrupt) is skipped.
            Assert.Equal(["/res/gamelaunchfiles.dat", "/res/gamefiles.dat", "/res/res/wrong.kesti3d", "/res/res/missing.kesti3d"], _requests);
            Assert.Equal(right, File.ReadAllBytes(data + "res/present.kesti3d"));
            Assert.False(File.Exists(data + "res/wrong.kesti3d"), "the stale copy was not deleted before its download");
            Assert.Equal(Bytes("fetched"), File.ReadAllBytes(data + "res/missing.kesti3d"));
            // Tiny files still ask about 0.01 MB, never 0.
            Assert.Equal([0.01], rig.Launcher.Queries.Select(q => Math.Round(q, 4)));
            Assert.True(rig.Launcher.Progress.Count > 0);
            Assert.All(rig.Launcher.Progress, p => Assert.True(double.IsFinite(p.Speed) && p.Speed >= 0));
            // The stored index is the server's.
            Assert.Equal(content.PublishedLines[Game], File.ReadAllLines(data + Game));
        }
    }

    [Fact]
    public void WithoutAnUpdateErrorCallbackAFailedFileIsSkippedAndThePassEnds()
    {
        new UpdateContent(Package, _server.PublishFolder)
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/a.kesti3d", Bytes("a"))
            .ServeLine(Game, $"res/gone.kesti3d|{Md5(Bytes("gone"))}|4")
            .Serve(Game, "res/b.kesti3d", Bytes("b"))
            .Write();
        using var rig = Legacy();
        Assert.True(rig.RunUpdate(), rig.Describe());
        Assert.Equal(LegacyState.Initialized, rig.Legacy!.State);
        Assert.True(File.Exists(rig.DataPath + "res/a.kesti3d") && File.Exists(rig.DataPath + "res/b.kesti3d"));
        Assert.False(File.Exists(rig.DataPath + "res/gone.kesti3d"));
        Assert.Equal(1, rig.ResourceInitedFrame > 0 ? 1 : 0);
    }

    [Fact]
    public void AnUpdateErrorCallbackStopsThePassAndARetryFinishesIt()
    {
        var gone = Bytes("back again");
        var content = new UpdateContent(Package, _server.PublishFolder)
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .ServeLine(Game, $"res/gone.kesti3d|{Md5(gone)}|{gone.Length}")
            .Serve(Game, "res/b.kesti3d", Bytes("b"))
            .Write();
        using var rig = Legacy();
        rig.Launcher.WithUpdateError = true;
        Assert.False(rig.RunUpdate(maxSeconds: 20));
        var text = Assert.Single(rig.Launcher.UpdateErrors);
        Assert.Equal(GetHintMessage(HintCode.ResourceServer) + ":" + GetHintMessage(HintCode.UpdateGameFile) + ","
            + GetHintMessage(HintCode.RequestStatusCode) + ": 404" + "\n127.0.0.1", text);
        Assert.Equal(LegacyState.UpdateGameFile, rig.Legacy!.State);
        Assert.False(File.Exists(rig.DataPath + "res/b.kesti3d"), "the pass went on after the scripts were told");

        // The file is back on the server; the scripts retry, and the index is fetched and hashed again.
        File.WriteAllBytes(Path.Combine(_server.PublishFolder, "res/gone.kesti3d"), gone);
        rig.Launcher.UpdateErrors.Clear();
        rig.Legacy.ForceSetResourceAddress("127.0.0.1");
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatches(rig, content.PublishedLines[Game]);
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
        var content = new UpdateContent(Package, _server.PublishFolder)
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/a.kesti3d", Bytes("a"));
        content.Write();
        if (kind == "DownloadFileError")
        {
            File.Delete(Path.Combine(_server.PublishFolder, Game));
        }
        if (kind == "IOError")
        {
            // A first start copies the package (wiping the folder); then the file's path is taken by a folder.
            using (var first = Legacy())
            {
                Assert.True(first.RunUpdate(), first.Describe());
                File.Delete(first.DataPath + "res/a.kesti3d");
                Directory.CreateDirectory(first.DataPath + "res/a.kesti3d/taken");
            }
        }
        using var rig = Legacy();
        rig.Launcher.WithHandleError = handled;
        if (kind == "ConnectResourceServerError")
        {
            // The game index is withheld until the launcher has asked; then no address is found for the retry.
            File.Delete(Path.Combine(_server.PublishFolder, Game));
        }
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
    public void ARefusedDownloadStartsTheApplicationAnewInsteadOfWaiting()
    {
        new UpdateContent(Package, _server.PublishFolder)
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/a.kesti3d", Bytes("a"))
            .Write();
        using var rig = Legacy();
        rig.Launcher.Answer = ScriptedLauncher.QueryAnswer.Refuse;
        rig.RunUpdate(maxSeconds: 5);
        Assert.Equal(1, rig.LoadingSceneLoads);
        Assert.False(File.Exists(rig.DataPath + "res/a.kesti3d"));
    }
}
