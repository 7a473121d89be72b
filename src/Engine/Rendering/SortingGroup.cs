using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Sorts every renderer below its scene object as one unit: against other renderers the group
/// takes its own sorting layer, sorting order and distance; inside the group the renderers sort by
/// their own order and distance. A piece of furniture numbers its parts 0, 1, 2 … and still
/// draws wholly in front of or behind the next piece.
/// </summary>
public sealed class SortingGroup : Component
{
    private static int s_live;
    private static int s_nextId;
    private int _sortingLayerId;

    /// <summary>Tells whether any group is enabled, so renderers look for one only then.</summary>
    internal static bool AnyLive => Volatile.Read(ref s_live) > 0;

    /// <summary>Makes a group with an id of its own (the tie-breaker between groups).</summary>
    public SortingGroup()
    {
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>The id of the group's sorting layer.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    /// <summary>The name of the group's sorting layer; an unknown name is defined on the spot.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.NameOf(_sortingLayerId);
        set => _sortingLayerId = SortingLayers.Define(value);
    }

    /// <summary>The group's order within its sorting layer: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    internal int Id { get; }

    /// <summary>Finds the enabled group nearest above a renderer, or null.</summary>
    internal static SortingGroup? Of(Renderer renderer)
    {
        for (Transform? t = renderer.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<SortingGroup>() is { } group && group.IsActiveAndEnabled)
            {
                return group;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Interlocked.Increment(ref s_live);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Interlocked.Decrement(ref s_live);
        base.OnDisable();
    }
}
