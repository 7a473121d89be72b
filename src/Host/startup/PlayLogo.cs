using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Video;
using Quillmarsh.Host.bridge;

namespace Quillmarsh.Host.startup;

/// <summary>Plays the opening video and then loads the start-up scene (build index 1).</summary>
public sealed class PlayLogo : Component
{
    /// <summary>The video player on the same object.</summary>
    public VideoPlayer? _videoPlayer;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _videoPlayer = GetComponent<VideoPlayer>();
        if (_videoPlayer is not null)
        {
            _videoPlayer.LoopPointReached += OnVideoEnded;
        }
        ScriptBridge.InitializeQuorlAd();
    }

    /// <summary>Loads the start-up scene once the video ended.</summary>
    public void OnVideoEnded(VideoPlayer source) => Engine.Scenes.LoadScene(1);
}
