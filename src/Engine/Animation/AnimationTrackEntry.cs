namespace Quillmarsh.Engine.Animation;

/// <summary>One clip playing on a track: its time, loop flag, and the completion and named events it raises.</summary>
public sealed class AnimationTrackEntry
{
    internal AnimationTrackEntry(int track, AnimationClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    /// <summary>The track the entry plays on.</summary>
    public int TrackIndex { get; }

    /// <summary>The clip played.</summary>
    public AnimationClip Clip { get; }

    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds played since the entry was set, loops included.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time within the current pass of the clip.</summary>
    public float AnimationTime => Loop ? TrackTime % Clip.Duration : MathF.Min(TrackTime, Clip.Duration);

    /// <summary>Whether a clip without loop reached its end (it then holds its last frame).</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Raised at the end of the clip: once without loop, at the end of every pass with loop.</summary>
    public event Action<AnimationTrackEntry>? Complete;

    /// <summary>Raised when the playing time passes one of the clip's named events.</summary>
    public event Action<AnimationTrackEntry, string>? Event;

    /// <summary>Adds a handler of the completion, for code that cannot subscribe to events (the scripts).</summary>
    public void AddCompleteListener(Action<AnimationTrackEntry> listener) => Complete += listener;

    /// <summary>Adds a handler of the named events, for code that cannot subscribe to events (the scripts).</summary>
    public void AddEventListener(Action<AnimationTrackEntry, string> listener) => Event += listener;

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(string name) => Event?.Invoke(this, name);
}
