using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Animation;

/// <summary>Plays frame clips on tracks and shows the top track's current frame through the mesh renderer on its object.</summary>
/// <remarks>
/// A small stand-in for a skeletal animation runtime: clips set by name with a loop flag, a track
/// entry with a completion event, named events. Time is the engine's scaled frame time.
/// </remarks>
public sealed class SkeletonAnimation : Component
{
    private Texture? _shown;
    private Vector2 _meshSize;

    /// <summary>The clips and tracks.</summary>
    public AnimationState AnimationState { get; } = new();

    /// <summary>The size the frames are drawn at, in world units, centred on the object.</summary>
    public Vector2 Size { get; set; } = new(4f, 2.4f);

    /// <summary>The tint of the frames.</summary>
    public Color Color { get; set; } = Color.White;

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        AnimationState.Update(Engine.Time.DeltaTime);
        Show();
    }

    /// <summary>Puts the top track's current frame on the renderer now.</summary>
    public void Show()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer || AnimationState.Top is not { } entry)
        {
            return;
        }
        var frame = entry.Clip.FrameAt(entry.AnimationTime);
        if (ReferenceEquals(frame, _shown) && _meshSize == Size)
        {
            return;
        }
        _shown = frame;
        renderer.Texture = frame;
        if (_meshSize != Size || renderer.Mesh.Vertices.Count == 0)
        {
            _meshSize = Size;
            renderer.Mesh.Clear();
            renderer.Mesh.AddQuad(new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y), new Rect(0, 0, 1, 1), Color.ToColor32());
        }
        renderer.Mesh.MarkChanged();
    }
}
