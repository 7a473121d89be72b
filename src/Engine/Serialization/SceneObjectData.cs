namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// The saved form of a scene-object tree: the state a clone is made from and what a template file
/// holds. Objects are numbered in depth-first order (the root is 0) for references inside the tree.
/// </summary>
public sealed class SceneObjectData
{
    /// <summary>Holds the name.</summary>
    public string Name { get; set; } = "";

    /// <summary>The layer by name ("" for an unnamed layer, which then falls back to <see cref="LayerIndex"/>).</summary>
    public string Layer { get; set; } = "Default";

    /// <summary>The layer number, used when the name is unknown where the data is loaded.</summary>
    public int LayerIndex { get; set; }

    /// <summary>Switches active on or off.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The local position as [x, y, z].</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>The local scale as [x, y, z].</summary>
    public float[] Scale { get; set; } = [1, 1, 1];

    /// <summary>The local rotation about z in degrees.</summary>
    public float Angle { get; set; }

    /// <summary>Holds the components.</summary>
    public List<ComponentData> Components { get; set; } = new();

    /// <summary>Holds the children.</summary>
    public List<SceneObjectData> Children { get; set; } = new();
}
