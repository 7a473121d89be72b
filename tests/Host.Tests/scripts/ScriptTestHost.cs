using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.scripts;

/// <summary>What a Lua test reaches beyond the real binding: the frames of the engine under test, and its data folder.</summary>
public static class ScriptTestHost
{
    internal static EngineHarness? Harness { get; set; }

    internal static Uri? ServerUrl { get; set; }

    private static EngineHarness H => Harness ?? throw new InvalidOperationException("no engine under test");

    /// <summary>Runs frames of 1/60 s.</summary>
    public static void Step(int frames) => H.Step(frames);

    /// <summary>Runs frames of a given length.</summary>
    public static void StepBy(int frames, float frameTime) => H.Step(frames, frameTime);

    /// <summary>Runs frames until the script function answers true; false when it did not within the frames given.</summary>
    /// <remarks>Each frame that does not satisfy it also lets 5 ms of real time pass, for work done on other threads (HTTP).</remarks>
    public static bool StepUntil(LuaFunctionRef condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            H.Step();
            if (condition.Invoke<bool>())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    /// <summary>Makes a scene object of the engine under test.</summary>
    public static SceneObject Create(string name) => H.Create(name);

    /// <summary>The engine's data folder, ending in "/".</summary>
    public static string DataFolder => H.Folder.TrimEnd('/') + "/";

    /// <summary>The address of the loopback HTTP server: "/status/N" answers N, "/echo" the request.</summary>
    public static string Server => (ServerUrl ?? throw new InvalidOperationException("no HTTP server in this test")).ToString();

    /// <summary>Writes a file below the data folder.</summary>
    public static void WriteFile(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(H.Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes the last log lines of the engine into one text, for assertions on what was reported.</summary>
    public static string LogText() => string.Join("\n", H.Messages.Select(m => m.Text));
}
