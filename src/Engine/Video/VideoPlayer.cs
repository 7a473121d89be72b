using System.Numerics;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Video;

/// <summary>Plays a picture-sequence video through the mesh renderer on its object and tells when the end is reached.</summary>
/// <remarks>Time is the engine's unscaled frame time, as a video plays on whatever the game's time scale is.</remarks>
public sealed class VideoPlayer : Component
{
    private float _time;
    private bool _clockWaits;
    private Texture? _shown;
    private Vector2 _meshSize;
    private bool _endRaised;

    /// <summary>The video to play.</summary>
    public VideoClip? Clip { get; set; }

    /// <summary>Whether playing starts when the component starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether the video starts again at its end (the end event is raised at each end).</summary>
    public bool IsLooping { get; set; }

    /// <summary>The size the frames are drawn at, in world units, centred on the object.</summary>
    public Vector2 Size { get; set; } = new(12.8f, 7.2f);

    /// <summary>Whether the video is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The playing time in seconds.</summary>
    public float Time => _time;

    /// <summary>The index of the frame shown.</summary>
    public int Frame => Clip is null ? -1 : Math.Clamp((int)(_time * Clip.FrameRate), 0, Clip.Frames.Count - 1);

    /// <summary>Raised when the end of the video is reached.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Plays from the current time.</summary>
    public void Play()
    {
        IsPlaying = Clip is not null;
        _clockWaits = true;
        Show();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        _endRaised = false;
    }

    /// <inheritdoc/>
    protected internal override void OnStart()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }
        // The frame that first shows the picture does not count the time before it (a scene being
        // built, a slow first frame): the video's clock starts when its first picture is up.
        if (_clockWaits)
        {
            _clockWaits = false;
            Show();
            return;
        }
        _time += Engine.Time.UnscaledDeltaTime;
        if (_time >= Clip.Length)
        {
            if (IsLooping)
            {
                _time %= Clip.Length;
                LoopPointReached?.Invoke(this);
            }
            else
            {
                _time = Clip.Length;
                IsPlaying = false;
                if (!_endRaised)
                {
                    _endRaised = true;
                    LoopPointReached?.Invoke(this);
                }
            }
        }
        Show();
    }

    private void Show()
    {
        if (Clip is null || GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }
        var frame = Clip.Frames[Frame];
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
            renderer.Mesh.AddQuad(new Rect(-Size.X / 2, -Size.Y / 2, Size.X, Size.Y), new Rect(0, 0, 1, 1), Color.White.ToColor32());
        }
        renderer.Mesh.MarkChanged();
    }
}
