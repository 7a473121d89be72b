using System.Collections;
using System.Globalization;
using System.Text;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.assets;

/// <summary>
/// Loads bundles after their dependencies and unloads them by reference count, finding an asset's
/// bundle through the asset description. Synchronous and asynchronous loads share one record per
/// bundle, so they stay consistent when they meet on the same bundle.
/// </summary>
/// <remarks>
/// Holding a bundle adds one to it and, recursively, to each dependency for each path that
/// reaches it. Every unload destroys the bundle with every object loaded from it. Runs on the
/// engine's main thread only; the asynchronous loads interleave only at their waits.
/// </remarks>
public class XLoadProvider : IXLoadProvider
{
    /// <summary>The extension of bundle files.</summary>
    public const string BUNDLE_EXTENSION = ".kesti3d";

    private const string HEADER = "=============资源管理==============\n";
    private const string COUNT_HEADER = "~~~AssetBundle计数~~~\n";

    private readonly Dictionary<string, XAssetData> _bundleDatas = new(StringComparer.Ordinal);
    private string _rootPath = "";
    private XAssetDescription _description = new();

    /// <summary>The asset description read at initialisation.</summary>
    public XAssetDescription Description => _description;

    /// <summary>Reads the description file; a missing file, bad Base64 or a dependency cycle fails here.</summary>
    /// <exception cref="IOException">The description file cannot be read.</exception>
    /// <exception cref="FormatException">The file is not Base64 text.</exception>
    /// <exception cref="InvalidDataException">The description's dependencies form a cycle.</exception>
    public void Initialize(string rootPath, string descriptionName)
    {
        _rootPath = rootPath;
        var text = File.ReadAllText(rootPath + "/" + descriptionName, Encoding.UTF8);
        var description = new XAssetDescription();
        _description = description;
        description.Deserialize(Convert.FromBase64String(text));
        // Counting walks the dependencies recursively; a cycle would never end, so refuse it now.
        var cycle = FindCycle(description);
        if (cycle is not null)
        {
            throw new InvalidDataException("The asset description has a dependency cycle: " + string.Join(" -> ", cycle));
        }
    }

    /// <summary>Unloads every bundle held (with its objects) and removes all records.</summary>
    public void Dispose()
    {
        foreach (var data in _bundleDatas.Values)
        {
            UnloadAll(data.Data);
        }
        _bundleDatas.Clear();
    }

