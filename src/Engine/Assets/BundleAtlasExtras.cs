using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Assets;

/// <summary>
/// Lets higher layers add sub-assets of their own to every atlas loaded from a bundle, such as the
/// UI toolkit's atlas object, which the engine does not know. An extra is named like its atlas and
/// comes right after the texture, before the sprites; templates reach it as "atlas#atlas".
/// </summary>
public static class BundleAtlasExtras
{
    /// <summary>Makes an extra sub-asset for an atlas from its manifest record and loaded texture; null for none.</summary>
    public delegate EngineObject? Factory(BundleAssetEntry atlas, Texture2D texture);

    private static readonly List<Factory> s_factories = [];
    private static readonly Lock s_lock = new();

    /// <summary>Adds a factory once; later atlas loads call it.</summary>
    public static void Register(Factory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_lock)
        {
            if (!s_factories.Contains(factory))
            {
                s_factories.Add(factory);
            }
        }
    }

    internal static IEnumerable<EngineObject> Make(BundleAssetEntry atlas, Texture2D texture)
    {
        Factory[] factories;
        lock (s_lock)
        {
            factories = [.. s_factories];
        }
        foreach (var factory in factories)
        {
            EngineObject? extra = null;
            try
            {
                extra = factory(atlas, texture);
            }
            catch (Exception ex)
            {
                EngineLoop.Current?.Log.Exception(ex);
            }
            if (extra is not null)
            {
                yield return extra;
            }
        }
    }
}
