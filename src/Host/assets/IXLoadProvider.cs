using System.Collections;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Assets;

namespace Quillmarsh.Host.assets;

/// <summary>Loads and unloads bundles and their assets by name, with reference counts, for the resource manager.</summary>
/// <remarks>
/// The step-wise operations return a task for the caller to run on a component of its own;
/// yielding one from another task runs it nested.
/// </remarks>
public interface IXLoadProvider
{
    /// <summary>Unloads every bundle held, with every object loaded from it, and forgets all records.</summary>
    void Dispose();

    /// <summary>Dumps the bundles held with their states and counts.</summary>
    string ToString();

    /// <summary>Reads the asset description from the resource root; failures reach the caller.</summary>
    void Initialize(string rootPath, string descriptionName);

    /// <summary>Loads an asset through its bundle (which then holds one more count); null when unknown or missing.</summary>
    T? LoadAsset<T>(string assetName)
        where T : EngineObject;

    /// <summary>Returns a task that loads an asset through its bundle and calls back with it (or null).</summary>
    IEnumerator LoadAssetAsync<T>(string assetName, Action<T?>? onComplete)
        where T : EngineObject;

    /// <summary>Loads an asset with its sub-assets, those of the type; empty when its bundle holds none, null when the asset is unknown or the bundle cannot be read.</summary>
    T[]? LoadSubAssets<T>(string assetName)
        where T : EngineObject;

    /// <summary>Releases the count one asset load took of its bundle.</summary>
    void UnloadAsset(string assetName);

    /// <summary>Returns the loaded bundle of the name, or null; nothing changes.</summary>
    AssetBundle? GetBundle(string bundleName);

    /// <summary>Loads a bundle after its dependencies, at once; null when it failed to load.</summary>
    AssetBundle? LoadBundle(string bundleName);

    /// <summary>Returns a task that loads a bundle after its dependencies.</summary>
    IEnumerator LoadBundleAsync(string bundleName);

    /// <summary>Releases one count of a bundle, unloading it and its dependencies once nothing holds them.</summary>
    void UnloadBundle(string bundleName);
}
