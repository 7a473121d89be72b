using System.Numerics;
using System.Text;
using Quillmarsh.Engine.Input;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop.Input;

/// <summary>Reads raylib's keyboard and mouse into the engine's input state once a frame.</summary>
public static class RaylibInput
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    /// <summary>Reports what raylib saw since the last frame; <paramref name="screenHeight"/> turns the pointer's y upwards.</summary>
    public static void Poll(InputState state, int screenHeight)
    {
        foreach (KeyCode key in s_keys)
        {
            state.ReportKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        }
        // Keys pressed and released between two frames show up only in the queue.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            state.ReportKeyPress((KeyCode)key);
        }
        Vector2 mouse = Raylib.GetMousePosition();
        state.ReportPointer(new Vector2(mouse.X, screenHeight - mouse.Y));
        state.ReportButton(Engine.Input.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.ReportButton(Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.ReportButton(Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            state.ReportWheel(wheel);
        }
        var typed = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0)
        {
            state.ReportText(typed.ToString());
        }
    }
}
