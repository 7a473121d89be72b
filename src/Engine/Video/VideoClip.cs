using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Video;

/// <summary>A video as a sequence of pictures at a frame rate.</summary>
public sealed class VideoClip
{
    /// <summary>Makes a clip of at least one frame at a positive frame rate.</summary>
    public VideoClip(IReadOnlyList<Texture> frames, float frameRate, string name = "video")
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("a video needs at least one frame", nameof(frames));
        }
        if (!(frameRate > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "the frame rate must be positive");
        }
        Frames = frames;
        FrameRate = frameRate;
        Name = name;
    }

    /// <summary>The clip's name, for logs.</summary>
    public string Name { get; }

    /// <summary>The pictures, in order.</summary>
    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>Frames a second.</summary>
    public float FrameRate { get; }

    /// <summary>The length in seconds.</summary>
    public float Length => Frames.Count / FrameRate;

    /// <summary>Reads a folder of numbered PNG pictures ("0001.png", "0002.png", ...) in name order; null when the folder has none.</summary>
    public static VideoClip? FromFolder(string folder, float frameRate)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var frames = new List<Texture>();
        foreach (var file in Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            if (Texture2D.FromImage(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)) is { } frame)
            {
                frames.Add(frame);
            }
        }
        return frames.Count == 0 ? null : new VideoClip(frames, frameRate, Path.GetFileName(folder));
    }
}
