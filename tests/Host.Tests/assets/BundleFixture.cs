/*
 * Builds a resource root on disk for load provider tests and counts what the provider does with
 * it. The constructor writes one bundle file per dictionary key, then the description, and only
 * then initialises the provider, which is given that folder and file name. Tests load through
 * Provider, run frames with StepUntil while files are read, and inspect Count, State and the
 * Opened and Unloaded lists.
 */
using System.Text;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Formats;
using Quillmarsh.Host.assets;

namespace Quillmarsh.Host.Tests.assets;

/// <summary>An engine with a resource root of small bundles, a description naming their dependencies, and a counting provider.</summary>
public sealed class BundleFixture : IDisposable
{
    public EngineHarness H { get; } = new();
    public string Root { get; }
    public CountingProvider Provider { get; } = new();
    public Component Runner { get; }

    /// <summary>
    /// The keys are the bundles to create and the values the bundles each one depends on. A
    /// dependency gets a file only if it is a key itself, so leaving it out gives a dependency
    /// without a file.
    /// </summary>
    public BundleFixture(Dictionary<string, string[]> dependencies, Action<XAssetDescription>? describe = null)
    {
        Root = Path.Combine(H.Folder, "res");
        Directory.CreateDirectory(Root);
        var description = new XAssetDescription();
        foreach (var (bundle, deps) in dependencies)
        {
            // Bundles without dependencies get no dependency entry at all.
            if (deps.Length > 0)
            {
                description.AddDependencies(bundle, [.. deps]);
            }
            WriteBundle(bundle, ("note", "text of " + bundle));
            // Each bundle's "note" is asked for as "<bundle>/note"; the prefix is removed inside the bundle.
            description.AddAsset(bundle + "/note", bundle);
            description.AddAssetPrefix(bundle + "/");
        }
        // Runs after the default entries and before the file is written, so a test can add to the
        // description or change it.
        describe?.Invoke(description);
        XAssetDescriptionFile.Write(Path.Combine(Root, XAssetDescriptionFile.FILE_NAME), description);
        Provider.Initialize(Root, XAssetDescriptionFile.FILE_NAME);
        Runner = H.Create("runner").AddComponent<TaskHost>();
    }

    /// <summary>
    /// Writes or overwrites only the bundle file and leaves the description as it is. Each asset is
    /// stored as UTF-8 text.
    /// </summary>
    public void WriteBundle(string name, params (string Asset, string Text)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (asset, text) in assets)
        {
            writer.Add(new BundleAssetEntry { Name = asset, Kind = BundleAssetKind.Text, Path = asset + ".txt" }, Encoding.UTF8.GetBytes(text));
        }
        var path = Path.Combine(Root, name + ".kesti3d");
        // A bundle name may contain slashes, as in "ui/common", and then needs its subfolder
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.Build());
    }

    /// <summary>
    /// A bundle the provider has no record of reads as zero, so tests need no null check after an
    /// unload.
    /// </summary>
    public int Count(string bundle) => Provider.GetBundleData(bundle)?.ReferenceCount ?? 0;

    public EnumState State(string bundle) => Provider.GetBundleData(bundle)?.State ?? EnumState.None;

    /// <summary>Steps frames (with real time passing for the file threads) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the engine");
            H.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The provider goes first, while the engine it loads through still exists.
        Provider.Dispose();
        H.Dispose();
    }

    public sealed class TaskHost : Component
    {
    }

    /// <summary>Counts the file opens and unloads the provider asks of the engine.</summary>
    public sealed class CountingProvider : XLoadProvider
    {
        public List<string> Opened { get; } = [];
        public List<string> Unloaded { get; } = [];

        protected override AssetBundle? LoadBundleFile(string path)
        {
            // Noted before the base call, so an attempt that fails to open the file is counted
            // too.
            Opened.Add(Name(path));
            return base.LoadBundleFile(path);
        }

        protected override BundleLoadRequest LoadBundleFileAsync(string path)
        {
            Opened.Add(Name(path));
            return base.LoadBundleFileAsync(path);
        }

        protected override void UnloadBundleFile(AssetBundle bundle)
        {
            // The name is taken before the bundle is unloaded.
            Unloaded.Add(bundle.Name);
            base.UnloadBundleFile(bundle);
        }

        /// <summary>
        /// Drops the folder as well as the extension, so "ui/common" is recorded as "common".
        /// </summary>
        private static string Name(string path) => Path.GetFileNameWithoutExtension(path);
    }
}
