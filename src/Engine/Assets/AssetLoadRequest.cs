using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Assets;

/// <summary>An asynchronous asset load from a bundle: decoded off the main thread, made into engine objects on it.</summary>
public sealed class AssetLoadRequest : IAsyncOperation
{
    private EngineObject[] _all = [];

    internal AssetLoadRequest(string name)
    {
        Name = name;
    }

    /// <summary>The asset name asked for.</summary>
    public string Name { get; }

    /// <summary>True once the load has finished, loaded or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The first of <see cref="AllAssets"/>: the asset of the asked type, or null while loading or when none was loaded.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>What was loaded of the asked type: the asset alone, or with sub-assets asked for, the asset and its sub-assets.</summary>
    public IReadOnlyList<EngineObject> AllAssets => _all;

    /// <summary>Raised on the main thread when the load has finished.</summary>
    public event Action<AssetLoadRequest>? Completed;

    internal void Complete(EngineObject[]? all)
    {
        _all = all ?? [];
        Asset = _all.Length > 0 ? _all[0] : null;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
