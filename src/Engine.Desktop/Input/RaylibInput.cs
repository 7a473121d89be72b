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
        ReportButton(state, Engine.Input.MouseButton.Left, Raylib_cs.MouseButton.Left);
        ReportButton(state, Engine.Input.MouseButton.Right, Raylib_cs.MouseButton.Right);
        ReportButton(state, Engine.Input.MouseButton.Middle, Raylib_cs.MouseButton.Middle);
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

    // A click quicker than a frame is up again when the frame polls: raylib still tells that it
    // was pressed, so the press is reported before the release.
    private static void ReportButton(InputState state, Engine.Input.MouseButton button, Raylib_cs.MouseButton raylibButton)
    {
        bool down = Raylib.IsMouseButtonDown(raylibButton);
        if (!down && Raylib.IsMouseButtonPressed(raylibButton))
        {
            state.ReportButton(button, true);
        }
        state.ReportButton(button, down);
    }
}
