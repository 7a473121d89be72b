namespace Quillmarsh.Engine.Platform;

/// <summary>
/// What the engine loop needs of a platform: a window (or none), its events and input, drawing and
/// presenting a frame. The Headless backend stands in for tests and servers; the Desktop backend
/// opens a real window.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs ("headless", "desktop").</summary>
    string Name { get; }

    /// <summary>Opens the window (if any) before the first frame.</summary>
    void Start(EngineLoop engine);

    /// <summary>Takes the window's events and input state for this frame.</summary>
    void PollEvents();

    /// <summary>True when the user asked to close (the window's close button).</summary>
    bool ShouldClose { get; }

    /// <summary>The drawable size in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>The drawable height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Draws the frame from the scene's state; never changes that state.</summary>
    void Draw();

    /// <summary>Shows the drawn frame.</summary>
    void Present();
}
