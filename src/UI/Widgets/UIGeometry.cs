namespace Quillmarsh.UI.Widgets;

/// <summary>Holds a widget's filled quads in its own space and the same quads moved into its panel's space.</summary>
public sealed class UIGeometry
{
    /// <summary>Vertices in the widget's local space, four a quad.</summary>
    public List<Vector3> Verts { get; } = new();

    /// <summary>Texture coordinates, one a vertex.</summary>
    public List<Vector2> Uvs { get; } = new();

    /// <summary>Colours, one a vertex.</summary>
    public List<Color> Cols { get; } = new();

    /// <summary>The vertices moved into the panel's space by <see cref="ApplyTransform"/>.</summary>
    public List<Vector3> PanelVerts { get; } = new();

    /// <summary>True when the geometry holds at least one quad.</summary>
    public bool HasVertices => Verts.Count > 0;

    /// <summary>Empties the geometry before a fill.</summary>
    public void Clear()
    {
        Verts.Clear();
        Uvs.Clear();
        Cols.Clear();
        PanelVerts.Clear();
    }

    /// <summary>Moves the local vertices into the panel's space.</summary>
    public void ApplyTransform(in Matrix4x4 widgetToPanel)
    {
        PanelVerts.Clear();
        if (PanelVerts.Capacity < Verts.Count)
        {
            PanelVerts.Capacity = Verts.Count;
        }
        foreach (var v in Verts)
        {
            PanelVerts.Add(Vector3.Transform(v, widgetToPanel));
        }
    }
}
