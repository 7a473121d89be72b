/*
 * Drives the launch pass and then the game pass inside the test process, and checks the files on
 * disk, the URLs requested, the launcher calls and the error texts. A typical test fills _content,
 * calls Write so the package and publish folders hold it, then makes a rig with Start and runs it
 * with RunUpdate. The device folder lies under _root and outlives a rig, so a second rig plays the
 * restarted app. The switches on GameManager and AppConst are static: the constructor and Dispose
 * set them around a test, and a test changes them before the run they should affect.
 */
using Quillmarsh.Host.net;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Update.Tests.UpdateContent;

namespace Quillmarsh.Update.Tests;

/// <summary>Both passes against the development server on loopback, the engine stepped frame by frame.</summary>
public sealed class UpdateDriverTests : IDisposable, IClassFixture<ResourceServerFixture>
{
    private readonly ResourceServerFixture _server;
    /// <summary>
    /// Holds both the package folder and the device's data, so one recursive delete in Dispose
    /// clears up after the test.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qm-update-device-").FullName;
    /// <summary>
    /// Filled by OnRequested and read by Downloads under a lock on the list itself. Tests touch it
    /// directly only between runs, when no request is under way.
    /// </summary>
    private readonly List<string> _requests = [];
    private readonly UpdateContent _content;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    // The host's values of this test, set up before its engines are made.
    private readonly IDisposable _context = new HostContext().Enter();

    /// <summary>
    /// Field initialisers run before this body, so the host context is already entered when the
    /// AppConst values are set. The server fixture is shared by the tests of this class, hence the
    /// Clear before new content is made.
    /// </summary>
    public UpdateDriverTests(ResourceServerFixture server, Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _server = server;
        _server.Clear();
        _content = new UpdateContent(Path.Combine(_root, "package"), server.PublishFolder);
        UpdateRig.UseServer("127.0.0.1", server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, ResourceServerFixture.Version, server.Server.CertificateFingerprint);
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        GameManager.Requested += OnRequested;
    }

