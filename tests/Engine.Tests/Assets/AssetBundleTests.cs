/*
 * Writes small bundle files into the harness's folder and loads them back, at once and over
 * frames, whole and damaged. WriteBundle makes the file; failures are judged by the null that
 * comes back and by the errors the harness has logged. Asynchronous requests finish only while
 * frames are stepped, so those tests wait with StepUntilReal. Loaded bundles are listed for the
 * whole process, which is why Dispose unloads the ones a test left behind.
 */
using System.Collections;
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    /// <summary>
    /// Bundles go first, while the harness and its folder, which picks them out, still exist.
    /// </summary>
    public void Dispose()
    {
        // Only this test's bundles: other test classes run at the same time.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath.StartsWith(_h.Folder, StringComparison.Ordinal)))
        {
            bundle.Unload(true);
        }
        _h.Dispose();
    }

    /// <summary>
    /// Writes a bundle with one text and one bytes asset and returns its path. The same name
    /// overwrites the earlier file. The blob's nine descending bytes form a pattern that can be
    /// found again in the finished file.
    /// </summary>
    private string WriteBundle(string name = "b", string text = "hello")
    {
        var writer = new BundleWriter();
        writer.Add(new BundleAssetEntry { Name = "Greeting", Kind = BundleAssetKind.Text, Path = "data/greeting.txt" }, Encoding.UTF8.GetBytes(text));
        writer.Add(new BundleAssetEntry { Name = "blob", Kind = BundleAssetKind.Bytes, Path = "data/blob.png" }, [9, 8, 7, 6, 5, 4, 3, 2, 1]);
        var path = Path.Combine(_h.Folder, name + ".kesti3d");
        File.WriteAllBytes(path, writer.Build());
        return path;
    }

    /// <summary>
    /// Counts all errors since the test began, so later checks in a test expect a running total and
    /// not a fresh count.
    /// </summary>
    private int Errors => _h.MessagesAtLeast(LogLevel.Error).Count;

    [Fact]
    public void LoadsAtOnceAndFindsAssetsByExactThenIgnoringCase()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle());
        Assert.NotNull(bundle);
        Assert.Equal(["Greeting", "blob"], bundle.GetAllAssetNames());
        var greeting = bundle.LoadAsset<TextAsset>("Greeting");
        Assert.Equal("hello", greeting!.Text);
        // The other spelling gives the very same object: an asset is loaded once and then handed
        // out again.
        Assert.Same(greeting, bundle.LoadAsset<TextAsset>("greeting"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing"));
        // Asking for an existing asset as the wrong type gives null, like an unknown name, and
        // neither is logged as an error.
        Assert.Null(bundle.LoadAsset<SceneObject>("Greeting"));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void UnloadWithAllObjectsDestroysWhatWasLoaded()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle())!;
        var kept = bundle.LoadAsset<TextAsset>("Greeting")!;
        bundle.Unload(false);
        // Unloading destroys the bundle, and a destroyed object compares equal to null although
        // the variable still refers to it. The asset survives because false was passed.
        Assert.True(bundle == null);
        Assert.True(kept != null);
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());

        // The file can be loaded again here because the first bundle has been unloaded.
        var again = AssetBundle.LoadFromFile(WriteBundle())!;
        var greeting = again.LoadAsset<TextAsset>("Greeting")!;
        var blob = again.LoadAsset<TextAsset>("blob")!;
        again.Unload(true);
        Assert.True(greeting == null);
        Assert.True(blob == null);
        // The reference itself is still there behind the comparison with null, so the member can
        // be read; it shows that the content was let go.
        Assert.Empty(blob!.Bytes);
        Assert.Null(again.LoadAsset("Greeting"));
    }

    [Fact]
    public void AMissingOrDamagedFileGivesNullAndOneLogLine()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_h.Folder, "none.kesti3d")));
        Assert.Equal(1, Errors);
        Assert.Contains("no such file", _h.MessagesAtLeast(LogLevel.Error)[0]);

        var path = WriteBundle();
        var bytes = File.ReadAllBytes(path);
        // Keeps only the first half of a good file, so the loader meets a believable start and a
        // missing end.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Equal(2, Errors);

        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("not a zip at all"));
        // The asynchronous load must report the same way: the request still finishes, with no
        // bundle and a single further error.
        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(_h.StepUntilReal(() => request.IsDone));
        Assert.Null(request.Bundle);
        Assert.Equal(3, Errors);
    }

    [Fact]
    public void ADamagedEntryFailsItsAssetOnly()
    {
        var path = WriteBundle();
        var bytes = File.ReadAllBytes(path);
        // Finding the blob's bytes as they were written relies on the bundle storing this entry
        // uncompressed.
        var at = bytes.AsSpan().IndexOf(new byte[] { 9, 8, 7, 6, 5 });
        // One byte changes from 8 to 0 while sizes and positions stay, so the bundle itself still
        // opens and the damage shows only when the blob is loaded.
        bytes[at + 1] = 0;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("blob"));
        Assert.Contains("blob", _h.MessagesAtLeast(LogLevel.Error).Single());
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Greeting")!.Text);
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThreadInALaterFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var request = AssetBundle.LoadFromFileAsync(WriteBundle());
        var completedOn = -1;
        // Starts at -1, which is no thread's id, so a callback that never ran cannot pass the
        // comparison below.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // No frame has been stepped yet, so the request may not be done, however quickly the file
        // was read.
        Assert.False(request.IsDone);
        Assert.True(_h.StepUntilReal(() => request.IsDone));
        Assert.Equal(mainThread, completedOn);
        var bundle = request.Bundle!;

        var assetRequest = bundle.LoadAssetAsync<TextAsset>("greeting");
        Assert.True(_h.StepUntilReal(() => assetRequest.IsDone));
        Assert.Equal("hello", ((TextAsset)assetRequest.Asset!).Text);
        // A second request finds the loaded object and completes at once.
        var cached = bundle.LoadAssetAsync<TextAsset>("Greeting");
        Assert.True(cached.IsDone);
        Assert.Same(assetRequest.Asset, cached.Asset);
        var missing = bundle.LoadAssetAsync("none");
        // An unknown name needs no reading, so the request is done at once, with null.
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void AnAssetRequestOfAnUnloadedBundleGivesNull()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle())!;
        // The bundle is unloaded before a frame has passed, with the load still under way. The
        // request must finish all the same, or whoever waits for it would wait for ever.
        var request = bundle.LoadAssetAsync<TextAsset>("Greeting");
        bundle.Unload(true);
        Assert.True(_h.StepUntilReal(() => request.IsDone));
        Assert.Null(request.Asset);
    }

    [Fact]
    public void AStepTaskWaitsForTheRequests()
    {
        var path = WriteBundle(text: "from a task");
        string? seen = null;
        var runner = _h.Create("runner").AddComponent<Runner>();
        runner.StartTask(Load());
        // seen is set by the task's last step, so it stays null until both requests have been
        // waited for.
        Assert.True(_h.StepUntilReal(() => seen is not null));
        Assert.Equal("from a task", seen);

        IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            // Yielding the request suspends the task until it is done; only then may its Bundle be
            // read.
            yield return request;
            var asset = request.Bundle!.LoadAssetAsync<TextAsset>("Greeting");
            yield return asset;
            seen = ((TextAsset)asset.Asset!).Text;
        }
    }

    /// <summary>
    /// Empty on purpose: the test only needs a component to start the task on.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
