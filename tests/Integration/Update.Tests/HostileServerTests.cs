/*
 * Drives the updater against a server whose answers each test scripts, and against device files
 * that tests damage between starts. A test registers index texts and file bodies, calls Start for
 * an UpdateRig pointed at that server, and lets RunUpdate say whether the update finished; then it
 * checks the dialogs in rig.Errors, the stored indexes, the files and the request targets. Rigs
 * made in one test share the same root, so a second Start acts as the next launch on the same
 * device. The memory test instead runs each update in a child process and compares their peaks.
 */
using System.Diagnostics;
using Quillmarsh.Host.shell;
using Quillmarsh.Host.update;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Update.Tests.UpdateContent;

namespace Quillmarsh.Update.Tests;

/// <summary>The update against a resource server that lies about its files: bodies that never end or are longer than listed cost neither memory nor a listed file.</summary>
public sealed class HostileServerTests : IAsyncLifetime, IClassFixture<ResourceServerFixture>
{
    // The host's values of this test, apart from those of the other classes running beside it.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private const string Prefix = "/" + ResourceServerFixture.Postfix + "/";
    /// <summary>
    /// 215,040 bytes, more than the 64 KB that Announce sends before it stalls. In that case the
    /// bytes received never pass the listed size, and only the announced length can give the lie
    /// away.
    /// </summary>
    private const int ListedSize = 210 * 1024;

    private readonly string _root = Directory.CreateTempSubdirectory("qm-update-hostile-").FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private HostileResourceServer _server = null!;

    public HostileServerTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Starting the server is asynchronous and cannot happen in the constructor; xUnit awaits this
    /// before the test runs, so _server is set by the time a test uses it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await HostileResourceServer.StartAsync();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        // The package folder exists but nothing is put into it here, so the files a test lists
        // have to come from the server.
        Directory.CreateDirectory(Package);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private string Package => Path.Combine(_root, "package");

    private static string Line(string path, byte[] data) => $"{path}|{Md5(data)}|{data.Length}";

    /// <summary>
    /// Takes digest and size as given, for a listing that no real body backs, such as the endless
    /// file.
    /// </summary>
    private static string Line(string path, string md5, long size) => $"{path}|{md5}|{size}";

    /// <summary>
    /// Can be called repeatedly within a test: the device folder below the root stays, so the new
    /// rig finds the indexes and files the previous one left.
    /// </summary>
    private UpdateRig Start()
    {
        UpdateRig.UseServer("127.0.0.1", _server.Port, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, ResourceServerFixture.Version, _server.Fingerprint);
        return new UpdateRig(_root, Package);
    }

    /// <summary>
    /// The last name has no arm of its own in the switch below and is served by the default one, so
    /// a new lie needs an arm before it.
    /// </summary>
    public static TheoryData<string> Lies => new() { "endless", "announces 8 GB", "longer than listed" };

