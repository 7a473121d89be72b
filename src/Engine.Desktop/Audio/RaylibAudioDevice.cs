using Quillmarsh.Engine.Audio;
using Raylib_cs;

namespace Quillmarsh.Engine.Desktop.Audio;

/// <summary>
/// Plays audio sources through raylib's sound device: each clip decoded once, each source its own
/// voice (an alias of the clip's sound), loops restarted when a voice ends.
/// </summary>
public sealed class RaylibAudioDevice : AudioDevice, IDisposable
{
    private readonly Dictionary<AudioSource, (Sound Voice, bool Paused)> _voices = [];

    /// <summary>
    /// Opens the sound device; returns null (after one log line) where there is none, so the game
    /// goes on in silence. A machine without a sound card is recognised before asking the device,
    /// which would otherwise fill the error output with the sound library's complaints.
    /// </summary>
    public static RaylibAudioDevice? TryOpen(Log log)
    {
        if (!LooksAudible())
        {
            log.Info("audio: no sound device on this machine; sounds are silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: the sound device did not start; sounds are silent");
            return null;
        }
        return new RaylibAudioDevice();
    }

    private static bool LooksAudible()
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal))
            || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }
            || (runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }

    /// <inheritdoc/>
    public override bool IsAudible => true;

    /// <inheritdoc/>
    public override void Play(AudioSource source)
    {
        Stop(source);
        if (SoundOf(source.Clip) is not { } sound)
        {
            return;
        }
        Sound voice = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(voice, source.Volume);
        Raylib.PlaySound(voice);
        _voices[source] = (voice, false);
    }

    /// <inheritdoc/>
    public override void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var entry))
        {
            Raylib.StopSound(entry.Voice);
            Raylib.UnloadSoundAlias(entry.Voice);
        }
    }

    /// <inheritdoc/>
    public override void SetPaused(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var entry) || entry.Paused == paused)
        {
            return;
        }
        if (paused)
        {
            Raylib.PauseSound(entry.Voice);
        }
        else
        {
            Raylib.ResumeSound(entry.Voice);
        }
        _voices[source] = (entry.Voice, paused);
    }

    /// <inheritdoc/>
    public override void Refresh(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var entry))
        {
            Raylib.SetSoundVolume(entry.Voice, source.Volume);
        }
    }

    /// <inheritdoc/>
    public override bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var entry) && (entry.Paused || Raylib.IsSoundPlaying(entry.Voice) || source.Loop);

    /// <inheritdoc/>
    public override void Release(AudioClip clip)
    {
        if (clip.BackendData is Sound sound)
        {
            Raylib.UnloadSound(sound);
            clip.BackendData = null;
        }
    }

    /// <inheritdoc/>
    public override void Update(double now)
    {
        foreach (var (source, entry) in _voices.ToArray())
        {
            if (!entry.Paused && source.Loop && !Raylib.IsSoundPlaying(entry.Voice))
            {
                Raylib.PlaySound(entry.Voice);
            }
        }
    }

    private static Sound? SoundOf(AudioClip? clip)
    {
        if (clip is null || !EngineObject.IsAlive(clip))
        {
            return null;
        }
        if (clip.BackendData is Sound held)
        {
            return held;
        }
        Wave wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.BackendData = sound;
        return sound;
    }

    /// <summary>Stops every voice and closes the sound device.</summary>
    public void Dispose()
    {
        foreach (AudioSource source in _voices.Keys.ToArray())
        {
            Stop(source);
        }
        Raylib.CloseAudioDevice();
    }
}