    /// <summary>Dumps every record held by a count above 0, names in culture order.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(HEADER).Append(COUNT_HEADER);
        var names = _bundleDatas.Keys.ToList();
        names.Sort(StringComparer.CurrentCulture);
        foreach (var name in names)
        {
            var data = _bundleDatas[name];
            if (data.ReferenceCount > 0)
            {
                sb.Append(CultureInfo.InvariantCulture, $"状态:{data.State}\t引用:{data.ReferenceCount}\t{name}\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>Returns the record of a bundle, or null when it has none; made for tests and the dump.</summary>
    public XAssetData? GetBundleData(string bundleName) => _bundleDatas.GetValueOrDefault(bundleName);

    // ---- Assets ----

    /// <summary>Loads an asset through its bundle; the bundle keeps the count until <see cref="UnloadAsset"/>.</summary>
    public T? LoadAsset<T>(string assetName)
        where T : EngineObject
    {
        var bundleName = _description.GetBundleByAsset(assetName);
        if (bundleName.Length == 0)
        {
            return null;
        }
        var bundle = LoadBundle(bundleName);
        return bundle is null ? null : bundle.LoadAsset<T>(_description.GetAssetNameWithoutPrefix(assetName));
    }

    /// <summary>Loads an asset with its sub-assets of a type (an atlas's sprites); empty when the bundle holds none of that name and type, null when no bundle can be read.</summary>
    public T[]? LoadSubAssets<T>(string assetName)
        where T : EngineObject
    {
        var bundleName = _description.GetBundleByAsset(assetName);
        if (bundleName.Length == 0)
        {
            return null;
        }
        var bundle = LoadBundle(bundleName);
        if (bundle is null)
        {
            return null;
        }
        return bundle.LoadAssetWithSubAssets<T>(_description.GetAssetNameWithoutPrefix(assetName));
    }

    /// <summary>Returns a task that loads an asset through its bundle and then calls back once with it (or null).</summary>
    public IEnumerator LoadAssetAsync<T>(string assetName, Action<T?>? onComplete)
        where T : EngineObject
    {
        var bundleName = _description.GetBundleByAsset(assetName);
        if (bundleName.Length == 0)
        {
            onComplete?.Invoke(null);
            yield break;
        }
        yield return LoadBundleAsync(bundleName);
        var bundle = GetBundle(bundleName);
        if (bundle is null)
        {
            onComplete?.Invoke(null);
            yield break;
        }
        var request = bundle.LoadAssetAsync<T>(_description.GetAssetNameWithoutPrefix(assetName));
        yield return request;
        onComplete?.Invoke(request.Asset as T);
    }

    /// <summary>Releases the count one asset load took of its bundle.</summary>
    public void UnloadAsset(string assetName)
    {
        var bundleName = _description.GetBundleByAsset(assetName);
        if (bundleName.Length > 0)
        {
            UnloadBundle(bundleName);
        }
    }

    // ---- Bundles ----

    /// <summary>Returns the loaded bundle of a record, or null; counts and states stay as they are.</summary>
    public AssetBundle? GetBundle(string bundleName)
    {
        return _bundleDatas.TryGetValue(bundleName, out var data) && data.Data is AssetBundle bundle && bundle ? bundle : null;
    }

    /// <summary>Loads a bundle at once after its dependencies, taking one count; null when it failed to load.</summary>
    public AssetBundle? LoadBundle(string bundleName)
    {
        if (!CheckName(bundleName))
        {
            return null;
        }
        IncreaseBundleReference(bundleName);
        return LoadBundleInternal(bundleName);
    }

    /// <summary>Returns a task that loads a bundle after its dependencies, taking one count.</summary>
    public IEnumerator LoadBundleAsync(string bundleName)
    {
        if (!CheckName(bundleName))
        {
            yield break;
        }
        IncreaseBundleReference(bundleName);
        yield return LoadBundleAsyncInternal(bundleName);
        var data = GetOrCreateBundleData(bundleName);
        if (data.ReferenceCount > 0)
        {
            yield break;
        }
        // Unloaded to zero while the file was loading: finish the unload now.
        UnloadAll(data.Data);
        data.Reset();
    }

    /// <summary>Releases one count of a bundle (and its dependencies) and unloads whatever nothing holds any more.</summary>
    public void UnloadBundle(string bundleName)
    {
        if (!CheckName(bundleName))
        {
            return;
        }
        var data = GetOrCreateBundleData(bundleName);
        if (data.ReferenceCount <= 0)
        {
            return;
        }
        DecreaseBundleReference(bundleName);
        UnloadBundleInternal(bundleName);
    }

    /// <summary>Loads a bundle file at once; overridable so tests can count and delay file work.</summary>
    protected virtual AssetBundle? LoadBundleFile(string path) => AssetBundle.LoadFromFile(path);

    /// <summary>Starts loading a bundle file asynchronously.</summary>
    protected virtual BundleLoadRequest LoadBundleFileAsync(string path) => AssetBundle.LoadFromFileAsync(path);

    /// <summary>Unloads a bundle with every object loaded from it.</summary>
    protected virtual void UnloadBundleFile(AssetBundle bundle) => bundle.Unload(true);

    private XAssetData GetOrCreateBundleData(string bundleName)
    {
        if (!_bundleDatas.TryGetValue(bundleName, out var data))
        {
            data = new XAssetData();
            _bundleDatas.Add(bundleName, data);
        }
        return data;
    }

    private void IncreaseBundleReference(string bundleName)
    {
        GetOrCreateBundleData(bundleName).Retain();
        foreach (var dependency in _description.GetDependencies(bundleName))
        {
            IncreaseBundleReference(dependency);
        }
    }

    private void DecreaseBundleReference(string bundleName)
    {
        GetOrCreateBundleData(bundleName).Release();
        foreach (var dependency in _description.GetDependencies(bundleName))
        {
            DecreaseBundleReference(dependency);
        }
    }

    private AssetBundle? LoadBundleInternal(string bundleName)
    {
        var data = GetOrCreateBundleData(bundleName);
        if (data.IsComplete())
        {
            return data.Data as AssetBundle;
        }
        foreach (var dependency in _description.GetDependencies(bundleName))
        {
            LoadBundleInternal(dependency);
        }
        // NOTE: a Loading record is loaded again here on purpose; the asynchronous load then
        // discards its own result when it completes.
        var path = BundlePath(bundleName);
        var bundle = path is null ? null : LoadBundleFile(path);
        if (bundle is null && path is not null)
        {
            ReportIfDamaged(path);
        }
        data.SetComplete(bundle);
        return bundle;
    }

    private IEnumerator LoadBundleAsyncInternal(string bundleName)
    {
        var data = GetOrCreateBundleData(bundleName);
        if (data.IsComplete())
        {
            yield break;
        }
        foreach (var dependency in _description.GetDependencies(bundleName))
        {
            yield return LoadBundleAsyncInternal(dependency);
        }
        if (data.IsComplete())
        {
            yield break;
        }
        if (data.IsLoading())
        {
            // Another task opens the file; wait for it, but give up if its record is reset meanwhile.
            while (data.IsLoading() && IsCurrent(bundleName, data))
            {
                yield return null;
            }
            yield break;
        }
        var path = BundlePath(bundleName);
        if (path is null)
        {
            data.SetComplete(null);
            yield break;
        }
        data.SetLoading();
        var request = LoadBundleFileAsync(path);
        // The record is settled when the file is in, even if this task was stopped meanwhile,
        // so a record never stays Loading and no bundle is left behind unowned.
        var settled = false;
        void Settle(BundleLoadRequest _)
        {
            if (settled)
            {
                return;
            }
            settled = true;
            if (request.Bundle is null)
            {
                ReportIfDamaged(path);
            }
            SettleAsyncLoad(bundleName, data, request.Bundle);
        }
        request.Completed += Settle;
        if (request.IsDone)
        {
            Settle(request);
        }
        yield return request;
    }

    /// <summary>Takes the result of a file request into its record, or discards it.</summary>
    private void SettleAsyncLoad(string bundleName, XAssetData data, AssetBundle? bundle)
    {
        if (data.IsComplete() || !IsCurrent(bundleName, data))
        {
            // A synchronous load finished the record meanwhile (or the provider was disposed).
            UnloadAll(bundle);
            return;
        }
        data.SetComplete(bundle);
        if (data.IsAllReleased())
        {
            // Everything that held it was unloaded while the file loaded (a dependency of a
            // bundle unloaded mid-load, too): finish that unload now.
            UnloadAll(bundle);
            data.Reset();
        }
    }

    private void UnloadBundleInternal(string bundleName)
    {
        var data = GetOrCreateBundleData(bundleName);
        foreach (var dependency in _description.GetDependencies(bundleName))
        {
            UnloadBundleInternal(dependency);
        }
        if (data.IsAllReleased() && data.IsComplete())
        {
            UnloadAll(data.Data);
            data.Reset();
        }
    }

    private bool IsCurrent(string bundleName, XAssetData data) =>
        _bundleDatas.TryGetValue(bundleName, out var current) && ReferenceEquals(current, data);

    private void UnloadAll(EngineObject? data)
    {
        if (data is AssetBundle bundle && bundle)
        {
            UnloadBundleFile(bundle);
        }
    }

    /// <summary>A bundle file that is there but does not open is damaged; a missing one is only absent.</summary>
    private static void ReportIfDamaged(string path)
    {
        if (File.Exists(path))
        {
            DamagedFiles.Report(path, "the bundle does not open");
        }
    }

    /// <summary>Returns the bundle's file under the resource root, or null when the name would lead outside it.</summary>
    private string? BundlePath(string bundleName)
    {
        var fault = SafePath.TryResolve(_rootPath, bundleName + BUNDLE_EXTENSION, out var path);
        if (fault != PathFault.None)
        {
            Util.LogError($"The bundle name \"{bundleName}\" {SafePath.Describe(fault)}; it is not loaded.");
            return null;
        }
        return path;
    }

    /// <summary>Refuses names from callers that could reach files outside the resource root.</summary>
    private static bool CheckName(string bundleName)
    {
        var fault = bundleName is null ? PathFault.Empty : SafePath.Check(bundleName);
        if (fault == PathFault.None)
        {
            return true;
        }
        Util.LogError($"The bundle name \"{bundleName}\" {SafePath.Describe(fault)}; it is refused.");
        return false;
    }

    private static List<string>? FindCycle(XAssetDescription description)
    {
        var graph = description.GetBundleOfDependencies();
        return DependencyGraph.FindCycle(graph.Keys, node => graph.TryGetValue(node, out var dependencies) ? dependencies : []);
    }
}
