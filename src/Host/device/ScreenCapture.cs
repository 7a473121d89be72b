using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Host.diagnostics;
using Quillmarsh.Host.util;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.Host.device;

/// <summary>Saves a picture of the screen area one sprite covers as "capture{width}_{height}.png" in the data folder; J captures <see cref="captureBG"/>.</summary>
/// <remarks>
/// The area is rendered again by a camera of its own into a render target, so the picture holds
/// what every layer shows there, at the sprite's size. A file of the same name is replaced.
/// </remarks>
public class ScreenCapture : Component
{
    /// <summary>The sprite whose area the J key captures.</summary>
    public UISprite? captureBG;

    /// <summary>Gets the path the last capture was written to, or "" when none was.</summary>
    public string LastFile { get; private set; } = "";

    /// <summary>Captures the area of a sprite and writes it as a PNG file; a missing sprite or an empty area is refused with a log line.</summary>
    public void CaptureSpriteArea(UISprite? captureBG)
    {
        if (!IsAlive(captureBG))
        {
            HostLog.Warning("screen capture: no sprite to capture");
            return;
        }
        Vector3[] corners = captureBG.WorldCorners;
        Vector3 centre = (corners[0] + corners[2]) / 2f;
        CaptureArea(centre.X, centre.Y, corners[2].Y - corners[0].Y, captureBG.Width, captureBG.Height);
    }

    /// <summary>Captures the world area of the given height around (x, y) into a picture of width × height pixels and writes it.</summary>
    internal void CaptureArea(float x, float y, float worldHeight, int width, int height)
    {
        if (width <= 0 || height <= 0 || worldHeight <= 0)
        {
            // An empty picture would be written as a file no viewer opens.
            HostLog.Warning($"screen capture: refused an area of {width} x {height} pixels");
            return;
        }
        Texture2D picture = CaptureCamera(x, y, worldHeight, width, height, -1);
        string path = Util.DataPath + "capture" + width + "_" + height + ".png";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, picture.EncodeToPng(withAlpha: false));
            LastFile = path;
            HostLog.Info(string.Format("截屏了一张照片: {0}", path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostLog.Warning("screen capture: cannot write " + path + ": " + e.Message);
        }
        finally
        {
            DestroyImmediate(picture);
        }
    }

    /// <summary>Renders every layer in the world area around (posX, posY) once into a new width × height RGB texture.</summary>
    /// <remarks>The camera shows the area at its own height, so the picture is the sprite's area whatever the UI's scale.</remarks>
    internal Texture2D CaptureCamera(float posX, float posY, float worldHeight, int width, int height, int cullingMask)
    {
        var go = new SceneObject(Engine, "capture camera");
        go.Transform.Position = new Vector3(posX, posY, 0);
        var camera = go.AddComponent<Camera>();
        camera.NearClip = -100;
        camera.FarClip = 100;
        camera.CullingMask = cullingMask;
        camera.OrthographicSize = worldHeight / 2f;
        camera.Aspect = (float)width / height;
        // Off the frame's list: it draws once here and never in a frame.
        camera.Enabled = false;
        var target = new RenderTarget(width, height, depthBuffer: false, "capture target");
        var previous = RenderTarget.Active;
        try
        {
            camera.Target = target;
            camera.Render();
            RenderTarget.Active = target;
            var picture = new Texture2D(width, height, "capture");
            picture.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
            // The picture has no alpha: every pixel is opaque.
            var pixels = picture.Pixels;
            for (int i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
            picture.Apply();
            return picture;
        }
        finally
        {
            camera.Target = null;
            RenderTarget.Active = previous;
            DestroyImmediate(target);
            DestroyImmediate(go);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Quillmarsh.Engine.Input.Input.GetKeyDown(KeyCode.J))
        {
            CaptureSpriteArea(captureBG);
        }
    }
}
