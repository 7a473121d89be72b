namespace Quillmarsh.Engine.Animation;

/// <summary>The clips of an animation and the tracks that play them; a higher track draws over a lower one.</summary>
public sealed class AnimationState
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, AnimationTrackEntry> _tracks = new();

    /// <summary>The clips by name.</summary>
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Adds (or replaces) a clip under its name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    /// <summary>Whether a clip of that name exists.</summary>
    public bool HasAnimation(string name) => _clips.ContainsKey(name);

    /// <summary>Plays a clip on a track from its start, replacing what the track played (whose events stop).</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public AnimationTrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        if (animationName is null || !_clips.TryGetValue(animationName, out var clip))
        {
            throw new ArgumentException($"no clip named \"{animationName}\" (clips: {string.Join(", ", _clips.Keys)})", nameof(animationName));
        }
        var entry = new AnimationTrackEntry(trackIndex, clip, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>Gives what a track plays, or null.</summary>
    public AnimationTrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    /// <summary>Stops a track.</summary>
    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);

    /// <summary>The entry drawn: the one on the highest track.</summary>
    public AnimationTrackEntry? Top => _tracks.Count == 0 ? null : _tracks.Last().Value;

    /// <summary>Raised for every named event of any track, after the entry's own event: one subscription hears the whole animation.</summary>
    public event Action<AnimationTrackEntry, string>? Event;

    /// <summary>Adds a handler of every track's named events, for code that cannot subscribe to events (the scripts).</summary>
    public void AddEventListener(Action<AnimationTrackEntry, string> listener) => Event += listener;

    /// <summary>Advances every track by a time, raising the events passed and the completions reached.</summary>
    public void Update(float deltaTime)
    {
        if (deltaTime <= 0)
        {
            return;
        }
        foreach (var entry in _tracks.Values.ToArray())
        {
            Advance(entry, deltaTime);
        }
    }

    private void Advance(AnimationTrackEntry entry, float deltaTime)
    {
        if (entry.IsComplete)
        {
            return;
        }
        float duration = entry.Clip.Duration;
        float from = entry.TrackTime, to = from + deltaTime;
        entry.TrackTime = to;
        // Walk every pass the step crosses, so a long step still raises each event and loop end once.
        int lastPass = entry.Loop ? (int)MathF.Floor(to / duration) : 0;
        for (int pass = (int)MathF.Floor(from / duration); pass <= lastPass; pass++)
        {
            float passStart = pass * duration, passEnd = passStart + duration;
            foreach (var (time, name) in entry.Clip.Events)
            {
                float at = passStart + time;
                if (at >= from && at < to)
                {
                    entry.RaiseEvent(name);
                    Event?.Invoke(entry, name);
                    if (!IsPlaying(entry))
                    {
                        return;
                    }
                }
            }
            if (passEnd > from && passEnd <= to)
            {
                if (!entry.Loop)
                {
                    entry.IsComplete = true;
                    entry.TrackTime = duration;
                }
                entry.RaiseComplete();
                if (!entry.Loop || !IsPlaying(entry))
                {
                    return;
                }
            }
        }
    }

    private bool IsPlaying(AnimationTrackEntry entry) => ReferenceEquals(GetCurrent(entry.TrackIndex), entry);
}
