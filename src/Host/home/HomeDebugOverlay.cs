using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Input;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Draws the home's grids, zones, regions and screen areas over the running game; F3 switches it.</summary>
/// <remarks>
/// Off by default. While on, it rebuilds one mesh of thin quads each frame from every active
/// grid, item, obstacle area and obstacle group below the object it sits on, and draws it on
/// top of the home.
/// </remarks>
public class HomeDebugOverlay : Component, IHomeGizmoDrawer
{
    /// <summary>The key that switches the overlay.</summary>
    public const KeyCode ToggleKey = KeyCode.F3;

    /// <summary>Line width in world units.</summary>
    public float lineWidth = 0.015f;

    /// <summary>The drawing order of the overlay: above everything the home draws.</summary>
    public int sortingOrder = 30000;

    private static readonly Rect s_wholeTexture = new(0, 0, 1, 1);
    private MeshRenderer? _renderer;
    private Texture2D? _white;

    /// <summary>True while the overlay draws.</summary>
    public bool Visible { get; private set; }

    /// <summary>Switches the overlay on or off.</summary>
    public void SetVisible(bool visible)
    {
        Visible = visible;
        if (_renderer is not null && _renderer != null)
        {
            _renderer.Enabled = visible;
            if (!visible)
            {
                _renderer.Mesh.Clear();
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnWake()
    {
        var node = new SceneObject(Engine, "home debug overlay") { Layer = SceneObject.Layer };
        node.Transform.SetParent(Transform, keepWorld: false);
        _white = Texture2D.Solid(1, 1, Color.White, "overlay white");
        _renderer = node.AddComponent<MeshRenderer>();
        _renderer.Texture = _white;
        _renderer.SortingOrder = sortingOrder;
        _renderer.Enabled = Visible;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            SetVisible(!Visible);
        }
    }

    /// <inheritdoc/>
    protected override void OnLateUpdate()
    {
        if (Visible)
        {
            Rebuild();
        }
    }

    /// <summary>Builds the overlay's mesh from the home's current state.</summary>
    public void Rebuild()
    {
        if (_renderer is null || _renderer == null)
        {
            return;
        }

        _renderer.Mesh.Clear();
        foreach (var grid in SceneObject.GetComponentsInChildren<HomeGrid>())
        {
            grid.DrawGizmos(this);
        }

        foreach (var area in SceneObject.GetComponentsInChildren<HomeObstacleArea>())
        {
            area.DrawGizmos(this);
        }

        foreach (var group in SceneObject.GetComponentsInChildren<HomeObstacleGroup>())
        {
            group.DrawGizmos(this);
        }

        _renderer.Mesh.MarkChanged();
    }

    /// <summary>Number of quads in the overlay's mesh: lines and markers drawn.</summary>
    public int QuadCount => _renderer is null ? 0 : _renderer.Mesh.Vertices.Count / 4;

    void IHomeGizmoDrawer.DrawLine(Vector2 from, Vector2 to, Color color)
    {
        var mesh = _renderer!.Mesh;
        var along = to - from;
        float length = along.Length();
        if (length <= 0f)
        {
            return;
        }

        // The mesh lives under this object: its points are in this object's local space.
        var a = ToLocal(from);
        var b = ToLocal(to);
        var side = new Vector2(-(b.Y - a.Y), b.X - a.X);
        side = side.LengthSquared() > 0f ? Vector2.Normalize(side) * (lineWidth * 0.5f) : Vector2.Zero;
        AddQuad(mesh, a - side, b - side, b + side, a + side, (Color32)color);
    }

    void IHomeGizmoDrawer.DrawMarker(Vector2 center, float radius, Color color)
    {
        var c = ToLocal(center);
        float r = MathF.Max(radius, lineWidth);
        AddQuad(_renderer!.Mesh, c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r), (Color32)color);
    }

    private Vector2 ToLocal(Vector2 world)
    {
        var local = _renderer!.Transform.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(local.X, local.Y);
    }

    private static void AddQuad(Mesh mesh, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color32 color)
    {
        int start = mesh.Vertices.Count;
        mesh.Vertices.Add(new Vector3(p0, 0f));
        mesh.Vertices.Add(new Vector3(p1, 0f));
        mesh.Vertices.Add(new Vector3(p2, 0f));
        mesh.Vertices.Add(new Vector3(p3, 0f));
        for (int i = 0; i < 4; i++)
        {
            mesh.Uvs.Add(new Vector2(s_wholeTexture.XMin, s_wholeTexture.YMin));
            mesh.Colors.Add(color);
        }

        mesh.Indices.Add(start);
        mesh.Indices.Add(start + 1);
        mesh.Indices.Add(start + 2);
        mesh.Indices.Add(start);
        mesh.Indices.Add(start + 2);
        mesh.Indices.Add(start + 3);
    }
}
