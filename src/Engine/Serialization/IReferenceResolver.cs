namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// Names engine objects outside a saved tree (textures, sprites, objects elsewhere in the scene)
/// so that a field pointing at one can be saved and pointed at it again when loaded.
/// </summary>
public interface IReferenceResolver
{
    /// <summary>Gets a key for an object outside the tree, or null to save the field as null.</summary>
    string? KeyOf(EngineObject obj);

    /// <summary>Gets the object of a key, or null when it is unknown.</summary>
    EngineObject? Resolve(string key);
}
