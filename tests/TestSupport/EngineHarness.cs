using Quillmarsh.Engine.Platform.Headless;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Testing;

/// <summary>
/// An engine on a headless backend with a manual clock, for tests: step it frame by frame with an
/// exact frame time, read what it logged, and dispose it to shut it down. Its folders are a fresh
/// temporary folder, removed on dispose.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _messages = new();
    private readonly bool _ownsFolder;

    /// <summary>Makes the engine; <paramref name="dataFolder"/> replaces the temporary folder when given.</summary>
    public EngineHarness(string? dataFolder = null, int screenWidth = 1280, int screenHeight = 720)
    {
        Clock = new ManualClock();
        Backend = new HeadlessBackend(screenWidth, screenHeight);
        Engine = new EngineLoop(Backend, Clock);
        Engine.Log.Console = null;
        Engine.Log.MessageReceived += (text, _, level) =>
        {
            lock (_messages)
            {
                _messages.Add((level, text));
            }
        };
        _ownsFolder = dataFolder is null;
        Folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "quillmarsh-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Engine.Paths.ApplicationDataPath = Path.Combine(Folder, "app");
        Engine.Paths.PersistentDataPath = Path.Combine(Folder, "persistent");
        Directory.CreateDirectory(Engine.Paths.ApplicationDataPath);
        Directory.CreateDirectory(Engine.Paths.PersistentDataPath);
        Directory.CreateDirectory(Engine.Paths.StreamingAssetsPath);
    }

    /// <summary>The engine under test.</summary>
    public EngineLoop Engine { get; }

    /// <summary>The clock the engine reads; <see cref="Step(float)"/> advances it.</summary>
    public ManualClock Clock { get; }

    /// <summary>The headless backend (resize it, ask it to close).</summary>
    public HeadlessBackend Backend { get; }

    /// <summary>The temporary folder holding the engine's paths.</summary>
    public string Folder { get; }

    /// <summary>The frame time <see cref="Step(float)"/> uses by default: 60 frames a second.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Everything logged so far, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Messages
    {
        get
        {
            lock (_messages)
            {
                return _messages.ToArray();
            }
        }
    }

    /// <summary>The texts of messages at or above a level.</summary>
    public IReadOnlyList<string> MessagesAtLeast(LogLevel level) =>
        Messages.Where(m => m.Level >= level).Select(m => m.Text).ToArray();

    /// <summary>Makes a scene object in the engine.</summary>
    public SceneObject Create(string name = "SceneObject") => new(Engine, name);

    /// <summary>Advances the clock by the frame time and runs one frame.</summary>
    public void Step(float frameTime = DefaultFrameTime)
    {
        Clock.Advance(frameTime);
        Engine.RunFrame();
    }

    /// <summary>Runs the given number of frames of the given frame time.</summary>
    public void Step(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Shuts the engine down (quit reaches every component) and removes the temporary folder.</summary>
    public void Dispose()
    {
        Engine.Shutdown();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
                // A file still open elsewhere (a child process) keeps the folder; the OS cleans temp.
            }
        }
    }
}
