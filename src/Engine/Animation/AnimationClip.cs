using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Animation;

/// <summary>A named clip of a frame animation: pictures shown one after another at a frame rate, with named events at times.</summary>
public sealed class AnimationClip
{
    private readonly List<(float Time, string Name)> _events = [];

    /// <summary>Makes a clip of frames; at least one frame and a positive frame rate.</summary>
    public AnimationClip(string name, IReadOnlyList<Texture> frames, float frameRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        }
        if (!(frameRate > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be positive");
        }
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
    }

    /// <summary>Makes a clip of an array of frames (what scripts can hand over); at least one frame and a positive frame rate.</summary>
    public static AnimationClip FromFrames(string name, Texture[] frames, float frameRate) => new(name, frames, frameRate);

    /// <summary>The clip's name, by which tracks set it.</summary>
    public string Name { get; }

    /// <summary>The pictures, in order.</summary>
    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>Frames a second.</summary>
    public float FrameRate { get; }

    /// <summary>How long one pass of the clip lasts, in seconds.</summary>
    public float Duration => Frames.Count / FrameRate;

    /// <summary>The named events, in time order.</summary>
    public IReadOnlyList<(float Time, string Name)> Events => _events;

    /// <summary>Adds a named event at a time of the clip (clamped to the clip); returns the clip for chaining.</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _events.Add((Math.Clamp(time, 0f, Duration), name));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The frame shown at a time of one pass.</summary>
    public Texture FrameAt(float time) => Frames[Math.Clamp((int)(time * FrameRate), 0, Frames.Count - 1)];
}
