/*
 * Runs the host's file list updater end to end: a folder is listed and served over HTTPS, and
 * XPackagerUtil plans against its list, a local folder and a package folder. CheckUpdateFiles
 * fills a DataOfCheckUpdateFiles with what to download, copy and remove; DownloadFiles,
 * DecompressFiles and RemoveFiles then work from that same object, so the check has to come first.
 * The awaited steps are enumerators that advance while Run steps the engine. The outcome is read
 * from disk, from the stored list and from the progress reports.
 */
using System.Collections;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Host.update;
using Quillmarsh.Host.util;
using Quillmarsh.Pack;
using Quillmarsh.UpdateRunner;
using static Quillmarsh.Update.Tests.UpdateContent;

namespace Quillmarsh.Update.Tests;

/// <summary>The package file lists against the development server over HTTPS: a folder published with quillmarsh-pack's file list, planned, fetched, copied out of the package and pruned.</summary>
public sealed class FileListTests : IDisposable, IClassFixture<ResourceServerFixture>
{
    // The host's values of this test, apart from those of the other classes running beside it.
    private readonly IDisposable _hostContext = new Quillmarsh.Host.HostContext().Enter();

    private const string ListName = "files.txt";

    private readonly ResourceServerFixture _server;
    private readonly string _root = Directory.CreateTempSubdirectory("qm-filelist-").FullName;
    private readonly EngineHarness _harness;
    private readonly TaskHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test but shares the fixture across the class, so
    /// whatever an earlier test published is cleared before anything else is set up.
    /// </summary>
    public FileListTests(ResourceServerFixture server)
    {
        _server = server;
        _server.Clear();
        UpdateRig.UseServer("127.0.0.1", _server.Server.HttpsPort, ResourceServerFixture.Domain, ResourceServerFixture.Postfix, 1, _server.Server.CertificateFingerprint);
        _harness = new EngineHarness(Path.Combine(_root, "engine"));
        _host = _harness.Create("FileLists").AddComponent<TaskHost>();
        Directory.CreateDirectory(Local);
        Directory.CreateDirectory(Shipped);
    }

    public void Dispose()
    {
        // The engine's folder lies below the root, so the harness ends before the root is deleted.
        _harness.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that the harness has an object on which StartTask
    /// can run the updater's enumerators.
    /// </summary>
    private sealed class TaskHost : Component;

    private string Published => Path.Combine(_server.PublishFolder, "pack");

    /// <summary>
    /// The counterpart of Published: the publish folder is served under the postfix, so its
    /// subfolder "pack" appears as the last segment here. The two must change together.
    /// </summary>
    private string RemoteUrl => $"https://127.0.0.1:{_server.Server.HttpsPort}/{ResourceServerFixture.Postfix}/pack";

    private string Local => Path.Combine(_root, "local");

    private string Shipped => Path.Combine(_root, "shipped");

    private static void Put(string folder, string name, byte[] data)
    {
        var path = Path.Combine(folder, name);
        // Names such as "res/new.bin" carry a subfolder, which WriteAllBytes would not create by
        // itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Lists a folder the way a team publishes it.</summary>
    private static void List(string folder) => FileListCommand.Run(folder, Path.Combine(folder, ListName));

    private void Run(IEnumerator task, double seconds = 30)
    {
        // Frames in real time: the network, not the frame count, sets the pace.
        var running = _host.StartTask(task);
        // A wall clock limit, so a task that hangs fails the test with a message instead of
        // blocking the whole run.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!running.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the task did not end");
            _harness.Step();
            // Gives the network threads time between frames; without it the loop would spin
            // through frames while a response is still on its way.
            Thread.Sleep(1);
        }
    }

    private static byte[] Data(int size, int seed)
    {
        var data = new byte[size];
        // A fixed seed gives the same bytes on each run, so sizes and digests are repeatable;
        // different seeds keep the two large files from sharing content.
        new Random(seed).NextBytes(data);
        return data;
    }

    [Fact]
    public void APublishedFolderIsPlannedFetchedCopiedAndPrunedWithProgress()
    {
        var same = Bytes("same everywhere");
        Put(Published, "same.bin", same);
        Put(Published, "shipped.bin", Bytes("in the package too"));
        Put(Published, "res/new.bin", Data(300_000, 1));
        Put(Published, "res/big.bin", Data(2_000_000, 2));
        List(Published);
        // The local copy: one current file (the package's differs), one the server dropped.
        Put(Local, "same.bin", same);
        Put(Local, "old.bin", Bytes("dropped"));
        // The local list matches the published one for same.bin, which therefore needs nothing,
        // and names old.bin, which the published folder lacks. The 7 is the length of "dropped".
        File.WriteAllText(Path.Combine(Local, ListName), $"same.bin|{Md5(same)}|{same.Length}\nold.bin|{Md5(Bytes("dropped"))}|7");
        // A package copy that differs from the published file must not replace the current local
        // one, so same.bin may appear in none of the three plans.
        Put(Shipped, "same.bin", Bytes("an older package copy"));
        Put(Shipped, "shipped.bin", Bytes("in the package too"));
        List(Shipped);

        var data = new DataOfCheckUpdateFiles();
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl, Local, Shipped, ListName));

