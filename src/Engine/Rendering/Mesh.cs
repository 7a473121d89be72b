using System.Numerics;

namespace Quillmarsh.Engine.Rendering;

/// <summary>
/// Triangles with a texture coordinate and a colour at each corner, in the local space of the
/// renderer that draws them. The UI toolkit fills meshes like this for its widgets and text.
/// </summary>
public sealed class Mesh
{
    /// <summary>The corner positions (z is ignored for drawing, kept for the caller).</summary>
    public List<Vector3> Vertices { get; } = [];

    /// <summary>The texture coordinates, 0..1 with v = 0 at the bottom of the texture.</summary>
    public List<Vector2> Uvs { get; } = [];

    /// <summary>The corner colours; missing ones are white.</summary>
    public List<Color32> Colors { get; } = [];

    /// <summary>Three corner indices per triangle.</summary>
    public List<int> Indices { get; } = [];

    /// <summary>Counts changes; renderers that cache work compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Removes every corner and triangle.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        Colors.Clear();
        Indices.Clear();
        Version++;
    }

    /// <summary>Adds an axis-aligned quad (two triangles) from a rectangle and a rectangle of texture coordinates.</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        int start = Vertices.Count;
        Vertices.Add(new Vector3(rect.XMin, rect.YMin, 0));
        Vertices.Add(new Vector3(rect.XMax, rect.YMin, 0));
        Vertices.Add(new Vector3(rect.XMax, rect.YMax, 0));
        Vertices.Add(new Vector3(rect.XMin, rect.YMax, 0));
        Uvs.Add(new Vector2(uv.XMin, uv.YMin));
        Uvs.Add(new Vector2(uv.XMax, uv.YMin));
        Uvs.Add(new Vector2(uv.XMax, uv.YMax));
        Uvs.Add(new Vector2(uv.XMin, uv.YMax));
        for (int i = 0; i < 4; i++)
        {
            Colors.Add(color);
        }
        Indices.Add(start);
        Indices.Add(start + 1);
        Indices.Add(start + 2);
        Indices.Add(start);
        Indices.Add(start + 2);
        Indices.Add(start + 3);
        Version++;
    }

    /// <summary>Tells that the lists were changed directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The smallest rectangle around the corners (zero for an empty mesh).</summary>
    public Rect Bounds
    {
        get
        {
            if (Vertices.Count == 0)
            {
                return default;
            }
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (Vector3 v in Vertices)
            {
                x0 = MathF.Min(x0, v.X);
                y0 = MathF.Min(y0, v.Y);
                x1 = MathF.Max(x1, v.X);
                y1 = MathF.Max(y1, v.Y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
