namespace Quillmarsh.Engine.Assets;

/// <summary>
/// A loaded bundle file: named assets that load on demand, at once or asynchronously. Unloading
/// can destroy every object loaded from it as well (textures then free their pixels).
/// </summary>
/// <remarks>
/// A load that fails (a missing, damaged or truncated file) gives null and one error line in the
/// engine log; it never throws. Asset names are matched exactly first and then ignoring case,
/// because callers that go through the lower-cased asset description and callers that use a
/// template's own name ("LoginPanel") both reach the same asset.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = [];
    private static readonly Lock s_loadedLock = new();

    private readonly EngineLoop? _engine;
    private readonly BundleArchive _archive;
    private Dictionary<string, BundleAssetEntry>? _ignoreCase;
    private readonly Dictionary<string, EngineObject[]> _objects = new(StringComparer.Ordinal);

    private AssetBundle(EngineLoop? engine, string path, BundleArchive archive)
        : base(System.IO.Path.GetFileNameWithoutExtension(path))
    {
        _engine = engine;
        _archive = archive;
        FilePath = path;
        lock (s_loadedLock)
        {
            s_loaded.Add(this);
        }
    }

    /// <summary>The file the bundle was loaded from.</summary>
    public string FilePath { get; }

    /// <summary>The number of assets whose objects are loaded and alive.</summary>
    public int LoadedAssetCount => _objects.Count;

    /// <summary>Returns the bundles currently loaded (not yet unloaded).</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loadedLock)
        {
            return [.. s_loaded];
        }
    }

    /// <summary>Loads a bundle file at once; null (and a log line) when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var engine = EngineLoop.Current;
        var archive = OpenArchive(path, out var error);
        if (archive is null)
        {
            LogError(engine, error);
            return null;
        }
        return new AssetBundle(engine, path, archive);
    }

    /// <summary>Starts loading a bundle file: reading and checking run off the main thread, completion on it.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path)
    {
        var engine = EngineLoop.Current;
        var request = new BundleLoadRequest(path);
        Task.Run(() =>
        {
            var archive = OpenArchive(path, out var error);
            OnMainThread(engine, () =>
            {
                if (archive is null)
                {
                    LogError(engine, error);
                    request.Complete(null);
                    return;
                }
                if (engine is { IsShutDown: true })
                {
                    archive.Dispose();
                    request.Complete(null);
                    return;
                }
                request.Complete(new AssetBundle(engine, path, archive));
            });
        });
        return request;
    }

    /// <summary>Returns the names of every asset in the bundle, in manifest order.</summary>
    public string[] GetAllAssetNames() => [.. _archive.Manifest.Assets.Select(a => a.Name)];

    /// <summary>Whether the bundle holds an asset of the name.</summary>
    public bool Contains(string name) => !IsDestroyed && FindEntry(name) is not null;

    /// <summary>Whether the bundle holds an asset of exactly the name (case included).</summary>
    public bool ContainsExactly(string name) => !IsDestroyed && _archive.Find(name) is not null;

    /// <summary>Loads an asset at once; null when the bundle has none of that name or it fails to load.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>Loads an asset at once as a type; null when missing, damaged or of another type.</summary>
    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset at once as a type; null when missing, damaged or of another type.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        var all = LoadAll(name);
        return all is { Length: > 0 } && type.IsInstanceOfType(all[0]) ? all[0] : null;
    }

    /// <summary>Loads an asset with its sub-assets (an atlas with its sprites), keeping those of the type.</summary>
    public T[] LoadAssetWithSubAssets<T>(string name)
        where T : EngineObject => [.. (LoadAll(name) ?? []).OfType<T>()];

    /// <summary>Loads an asset with its sub-assets, keeping those of the type.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type) =>
        [.. (LoadAll(name) ?? []).Where(type.IsInstanceOfType)];

    /// <summary>Starts loading an asset: decoding runs off the main thread, the objects are made on it.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null) => LoadAsync(name, type ?? typeof(EngineObject), withSubAssets: false);

    /// <summary>Starts loading an asset with its sub-assets, keeping those of the type (an atlas's sprites, say).</summary>
    public AssetLoadRequest LoadAssetWithSubAssetsAsync(string name, Type? type = null) => LoadAsync(name, type ?? typeof(EngineObject), withSubAssets: true);

    /// <summary>Starts loading an asset with its sub-assets of a type.</summary>
    public AssetLoadRequest LoadAssetWithSubAssetsAsync<T>(string name)
        where T : EngineObject => LoadAsync(name, typeof(T), withSubAssets: true);

    private AssetLoadRequest LoadAsync(string name, Type type, bool withSubAssets)
    {
        var request = new AssetLoadRequest(name);
        var entry = IsDestroyed ? null : FindEntry(name);
        if (entry is null)
        {
            request.Complete(null);
            return request;
        }
        if (Cached(entry) is { } cached)
        {
            request.Complete(Filter(cached, type, withSubAssets));
            return request;
        }
        Task.Run(() =>
        {
            object? payload = null;
            string error = "";
            try
            {
                payload = AssetDecoding.Decode(_archive, entry);
            }
            catch (Exception ex) when (ex is InvalidDataException or ObjectDisposedException or IOException)
            {
                error = ex.Message;
            }
            OnMainThread(_engine, () =>
            {
                if (IsDestroyed)
                {
                    request.Complete(null);
                    return;
                }
                if (payload is null)
                {
                    LogError(_engine, $"asset \"{entry.Name}\" of bundle {FilePath} failed to load: {error}");
                    request.Complete(null);
                    return;
                }
                EngineObject[]? made = null;
                try
                {
                    made = Cached(entry) ?? Make(entry, payload);
                }
                catch (Exception ex) when (ex is InvalidDataException or InvalidCastException or ArgumentException)
                {
                    LogError(_engine, $"asset \"{entry.Name}\" of bundle {FilePath} failed to load: {ex.Message}");
                }
                // Complete in every case: a task waiting on the request must not wait for ever.
                request.Complete(made is null ? null : Filter(made, type, withSubAssets));
            });
        });
        return request;
    }

    /// <summary>Starts loading an asset of a type.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var objects in _objects.Values)
            {
                foreach (var obj in objects)
                {
                    DestroyImmediate(obj);
                }
            }
        }
        DestroyImmediate(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        _objects.Clear();
        _archive.Dispose();
        lock (s_loadedLock)
        {
            s_loaded.Remove(this);
        }
    }

    private EngineObject[]? LoadAll(string name)
    {
        var entry = IsDestroyed ? null : FindEntry(name);
        if (entry is null)
        {
            return null;
        }
        if (Cached(entry) is { } cached)
        {
            return cached;
        }
        try
        {
            return Make(entry, AssetDecoding.Decode(_archive, entry));
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidCastException or ArgumentException)
        {
            LogError(_engine, $"asset \"{entry.Name}\" of bundle {FilePath} failed to load: {ex.Message}");
            return null;
        }
    }

    private EngineObject[] Make(BundleAssetEntry entry, object payload)
    {
        var objects = AssetDecoding.Create(this, entry, payload);
        _objects[entry.Name] = objects;
        return objects;
    }

    /// <summary>Returns the objects loaded before for the entry, unless one of them was destroyed since.</summary>
    private EngineObject[]? Cached(BundleAssetEntry entry)
    {
        if (_objects.TryGetValue(entry.Name, out var objects) && objects.All(IsAlive))
        {
            return objects;
        }
        return null;
    }

    private BundleAssetEntry? FindEntry(string name) =>
        _archive.Find(name) ?? IgnoringCase().GetValueOrDefault(name);

    /// <summary>Returns the assets by name ignoring case, made on the first name that does not match exactly.</summary>
    private Dictionary<string, BundleAssetEntry> IgnoringCase()
    {
        if (_ignoreCase is null)
        {
            var byName = new Dictionary<string, BundleAssetEntry>(StringComparer.OrdinalIgnoreCase);
            foreach (var asset in _archive.Manifest.Assets)
            {
                byName.TryAdd(asset.Name, asset);
            }
            _ignoreCase = byName;
        }
        return _ignoreCase;
    }

    private static EngineObject[] Filter(EngineObject[] all, Type type, bool withSubAssets) =>
        withSubAssets ? [.. all.Where(type.IsInstanceOfType)]
        : all.Length > 0 && type.IsInstanceOfType(all[0]) ? [all[0]] : [];

    private static BundleArchive? OpenArchive(string path, out string error)
    {
        error = "";
        try
        {
            return BundleArchive.Open(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException
                ? $"bundle {path} failed to load: no such file"
                : $"bundle {path} failed to load: {ex.Message}";
            return null;
        }
    }

    private static void OnMainThread(EngineLoop? engine, Action action)
    {
        if (engine is null)
        {
            action();
        }
        else
        {
            engine.Dispatcher.Post(action);
        }
    }

    private static void LogError(EngineLoop? engine, string text) => engine?.Log.Error(text);
}
