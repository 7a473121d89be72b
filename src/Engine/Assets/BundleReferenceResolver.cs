using Quillmarsh.Engine.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>Finds the assets a template refers to by key: "asset", or "asset#sub" for a sub-asset such as an atlas sprite.</summary>
/// <remarks>
/// The template's own bundle is searched first, then every loaded bundle: the load provider loads
/// a bundle's dependencies before it, and the pipeline keeps asset names unique across bundles.
/// </remarks>
internal sealed class BundleReferenceResolver(AssetBundle owner) : IReferenceResolver
{
    /// <summary>The separator between an asset's name and its sub-asset's in a key.</summary>
    public const char SUB_ASSET_SEPARATOR = '#';

    public string? KeyOf(EngineObject obj) => null;

    public EngineObject? Resolve(string key)
    {
        var at = key.IndexOf(SUB_ASSET_SEPARATOR);
        var asset = at < 0 ? key : key[..at];
        var sub = at < 0 ? null : key[(at + 1)..];
        // Exact names first, everywhere, so that a same-named asset of another case never wins.
        foreach (var exact in new[] { true, false })
        {
            if (Find(owner, asset, sub, exact) is { } own)
            {
                return own;
            }
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (!ReferenceEquals(bundle, owner) && Find(bundle, asset, sub, exact) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static EngineObject? Find(AssetBundle bundle, string asset, string? sub, bool exact)
    {
        if (!bundle || !(exact ? bundle.ContainsExactly(asset) : bundle.Contains(asset)))
        {
            return null;
        }
        if (sub is null)
        {
            return bundle.LoadAsset(asset);
        }
        foreach (var obj in bundle.LoadAssetWithSubAssets(asset, typeof(EngineObject)).Skip(1))
        {
            if (obj.Name == sub)
            {
                return obj;
            }
        }
        return null;
    }
}