        // The big file comes first although it was put second. The progress checks below depend on
        // this order.
        Assert.Equal(["res/big.bin", "res/new.bin"], data.DownloadFiles.Select(f => f.fileName));
        // 300,000 + 2,000,000 bytes. shipped.bin is not counted, because the package holds the
        // published bytes and it is copied from there.
        Assert.Equal(2_300_000, data.TotalDownloadSize);
        Assert.Equal(["shipped.bin"], data.DecompressFiles.Select(f => f.fileName));
        Assert.Equal(["old.bin"], data.RemoveFiles.Select(f => f.fileName));

        var reports = new List<(string Name, int Done, int Total, float Progress, float Speed)>();
        Run(XPackagerUtil.DownloadFiles(data, (name, done, total, progress, speed) => reports.Add((name, done, total, progress, speed))));
        Assert.NotEmpty(reports);
        // The first look comes in the frame the first request went out: no interval, so no speed yet.
        Assert.Equal(0f, reports[0].Speed);
        // A speed is bytes over an interval, so an interval of zero would show up here as infinity
        // or NaN.
        Assert.All(reports, r => Assert.True(float.IsFinite(r.Speed) && r.Speed >= 0, $"speed {r.Speed}"));
        Assert.All(reports, r => Assert.InRange(r.Progress, 0f, 1f));
        // After each file the fraction counts bytes.
        var finished = reports.Where(r => r.Done > 0 && reports.IndexOf(r) == reports.FindLastIndex(x => x.Name == r.Name)).ToList();
        Assert.Equal([(1, 2_000_000 / 2_300_000f), (2, 1f)], finished.Select(r => (r.Done, r.Progress)));
        // While a file arrives it counts files: the second file starts at half.
        var secondStart = reports.First(r => r.Name == "res/new.bin");
        // One of two files done gives 0.5, below the 0.87 just reported, so the fraction may step
        // back when the next file starts.
        Assert.True(secondStart.Progress >= 0.5f && secondStart.Done == 1, $"{secondStart}");

        Run(XPackagerUtil.DecompressFiles(data, null));
        XPackagerUtil.RemoveFiles(data);

        Assert.False(File.Exists(Path.Combine(Local, "old.bin")));
        var remote = XPackagerUtil._LoadFileList(Path.Combine(Published, ListName));
        var local = XPackagerUtil._LoadFileList(Path.Combine(Local, ListName));
        Assert.Equal(remote.Keys.Order(), local.Keys.Order());
        // Digests are recomputed from the files on disk, so a list entry whose file is missing or
        // different cannot pass.
        foreach (var entry in local.Values)
        {
            Assert.Equal(entry.fileMD5, XPackagerUtil.MakeMD5(Path.Combine(Local, entry.fileName)));
            Assert.Equal(remote[entry.fileName], entry);
        }

