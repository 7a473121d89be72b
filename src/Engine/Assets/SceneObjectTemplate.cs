using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Serialization;

namespace Quillmarsh.Engine.Assets;

/// <summary>A scene object tree saved in a bundle; each instantiation builds a new live tree from it.</summary>
/// <remarks>
/// References inside the tree point at the new tree's own objects. References to assets outside
/// it (<c>{"$external": "atlas#sprite"}</c>) are looked up when instantiating: first in the
/// template's own bundle, then in every other loaded bundle (its dependencies).
/// </remarks>
public sealed class SceneObjectTemplate : EngineObject
{
    private readonly IReferenceResolver? _resolver;

    /// <summary>Wraps saved state as a template; <paramref name="resolver"/> finds the assets it refers to.</summary>
    public SceneObjectTemplate(string name, SceneObjectData data, IReferenceResolver? resolver = null)
        : base(name)
    {
        Data = data;
        _resolver = resolver;
    }

    /// <summary>The saved tree.</summary>
    public SceneObjectData Data { get; }

    /// <summary>Builds a new tree at the scene root or under a parent, in the current engine.</summary>
    /// <exception cref="InvalidOperationException">The template was unloaded, or no engine runs.</exception>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var engine = parent?.SceneObject.Engine ?? EngineLoop.Current
            ?? throw new InvalidOperationException("no engine runs to instantiate the template in");
        return Instantiate(engine, parent);
    }

    /// <summary>Builds a new tree in an engine, at the scene root or under a parent.</summary>
    /// <exception cref="InvalidOperationException">The template was unloaded.</exception>
    public SceneObject Instantiate(EngineLoop engine, Transform? parent = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"the template '{Name}' was unloaded");
        }
        return SceneObjectSerializer.Instantiate(Data, engine, parent, _resolver);
    }
}
