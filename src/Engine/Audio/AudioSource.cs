using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Audio;

/// <summary>Plays an audio clip from its scene object, with a volume and an optional loop.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _loop;
    private bool _paused;

    /// <summary>The clip to play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The loudness, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Device.Refresh(this);
        }
    }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Device.Refresh(this);
        }
    }

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>True while the clip sounds (or would, on a silent device).</summary>
    public bool IsPlaying => IsAlive(Clip) && Device.IsPlaying(this) && !_paused;

    private static AudioDevice Device => AudioDevice.Current ??= new SilentAudioDevice();

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (!IsAlive(Clip))
        {
            return;
        }
        _paused = false;
        Device.Update(Engine.Time.RealTimeSinceStartPrecise);
        Device.Play(this);
    }

    /// <summary>Plays another clip once at a volume, replacing the current one.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        Clip = clip;
        Loop = false;
        Volume = volume;
        Play();
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        _paused = false;
        Device.Stop(this);
    }

    /// <summary>Pauses the clip where it is.</summary>
    public void Pause()
    {
        _paused = true;
        Device.SetPaused(this, true);
    }

    /// <summary>Goes on after a pause.</summary>
    public void UnPause()
    {
        _paused = false;
        Device.SetPaused(this, false);
    }

    /// <inheritdoc/>
    protected internal override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate() => Device.Update(Engine.Time.RealTimeSinceStartPrecise);

    /// <inheritdoc/>
    protected internal override void OnApplicationPause(bool paused) => Device.SetPaused(this, paused || _paused);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Device.Stop(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Device.Stop(this);
}
