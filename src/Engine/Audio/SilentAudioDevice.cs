/*
 * Simulates playback with timestamps alone: Play stores a start time per source, SetPaused freezes
 * or shifts it, and IsPlaying compares elapsed time with the clip's length. Nothing runs in the
 * background, so Update has no work. An entry whose clip has run out stays until Stop or the next
 * Play.
 */
namespace Quillmarsh.Engine.Audio;

/// <summary>
/// Plays nothing but keeps each source's time (on its own engine's clock), so a clip "plays" for
/// its length, and forever when looping.
/// </summary>
public sealed class SilentAudioDevice : AudioDevice
{
    /// <summary>
    /// PausedAt is -1 while the source runs, otherwise the clock time at which it was paused.
    /// </summary>
    private readonly Dictionary<AudioSource, (double Started, double PausedAt)> _playing = [];
    private readonly object _gate = new();

    /// <inheritdoc/>
    public override bool IsAudible => false;

    /// <inheritdoc/>
    public override void Play(AudioSource source)
    {
        lock (_gate)
        {
            _playing[source] = (Now(source), -1);
        }
    }

    /// <inheritdoc/>
    public override void Stop(AudioSource source)
    {
        lock (_gate)
        {
            _playing.Remove(source);
        }
    }

    /// <inheritdoc/>
    public override void SetPaused(AudioSource source, bool paused)
    {
        lock (_gate)
        {
            if (!_playing.TryGetValue(source, out var entry))
            {
                return;
            }
            double now = Now(source);
            if (paused && entry.PausedAt < 0)
            {
                _playing[source] = (entry.Started, now);
            }
            else if (!paused && entry.PausedAt >= 0)
            {
                // Shifts the start by the length of the pause: started at 10, paused at 12 and
                // resumed at 15 gives 13, so 2 seconds have played.
                _playing[source] = (entry.Started + (now - entry.PausedAt), -1);
            }
        }
    }

    /// <inheritdoc/>
    public override void Refresh(AudioSource source)
    {
    }

    /// <inheritdoc/>
    public override bool IsPlaying(AudioSource source)
    {
        lock (_gate)
        {
            if (!_playing.TryGetValue(source, out var entry) || source.Clip is not { } clip)
            {
                return false;
            }
            // Paused counts as playing here; AudioSource.IsPlaying applies its own pause flag.
            if (entry.PausedAt >= 0 || source.Loop)
            {
                return true;
            }
            return Now(source) - entry.Started < clip.Length;
        }
    }

    /// <inheritdoc/>
    public override void Release(AudioClip clip)
    {
    }

    /// <inheritdoc/>
    public override void Update(double now)
    {
    }

    private static double Now(AudioSource source) => source.Engine.Time.RealTimeSinceStartPrecise;
}
