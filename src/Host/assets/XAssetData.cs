using Quillmarsh.Engine;

namespace Quillmarsh.Host.assets;

/// <summary>The load provider's record of one bundle: how many loads hold it, its load state and the loaded bundle.</summary>
public sealed class XAssetData
{
    private int _referenceCount;

    /// <summary>How many loads hold the bundle; never clamped, so unbalanced unloads can drive it below zero.</summary>
    public int ReferenceCount => _referenceCount;

    /// <summary>The load state.</summary>
    public EnumState State { get; set; } = EnumState.None;

    /// <summary>The loaded bundle once the state is <see cref="EnumState.Completed"/>; null when it failed to load.</summary>
    public EngineObject? Data { get; set; }

    /// <summary>Returns the record to count 0, not loaded, no data.</summary>
    public void Reset()
    {
        _referenceCount = 0;
        State = EnumState.None;
        Data = null;
    }

    /// <summary>Counts one more load holding the bundle.</summary>
    public void Retain() => _referenceCount++;

    /// <summary>Counts one load fewer.</summary>
    public void Release() => _referenceCount--;

    /// <summary>Whether no load holds the bundle any more (count 0 or less).</summary>
    public bool IsAllReleased() => _referenceCount <= 0;

    /// <summary>Whether an asynchronous load of the file is under way.</summary>
    public bool IsLoading() => State == EnumState.Loading;

    /// <summary>Whether a load has finished.</summary>
    public bool IsComplete() => State == EnumState.Completed;

    /// <summary>Marks an asynchronous load as under way.</summary>
    public void SetLoading() => State = EnumState.Loading;

    /// <summary>Stores a load's result and marks the record finished.</summary>
    public void SetComplete(EngineObject? data)
    {
        Data = data;
        State = EnumState.Completed;
    }
}