    [Theory]
    [MemberData(nameof(Lies))]
    public void BodyPastItsListedSizeFailsThatFileAtOnceAndLeavesNothingBehind(string lie)
    {
        var main = Bytes("function Main() end");
        var first = Bytes("first bundle");
        var real = new byte[ListedSize];
        new Random(3).NextBytes(real);
        // The order in the game index matters: the file before the bad one shows that finished
        // work is kept, and the one after it that the pass stops.
        _server.Text(Prefix + Launch, Line("lua/Main.lua", main) + "\n")
            .Bytes(Prefix + "lua/Main.lua", main)
            .Text(Prefix + Game, string.Join("\n", Line("res/first.kesti3d", first), Line("res/big.kesti3d", real), Line("res/after.kesti3d", first)) + "\n")
            .Bytes(Prefix + "res/first.kesti3d", first)
            .Bytes(Prefix + "res/after.kesti3d", first);
        // Only the registration on the server counts, so the returned server is discarded. The
        // lies are a body without end, a length of 8,589,934,592 bytes, and the right 215,040
        // bytes followed by 100,000 more.
        _ = lie switch
        {
            "endless" => _server.Endless(Prefix + "res/big.kesti3d"),
            "announces 8 GB" => _server.Announce(Prefix + "res/big.kesti3d", 8L << 30),
            _ => _server.Bytes(Prefix + "res/big.kesti3d", [.. real, .. new byte[100_000]]),
        };

        using var rig = Start();
        var watch = Stopwatch.StartNew();
        Assert.False(rig.RunUpdate(maxSeconds: 30));
        // The bound lies below the 30 seconds allowed above, so an update that merely waited until
        // its time ran out does not pass as one that failed at once.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"the lie took {watch.Elapsed} to fail");
        Assert.Equal(["资源服务器: 更新游戏文件res/big.kesti3d"], rig.Errors);
        // The stored index lists just the file that was completed, so the next start knows what is
        // still to be fetched.
        Assert.Equal([Line("res/first.kesti3d", first)], File.ReadAllLines(rig.DataPath + Game));
        Assert.False(File.Exists(rig.DataPath + "res/big.kesti3d"));
        // Enumerating throws if the folder does not exist, so this also requires the partial
        // folder to be there, with no piece of the refused body left in it.
        Assert.Empty(Directory.EnumerateFiles(rig.DataPath + GameManager.PARTIAL_FOLDER));
        Assert.DoesNotContain(_server.Targets, t => t.Contains("after", StringComparison.Ordinal));
    }

    /// <summary>Serves a launch index with one script and the given game index lines with their files.</summary>
    private void ServeGame(params (string Path, byte[] Data)[] files)
    {
        var main = Bytes("function Main() end");
        _server.Text(Prefix + Launch, Line("lua/Main.lua", main) + "\n").Bytes(Prefix + "lua/Main.lua", main);
        // Every line ends in a newline, and no files at all give an empty index. Registering a
        // path again replaces its answer, which is how a test mends the server by calling this a
        // second time.
        _server.Text(Prefix + Game, string.Concat(files.Select(f => Line(f.Path, f.Data) + "\n")));
        foreach (var (path, data) in files)
        {
            _server.Bytes(Prefix + path, data);
        }
    }

