namespace Quillmarsh.Engine.Input;

/// <summary>Mouse buttons (the primary one stands for a touch).</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
