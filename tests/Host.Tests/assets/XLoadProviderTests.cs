/*
 * Checks how XLoadProvider counts, opens and unloads bundles together with their dependencies. The
 * tests use a BundleFixture with a dependency graph, drive synchronous loads directly and
 * asynchronous ones through the fixture's task runner, and then compare reference counts, states
 * and the provider's Opened and Unloaded lists. A load adds a hold to the bundle and to what it
 * depends on, and an unload takes it away again. The asynchronous cases depend on when a step is
 * made, since an unload or a second load must fall while a file is still loading.
 */
using System.Collections;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Tasks;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.Tests.assets;

public class XLoadProviderTests
{
    /// <summary>
    /// Two independent bundles hold the same dependency, so c must end with one hold from a and one
    /// from b.
    /// </summary>
    private static readonly Dictionary<string, string[]> Shared = new()
    {
        ["a"] = ["c"],
        ["b"] = ["c"],
        ["c"] = [],
    };

    /// <summary>
    /// d is reached from a by two paths, through b and through c.
    /// </summary>
    private static readonly Dictionary<string, string[]> Diamond = new()
    {
        ["a"] = ["b", "c"],
        ["b"] = ["d"],
        ["c"] = ["d"],
        ["d"] = [],
    };

    [Fact]
    public void ASharedDependencyStaysUntilItsLastHolderGoes()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        Assert.NotNull(p.LoadBundle("a"));
        Assert.NotNull(p.LoadBundle("b"));
        Assert.Equal((1, 1, 2), (f.Count("a"), f.Count("b"), f.Count("c")));
        // A dependency is opened before its holder, and c is not opened again for b.
        Assert.Equal(["c", "a", "b"], p.Opened);

        p.UnloadBundle("a");
        Assert.Equal(["a"], p.Unloaded);
        Assert.Equal(1, f.Count("c"));
        Assert.NotNull(p.GetBundle("c"));

