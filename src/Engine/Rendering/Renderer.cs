using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// A component that draws its scene object. Cameras draw renderers by sorting layer, then sorting
/// order, then distance (farther first); a disabled renderer is not drawn.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _sharedMaterial;
    private Material? _ownMaterial;
    private int _sortingLayerId;

    /// <summary>The id of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    /// <summary>The name of the sorting layer; an unknown name is defined on the spot.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(_sortingLayerId);
        set => _sortingLayerId = SortingLayers.Define(value);
    }

    /// <summary>The order within the sorting layer: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material shared with other renderers (null: the default one).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is null)
            {
                _ownMaterial = new Material(_sharedMaterial ?? Material.Default);
                _sharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>The material drawing uses: the own copy when made, else the shared one.</summary>
    public Material? ActiveMaterial => _sharedMaterial is { } m && IsAlive(m) ? m : null;

    /// <summary>The area the renderer covers in the world, for culling; empty draws nothing.</summary>
    public abstract Rect WorldBounds { get; }

    /// <summary>The order renderers were enabled in, the last tie-breaker of sorting.</summary>
    internal int Sequence { get; set; }

    /// <summary>The last measured frame that drew this renderer on the screen.</summary>
    internal int DrawnInFrame { get; set; }

    /// <summary>Adds the renderer's commands to a camera pass (drawing never changes state).</summary>
    protected internal abstract void Submit(DrawList pass);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderWorld.Of(Engine).Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        RenderWorld.Of(Engine).Remove(this);
        base.OnDisable();
    }

    /// <summary>The world rectangle around a local rectangle placed by this object's transform.</summary>
    protected Rect TransformBounds(Rect local)
    {
        var m = Transform.LocalToWorld;
        float cx = local.X + local.Width * 0.5f, cy = local.Y + local.Height * 0.5f;
        float hw = local.Width * 0.5f, hh = local.Height * 0.5f;
        float wx = cx * m.M11 + cy * m.M21 + m.M41;
        float wy = cx * m.M12 + cy * m.M22 + m.M42;
        float ex = MathF.Abs(m.M11) * hw + MathF.Abs(m.M21) * hh;
        float ey = MathF.Abs(m.M12) * hw + MathF.Abs(m.M22) * hh;
        return new Rect(wx - ex, wy - ey, ex * 2, ey * 2);
    }
}
