using System.Numerics;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the world's z axis from its scene object. It sees a world
/// area <see cref="OrthographicSize"/> units above and below its position and draws it into its
/// pixel rectangle of the screen (or of its render target). Cameras draw in order of depth; each
/// draws the renderers on the layers of its culling mask.
/// Screen points are in pixels from the bottom-left corner, y up, like the world.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>Half the height of the seen world area, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The drawing order among cameras: lower depths draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The layers drawn, one bit per layer (-1: every layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether the pixel rectangle is cleared first.</summary>
    public CameraClear ClearMode { get; set; } = CameraClear.Color;

    /// <summary>The colour the pixel rectangle is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.078f, 0.094f, 0.2f, 1f);

    /// <summary>The part of the screen (or target) drawn into, 0..1 from the bottom-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>The render target drawn into instead of the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The nearest drawn distance in front of the camera (negative: behind it too).</summary>
    public float NearClip { get; set; } = -100f;

    /// <summary>The farthest drawn distance.</summary>
    public float FarClip { get; set; } = 100f;

    /// <summary>True for the camera that <see cref="Main"/> answers first.</summary>
    public bool IsMain { get; set; }

    /// <summary>Width over height of the seen area: the pixel rectangle's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } aspect)
            {
                return aspect;
            }
            RectInt r = PixelRect;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the pixel rectangle's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The size of what the camera draws into: its target, else the screen.</summary>
    public (int Width, int Height) TargetSize =>
        IsAlive(Target) ? (Target.Width, Target.Height) : (Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);

    /// <summary>The rectangle of pixels drawn into; it follows the screen when the window is resized.</summary>
    public RectInt PixelRect
    {
        get
        {
            (int w, int h) = TargetSize;
            Rect v = Viewport;
            int x0 = (int)MathF.Round(Math.Clamp(v.XMin, 0, 1) * w);
            int y0 = (int)MathF.Round(Math.Clamp(v.YMin, 0, 1) * h);
            int x1 = (int)MathF.Round(Math.Clamp(v.XMax, 0, 1) * w);
            int y1 = (int)MathF.Round(Math.Clamp(v.YMax, 0, 1) * h);
            return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    /// <summary>The world area the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            Vector3 p = Transform.Position;
            float halfHeight = OrthographicSize, halfWidth = OrthographicSize * Aspect;
            return new Rect(p.X - halfWidth, p.Y - halfHeight, halfWidth * 2, halfHeight * 2);
        }
    }

    /// <summary>Converts a world point to screen pixels (z: the distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Rect view = WorldView;
        RectInt r = PixelRect;
        float kx = view.Width > 0 ? r.Width / view.Width : 0, ky = view.Height > 0 ? r.Height / view.Height : 0;
        return new Vector3(r.X + (world.X - view.X) * kx, r.Y + (world.Y - view.Y) * ky, world.Z - Transform.Position.Z);
    }

    /// <summary>Converts screen pixels (z: the distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Rect view = WorldView;
        RectInt r = PixelRect;
        float kx = r.Width > 0 ? view.Width / r.Width : 0, ky = r.Height > 0 ? view.Height / r.Height : 0;
        return new Vector3(view.X + (screen.X - r.X) * kx, view.Y + (screen.Y - r.Y) * ky, Transform.Position.Z + screen.Z);
    }

    /// <summary>Converts a world point to 0..1 across the camera's view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Rect view = WorldView;
        return new Vector3(
            view.Width > 0 ? (world.X - view.X) / view.Width : 0,
            view.Height > 0 ? (world.Y - view.Y) / view.Height : 0,
            world.Z - Transform.Position.Z);
    }

    /// <summary>True when a layer is in the culling mask.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Renders the camera once now, into its target (or the screen), outside the frame's drawing.</summary>
    public void Render() => RenderWorld.Of(Engine).RenderNow(this);

    /// <summary>The main camera: the first enabled one marked main, else the enabled screen camera of lowest depth.</summary>
    public static Camera? Main => RenderWorld.Current?.MainCamera;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderWorld.Of(Engine).Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Remove(this);
        base.OnDisable();
    }
}
