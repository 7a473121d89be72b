namespace Quillmarsh.Engine.Input;

/// <summary>Mouse buttons (the primary one stands for a touch).</summary>
public enum MouseButton
{
    /// <summary>Stands for the left mouse button.</summary>
    Left = 0,
    /// <summary>Stands for the right mouse button.</summary>
    Right = 1,
    /// <summary>Stands for the middle mouse button.</summary>
    Middle = 2,
}
