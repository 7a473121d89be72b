namespace Quillmarsh.Engine.Audio;

/// <summary>Plays nothing but keeps each source's time, so a clip "plays" for its length (forever when looping).</summary>
public sealed class SilentAudioDevice : AudioDevice
{
    private readonly Dictionary<AudioSource, (double Started, double PausedAt)> _playing = [];
    private double _now;

    public override bool IsAudible => false;

    public override void Play(AudioSource source) => _playing[source] = (_now, -1);

    public override void Stop(AudioSource source) => _playing.Remove(source);

    public override void SetPaused(AudioSource source, bool paused)
    {
        if (!_playing.TryGetValue(source, out var entry))
        {
            return;
        }
        if (paused && entry.PausedAt < 0)
        {
            _playing[source] = (entry.Started, _now);
        }
        else if (!paused && entry.PausedAt >= 0)
        {
            _playing[source] = (entry.Started + (_now - entry.PausedAt), -1);
        }
    }

    public override void Refresh(AudioSource source)
    {
    }

    public override bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var entry) || source.Clip is not { } clip)
        {
            return false;
        }
        if (entry.PausedAt >= 0 || source.Loop)
        {
            return true;
        }
        return _now - entry.Started < clip.Length;
    }

    public override void Release(AudioClip clip)
    {
    }

    public override void Update(double now) => _now = now;
}
