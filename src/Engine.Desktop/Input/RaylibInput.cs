using System.Numerics;
using System.Text;
using Quillmarsh.Engine.Input;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop.Input;

/// <summary>Reads raylib's keyboard and mouse into the engine's input state once a frame.</summary>
public static class RaylibInput
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static X11RawButtons? s_rawButtons;

    /// <summary>Starts counting the X server's button presses beside the window library (the window is open).</summary>
    public static void Open()
    {
        s_rawButtons ??= X11RawButtons.TryOpen();
    }

    /// <summary>Stops counting presses (the window closes).</summary>
    public static void Close()
    {
        s_rawButtons?.Dispose();
        s_rawButtons = null;
    }

    /// <summary>Counts the presses that have arrived; called right after the window library took its events.</summary>
    public static void AfterEventPoll() => s_rawButtons?.Drain();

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
        ReportButton(state, Engine.Input.MouseButton.Left, Raylib_cs.MouseButton.Left, 1);
        ReportButton(state, Engine.Input.MouseButton.Right, Raylib_cs.MouseButton.Right, 3);
        ReportButton(state, Engine.Input.MouseButton.Middle, Raylib_cs.MouseButton.Middle, 2);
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

    // A click quicker than a frame is up again when the window library polls, and it keeps only the
    // state at that moment: the press is lost there. The X server's own count of presses since the
    // last poll tells it happened; when the library saw no change of the button at all, the press is
    // reported before the release. (A press arriving in the instant between the library's poll and
    // the count is reported twice: once here, once by the library a frame later.)
    private static void ReportButton(InputState state, Engine.Input.MouseButton button, Raylib_cs.MouseButton raylibButton, int xButton)
    {
        bool down = Raylib.IsMouseButtonDown(raylibButton);
        bool changed = Raylib.IsMouseButtonPressed(raylibButton) || Raylib.IsMouseButtonReleased(raylibButton);
        int rawPresses = s_rawButtons?.TakePresses(xButton) ?? 0;
        if (!down && !changed && rawPresses > 0 && Raylib.IsCursorOnScreen())
        {
            state.ReportButton(button, true);
        }
        state.ReportButton(button, down);
    }
}
