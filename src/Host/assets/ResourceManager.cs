using System.Collections;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Audio;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.assets;

/// <summary>
/// Gives the scripts loads of bundles, scene object templates, sprites, sounds and textures by
/// name, at once or with a completion callback, over the bundle load provider of the downloaded
/// resources. Names are lower-cased, as the asset description's keys are.
/// </summary>
public sealed class ResourceManager : Manager
{
    /// <summary>The resource root's folder name under the data folder.</summary>
    public const string RESOURCE_ROOT = "res";

    /// <summary>The description file's name in the resource root.</summary>
    public const string DESCRIPTION_NAME = XAssetDescriptionFile.FILE_NAME;

    private IXLoadProvider? m_loadProvider;

    static ResourceManager()
    {
        // Panels from bundles draw with the UI toolkit's atlases.
        UIAtlasFromBundle.Install();
    }

    /// <summary>The provider made by initialize, or null before it ran.</summary>
    public IXLoadProvider? LoadProvider => m_loadProvider;

    /// <summary>Creates the load provider over the resource root; reading failures reach the caller.</summary>
    public void initialize() => initialize(null);

    /// <summary>Creates the load provider over the resource root, then calls <paramref name="func"/>; reading failures reach the caller.</summary>
    public void initialize(Action? func)
    {
        var provider = new XLoadProvider();
        provider.Initialize(Util.DataPath + RESOURCE_ROOT, DESCRIPTION_NAME);
        // NOTE: an earlier provider is replaced, not disposed: the scripts may still use what it loaded.
        m_loadProvider = provider;
        func?.Invoke();
    }

    /// <summary>Loads a bundle at once (one count until <see cref="UnloadBundle"/>); null when it failed.</summary>
    public AssetBundle? LoadBundle(string strBundleName) => Provider()?.LoadBundle(Lower(strBundleName));

    /// <summary>Loads a bundle asynchronously and calls <paramref name="func"/> with it (null when it failed).</summary>
    public void LoadBundleAsync(string strBundleName, Action<AssetBundle?>? func)
    {
        var name = Lower(strBundleName);
        var provider = Provider();
        if (provider is null)
        {
            func?.Invoke(null);
            return;
        }
        StartTask(LoadBundleTask(provider, name, func));
    }

    /// <summary>Releases one count of a bundle.</summary>
    public void UnloadBundle(string strBundleName) => Provider()?.UnloadBundle(Lower(strBundleName));

    /// <summary>Loads a scene object template at once; null when unknown or missing.</summary>
    public SceneObjectTemplate? LoadAsset(string strAssetName) => Provider()?.LoadAsset<SceneObjectTemplate>(Lower(strAssetName));

    /// <summary>Loads a scene object template asynchronously and calls <paramref name="func"/> with it (null when nothing was loaded).</summary>
    public void LoadAssetAsync(string strAssetName, Action<SceneObjectTemplate?>? func)
    {
        var name = Lower(strAssetName);
        var provider = Provider();
        if (provider is null)
        {
            func?.Invoke(null);
            return;
        }
        StartTask(provider.LoadAssetAsync<SceneObjectTemplate>(name, template => func?.Invoke(template)));
    }

    /// <summary>Loads every sprite of an atlas asset; null when unknown or missing.</summary>
    public Sprite[]? LoadSprites(string strAssetName) => Provider()?.LoadSubAssets<Sprite>(Lower(strAssetName));

    /// <summary>Loads an audio clip; null when unknown or missing.</summary>
    public AudioClip? LoadSound(string strAssetName) => Provider()?.LoadAsset<AudioClip>(Lower(strAssetName));

    /// <summary>Loads a texture; null when unknown or missing.</summary>
    public Texture? LoadTexture(string strAssetName) => Provider()?.LoadAsset<Texture>(Lower(strAssetName));

    /// <summary>Releases the count one asset load took of its bundle.</summary>
    public void UnloadAsset(string strAssetName) => Provider()?.UnloadAsset(Lower(strAssetName));

    /// <summary>Returns the provider's dump of the bundles held ("" before initialisation).</summary>
    public string GetBundleLog() => m_loadProvider?.ToString() ?? "";

    /// <summary>Disposes the provider: every bundle is unloaded with its objects.</summary>
    protected override void OnDestroy()
    {
        Util.Log("~ResourceManager was destroy!");
        m_loadProvider?.Dispose();
    }

    private IEnumerator LoadBundleTask(IXLoadProvider provider, string name, Action<AssetBundle?>? func)
    {
        yield return provider.LoadBundleAsync(name);
        func?.Invoke(provider.GetBundle(name));
    }

    private IXLoadProvider? Provider()
    {
        if (m_loadProvider is null)
        {
            Util.LogWarning("ResourceManager: a load was asked before initialize; nothing is loaded.");
        }
        return m_loadProvider;
    }

    private static string Lower(string name) => (name ?? "").ToLowerInvariant();
}
