namespace Quillmarsh.Host.assets;

/// <summary>The asset system's development-mode switch and its names; nothing reads them at run time.</summary>
public static class XAssetUtil
{
    /// <summary>The log tag of the asset system.</summary>
    public const string TAG = "XAsset";

    /// <summary>The stored-settings key of the development mode.</summary>
    public const string DEV_MODE_KEY = "XASSET_DEVMODE";

    /// <summary>Whether assets would be read from the source folders instead of bundles (off).</summary>
    public static bool IsDevMode { get; set; }
}
