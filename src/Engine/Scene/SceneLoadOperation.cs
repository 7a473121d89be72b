using Quillmarsh.Engine.Tasks;

namespace Quillmarsh.Engine.Scene;

/// <summary>A scene load that runs over a few frames, with its progress; the scene is built at the end of the frame its progress reaches 1.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(SceneInfo scene)
    {
        Scene = scene;
    }

    /// <summary>The scene being loaded.</summary>
    public SceneInfo Scene { get; }

    /// <inheritdoc/>
    public bool IsDone { get; internal set; }

    /// <inheritdoc/>
    public float Progress { get; internal set; }

    /// <summary>Called once the scene has been built, with this operation; a failure in it is logged.</summary>
    public Action<SceneLoadOperation>? Completed { get; set; }

    /// <summary>Frames still to wait before the scene is built.</summary>
    internal int FramesLeft { get; set; } = 2;
}