    [Fact]
    public void NulCharacterInTheServersIndexEndsInTheIndexDialogAndTouchesNothing()
    {
        var good = Bytes("good");
        // The good entry comes first on purpose: it must not be requested either, so the index has
        // to be checked as a whole before the first download.
        ServeGame(("res/good.kesti3d", good), ("res/a\0b.kesti3d", good));
        using (var rig = Start())
        {
            Assert.False(rig.RunUpdate(maxSeconds: 10));
            var error = Assert.Single(rig.Errors);
            Assert.Equal("资源服务器: " + Quillmarsh.Host.net.Global.GetHintMessage(Quillmarsh.Host.net.Global.HintCode.DownloadGameFile) + "refused path: res/a\\u0000b.kesti3d", error);
            Assert.DoesNotContain(_server.Targets, t => t.Contains("good", StringComparison.Ordinal));
        }
        // Once the server mends its index, the next start goes on.
        ServeGame(("res/good.kesti3d", good));
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
        }
    }

    [Fact]
    public void NulCharacterInTheStoredIndexIsDroppedAndEveryLaterStartGoesOn()
    {
        var good = Bytes("good");
        ServeGame(("res/good.kesti3d", good));
        // The data folder is spelled out here because the index must be in place before the first
        // rig exists to give its DataPath.
        var data = Path.Combine(_root, "persistent", "luahost");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Game), Line("res/a\0b.kesti3d", good) + "\n" + Line("res/gone.kesti3d", good) + "\n");
        File.WriteAllBytes(Path.Combine(data, "res-gone.kesti3d"), good);
        // The second start runs on the index the first one wrote, which shows that the bad line
        // was removed for good and not just skipped once.
        for (var start = 0; start < 2; start++)
        {
            using var rig = Start();
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            Assert.Equal([Line("res/good.kesti3d", good)], File.ReadAllLines(rig.DataPath + Game));
        }
    }

    [Fact]
    public void EscapedIndexPathAsksForThatNameUnderThePostfix()
    {
        var wanted = Bytes("the file the index names");
        // The first name holds literal percent signs and the second a space, # and ?. Sent
        // unescaped, # would start a fragment and ? a query, and the server would be asked for a
        // shorter name. Answers are looked up by the decoded path, so only correct escaping
        // reaches these bytes.
        ServeGame(("%2e%2e/x.kesti3d", wanted), ("res/sp ace#1?.kesti3d", wanted));
        // The trap: what "/res/../x.kesti3d" would reach once its dots were decoded.
        _server.Text("/x.kesti3d", "outside the postfix");
        using var rig = Start();
        Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
        Assert.Equal(wanted, File.ReadAllBytes(rig.DataPath + "%2e%2e/x.kesti3d"));
        Assert.Equal(wanted, File.ReadAllBytes(rig.DataPath + "res/sp ace#1?.kesti3d"));
        // Each % of the name travels as %25, so "%2e%2e" becomes "%252e%252e" and one decoding
        // gives back the listed name instead of two dots.
        Assert.Contains(Prefix + "%252e%252e/x.kesti3d?v=7", _server.Targets);
        Assert.DoesNotContain("/x.kesti3d?v=7", _server.Targets);
    }

    [Fact]
    public void PathTakenByAFolderIsReportedByItsPathNotAsAFullDisk()
    {
        var data = Bytes("bundle");
        ServeGame(("res/first.kesti3d", data), ("res/taken.kesti3d", data));
        // The folder has a child, so it is not empty and cannot be removed by a plain,
        // non-recursive delete to make room for the file.
        Directory.CreateDirectory(Path.Combine(_root, "persistent", "luahost", "res", "taken.kesti3d", "inside"));
        using var rig = Start();
        Assert.False(rig.RunUpdate(maxSeconds: 10));
        Assert.Equal(["资源服务器: 更新游戏文件res/taken.kesti3d"], rig.Errors);
        // The file completed before the failure stays listed, so a later start need not fetch it
        // again.
        Assert.Equal([Line("res/first.kesti3d", data)], File.ReadAllLines(rig.DataPath + Game));
        Assert.Empty(Directory.EnumerateFiles(rig.DataPath + GameManager.PARTIAL_FOLDER));
    }

    private static string Hint(Quillmarsh.Host.net.Global.HintCode code) => Quillmarsh.Host.net.Global.GetHintMessage(code);

    [Fact]
    public void ScriptWithASyntaxErrorIsDroppedWithTheUpdateDialogAndTheRetryFetchesItAgain()
    {
        var main = Bytes("function Main() end");
        // The parameter list is never closed, so the script cannot be parsed. Its index line is
        // computed from these same bytes, so digest and size agree and only loading the script
        // reveals the damage.
        var broken = Bytes("Game = { Update = function( end }");
        var mended = Bytes("Game = { Update = function() end }");
        _server.Text(Prefix + Launch, Line("lua/Main.lua", main) + "\n").Bytes(Prefix + "lua/Main.lua", main)
            .Text(Prefix + Game, Line("res/a.kesti3d", main) + "\n" + Line("lua/Game/Game.lua", broken) + "\n")
            .Bytes(Prefix + "res/a.kesti3d", main).Bytes(Prefix + "lua/Game/Game.lua", broken);
        using (var rig = Start())
        {
            Assert.False(rig.RunUpdate(maxSeconds: 10));
            Assert.Equal(["资源服务器: " + Hint(Quillmarsh.Host.net.Global.HintCode.UpdateGameFile) + "lua/Game/Game.lua"], rig.Errors);
            // The broken script's line is gone while the bundle's remains. Were it still listed,
            // the next start would take the script as current.
            Assert.Equal([Line("res/a.kesti3d", main)], File.ReadAllLines(rig.DataPath + Game));
            Assert.False(File.Exists(rig.DataPath + "lua/Game/Game.lua"));
            // The game was never started on it.
            Assert.Equal(-1, rig.ResourceInitedFrame);
        }
        // A new digest in the index and the mended body go out together; either one alone would
        // leave the two in disagreement.
        _server.Text(Prefix + Game, Line("res/a.kesti3d", main) + "\n" + Line("lua/Game/Game.lua", mended) + "\n").Bytes(Prefix + "lua/Game/Game.lua", mended);
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            Assert.Contains(_server.Targets, t => t.StartsWith(Prefix + "lua/Game/Game.lua", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void LauncherDamagedOnTheDeviceEndsInTheDialogInsteadOfTheLogoForEver()
    {
        var main = Bytes("function Main() end");
        var launcher = Bytes("Launcher = {}");
        _server.Text(Prefix + Launch, Line("lua/Main.lua", main) + "\n" + Line("lua/Launcher/Launcher.lua", launcher) + "\n")
            .Bytes(Prefix + "lua/Main.lua", main).Bytes(Prefix + "lua/Launcher/Launcher.lua", launcher).Text(Prefix + Game, "");
        string dataPath;
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            dataPath = rig.DataPath;
        }
        // Same size, so only loading it tells.
        File.WriteAllText(dataPath + "lua/Launcher/Launcher.lua", "Launcher {} =");
        using (var rig = Start())
        {
            Assert.False(rig.RunUpdate(maxSeconds: 10));
            Assert.Equal(["资源服务器: " + Hint(Quillmarsh.Host.net.Global.HintCode.UpdateLaunchFile) + "lua/Launcher/Launcher.lua"], rig.Errors);
            // The failing start has already taken the launcher out of the launch index; that is
            // what makes the third start fetch it.
            Assert.Equal([Line("lua/Main.lua", main)], File.ReadAllLines(rig.DataPath + Launch));
        }
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            Assert.Equal(launcher, File.ReadAllBytes(rig.DataPath + "lua/Launcher/Launcher.lua"));
        }
    }

    public static TheoryData<string> Harms => new() { "deleted", "truncated", "grown" };

    /// <summary>
    /// Each harm changes the size on disk or removes the file: 5,000 bytes become none, 1,000 or
    /// 5,001. The stored index still lists the bundle as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Harms))]
    public void ListedFileGoneOrResizedOnTheDeviceIsFetchedAgainAtTheNextStart(string harm)
    {
        var bundle = new byte[5000];
        new Random(6).NextBytes(bundle);
        ServeGame(("res/b.kesti3d", bundle), ("res/other.kesti3d", Bytes("other")));
        string file;
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            file = rig.DataPath + "res/b.kesti3d";
        }
        switch (harm)
        {
            case "deleted":
                File.Delete(file);
                break;
            case "truncated":
                File.WriteAllBytes(file, bundle[..1000]);
                break;
            default:
                File.WriteAllBytes(file, [.. bundle, 1]);
                break;
        }
        // The server keeps every target since it started, so the count marks where the second
        // start's requests begin.
        var before = _server.Targets.Count;
        using (var rig = Start())
        {
            Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
            Assert.Equal(bundle, File.ReadAllBytes(file));
            // The exact sequence matters: both indexes, then the harmed bundle alone. A request
            // for the intact bundle or the script would mean that files are fetched without need.
            Assert.Equal([Prefix + Launch + "?v=7", Prefix + Game + "?v=7", Prefix + "res/b.kesti3d?v=7"], _server.Targets.Skip(before));
        }
    }

    [Fact]
    public void BundleThatDoesNotOpenIsDroppedWithTheUpdateDialog()
    {
        var damaged = Bytes("not a bundle at all");
        ServeGame(("res/ui.kesti3d", damaged));
        using var rig = Start();
        // The update itself succeeds, since the served bytes match their listed digest and size;
        // the damage comes to light only when the bundle is opened.
        Assert.True(rig.RunUpdate(maxSeconds: 10), rig.Describe());
        // The launcher's panel asks for the bundle, as the scripts do through the resource service.
        Quillmarsh.Formats.XAssetDescriptionFile.Write(Path.Combine(_root, "aaxdescription.dat"), new Quillmarsh.Formats.XAssetDescription());
        var provider = new Quillmarsh.Host.assets.XLoadProvider();
        provider.Initialize(_root, "aaxdescription.dat");
        Assert.Null(provider.LoadBundle("persistent/luahost/res/ui"));
        Assert.Equal(["资源服务器: " + Hint(Quillmarsh.Host.net.Global.HintCode.UpdateGameFile) + "res/ui.kesti3d"], rig.Errors);
        // The rig is still alive at this point, so the failed load could report its dialog and
        // take the line out of the stored index.
        Assert.Empty(File.ReadAllLines(rig.DataPath + Game));
        Assert.False(File.Exists(rig.DataPath + "res/ui.kesti3d"));
    }

    /// <summary>Runs one update in a process of its own; answers its exit code, its output and its peak resident memory in KB.</summary>
    private (int Exit, string Output, long PeakKb) RunInChild(string device)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmarsh.UpdateRunner.dll"));
        // The runner takes its arguments by position, so their order has to stay in step with it.
        // Numbers are written in the invariant culture, independent of the machine's settings.
        foreach (var arg in new[]
        {
            device, Package, "127.0.0.1", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ResourceServerFixture.Domain, ResourceServerFixture.Postfix, ResourceServerFixture.Version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _server.Fingerprint,
        })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end. If it
        // were left unread, a full pipe could block the child, and the read below would never
        // return.
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the update did not end");
        // A line such as "peak-kb 51200" gives 51200. Single throws if the line is missing or
        // appears twice, so a child that died before reporting cannot count as a small peak.
        var peak = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("peak-kb ", StringComparison.Ordinal))
            .Select(l => long.Parse(l["peak-kb ".Length..], System.Globalization.CultureInfo.InvariantCulture)).Single();
        return (process.ExitCode, output + stderr.Result, peak);
    }

    [SkippableFact]
    public void PeakMemoryOfAnEndlessOrHugeDownloadStaysNearThatOfASmallOne()
    {
        Skip.IfNot(File.Exists("/proc/self/status"), "the peak resident memory is read from /proc");
        var main = Bytes("function Main() end");
        var small = new byte[ListedSize];
        new Random(4).NextBytes(small);
        // This body is held in the test's own process, which also hosts the server. Measuring a
        // child keeps those 96 MB out of the peak.
        var huge = new byte[96 * 1024 * 1024];
        new Random(5).NextBytes(huge);
        _server.Bytes(Prefix + "lua/Main.lua", main)
            .Bytes(Prefix + "res/small.kesti3d", small)
            .Endless(Prefix + "res/endless.kesti3d")
            .Bytes(Prefix + "res/huge.kesti3d", huge)
            .Text(Prefix + Game, "");
        // The endless file borrows the digest and size of the small one, so its listing looks
        // ordinary and only its body is wrong.
        var cases = new (string Name, string Index)[]
        {
            ("small", Line("res/small.kesti3d", small)),
            ("endless", Line("res/endless.kesti3d", Md5(small), ListedSize)),
            ("huge", Line("res/huge.kesti3d", huge)),
        };
        var peaks = new Dictionary<string, long>();
        foreach (var (name, index) in cases)
        {
            // Only the launch index changes between cases, and each case gets its own device
            // folder, so nothing fetched in one is already present in the next.
            _server.Text(Prefix + Launch, Line("lua/Main.lua", main) + "\n" + index + "\n");
            var run = RunInChild(Path.Combine(_root, "device-" + name));
            // The endless download has to fail with exit code 1, while the huge one is honest and
            // must succeed. Without this check a child that gave up early could show a low peak.
            Assert.True(name == "endless" ? run.Exit == 1 : run.Exit == 0, $"{name}: exit {run.Exit}: {run.Output}");
            peaks[name] = run.PeakKb;
            _output.WriteLine($"{name}: peak {run.PeakKb} KB");
        }
        _output.WriteLine($"endless body: {_server.EndlessBytesSent} bytes sent; load average {File.ReadAllText("/proc/loadavg").Trim()}");
        // Holding a body in memory would add at least its size: 96 MB for the huge file, without end for the endless one.
        Assert.InRange(peaks["endless"] - peaks["small"], long.MinValue, 24 * 1024);
        Assert.InRange(peaks["huge"] - peaks["small"], long.MinValue, 24 * 1024);
    }
}
