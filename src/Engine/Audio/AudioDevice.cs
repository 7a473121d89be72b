namespace Quillmarsh.Engine.Audio;

/// <summary>
/// What audio sources need of a sound backend: play, pause, stop and volume per source. The silent
/// device keeps time like a real one (so "is playing" and loops behave) but makes no sound; the
/// Desktop backend plays through the sound card when there is one.
/// </summary>
public abstract class AudioDevice
{
    /// <summary>The device sounds play through; the silent one until a backend sets its own.</summary>
    public static AudioDevice? Current { get; set; }

    /// <summary>True when sound is really heard.</summary>
    public abstract bool IsAudible { get; }

    /// <summary>Starts a source's clip from the beginning.</summary>
    public abstract void Play(AudioSource source);

    /// <summary>Stops a source.</summary>
    public abstract void Stop(AudioSource source);

    /// <summary>Pauses or resumes a source.</summary>
    public abstract void SetPaused(AudioSource source, bool paused);

    /// <summary>Applies a source's volume and loop flag while it plays.</summary>
    public abstract void Refresh(AudioSource source);

    /// <summary>True while the source's clip is still sounding.</summary>
    public abstract bool IsPlaying(AudioSource source);

    /// <summary>Frees what the device holds for a clip.</summary>
    public abstract void Release(AudioClip clip);

    /// <summary>Runs once a frame (stream refills, loop restarts).</summary>
    public abstract void Update(double now);
}
