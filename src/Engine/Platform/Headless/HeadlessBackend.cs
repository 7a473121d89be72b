namespace Quillmarsh.Engine.Platform.Headless;

/// <summary>
/// The backend without a window, for tests, CI and soak runs: a screen of a settable size, no
/// input unless a test injects it, and a close request a test can raise.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private volatile bool _closeRequested;

    /// <summary>Makes a headless screen of the given size.</summary>
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <inheritdoc/>
    public string Name => "headless";

    /// <inheritdoc/>
    public int ScreenWidth { get; private set; }

    /// <inheritdoc/>
    public int ScreenHeight { get; private set; }

    /// <inheritdoc/>
    public bool ShouldClose => _closeRequested;

    /// <summary>The number of frames drawn, so tests can tell that the loop drew.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Raised when a frame is drawn; a pixel-checking test hooks its rasteriser here.</summary>
    public event Action? Drawing;

    /// <summary>Changes the screen size, as a resized window would.</summary>
    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Asks the loop to close, as a window's close button would.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <inheritdoc/>
    public void Start(EngineLoop engine)
    {
    }

    /// <inheritdoc/>
    public void PollEvents()
    {
    }

    /// <inheritdoc/>
    public void Draw()
    {
        FramesDrawn++;
        Drawing?.Invoke();
    }

    /// <inheritdoc/>
    public void Present()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
