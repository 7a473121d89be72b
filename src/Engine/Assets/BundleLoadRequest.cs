using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Assets;

/// <summary>An asynchronous bundle load: the file is read and opened off the main thread and completes on it.</summary>
public sealed class BundleLoadRequest : IAsyncOperation
{
    internal BundleLoadRequest(string path)
    {
        Path = path;
    }

    /// <summary>The bundle file being loaded.</summary>
    public string Path { get; }

    /// <summary>True once the load has finished, loaded or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded bundle, or null while loading or when the load failed.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Raised on the main thread when the load has finished.</summary>
    public event Action<BundleLoadRequest>? Completed;

    internal void Complete(AssetBundle? bundle)
    {
        Bundle = bundle;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
