using Quillmarsh.Host.util;
namespace Quillmarsh.Host.assets;

/// <summary>The asset system's development-mode switch and its names; nothing reads them at run time.</summary>
public static class XAssetUtil
{
    /// <summary>The log tag of the asset system.</summary>
    public const string TAG = "XAsset";

    /// <summary>The stored-settings key of the development mode.</summary>
    public const string DEV_MODE_KEY = "XASSET_DEVMODE";

    /// <summary>Whether assets would be read from the source folders instead of bundles (off).</summary>
    public static bool IsDevMode { get => DevModeValues.Of.IsDevMode; set => DevModeValues.Of.IsDevMode = value; }

    // The values behind the static names above, one set per host context.
    private sealed class DevModeValues
    {
        public static DevModeValues Of => HostContext.Current.Part<DevModeValues>();

        public bool IsDevMode;
    }
}
