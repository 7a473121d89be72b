using System.Text;

namespace Quillmarsh.Formats;

/// <summary>
/// Maps assets to the bundles that hold them, bundles to the bundles they depend on and sprites
/// to their atlases, and lists the prefixes that asset names carry; read from the description file.
/// </summary>
/// <remarks>
/// Every map keeps its keys in the order they were first added, because the file is written and
/// read in that order and the first bundle to list an asset keeps it. Names compare ordinally.
/// </remarks>
public sealed class XAssetDescription
{
    private readonly OrderedDictionary<string, List<string>> _dictBundleOfDependencies = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, List<string>> _dictBundleOfAssetList = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, string> _dictAssetOfBundle = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, List<string>> _dictAtlasOfSpriteList = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, string> _dictSpriteOfAtlas = new(StringComparer.Ordinal);
    private readonly List<string> _listAssetPrefix = [];
    private readonly List<string> _emptyList = [];

    /// <summary>Returns the live map of bundle → the bundles it depends on, in load order.</summary>
    public OrderedDictionary<string, List<string>> GetBundleOfDependencies() => _dictBundleOfDependencies;

    /// <summary>Returns the live map of asset → bundle.</summary>
    public OrderedDictionary<string, string> GetAssetOfBundle() => _dictAssetOfBundle;

    /// <summary>Returns the live map of sprite → atlas.</summary>
    public OrderedDictionary<string, string> GetSpriteOfAtlas() => _dictSpriteOfAtlas;

    /// <summary>Returns the live list of asset name prefixes, in match order.</summary>
    public List<string> GetAssetPrefixs() => _listAssetPrefix;

