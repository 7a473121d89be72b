using System.Numerics;

namespace Quillmarsh.Engine.Input;

/// <summary>The input of the calling thread's engine, for components that ask in their update.</summary>
public static class Input
{
    private static InputState? State => EngineLoop.Current is { } engine ? InputState.Of(engine) : null;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => State?.GetKey(key) ?? false;

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State?.GetKeyDown(key) ?? false;

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => State?.GetKeyUp(key) ?? false;

    /// <summary>True while the mouse button is held.</summary>
    public static bool GetMouseButton(MouseButton button) => State?.GetButton(button) ?? false;

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(MouseButton button) => State?.GetButtonDown(button) ?? false;

    /// <summary>True in the frame the mouse button came up.</summary>
    public static bool GetMouseButtonUp(MouseButton button) => State?.GetButtonUp(button) ?? false;

    /// <summary>The pointer position, screen pixels from the bottom-left.</summary>
    public static Vector2 MousePosition => State?.PointerPosition ?? Vector2.Zero;

    /// <summary>The wheel's turn this frame.</summary>
    public static float MouseWheel => State?.WheelDelta ?? 0;
}