        p.UnloadBundle("b");
        // The last hold on c goes with b, and c is unloaded before the bundle that needed it.
        Assert.Equal(["a", "c", "b"], p.Unloaded);
        Assert.All(["a", "b", "c"], n => Assert.Equal(EnumState.None, f.State(n)));
    }

    [Fact]
    public void ADiamondCountsEachPathAndUnloadsDependenciesFirst()
    {
        using var f = new BundleFixture(Diamond);
        var p = f.Provider;
        p.LoadBundle("a");
        // One load of a gives d two holds, one for each path, so unloading has to walk both paths
        // as well or d would stay at 1.
        Assert.Equal(2, f.Count("d"));
        Assert.Equal(["d", "b", "c", "a"], p.Opened);
        p.UnloadBundle("a");
        // d comes first although two paths hold it, so both holds must be dropped before b is
        // unloaded. A walk that finished b before it visited c would give b, d, c, a.
        Assert.Equal(["d", "b", "c", "a"], p.Unloaded);
        Assert.All(["a", "b", "c", "d"], n => Assert.Equal((0, EnumState.None), (f.Count(n), f.State(n))));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.StartsWith(f.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void TwoLoadsAndOneUnloadKeepTheBundle()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var first = p.LoadBundle("c");
        Assert.Same(first, p.LoadBundle("c"));
        p.UnloadBundle("c");
        Assert.Equal(1, f.Count("c"));
        Assert.Same(first, p.GetBundle("c"));
        // The second load only raises the count to 2; the file is not opened again.
        Assert.Single(p.Opened);
    }

    [Fact]
    public void UnloadingANeverLoadedBundleOnlyCreatesItsRecord()
    {
        using var f = new BundleFixture(Shared);
        f.Provider.UnloadBundle("a");
        var data = f.Provider.GetBundleData("a");
        Assert.NotNull(data);
        // The count stops at zero instead of going to -1, which would swallow the next real load.
        Assert.Equal((0, EnumState.None), (data.ReferenceCount, data.State));
        // The unload does not pass on to the dependencies, since a held nothing: c gets no record
        // at all.
        Assert.Null(f.Provider.GetBundleData("c"));
        Assert.Null(f.Provider.GetBundle("a"));
    }

    [Fact]
    public void AnAsyncLoadUnloadedToZeroMidLoadEndsUnloaded()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var task = f.Runner.StartTask(p.LoadBundleAsync("a"));
        // The dependency's file request is under way; the task waits for it.
        f.StepUntil(() => f.State("a") == EnumState.Loading);
        Assert.Equal(EnumState.Completed, f.State("c"));
        p.UnloadBundle("a");
        Assert.Equal((0, 0), (f.Count("a"), f.Count("c")));
        // The dependency went at once; the loading bundle is left to its task.
        Assert.Equal(["c"], p.Unloaded);
        Assert.Equal(EnumState.Loading, f.State("a"));

        f.StepUntil(() => task.IsDone);
        // When its file arrives, the task finds a count of zero and unloads a instead of keeping
        // it.
        Assert.Equal(["c", "a"], p.Unloaded);
        Assert.Equal((0, EnumState.None), (f.Count("a"), f.State("a")));
        Assert.Null(p.GetBundle("a"));
    }

    [Fact]
    public void ADependencyStillLoadingWhenItsHolderIsUnloadedIsUnloadedWhenItArrives()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var task = f.Runner.StartTask(p.LoadBundleAsync("a"));
        // No step is needed first: starting the task already runs it as far as the wait for the
        // dependency's file.
        Assert.Equal(EnumState.Loading, f.State("c"));
        p.UnloadBundle("a");
        Assert.Equal((0, 0), (f.Count("a"), f.Count("c")));
        f.StepUntil(() => task.IsDone);
        Assert.All(["a", "c"], n => Assert.Equal(EnumState.None, f.State(n)));
        // Neither bundle could go at the time of the unload; both are settled by the time the task
        // ends.
        Assert.Equal(["c", "a"], p.Unloaded);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.FilePath.StartsWith(f.Root, StringComparison.Ordinal));
    }

    /// <summary>
    /// Stopping the task must not leave the record at Loading, because later loads wait on that
    /// state. The hold taken by the stopped load stays, so the count is 1.
    /// </summary>
    [Fact]
    public void AStoppedAsyncLoadStillSettlesItsRecord()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var task = f.Runner.StartTask(p.LoadBundleAsync("c"));
        task.Stop();
        f.StepUntil(() => f.State("c") != EnumState.Loading);
        Assert.Equal((1, EnumState.Completed), (f.Count("c"), f.State("c")));
        Assert.NotNull(p.GetBundle("c"));
        // A later asynchronous load finds it complete instead of waiting for ever.
        var again = f.Runner.StartTask(p.LoadBundleAsync("c"));
        Assert.True(again.IsDone);
        Assert.Single(p.Opened);
    }

    [Fact]
    public void TwoAsyncLoadsInOneFrameOpenTheFileOnce()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var first = f.Runner.StartTask(p.LoadBundleAsync("c"));
        // The second load finds the record at Loading and waits for the first request, yet it
        // takes its own hold, which makes the count 2.
        var second = f.Runner.StartTask(p.LoadBundleAsync("c"));
        f.StepUntil(() => first.IsDone && second.IsDone);
        Assert.Equal(["c"], p.Opened);
        Assert.Equal((2, EnumState.Completed), (f.Count("c"), f.State("c")));
        Assert.NotNull(p.GetBundle("c"));
    }

    [Fact]
    public void ASyncLoadDuringAnAsyncOneWinsAndTheAsyncResultIsDiscarded()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var task = f.Runner.StartTask(p.LoadBundleAsync("c"));
        Assert.Equal(EnumState.Loading, f.State("c"));
        var sync = p.LoadBundle("c");
        Assert.NotNull(sync);
        Assert.Equal(EnumState.Completed, f.State("c"));
        f.StepUntil(() => task.IsDone);
        // The file is opened twice, once for each way of loading. The single entry in Unloaded is
        // the late asynchronous result, and the bundle handed out by the synchronous load stays in
        // place.
        Assert.Equal(["c", "c"], p.Opened);
        Assert.Equal(["c"], p.Unloaded);
        Assert.Same(sync, p.GetBundle("c"));
        Assert.True(sync != null);
        // Both callers hold c, although only one of the two opened copies survives.
        Assert.Equal(2, f.Count("c"));
    }

    /// <summary>
    /// A failed file settles as Completed with no bundle, so the holder still loads and a repeated
    /// load returns null without another attempt. The failed attempt does appear in Opened, and the
    /// error is logged once.
    /// </summary>
    [Fact]
    public void AMissingBundleFileIsCompletedWithoutDataAndNotRetried()
    {
        using var f = new BundleFixture(Shared);
        File.Delete(Path.Combine(f.Root, "c.kesti3d"));
        var p = f.Provider;
        Assert.NotNull(p.LoadBundle("a"));
        Assert.Equal(EnumState.Completed, f.State("c"));
        Assert.Null(p.GetBundle("c"));
        Assert.Null(p.LoadBundle("c"));
        Assert.Equal(["c", "a"], p.Opened);
        Assert.Single(f.H.MessagesAtLeast(Engine.LogLevel.Error));
    }

    [Fact]
    public void AssetsGoThroughTheDescriptionAndHoldTheirBundle()
    {
        using var f = new BundleFixture(Shared, d =>
        {
            d.AddAssetPrefix("art/");
            d.AddAsset("art/hello", "b");
            d.AddAsset("art/ghost", "b");
        });
        // Bundle b holds the asset under "hello", without the "art/" prefix that the description
        // uses.
        f.WriteBundle("b", ("hello", "hi"), ("note", "text of b"));
        var p = f.Provider;
        Assert.Equal("hi", p.LoadAsset<TextAsset>("art/hello")!.Text);
        Assert.Equal("text of a", p.LoadAsset<TextAsset>("a/note")!.Text);
        // Each asset load takes one hold on its bundle, and c is held through both a and b.
        Assert.Equal((1, 1, 2), (f.Count("a"), f.Count("b"), f.Count("c")));
        Assert.Null(p.LoadAsset<TextAsset>("unknown"));
        Assert.Single(p.LoadSubAssets<TextAsset>("art/hello")!);
        Assert.Equal(2, f.Count("b"));
        // The description knows no asset "art/missing": null, and no count changes.
        Assert.Null(p.LoadSubAssets<TextAsset>("art/missing"));
        // The description places "art/ghost" in b, but b holds no such asset: an empty array, and the load holds b.
        Assert.Empty(p.LoadSubAssets<TextAsset>("art/ghost")!);
        Assert.Equal(3, f.Count("b"));
        // This releases the hold that the empty result took, so a caller must pair it with an
        // unload even when nothing was found. With the two below, b goes from 3 to 0.
        p.UnloadAsset("art/ghost");
        p.UnloadAsset("art/hello");
        p.UnloadAsset("art/hello");
        Assert.Equal(0, f.Count("b"));
        Assert.Null(p.GetBundle("b"));
        // The asset loaded from a is still held, and a keeps c.
        Assert.NotNull(p.GetBundle("c"));
    }

    [Fact]
    public void AnAsyncAssetLoadCallsBackOnceWithTheAsset()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        var got = new List<TextAsset?>();
        var task = f.Runner.StartTask(p.LoadAssetAsync<TextAsset>("a/note", got.Add));
        f.StepUntil(() => task.IsDone);
        Assert.Equal("text of a", Assert.Single(got)!.Text);
        Assert.Equal(1, f.Count("a"));

        var unknown = new List<TextAsset?>();
        var none = f.Runner.StartTask(p.LoadAssetAsync<TextAsset>("nothing", unknown.Add));
        // An unknown asset finishes without a step, and its callback still runs once, with null.
        Assert.True(none.IsDone);
        Assert.Equal([null], unknown);
        // An asset without a bundle must not leave a record under the empty name.
        Assert.Null(p.GetBundleData(""));
    }

    [Fact]
    public void ToStringListsHeldBundlesInOrder()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        const string header = "=============资源管理==============\n~~~AssetBundle计数~~~\n";
        Assert.Equal(header, p.ToString());
        p.LoadBundle("b");
        // This leaves a record for a with a count of zero, which must not show up in the listing.
        p.UnloadBundle("a");
        Assert.Equal(header + "状态:Completed\t引用:1\tb\n状态:Completed\t引用:1\tc\n", p.ToString());
    }

    [Fact]
    public void ACycleIsRejectedAtInitialisation()
    {
        var ex = Assert.Throws<InvalidDataException>(() => new BundleFixture(new()
        {
            ["a"] = ["b"],
            ["b"] = ["c"],
            ["c"] = ["a"],
        }));
        // The message gives the whole cycle and repeats the first name at its end.
        Assert.Contains("a -> b -> c -> a", ex.Message);
    }

    [Fact]
    public void InitialisationFailsOnAMissingFileOrBadBase64()
    {
        var dir = Directory.CreateTempSubdirectory("qm-provider-");
        try
        {
            // ThrowsAny accepts types derived from IOException, such as the one for a missing
            // file, where Throws would demand the exact type.
            Assert.ThrowsAny<IOException>(() => new XLoadProvider().Initialize(dir.FullName, "aaxdescription.dat"));
            File.WriteAllText(Path.Combine(dir.FullName, "aaxdescription.dat"), "%%% not base64");
            Assert.Throws<FormatException>(() => new XLoadProvider().Initialize(dir.FullName, "aaxdescription.dat"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("")]
    public void ANameLeavingTheResourceRootIsRefused(string name)
    {
        // The name also enters the description as the bundle of asset "evil", so both a direct
        // load and an asset load meet it.
        using var f = new BundleFixture(Shared, d => d.AddAsset("evil", name));
        // A valid bundle is placed in the harness folder, so that a name which resolves there
        // would find a loadable file if it were let through.
        File.WriteAllBytes(Path.Combine(f.H.Folder, "outside.kesti3d"), File.ReadAllBytes(Path.Combine(f.Root, "c.kesti3d")));
        var p = f.Provider;
        Assert.Null(p.LoadBundle(name));
        Assert.Null(p.LoadAsset<TextAsset>("evil"));
        var task = f.Runner.StartTask(p.LoadBundleAsync(name));
        Assert.True(task.IsDone);
        Assert.Empty(p.Opened);
        // A refused name leaves no record, unlike a bundle whose file is missing.
        Assert.Null(p.GetBundleData(name));
    }

    /// <summary>
    /// Here the refused name comes from the dependency list, so it does get a Completed record. The
    /// holder still loads, and no attempt to open "../x" is recorded.
    /// </summary>
    [Fact]
    public void ADependencyLeavingTheRootFailsLikeAMissingFile()
    {
        using var f = new BundleFixture(new() { ["a"] = ["../x"] });
        Assert.NotNull(f.Provider.LoadBundle("a"));
        Assert.Equal(EnumState.Completed, f.State("../x"));
        Assert.Equal(["a"], f.Provider.Opened);
    }

    [Fact]
    public void DisposeUnloadsEverythingEvenWhileLoading()
    {
        using var f = new BundleFixture(Shared);
        var p = f.Provider;
        p.LoadBundle("a");
        var task = f.Runner.StartTask(p.LoadBundleAsync("b"));
        p.Dispose();
        // The list is sorted first because Dispose is not held to an order here. Bundle b is still
        // loading and cannot be unloaded yet.
        Assert.Equal(["a", "c"], p.Unloaded.Order(StringComparer.Ordinal));
        f.StepUntil(() => task.IsDone);
        // The third unload is b, dropped when its file arrives after Dispose.
        Assert.Equal(3, p.Unloaded.Count);
        Assert.Null(p.GetBundleData("a"));
        Assert.Null(p.GetBundle("b"));
    }
}
