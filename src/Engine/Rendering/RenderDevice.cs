namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// What the rendering model needs of a graphics backend: drawing camera passes into the screen
/// or a render target, and reading pixels back. The Desktop backend draws with the graphics
/// card; the software device draws in memory for tests and headless runs.
/// </summary>
public abstract class RenderDevice
{
    /// <summary>Starts a screen frame of the given size.</summary>
    public abstract void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Draws one pass into a render target, or into the frame's screen when the target is null.</summary>
    public abstract void DrawPass(DrawList pass, RenderTarget? target);

    /// <summary>Ends the screen frame (what it drew is then what the screen shows).</summary>
    public abstract void EndFrame();

    /// <summary>Reads a rectangle of a target (or the last frame of the screen) as RGBA bytes, rows bottom-up.</summary>
    public abstract byte[] ReadPixels(RenderTarget? source, RectInt rect);

    /// <summary>The device of the calling thread's engine; a software one when no backend set one.</summary>
    public static RenderDevice Current => RenderWorld.Current?.Device ?? throw new InvalidOperationException("no engine runs on this thread");
}
