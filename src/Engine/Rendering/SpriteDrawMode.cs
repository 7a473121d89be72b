namespace Quillmarsh.Engine.Rendering;

/// <summary>How a sprite renderer fills its drawn size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The whole picture stretched to the size.</summary>
    Simple,

    /// <summary>Nine pieces: the borders keep their size, the middle stretches.</summary>
    Sliced,
}