        // Everything is current now: the next plan is empty.
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl, Local, Shipped, ListName));
        // The same data object is used again, so entries of the first plan must not survive into
        // this one.
        Assert.Equal((0, 0, 0), (data.DownloadFiles.Count, data.DecompressFiles.Count, data.RemoveFiles.Count));
    }

    [Fact]
    public void AnInterruptedDownloadKeepsWhatItFinishedAndTheNextPlanFetchesOnlyTheRest()
    {
        Put(Published, "a.bin", Bytes("first"));
        Put(Published, "b.bin", Bytes("second"));
        Put(Published, "c.bin", Bytes("third"));
        List(Published);
        // The server loses b.bin after publishing: the run stops there, silently.
        var b = Path.Combine(Published, "b.bin");
        var kept = File.ReadAllBytes(b);
        File.Delete(b);

        var data = new DataOfCheckUpdateFiles();
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl, Local, Shipped, ListName));
        // Planning reads only the list, so b.bin is still planned although its file is gone.
        Assert.Equal(3, data.DownloadFiles.Count);
        var reports = new List<string>();
        Run(XPackagerUtil.DownloadFiles(data, (name, done, _, _, _) => reports.Add($"{name} {done}")));

        // The finished file is in the stored list even though the run broke off; that record is
        // what lets the next plan leave it out.
        Assert.Equal(["a.bin"], XPackagerUtil._LoadFileList(Path.Combine(Local, ListName)).Keys);
        Assert.Equal(Bytes("first"), File.ReadAllBytes(Path.Combine(Local, "a.bin")));
        Assert.False(File.Exists(Path.Combine(Local, "c.bin")));
        Assert.DoesNotContain("c.bin 0", reports);

        // The same bytes come back, so the published list still describes them and need not be
        // written again.
        File.WriteAllBytes(b, kept);
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl, Local, Shipped, ListName));
        Assert.Equal(["b.bin", "c.bin"], data.DownloadFiles.Select(f => f.fileName));
    }

    [Fact]
    public void WithoutARemoteListOrAnythingToFetchTheTasksEndSilently()
    {
        var data = new DataOfCheckUpdateFiles();
        // An entry left from an earlier plan: a check that finds no remote list must still empty
        // the plan, or the download below would ask for this file.
        data.DownloadFiles.Add(new FileListInfo("stale.bin", "00", 1));
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl + "/nothing-here", Local, Shipped, ListName));
        Assert.Equal((RemoteUrl + "/nothing-here", 0, 0L), (data.RemoteUrl, data.DownloadFiles.Count, data.TotalDownloadSize));

        var calls = 0;
        Run(XPackagerUtil.DownloadFiles(data, (_, _, _, _, _) => calls++));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ANameLeadingOutOfTheLocalFolderIsNeverWritten()
    {
        Put(Published, "ok.bin", Bytes("ok"));
        // Written by hand, because the second name points outside the folder being listed. The
        // valid entry before it shows that the rest of the list is still fetched.
        File.WriteAllText(Path.Combine(Published, ListName), $"ok.bin|{Md5(Bytes("ok"))}|2\n../escape.bin|{Md5(Bytes("ok"))}|2");
        var data = new DataOfCheckUpdateFiles();
        Run(XPackagerUtil.CheckUpdateFiles(data, RemoteUrl, Local, Shipped, ListName));
        Run(XPackagerUtil.DownloadFiles(data, null));
        Assert.True(File.Exists(Path.Combine(Local, "ok.bin")));
        // Local is the folder "local" below the root, so "../escape.bin" joined to it would land
        // exactly here.
        Assert.False(File.Exists(Path.Combine(_root, "escape.bin")));
    }
}
