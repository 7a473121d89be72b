namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A texture cameras render into instead of the screen; its pixels are read back with
/// <see cref="Texture2D.ReadPixels"/> while it is the active target.
/// </summary>
public sealed class RenderTarget : Texture
{
    /// <summary>Makes a render target of the given size in pixels.</summary>
    public RenderTarget(int width, int height, bool depthBuffer = false, string name = "render target")
        : base(name, width, height)
    {
        HasDepthBuffer = depthBuffer;
    }

    /// <summary>True when the target keeps depth (sprites sort without it).</summary>
    public bool HasDepthBuffer { get; }

    /// <summary>The target pixel reads come from; null for the screen.</summary>
    public static RenderTarget? Active
    {
        get => RenderWorld.Current?.ActiveTarget;
        set
        {
            if (RenderWorld.Current is { } world)
            {
                world.ActiveTarget = value;
            }
        }
    }

    /// <summary>Marks the target's content as changed (the device calls it after drawing into it).</summary>
    public void MarkDrawn() => Version++;
}
