namespace Quillmarsh.UI.Drawing;

/// <summary>Keeps the camera on its object showing UI world space: one unit a screen pixel, the origin at the screen's centre.</summary>
public sealed class UIViewCamera : Component
{
    /// <summary>Adds a UI camera to an object: it draws the UI layer over the cameras below its depth.</summary>
    public static Camera Create(SceneObject go, float depth = 10f, bool clear = false)
    {
        var camera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = 1 << Layers.NameToLayer("UI");
        camera.ClearMode = clear ? CameraClear.Color : CameraClear.Nothing;
        go.GetOrAddComponent<UIViewCamera>().Follow();
        return camera;
    }

    /// <summary>Matches the camera to the screen now.</summary>
    public void Follow()
    {
        var camera = SceneObject.GetComponent<Camera>();
        if (camera is null)
        {
            return;
        }
        var size = UIScreen.Size;
        camera.OrthographicSize = size.Y / 2f;
        Transform.Position = new Vector3(0, 0, Transform.Position.Z);
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        Follow();
    }
}