    /// <summary>Dumps the dependencies, bundle contents and atlas contents as text for logs.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("---ResourceDescription--------------------------------------- \n");
        sb.Append("---BundleOfDependencies--- \n");
        DumpMap(sb, _dictBundleOfDependencies);
        sb.Append("---BundleOfAssetList--- \n");
        DumpMap(sb, _dictBundleOfAssetList);
        sb.Append("---AtlasOfSpriteList--- \n");
        DumpMap(sb, _dictAtlasOfSpriteList);
        return sb.ToString();
    }

    /// <summary>Empties the five maps; the prefix list stays as it is.</summary>
    public void Reset()
    {
        _dictBundleOfDependencies.Clear();
        _dictBundleOfAssetList.Clear();
        _dictAssetOfBundle.Clear();
        _dictAtlasOfSpriteList.Clear();
        _dictSpriteOfAtlas.Clear();
    }

    /// <summary>Records the bundle's dependencies (the list object itself is kept); a second call for the bundle is ignored.</summary>
    public void AddDependencies(string bundleName, List<string> dependencies)
    {
        _dictBundleOfDependencies.TryAdd(bundleName, dependencies);
    }

    /// <summary>Maps the asset to the bundle unless the asset is already mapped.</summary>
    public void AddAsset(string assetName, string bundleName)
    {
        _dictAssetOfBundle.TryAdd(assetName, bundleName);
    }

    /// <summary>Maps the sprite to the atlas unless the sprite is already mapped.</summary>
    public void AddSprite(string spriteName, string atlasName)
    {
        _dictSpriteOfAtlas.TryAdd(spriteName, atlasName);
    }

    /// <summary>Appends a prefix unless the list already holds it.</summary>
    public void AddAssetPrefix(string assetPrefix)
    {
        if (!_listAssetPrefix.Contains(assetPrefix))
        {
            _listAssetPrefix.Add(assetPrefix);
        }
    }

    /// <summary>Returns the name under which the bundle holds the asset: the first matching prefix removed wherever it occurs.</summary>
    public string GetAssetNameWithoutPrefix(string assetName)
    {
        foreach (var prefix in _listAssetPrefix)
        {
            // An empty prefix would match everything and remove nothing; skip it rather than stop on it.
            if (prefix.Length > 0 && assetName.StartsWith(prefix, StringComparison.Ordinal))
            {
                return assetName.Replace(prefix, "", StringComparison.Ordinal);
            }
        }
        return assetName;
    }

    /// <summary>Returns the bundle that holds the asset, or "" when the description does not know it.</summary>
    public string GetBundleByAsset(string assetName)
    {
        return _dictAssetOfBundle.TryGetValue(assetName, out var bundle) ? bundle : "";
    }

    /// <summary>Returns the bundle's dependencies in load order, or the shared empty list (never to be changed).</summary>
    public List<string> GetDependencies(string bundleName)
    {
        return _dictBundleOfDependencies.TryGetValue(bundleName, out var list) ? list : _emptyList;
    }

    /// <summary>Returns the atlas that holds the sprite, or "" when the description does not know it.</summary>
    public string GetAtlasBySprite(string spriteName)
    {
        return _dictSpriteOfAtlas.TryGetValue(spriteName, out var atlas) ? atlas : "";
    }

    /// <summary>Encodes the description in the description file's binary layout (before Base64).</summary>
    public byte[]? Serialize()
    {
        ConvertData(_dictAssetOfBundle, _dictBundleOfAssetList);
        ConvertData(_dictSpriteOfAtlas, _dictAtlasOfSpriteList);
        var writer = new XStreamBinaryWriter();
        OnSerialize(writer);
        return writer.GetData();
    }

    /// <summary>Replaces the maps with the content of the binary layout; truncated counts end their section early.</summary>
    /// <exception cref="EndOfStreamException">A string's count runs past the end of the data.</exception>
    public void Deserialize(byte[] data)
    {
        Reset();
        var reader = new XStreamBinaryReader();
        reader.SetBytes(data);
        reader.Reset();
        OnDeserialize(reader);
        ConvertData(_dictBundleOfAssetList, _dictAssetOfBundle);
        ConvertData(_dictAtlasOfSpriteList, _dictSpriteOfAtlas);
    }

    private void OnSerialize(XStreamBinaryWriter writer)
    {
        WriteData(writer, _dictBundleOfDependencies);
        WriteData(writer, _dictBundleOfAssetList);
        WriteData(writer, _dictAtlasOfSpriteList);
        WriteData(writer, _listAssetPrefix);
    }

    private void OnDeserialize(XStreamBinaryReader reader)
    {
        ReadData(reader, _dictBundleOfDependencies);
        ReadData(reader, _dictBundleOfAssetList);
        ReadData(reader, _dictAtlasOfSpriteList);
        ReadData(reader, _listAssetPrefix);
    }

    /// <summary>Rebuilds a key → list map from a name → key map, keys in order of first appearance.</summary>
    private static void ConvertData(OrderedDictionary<string, string> from, OrderedDictionary<string, List<string>> to)
    {
        to.Clear();
        foreach (var (name, key) in from)
        {
            if (!to.TryGetValue(key, out var list))
            {
                list = [];
                to.Add(key, list);
            }
            list.Add(name);
        }
    }

    /// <summary>Rebuilds a name → key map from a key → list map; the first key that lists a name keeps it.</summary>
    private static void ConvertData(OrderedDictionary<string, List<string>> from, OrderedDictionary<string, string> to)
    {
        to.Clear();
        foreach (var (key, names) in from)
        {
            foreach (var name in names)
            {
                to.TryAdd(name, key);
            }
        }
    }

    // NOTE: counts are int16 and written unchecked; whoever fills a description keeps within 32767.
    private static void WriteData(XStreamBinaryWriter writer, OrderedDictionary<string, List<string>> map)
    {
        writer.WriteInt16((short)map.Count);
        foreach (var (key, names) in map)
        {
            writer.WriteString(key);
            writer.WriteInt16((short)names.Count);
            foreach (var name in names)
            {
                writer.WriteString(name);
            }
        }
    }

    private static void WriteData(XStreamBinaryWriter writer, List<string> list)
    {
        writer.WriteInt16((short)list.Count);
        foreach (var name in list)
        {
            writer.WriteString(name);
        }
    }

    private static void ReadData(XStreamBinaryReader reader, OrderedDictionary<string, List<string>> map)
    {
        int count = reader.ReadInt16();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            int names = reader.ReadInt16();
            if (!map.TryGetValue(key, out var list))
            {
                list = [];
                map.Add(key, list);
            }
            for (var j = 0; j < names; j++)
            {
                list.Add(reader.ReadString());
            }
        }
    }

    private static void ReadData(XStreamBinaryReader reader, List<string> list)
    {
        int count = reader.ReadInt16();
        for (var i = 0; i < count; i++)
        {
            list.Add(reader.ReadString());
        }
    }

    private static void DumpMap(StringBuilder sb, OrderedDictionary<string, List<string>> map)
    {
        foreach (var (key, names) in map)
        {
            sb.Append(key).Append(" \n");
            foreach (var name in names)
            {
                sb.Append("  |__").Append(name).Append(" \n");
            }
        }
    }
}
