namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Something a renderer can sample: a picture in memory (<see cref="Texture2D"/>) or a render
/// target. The backend keeps its own copy on the graphics card in <see cref="BackendData"/>.
/// </summary>
public abstract class Texture : EngineObject
{
    private static int s_nextId;

    /// <summary>Makes a texture.</summary>
    protected Texture(string name, int width, int height)
        : base(name)
    {
        if (width < 0 || height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture cannot have a negative size");
        }
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A process-wide number that tells textures apart (draw batching keys on it).</summary>
    public int Id { get; }

    /// <summary>The width in pixels.</summary>
    public int Width { get; protected set; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; protected set; }

    /// <summary>How the texture is sampled.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Counts uploads: the backend refreshes its copy when this differs from what it holds.</summary>
    public int Version { get; protected set; }

    /// <summary>What the backend holds for this texture (its graphics-card copy); engine code leaves it alone.</summary>
    public object? BackendData { get; set; }

    /// <summary>Raised once when the texture is destroyed, so the backend frees its copy.</summary>
    public static event Action<Texture>? Released;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Released?.Invoke(this);
        BackendData = null;
    }
}
