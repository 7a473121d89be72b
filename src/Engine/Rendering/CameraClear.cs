namespace Quillmarsh.Engine.Rendering;

/// <summary>What a camera does to its pixel rectangle before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills it with the background colour.</summary>
    Color,

    /// <summary>Leaves what earlier cameras drew (overlay cameras).</summary>
    Nothing,
}
