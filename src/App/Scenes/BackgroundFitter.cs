using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.App.Scenes;

/// <summary>Keeps a vertical gradient filling the main camera's view, whatever size the window has.</summary>
public sealed class BackgroundFitter : Component
{
    private Rect _fitted;

    /// <summary>The colour at the top of the view.</summary>
    public Color Top { get; set; }

    /// <summary>The colour at the bottom of the view.</summary>
    public Color Bottom { get; set; }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } camera || GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }
        Rect view = camera.WorldView;
        if (view == _fitted)
        {
            return;
        }
        _fitted = view;
        Mesh mesh = renderer.Mesh;
        mesh.Clear();
        mesh.AddQuad(view, new Rect(0, 0, 1, 1), Bottom.ToColor32());
        // The quad's corners run bottom-left, bottom-right, top-right, top-left.
        mesh.Colors[2] = Top.ToColor32();
        mesh.Colors[3] = Top.ToColor32();
        mesh.MarkChanged();
    }
}
