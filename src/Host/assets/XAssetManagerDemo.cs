using Quillmarsh.Engine.Scene;
using Quillmarsh.Formats;
using Quillmarsh.Host.util;

namespace Quillmarsh.Host.assets;

/// <summary>A development component: writes the sample description's file beside the application data and reads it back.</summary>
/// <remarks>Not used by the game; it shows the description file's format end to end.</remarks>
public sealed class XAssetManagerDemo : Component
{
    /// <summary>The file written, relative to the application data folder.</summary>
    public const string FILE = "/../Documents/ResourceDescription.txt";

    /// <summary>The description read back from the file, once the component has started.</summary>
    public XAssetDescription? ReadBack { get; private set; }

    /// <summary>Builds the sample description: three assets in each of two bundles, one dependency, three sprites in two atlases.</summary>
    public static XAssetDescription Sample()
    {
        var d = new XAssetDescription();
        foreach (var asset in new[] { "asset1", "asset2", "asset3" })
        {
            d.AddAsset(asset, "bundle_a");
        }
        foreach (var asset in new[] { "asset4", "asset5", "asset6" })
        {
            d.AddAsset(asset, "bundle_b");
        }
        d.AddDependencies("bundle_b", ["bundle_a"]);
        d.AddSprite("img1", "atlas1");
        d.AddSprite("img2", "atlas1");
        d.AddSprite("img3", "atlas2");
        return d;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var path = Engine.Paths.ApplicationDataPath + FILE;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        XAssetDescriptionFile.Write(path, Sample());
        ReadBack = XAssetDescriptionFile.Read(path);
        Util.Log(ReadBack.ToString());
    }
}
