/*
 * Sends mouse and key events to a real window with the xdotool program and checks what InputState
 * reports frame by frame. The test finds its window by title, raises and focuses it, then
 * alternates between sending an event and running frames until the engine sees it. StepUntil does
 * the waiting and Xdotool starts one process per command. The order matters: without focus and the
 * pointer over the window, later keys and clicks could go elsewhere.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Desktop.Tests.Input;

/// <summary>Real X input (sent with xdotool) reaches the engine: pointer with y up, buttons, keys going down for one frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInputTests
{
    [SkippableFact]
    public void KeyboardAndMouseOfTheWindowReachTheEngine()
    {
        DisplayGate.RequireDisplay();
        // A missing tool skips the test on a developer's machine; in CI the test goes on and fails
        // when the process can't be started.
        Skip.If(FindTool("xdotool") is null && !DisplayGate.InCi, "xdotool is not installed");
        WindowThread.Run(() =>
        {
            const string title = "quillmarsh input test";
            var backend = new DesktopBackend(400, 300, title);
            using var engine = new EngineLoop(backend);
            new SceneObject(engine, "camera").AddComponent<Camera>();
            var input = InputState.Of(engine);
            engine.RunFrame();
            // The search prints one window id per line and the first is taken. With --sync it
            // waits until a window with this title exists.
            string window = Xdotool("search", "--sync", "--name", title).Trim().Split('\n')[0];
            // Other test runs open windows on the same display; one mapped later would cover this one.
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);
            Xdotool("mousemove", "--sync", "--window", window, "100", "50");
            // xdotool counts y from the top and the engine from the bottom, so 50 in a window 300
            // high becomes 300 - 50 = 250.
            Assert.True(StepUntil(engine, () => input.PointerPosition == new Vector2(100, 250)), $"pointer at {input.PointerPosition}");

            Xdotool("mousedown", "1");
            Assert.True(StepUntil(engine, () => input.GetButtonDown(MouseButton.Left)));
            // StepUntil stops on the very frame that reported the press, so this is the next one:
            // "down" must be over while the button still counts as held.
            engine.RunFrame();
            Assert.False(input.GetButtonDown(MouseButton.Left));
            Assert.True(input.GetButton(MouseButton.Left));
            Xdotool("mouseup", "1");
            Assert.True(StepUntil(engine, () => input.GetButtonUp(MouseButton.Left)));

            // A click between two frames (a touchpad's tap, a scripted click) goes down and up.
            foreach (var (xButton, button) in new[] { ("1", MouseButton.Left), ("3", MouseButton.Right) })
            {
                Xdotool("click", xButton);
                bool down = false, up = false;
                // Press and release may show in the same frame or in different ones, so both are
                // accumulated. The && reads the release only once a press has been seen, so a
                // release that came first doesn't count.
                Assert.True(StepUntil(engine, () => (down |= input.GetButtonDown(button)) && (up |= input.GetButtonUp(button))),
                    $"{button}: down {down}, up {up}");
                engine.RunFrame();
                Assert.False(input.GetButton(button) || input.GetButtonDown(button));
            }

            // A tap between two frames still counts as going down.
            Xdotool("key", "--window", window, "j");
            Assert.True(StepUntil(engine, () => input.GetKeyDown(KeyCode.J)));
            engine.RunFrame();
            Assert.False(input.GetKeyDown(KeyCode.J));
        });
    }

    private static bool StepUntil(EngineLoop engine, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // The condition is tested after every single frame, so a state that lasts one frame
            // can't be missed. The five-second bound turns a lost event into a failed assertion
            // instead of a hang.
            engine.RunFrame();
            if (condition())
            {
                return true;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    private static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo(FindTool("xdotool") ?? "xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting, since a process blocked on a full pipe would
        // never exit. The exit code isn't checked; a command without effect shows up as a
        // StepUntil that runs out of time.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Gives the first existing match in PATH order, or null when there is none; an unset PATH is
    /// searched as /usr/bin.
    /// </summary>
    private static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