    /// <summary>
    /// xUnit makes a new instance per test and disposes it after a failure too, so a replaced
    /// writer, opener or budget does not leak into the next test. The switches are put back while
    /// the context is still entered; the folder goes last.
    /// </summary>
    public void Dispose()
    {
        GameManager.Requested -= OnRequested;
        GameManager.FileWriter = File.WriteAllBytes;
        GameManager.PartialFileOpener = GameManager.OpenPartialFile;
        GameManager.SliceBudgetSeconds = FrameSlice.DefaultBudgetSeconds;
        GameManager.DownloadConnections = 1;
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        _context.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The list is locked because requests can overlap when DownloadConnections is above 1.
    /// </summary>
    private void OnRequested(string url)
    {
        lock (_requests)
        {
            _requests.Add(url);
        }
    }

    /// <summary>The file requests (not the two index fetches), by path.</summary>
    private List<string> Downloads()
    {
        lock (_requests)
        {
            // AbsolutePath drops the query and the slice drops the prefix: "/res/lua/Main.lua?v=7"
            // becomes "lua/Main.lua". The result keeps the order in which the requests were
            // raised.
            return _requests.Select(u => new Uri(u).AbsolutePath["/res/".Length..]).Where(p => p is not Launch and not Game).ToList();
        }
    }

    /// <summary>
    /// The same root and package are used on each call, so a later rig finds what an earlier one
    /// stored.
    /// </summary>
    private UpdateRig Start() => new(_root, _content.Package);

    /// <summary>Every published file is on the device with its digest, and each stored index lists exactly the published lines.</summary>
    private void AssertDeviceMatchesServer(UpdateRig rig)
    {
        foreach (var (index, lines) in _content.PublishedLines)
        {
            // Both sides are sorted, so a missing, extra or doubled line fails but a different
            // order does not. Tests that care about order read the stored index themselves.
            var stored = File.ReadAllLines(rig.DataPath + index);
            Assert.Equal(lines.Order(), stored.Order());
            foreach (var line in lines)
            {
                // An index line is path|digest|size. The digest is taken anew from the bytes on
                // the device, so a correct index over a wrong file still fails.
                var parts = line.Split('|');
                Assert.Equal(parts[1], Md5(File.ReadAllBytes(rig.DataPath + parts[0])));
            }
        }
    }

    /// <summary>
    /// One file per case: the same in package and server (Main.lua, shipped), on the server only
    /// (Launcher.lua, big, Game.lua), and shipped with outdated bytes (old). That makes one copy in
    /// each pass, one download in the launch pass and three in the game pass. Several tests rely on
    /// these counts and on this order.
    /// </summary>
    private void StandardContent()
    {
        _content
            .Both(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Launch, "lua/Launcher/Launcher.lua", Bytes("Launcher = {}"))
            .Ship(Game, "res/old.kesti3d", Bytes("old bundle"))
            .Serve(Game, "res/old.kesti3d", Bytes("new bundle"))
            .Both(Game, "res/shipped.kesti3d", new byte[3000])
            .Serve(Game, "res/big.kesti3d", Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray())
            .Serve(Game, "lua/Game/Game.lua", Bytes("Game = {}"))
            .Write();
    }

    [Fact]
    public void FreshDeviceGetsEverythingAndASecondStartDownloadsNothing()
    {
        StandardContent();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            AssertDeviceMatchesServer(rig);
            // The launch pass comes first, then the game files in index order. Main.lua and
            // shipped.kesti3d are absent because their packaged copies already match.
            Assert.Equal(["lua/Launcher/Launcher.lua", "res/old.kesti3d", "res/big.kesti3d", "lua/Game/Game.lua"], Downloads());
            // The packaged file that matches is copied, the outdated packaged one is fetched; the extract count is the game pass's.
            Assert.Equal([(1, 1)], rig.Launcher.Extracts);
            // This looks at the raw list, so the two index fetches must carry the version as well.
            Assert.All(_requests, u => Assert.EndsWith("?v=7", u));
        }

        // Without this the first start's downloads would be counted against the second.
        _requests.Clear();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.Empty(Downloads());
            // With nothing to fetch, the launcher must not be asked to approve a download.
            Assert.Empty(rig.Launcher.Queries);
            AssertDeviceMatchesServer(rig);
        }
    }

    [Fact]
    public void OneChangedFileOnTheServerGivesExactlyOneDownload()
    {
        StandardContent();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
        }
        // Only this line differs between the stored index and the published one, so the second
        // start has a single file to fetch. Write is needed to publish the change.
        _content.Republish(Game, "lua/Game/Game.lua", Bytes("Game = { version = 2 }")).Write();
        _requests.Clear();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.Equal(["lua/Game/Game.lua"], Downloads());
            AssertDeviceMatchesServer(rig);
        }
    }

    [Fact]
    public void FileServedWithWrongBytesIsNotWrittenAndThePassEndsWithItsPath()
    {
        // The index carries the digest and size of the real bytes while the server sends others.
        // Here the length differs too: 15 bytes listed, 17 sent.
        _content
            .Serve(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/a.kesti3d", Bytes("aaaa"))
            .Serve(Game, "res/bad.kesti3d", Bytes("the real bundle"), served: Bytes("a tampered bundle"))
            .Serve(Game, "res/c.kesti3d", Bytes("cccc"))
            .Write();
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.Equal(["资源服务器: 更新游戏文件res/bad.kesti3d"], rig.Errors);
        Assert.False(File.Exists(rig.DataPath + "res/bad.kesti3d"));
        // The state stays at the stage that failed and does not move on.
        Assert.Equal(ResourceState.UpdateGameFiles, rig.Manager.State);
        // The file before it stays listed, nothing after it was fetched.
        Assert.Equal(["res/a.kesti3d|" + Md5(Bytes("aaaa")) + "|4"], File.ReadAllLines(rig.DataPath + Game));
        Assert.DoesNotContain("res/c.kesti3d", Downloads());

        // After a failure in state 6 the launcher still gets its frames.
        var before = rig.Launcher.Calls.Count(c => c.Call == "Launcher.Update");
        rig.Harness.Step(3);
        Assert.Equal(before + 3, rig.Launcher.Calls.Count(c => c.Call == "Launcher.Update"));
    }

    // The next file goes out once a body is in, before its digest is taken: a body of the right length
    // but the wrong bytes is found only then, and what went out after it must leave nothing behind.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AWrongBodyOfTheRightLengthEndsThePassAndWhatCameAfterItLeavesNothing(int connections)
    {
        // Set before the rig starts. With 1 the next request goes out after the body is in; with 4
        // the later files may already have arrived when the digest fails.
        GameManager.DownloadConnections = connections;
        // "the fake bundle" has 15 bytes like "the real bundle", so a length check passes and only
        // the digest tells them apart. The 200,000 bytes of c make it likely that it is still on
        // its way at that moment.
        _content
            .Serve(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/a.kesti3d", Bytes("aaaa"))
            .Serve(Game, "res/bad.kesti3d", Bytes("the real bundle"), served: Bytes("the fake bundle"))
            .Serve(Game, "res/c.kesti3d", new byte[200_000])
            .Serve(Game, "res/d.kesti3d", Bytes("dddd"))
            .Write();
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.Equal(["资源服务器: 更新游戏文件res/bad.kesti3d"], rig.Errors);
        Assert.Equal(["res/a.kesti3d|" + Md5(Bytes("aaaa")) + "|4"], File.ReadAllLines(rig.DataPath + Game));
        Assert.All(new[] { "res/bad.kesti3d", "res/c.kesti3d", "res/d.kesti3d" }, p => Assert.False(File.Exists(rig.DataPath + p), p));
        // The folder itself must exist, since enumerating a missing one throws; what is checked is
        // that no partial body remains in it.
        Assert.Empty(Directory.EnumerateFiles(rig.DataPath + GameManager.PARTIAL_FOLDER));
    }

    // Several connections at once: the files arrive in any order, but they are placed and listed in the index's order.
    [Fact]
    public void WithSeveralConnectionsFilesAreListedInTheIndexOrderAndTheProgressNeverGoesBack()
    {
        GameManager.DownloadConnections = 4;
        _content.Serve(Launch, "lua/Main.lua", Bytes("function Main() end"));
        // Large files stand in front of tiny ones, so f1 with 3 bytes can be complete while f0
        // with 200,000 is still arriving. Were files listed as they finish, the order check below
        // could fail.
        var sizes = new[] { 200_000, 3, 150_000, 5, 7, 100_000 };
        for (var i = 0; i < sizes.Length; i++)
        {
            _content.Serve(Game, $"res/f{i}.kesti3d", Enumerable.Range(0, sizes[i]).Select(b => (byte)(b + i)).ToArray());
        }
        _content.Write();
        using var rig = Start();
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatchesServer(rig);
        // Compared without sorting, unlike in AssertDeviceMatchesServer, because the order is the
        // point here.
        Assert.Equal(sizes.Select((_, i) => $"res/f{i}.kesti3d"), File.ReadAllLines(rig.DataPath + Game).Select(l => l.Split('|')[0]));
        var progress = rig.Launcher.Progress;
        // A list equal to its own sorted copy never decreases; repeated values are allowed. The
        // same holds for the file index on the next line.
        Assert.Equal(progress.Select(p => p.DoneMB).Order(), progress.Select(p => p.DoneMB));
        Assert.Equal(progress.Select(p => p.Index).Order(), progress.Select(p => p.Index));
        Assert.All(progress, p => Assert.InRange(p.Index, 1, sizes.Length));
    }

    [Fact]
    public void WithSeveralConnectionsTheFirstBadFileInTheListIsTheErrorEvenWhenALaterOneFailsFirst()
    {
        GameManager.DownloadConnections = 4;
        // Both bad files differ from their listed length: big by one byte in two million, small by
        // 17 against 15. The small one can fail long before the big one is in, yet the error must
        // name the one listed first.
        _content
            .Serve(Launch, "lua/Main.lua", Bytes("function Main() end"))
            .Serve(Game, "res/big.kesti3d", new byte[2_000_000], served: new byte[2_000_001])
            .Serve(Game, "res/small.kesti3d", Bytes("the real bundle"), served: Bytes("a tampered bundle"))
            .Serve(Game, "res/fine.kesti3d", Bytes("fine"))
            .Write();
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.Equal(["资源服务器: 更新游戏文件res/big.kesti3d"], rig.Errors);
        // Nothing after the bad file is listed or placed, though it may have arrived.
        Assert.Empty(File.ReadAllLines(rig.DataPath + Game));
        // Even the intact file is held back, because files are placed in list order and an earlier
        // one failed.
        Assert.False(File.Exists(rig.DataPath + "res/fine.kesti3d"));
        Assert.False(File.Exists(rig.DataPath + "res/small.kesti3d"));
    }

    [Fact]
    public void RefusedDownloadReloadsTheLoadingScene()
    {
        StandardContent();
        using var rig = Start();
        // The launch pass is over by the time the launcher is asked, so the check below looks for
        // a game file instead of expecting no downloads at all.
        rig.Launcher.Answer = ScriptedLauncher.QueryAnswer.Refuse;
        Assert.False(rig.RunUpdate());
        Assert.Equal(1, rig.LoadingSceneLoads);
        Assert.Equal(["资源服务器: 更新游戏文件用户取消下载"], rig.Errors);
        Assert.DoesNotContain("res/big.kesti3d", Downloads());
    }

    [Fact]
    public void QueryAndProgressCarryTheFiguresOfThePlan()
    {
        // 1 MB, 2 MB and 0.5 MB add up to 3.5 MB, a tie on purpose, so the rounding of the total
        // shows. The running ends are 1.0, 3.0 and 3.5, which the progress checks below use.
        var sizes = new[] { 1_048_576, 2_097_152, 524_288 };
        _content.Serve(Launch, "lua/Main.lua", Bytes("x = 1"));
        for (var i = 0; i < sizes.Length; i++)
        {
            _content.Serve(Game, $"res/f{i}.kesti3d", Enumerable.Repeat((byte)i, sizes[i]).ToArray());
        }
        _content.Write();
        // Each request spans frames, so the engine's clock moves while a file arrives and its speed is a real figure.
        GameManager.SliceBudgetSeconds = 0;
        using var rig = Start();
        rig.Launcher.Answer = ScriptedLauncher.QueryAnswer.AcceptNextFrame;
        Assert.True(rig.RunUpdate(), rig.Describe());
        // 3.5 MB rounds to the even neighbour.
        Assert.Equal([4.0], rig.Launcher.Queries);
        var progress = rig.Launcher.Progress;
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal((3, 4.0), (p.Count, p.TotalMB)));
        // Distinct keeps the order of first appearance, so this proves that the three files report
        // at least once and in turn.
        Assert.Equal([1, 2, 3], progress.Select(p => p.Index).Distinct());
        Assert.Equal(progress.Select(p => p.DoneMB).Order(), progress.Select(p => p.DoneMB));
        // The amount done is not rounded as the total is, so the last report stands at 3.5 of 4.0.
        Assert.Equal(3.5, progress[^1].DoneMB, 9);
        // Each file counts from the full sizes of those before it, and its last report reaches its end.
        Assert.Equal(1.0, progress.Where(p => p.Index == 1).Max(p => p.DoneMB), 9);
        Assert.All(progress.Where(p => p.Index == 2), p => Assert.InRange(p.DoneMB, 1.0, 3.0));
        Assert.Equal(3.0, progress.Where(p => p.Index == 2).Max(p => p.DoneMB), 9);
        // The speed goes through the driver's own watch: whole KB/s, and the bytes of a file over its time so far.
        Assert.All(progress, p => Assert.Equal(Math.Round(p.Speed, MidpointRounding.ToEven), p.Speed));
        Assert.All(progress, p => Assert.True(p.Speed >= 0));
        // A speed stuck at zero would pass the two checks above, so one real figure is required.
        Assert.Contains(progress, p => p.Speed > 0);
    }

    [Fact]
    public void LauncherAndGameGetTheirCallsInOrder()
    {
        StandardContent();
        // No waiting inside a frame: every request takes at least one, so each stage spans frames.
        GameManager.SliceBudgetSeconds = 0;
        using var rig = Start();
        rig.Launcher.AskAfterFrames = 3;
        // A pause and resume before any script is loaded must reach no script. The first four
        // calls leave no room for them, and the list of Game.OnApplicationPause near the end holds
        // only the later pause.
        rig.Harness.Engine.SetPaused(true);
        rig.Harness.Engine.SetPaused(false);
        Assert.True(rig.RunUpdate(), rig.Describe());
        var calls = rig.Launcher.Calls;

        // Taking the first four calls checks that nothing comes before or between them, not just
        // that they occur.
        Assert.Equal(["Resources.initialize", "Lua.InitStart", "Lua.DoFile", "Launcher.OnInitOK"], calls.Take(4).Select(c => c.Call));
        Assert.Equal(["Launcher/Launcher"], calls[2].Args);
        Assert.Same(rig.Manager.SceneObject, calls[3].Args[0]);
        Assert.Equal(3, calls[3].Args[1]);
        Assert.Equal(ResourceState.LaunchFileInitialized, calls[3].State);

        var updates = calls.Where(c => c.Call == "Launcher.Update").ToList();
        Assert.Contains(updates, c => c.State == ResourceState.UpdateGameFiles);
        Assert.All(updates, c => Assert.InRange(c.State, ResourceState.LaunchFileInitialized, ResourceState.UpdateGameFiles));
        // One launcher update in every frame from the launch until the game pass has finished.
        var frames = updates.Select(c => c.Frame).ToList();
        // Compares with an unbroken run from the first frame, so a skipped frame and a doubled one
        // both fail: 5, 6, 6 does not equal 5, 6, 7.
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
        Assert.Contains(updates, c => c.State == ResourceState.CheckGameIndexFile);
        Assert.Contains(updates, c => c.State == ResourceState.UpdateGameFiles);

        var finished = calls.Single(c => c.Call == "Launcher.OnLaunchFinished");
        Assert.Equal(ResourceState.UpdateGameFiles, finished.State);
        // The launcher hears of the end in the very frame in which the rig sees the resources
        // ready, and no game script has been called by then.
        Assert.Equal(rig.ResourceInitedFrame, finished.Frame);
        Assert.DoesNotContain(calls, c => c.Call.StartsWith("Game.", StringComparison.Ordinal));

        // One more frame must bring exactly one game update. The launcher's last update lies in
        // the finishing frame, so no frame goes to both.
        rig.Harness.Step();
        var gameUpdate = rig.Launcher.Calls.Single(c => c.Call == "Game.Update");
        Assert.True(gameUpdate.Frame > finished.Frame);
        Assert.Equal(finished.Frame, rig.Launcher.Calls.Last(c => c.Call == "Launcher.Update").Frame);

        rig.Harness.Engine.SetPaused(true);
        Assert.Equal([true], rig.Launcher.Calls.Where(c => c.Call == "Game.OnApplicationPause").Select(c => c.Args[0]));
        // Shutdown must deliver the quit call and close the scripts once each, although the engine
        // is still paused.
        rig.Harness.Engine.Shutdown();
        Assert.Single(rig.Launcher.Calls, c => c.Call == "Game.OnApplicationQuit");
        Assert.Single(rig.Launcher.Calls, c => c.Call == "Lua.Close");
    }

    [Fact]
    public void DestroyingTheDriverClosesTheScriptsClearsTheFacadeAndStopsListening()
    {
        StandardContent();
        using var rig = Start();
        Assert.True(rig.RunUpdate(), rig.Describe());
        // Checked before the destroy, so that the null afterwards shows a change and not a facade
        // that was never set.
        Assert.NotNull(Quillmarsh.Framework.Core.Facade.Current);

        // What the restart component does: the manager host goes at once.
        Quillmarsh.Engine.EngineObject.DestroyImmediate(rig.Manager.SceneObject);

        // No frame is stepped before this check: the scripts must be closed within the destroy
        // call itself.
        Assert.Single(rig.Launcher.Calls, c => c.Call == "Lua.Close");
        Assert.Null(Quillmarsh.Framework.Core.Facade.Current);
        // A damaged file reported afterwards reaches no driver that is gone.
        Quillmarsh.Host.util.DamagedFiles.Report(rig.DataPath + "res/big.kesti3d", "test");
        Assert.True(File.Exists(rig.DataPath + "res/big.kesti3d"));
        Assert.Empty(rig.Errors);
        rig.Harness.Step(2);
        // Looks only at the two frames just stepped. With the count at 52 after them, frames 51
        // and 52 are searched; earlier game updates would not matter.
        Assert.DoesNotContain(rig.Launcher.Calls, c => c.Call == "Game.Update" && c.Frame > rig.Harness.Engine.Time.FrameCount - 2);
    }

    [Fact]
    public void UnreachableIndexFailsTheLaunchPassWithTheHttpHint()
    {
        _content.Serve(Game, "res/a.kesti3d", Bytes("a")).Write();
        // Only the index file is removed, so the server answers 404 for the first thing the launch
        // pass asks for.
        File.Delete(Path.Combine(_content.Publish, Launch));
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.Equal(["资源服务器: 下载启动文件请求返回错误码: 404"], rig.Errors);
        // The pass stops at the index check, before the launcher scripts are loaded, which is why
        // no launcher call may be found.
        Assert.Equal(ResourceState.CheckLaunchIndexFile, rig.Manager.State);
        Assert.DoesNotContain(rig.Launcher.Calls, c => c.Call.StartsWith("Launcher.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways out: climbing with "..", an absolute path, which Path.Combine would take in place
    /// of the data folder, and backslashes as separators.
    /// </summary>
    [Theory]
    [InlineData("../../escaped.txt")]
    [InlineData("/tmp/qm-escaped.txt")]
    [InlineData("res\\..\\..\\escaped.txt")]
    public void ServerPathLeadingOutOfTheDataFolderFailsTheCheck(string path)
    {
        // ServeLine puts the raw line into the index. Its digest and size agree with "evil", 4
        // bytes, so the path alone is what the check can object to.
        _content.Serve(Launch, "lua/Main.lua", Bytes("x = 1")).ServeLine(Game, $"{path}|{Md5(Bytes("evil"))}|4").Write();
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.Single(rig.Errors);
        Assert.StartsWith("资源服务器: 下载游戏文件", rig.Errors[0]);
        Assert.Contains(path, rig.Errors[0]);
        // The launch pass has run normally; the game pass must fail on the index, before it
        // requests a file.
        Assert.Equal(["lua/Main.lua"], Downloads());
        Assert.False(File.Exists("/tmp/qm-escaped.txt"));
        // The data folder is persistent/luahost under _root, so "../../escaped.txt" would land in
        // _root itself, where this search finds it. The absolute path lies outside and needs the
        // check above.
        Assert.Empty(Directory.EnumerateFiles(_root, "escaped.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void BadSizeInTheServerIndexFailsTheCheck()
    {
        // The size "12kb" is not a number. The whole line has to appear in the message so that the
        // faulty entry can be found.
        _content.Serve(Launch, "lua/Main.lua", Bytes("x = 1")).ServeLine(Launch, "lua/x.lua|0123|12kb").Write();
        using var rig = Start();
        Assert.False(rig.RunUpdate());
        Assert.StartsWith("资源服务器: 下载启动文件", rig.Errors.Single());
        Assert.Contains("lua/x.lua|0123|12kb", rig.Errors[0]);
    }

    [Fact]
    public void FilesTheServerDroppedAreDeletedAndTheIndexRewritten()
    {
        StandardContent();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
        }
        // A fresh object over the same folders begins with no lines, so what is not served again
        // counts as dropped. The device still holds the full first version.
        var content = new UpdateContent(_content.Package, _content.Publish);
        _server.Clear();
        content.Serve(Launch, "lua/Main.lua", Bytes("function Main() end")).Serve(Launch, "lua/Launcher/Launcher.lua", Bytes("Launcher = {}")).Serve(Game, "lua/Game/Game.lua", Bytes("Game = {}")).Write();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            Assert.False(File.Exists(rig.DataPath + "res/big.kesti3d"));
            Assert.False(File.Exists(rig.DataPath + "res/old.kesti3d"));
            // Game.lua is unchanged, so the game pass has nothing to fetch, and still its stored
            // index must shrink to this one line.
            Assert.Equal(["lua/Game/Game.lua|" + Md5(Bytes("Game = {}")) + "|9"], File.ReadAllLines(rig.DataPath + Game));
        }
    }

    [Fact]
    public void WithoutRemoteUpdateThePackageAloneIsExtracted()
    {
        AppConst.UpdateMode = false;
        _content.Ship(Launch, "lua/Main.lua", Bytes("m = 1")).Ship(Game, "res/a.kesti3d", Bytes("a")).Write();
        using var rig = Start();
        Assert.True(rig.RunUpdate(), rig.Describe());
        // The raw list is empty, so not even the two index files were asked for.
        Assert.Empty(_requests);
        Assert.Equal("a", File.ReadAllText(rig.DataPath + "res/a.kesti3d"));
        Assert.Equal([(1, 1)], rig.Launcher.Extracts);
    }

    [Fact]
    public void DebugModeWithoutRemoteUpdateTouchesNothing()
    {
        AppConst.UpdateMode = false;
        AppConst.DebugMode = true;
        _content.Ship(Launch, "lua/Main.lua", Bytes("m = 1")).Ship(Game, "res/a.kesti3d", Bytes("a")).Write();
        using var rig = Start();
        Assert.True(rig.RunUpdate(), rig.Describe());
        // The data folder may exist but must hold nothing. The first operand keeps the enumeration
        // from throwing when the folder is missing.
        Assert.False(Directory.Exists(rig.DataPath) && Directory.EnumerateFileSystemEntries(rig.DataPath).Any());
    }

    [Fact]
    public void InjectedWriteFailureEndsThePassWithOutOfDiskSpaceAndTheNextRunGoesOn()
    {
        StandardContent();
        GameManager.PartialFileOpener = path =>
        {
            // The launch pass downloads one file; the second download of the game pass (the big one, partial file 1) does not fit.
            // The bodies are opened on pool threads, not necessarily in list order: the file is told by its name.
            var stream = GameManager.OpenPartialFile(path);
            // Partial files are numbered within a pass from 0: old, big, Game.lua. The launch pass
            // has only 0.part, so 1.part is big alone, whose 300,000 bytes exceed the room of
            // 100,000.
            return Path.GetFileName(path) == "1.part" ? new FillingStream(stream, 100_000) : stream;
        };
        using (var rig = Start())
        {
            Assert.False(rig.RunUpdate());
            Assert.Equal(["资源服务器: 更新游戏文件" + Global.GetHintMessage(Global.HintCode.OutOfDiskSpace)], rig.Errors);
            var listed = File.ReadAllLines(rig.DataPath + Game).Select(l => l.Split('|')[0]).ToList();
            // The index lists old before shipped, but the stored one has them the other way round,
            // because files copied from the package are recorded before the downloads.
            Assert.Equal(["res/shipped.kesti3d", "res/old.kesti3d"], listed);
            // Neither the file nor its partly written body is left.
            Assert.False(File.Exists(rig.DataPath + "res/big.kesti3d"));
            Assert.Empty(Directory.EnumerateFiles(rig.DataPath + GameManager.PARTIAL_FOLDER));
        }
        // The real opener must be back before the next run, or that run would hit the same limit.
        GameManager.PartialFileOpener = GameManager.OpenPartialFile;
        _requests.Clear();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            // Only the failed file and the one after it are left: what the first run listed is not
            // fetched again.
            Assert.Equal(["res/big.kesti3d", "lua/Game/Game.lua"], Downloads());
            AssertDeviceMatchesServer(rig);
        }
    }

    [Fact]
    public void AStoredIndexThatCannotBePlacedIsReportedAsSuchNotAsAFullDisk()
    {
        StandardContent();
        using var rig = Start();
        // A folder stands where the game index must be written: the disk has room, the path has none.
        Directory.CreateDirectory(rig.DataPath + Game + "/in-the-way");
        Assert.False(rig.RunUpdate());
        // The message names the index that could not be written, where a full disk would give the
        // hint text instead.
        Assert.Equal(["资源服务器: 更新游戏文件" + Game], rig.Errors);
        Assert.DoesNotContain(rig.Errors, e => e.Contains(Global.GetHintMessage(Global.HintCode.OutOfDiskSpace), StringComparison.Ordinal));
    }

    /// <summary>
    /// The danger lies between two updates. Once the index is rewritten without the old line of a
    /// changed file, nothing on the device records the old body. If it were left there and the next
    /// version dropped the file, no pass would know to delete it.
    /// </summary>
    [Fact]
    public void PassCutAfterTheIndexRewriteLeavesNoFileThatALaterDropWouldOrphan()
    {
        _content.Serve(Launch, "lua/Main.lua", Bytes("m = 1"))
            .Serve(Game, "res/keep.kesti3d", Bytes("keep"))
            .Serve(Game, "res/changed.kesti3d", Bytes("version 1"))
            .Write();
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
        }
        // Version 2 changes the file, and the pass is cut before its new body is in.
        _content.Republish(Game, "res/changed.kesti3d", Bytes("version 2")).Write();
        // Fails when the body is to be opened, after the index has been rewritten and before a new
        // byte is stored.
        GameManager.PartialFileOpener = path => throw new IOException("cut off");
        using (var rig = Start())
        {
            Assert.False(rig.RunUpdate());
        }
        GameManager.PartialFileOpener = GameManager.OpenPartialFile;
        // Version 3 drops the file; nothing on the device may be left that no index lists.
        File.WriteAllText(Path.Combine(_server.PublishFolder, Game), _content.PublishedLines[Game].First(l => l.StartsWith("res/keep", StringComparison.Ordinal)) + "\n");
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            // What may exist is what the two stored indexes list, plus the indexes themselves.
            // Anything else, a partial body included, counts as an orphan.
            var listed = new[] { Launch, Game }.SelectMany(i => File.ReadAllLines(rig.DataPath + i)).Select(l => l.Split('|')[0]).Concat([Launch, Game]).ToHashSet();
            var unlisted = Directory.EnumerateFiles(rig.DataPath, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(rig.DataPath, f).Replace('\\', '/'))
                .Where(f => !listed.Contains(f)).ToList();
            Assert.Empty(unlisted);
        }
    }

    [Fact]
    public void UnexpectedExceptionInAPassEndsInThatStagesDialogAndTheRetryGoesOn()
    {
        StandardContent();
        GameManager.FileWriter = (_, _) => throw new InvalidOperationException("a fault nobody planned for");
        using (var rig = Start())
        {
            // The launch pass extracts the shipped script: the write throws past every handler of the pass.
            Assert.False(rig.RunUpdate(maxSeconds: 10));
            // A planned failure adds a path or a hint to this text. Here only the stage's own
            // words appear, and the exception goes to the log, checked below.
            Assert.Equal(["资源服务器: 更新启动文件"], rig.Errors);
            Assert.Equal(ResourceState.UpdateLaunchFile, rig.Manager.State);
            Assert.Contains(rig.Harness.MessagesAtLeast(Quillmarsh.Engine.LogLevel.Error), m => m.Contains("a fault nobody planned for", StringComparison.Ordinal));
        }
        GameManager.FileWriter = File.WriteAllBytes;
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(), rig.Describe());
            AssertDeviceMatchesServer(rig);
        }
    }

    [Fact]
    public void FullTmpfsEndsThePassWithOutOfDiskSpaceAndTheNextRunGoesOn()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            // Mounting needs root; the injected write failure above covers the same path elsewhere.
            _output.WriteLine("skipped: mounting a tmpfs needs root on Linux");
            return;
        }
        _content.Serve(Launch, "lua/Main.lua", Bytes("function Main() end"));
        // The fixed seed makes the same bytes on every run.
        var random = new Random(5);
        // Ten files of 300,000 bytes make 3,000,000 against a disk of 1 MiB, or 1,048,576 bytes.
        // At most three whole files fit, which gives the range of 1 to 3 below.
        for (var i = 0; i < 10; i++)
        {
            var data = new byte[300_000];
            random.NextBytes(data);
            _content.Serve(Game, $"res/big{i}.kesti3d", data);
        }
        _content.Write();
        var dataPath = Path.Combine(_root, "persistent", "luahost");
        Directory.CreateDirectory(dataPath);
        // Mounted before the rig exists, at the path the rig will use as its data folder, so the
        // driver's own writes meet the limit.
        Mount($"-t tmpfs -o size=1m tmpfs {dataPath}");
        try
        {
            List<string> listed;
            using (var rig = Start())
            {
                Assert.False(rig.RunUpdate());
                Assert.True(rig.Errors.SequenceEqual(["资源服务器: 更新游戏文件" + Global.GetHintMessage(Global.HintCode.OutOfDiskSpace)]), rig.Describe());
                listed = File.ReadAllLines(rig.DataPath + Game).Select(l => l.Split('|')[0]).ToList();
                Assert.InRange(listed.Count, 1, 3);
                foreach (var path in listed)
                {
                    // A listed file must be whole: its path and a digest taken from the disk have
                    // to match the start of a published line.
                    Assert.Contains(_content.PublishedLines[Game], l => l.StartsWith(path + "|" + Md5(File.ReadAllBytes(rig.DataPath + path)), StringComparison.Ordinal));
                }
            }
            // A remount keeps the files of a tmpfs and only changes its size, so the second run
            // resumes with room for all ten.
            Mount($"-o remount,size=16m {dataPath}");
            _requests.Clear();
            using (var rig = Start())
            {
                Assert.True(rig.RunUpdate(), rig.Describe());
                Assert.Equal(10 - listed.Count, Downloads().Count);
                Assert.DoesNotContain(Downloads(), listed.Contains);
                AssertDeviceMatchesServer(rig);
            }
        }
        finally
        {
            // Runs after a failed check too, as Dispose could not delete a folder that is still a
            // mount point. The lazy option detaches it even while something holds it open.
            Mount($"-l {dataPath}", "umount");
        }
    }

    /// <summary>
    /// Runs the program without a shell and fails the test with its error text on a non-zero exit.
    /// The arguments are split at spaces, so a path must not contain any. The error stream is read
    /// to its end before the wait, so a full pipe cannot block the process.
    /// </summary>
    private static void Mount(string arguments, string program = "mount")
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {arguments}: {error}");
    }

    [Fact]
    public void ManySmallFilesShareFramesWhileTheLauncherKeepsGettingItsUpdates()
    {
        _content.Serve(Launch, "lua/Main.lua", Bytes("x = 1"));
        for (var i = 0; i < 300; i++)
        {
            _content.Serve(Game, $"res/s{i}.kesti3d", Bytes($"small file {i}"));
        }
        _content.Write();
        using var rig = Start();
        Assert.True(rig.RunUpdate(), rig.Describe());
        AssertDeviceMatchesServer(rig);
        // Several files a frame, not one: the pass is not bound to the frame rate.
        var updates = rig.Launcher.Calls.Where(c => c.Call == "Launcher.Update").Select(c => c.Frame).ToList();
        // Fewer than 150 frames for 300 files means more than two a frame on average, even with
        // the frames of the checking stages counted in.
        Assert.True(updates.Count < 150, $"{updates.Count} frames for 300 files");
        Assert.Equal(Enumerable.Range(updates[0], updates.Count), updates);
    }

    /// <summary>A file stream with room for a given number of bytes; past it every write fails like a full disk.</summary>
    private sealed class FillingStream(Stream inner, long room) : Stream
    {
        /// <summary>
        /// Only writing is offered: reading, seeking and setting the length or position throw, so a
        /// caller that needs them fails loudly.
        /// </summary>
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A block is refused whole, so the inner file keeps its length. With 90,000 of 100,000
            // bytes used, 10,000 more still fit and 20,000 fail.
            if (inner.Length + count > room)
            {
                // The second argument becomes the HResult. 28 is the Linux error number behind
                // this message, which lets a full disk be told from other I/O errors.
                throw new IOException("No space left on device", 28);
            }
            inner.Write(buffer, offset, count);
        }

        /// <summary>
        /// Goes through Write so that asynchronous writes meet the same limit. It completes
        /// synchronously, hence the exception leaves the call itself, and the token is not looked
        /// at.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.ToArray(), 0, buffer.Length);
            return ValueTask.CompletedTask;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // The wrapper owns the file stream; closing it here releases the file handle, as a
                // plain file stream would.
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
