using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Video;

namespace Quillmarsh.App.Scenes;

/// <summary>Fades the opening's logo in with the video's frames: open space first, the logo whole at the end.</summary>
public sealed class OpeningLogoFade : Component
{
    /// <summary>The video the logo follows.</summary>
    public VideoPlayer? Player { get; set; }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Player?.Clip is not { } clip || GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }
        float t = clip.Frames.Count > 1 ? Player.Frame / (clip.Frames.Count - 1f) : 1;
        renderer.Color = new Color(1, 1, 1, StartUpArt.OpeningLogoShown(t));
    }
}
