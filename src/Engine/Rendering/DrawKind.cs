namespace Quillmarsh.Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle of a texture, placed, sized and turned: one sprite or one piece of a sliced sprite.</summary>
    Quad,

    /// <summary>Indexed triangles from the pass's vertex list: meshes, text and widgets.</summary>
    Triangles,
}
