using Quillmarsh.Engine.Assets;

namespace Quillmarsh.Host.assets;

/// <summary>Describes a pool of scene objects: its name, the template it makes them from, its size and whether that size is fixed.</summary>
public sealed class PoolInfo
{
    /// <summary>The pool's name.</summary>
    public string poolName = "";

    /// <summary>The scene object template the pool holds instances of.</summary>
    public SceneObjectTemplate? poolTemplate;

    /// <summary>How many instances the pool holds.</summary>
    public int poolSize;

    /// <summary>Whether the pool keeps to its size.</summary>
    public bool fixedSize;
}
