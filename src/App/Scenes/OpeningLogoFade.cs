using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Video;

namespace Quillmarsh.App.Scenes;

/// <summary>Fades the opening's logo in with the video's frames: open space first, the logo whole at the end.</summary>
/// <remarks>
/// The logo's renderer starts off and without a picture, which is painted while the video starts;
/// it takes the picture once that is there, and at the latest when the logo begins to show.
/// </remarks>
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
        float shown = StartUpArt.OpeningLogoShown(t);
        if (renderer.Texture is null && (shown > 0 || StartUpArt.OpeningLogoReady))
        {
            renderer.Texture = StartUpArt.OpeningLogo;
            renderer.Enabled = true;
        }
        renderer.Color = new Color(1, 1, 1, shown);
    }
}
