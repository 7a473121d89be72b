using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Panels;

/// <summary>
/// Draws the widgets below it in depth order, batched by texture, optionally cut to a clip
/// rectangle. Scrolling moves the panel and shifts its clip offset the other way, so the clip
/// window stays put on screen while the content moves; no widget is filled again for that.
/// </summary>
public class UIPanel : Component
{

    private readonly List<UIWidget> _widgets = new();
    private readonly List<UIDrawCall> _drawCalls = new();
    private readonly List<MeshRenderer> _renderers = new();
    private Slot[] _slots = Array.Empty<Slot>();
    [SavedField]
    private int _depth;
    [SavedField]
    private float _alpha = 1f;
    [SavedField]
    private UIClipping _clipping;
    [SavedField]
    private Vector4 _baseClipRegion = new(0f, 0f, 300f, 200f);
    [SavedField]
    private Vector2 _clipOffset;
    private bool _dirty = true;
    private bool _orderDirty = true;
    private int _serial;
    private UIRegistry? _registry;
    private Matrix4x4 _lastWorld;
    private bool _worldKnown;

    /// <summary>The enabled panels of the calling thread's engine in drawing order (depth, then the order they were enabled in).</summary>
    public static IReadOnlyList<UIPanel> All => Ordered(UIRegistry.Current);

    /// <summary>The enabled panels of an engine in drawing order.</summary>
    public static IReadOnlyList<UIPanel> AllOf(EngineLoop engine) => Ordered(UIRegistry.Of(engine));

    private static List<UIPanel> Ordered(UIRegistry registry)
    {
        if (registry.PanelOrderDirty)
        {
            registry.Panels.Sort(static (a, b) => a._depth != b._depth ? a._depth.CompareTo(b._depth) : a._serial.CompareTo(b._serial));
            registry.PanelOrderDirty = false;
        }
        return registry.Panels;
    }

    /// <summary>Drawing order among panels: higher depths draw over lower ones and are hit first.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (value != _depth)
            {
                _depth = value;
                if (_registry is not null)
                {
                    _registry.PanelOrderDirty = true;
                }
            }
        }
    }

    /// <summary>Alpha applied to every widget of the panel.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v != _alpha)
            {
                _alpha = v;
                foreach (var w in _widgets)
                {
                    w.MarkAsChanged();
                }
            }
        }
    }

    /// <summary>Whether the panel cuts its widgets to the clip rectangle.</summary>
    public UIClipping Clipping
    {
        get => _clipping;
        set => _clipping = value;
    }

    /// <summary>True when the panel clips.</summary>
    public bool HasClipping => _clipping != UIClipping.None;

    /// <summary>The clip rectangle in the panel's local units before the offset: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set
        {
            if (value != _baseClipRegion)
            {
                _baseClipRegion = value;
                OnClipMove?.Invoke(this);
            }
        }
    }

    /// <summary>Shift of the clip rectangle in local units; scrolling changes it opposite to the panel's movement.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (value != _clipOffset)
            {
                _clipOffset = value;
                OnClipMove?.Invoke(this);
            }
        }
    }

    /// <summary>The clip rectangle with the offset applied: centre x, centre y, width, height, in local units.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (!HasClipping)
            {
                var size = GetViewSize();
                return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
            }
            return new Vector4(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);
        }
    }

    /// <summary>Runs whenever the clipping region moves; one handler only, setting it replaces the previous one.</summary>
    public UIClipMovedHandler? OnClipMove { get; set; }

    /// <summary>The widgets the panel draws, in drawing order.</summary>
    public IReadOnlyList<UIWidget> Widgets
    {
        get
        {
            SortWidgets();
            return _widgets;
        }
    }

    /// <summary>The batches of the last update, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => _drawCalls;

    /// <summary>Counts rebuilds of the batches; an unchanged panel does not rebuild.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The four corners of the visible area in world space: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var m = UITransforms.LocalToWorld(Transform);
            var c = LocalCorners;
            return new[]
            {
                Vector3.Transform(c[0], m), Vector3.Transform(c[1], m), Vector3.Transform(c[2], m), Vector3.Transform(c[3], m),
            };
        }
    }

    /// <summary>The four corners of the visible area in the panel's local space, in the order of <see cref="WorldCorners"/>.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            if (HasClipping)
            {
                var r = FinalClipRegion;
                float x0 = r.X - r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, x1 = r.X + r.Z * 0.5f, y1 = r.Y + r.W * 0.5f;
                return new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
            }
            // Without clipping the panel sees the whole screen.
            var inverse = UITransforms.WorldToLocal(Transform);
            var s = UIScreen.Size;
            var corners = new[]
            {
                new Vector3(-s.X / 2, -s.Y / 2, 0), new Vector3(-s.X / 2, s.Y / 2, 0), new Vector3(s.X / 2, s.Y / 2, 0), new Vector3(s.X / 2, -s.Y / 2, 0),
            };
            for (int i = 0; i < 4; i++)
            {
                corners[i] = Vector3.Transform(corners[i], inverse);
            }
            return corners;
        }
    }

    /// <summary>The size of the visible area in the panel's local units: the clip rectangle, or the screen without clipping.</summary>
    public Vector2 GetViewSize()
    {
        if (HasClipping)
        {
            return new Vector2(_baseClipRegion.Z, _baseClipRegion.W);
        }
        var scale = UITransforms.LossyScale(Transform);
        var s = UIScreen.Size;
        return new Vector2(s.X / MathF.Max(scale.X, 1e-6f), s.Y / MathF.Max(scale.Y, 1e-6f));
    }

    /// <summary>Finds the panel a transform belongs to: the nearest one on it or above it; null when there is none.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var panel = p.SceneObject.GetComponent<UIPanel>();
            if (panel is not null && panel.Enabled)
            {
                return panel;
            }
        }
        return null;
    }

    /// <summary>Tells whether a world point lies inside the clip rectangle (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (!HasClipping)
        {
            return true;
        }
        var local = Vector3.Transform(worldPoint, UITransforms.WorldToLocal(Transform));
        var r = FinalClipRegion;
        return local.X >= r.X - r.Z * 0.5f && local.X <= r.X + r.Z * 0.5f && local.Y >= r.Y - r.W * 0.5f && local.Y <= r.Y + r.W * 0.5f;
    }

    /// <summary>True during an update in which the panel moved in the world, so every widget re-checks its placement.</summary>
    internal bool MovedThisUpdate { get; private set; }

    /// <summary>Asks for the batches to be built again at the next update.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Asks for the widgets to be sorted by depth again.</summary>
    public void SetOrderDirty()
    {
        _orderDirty = true;
        _dirty = true;
    }

    /// <summary>Brings every widget's geometry and the batches up to date; nothing is rebuilt when nothing changed.</summary>
    public void UpdateGeometry()
    {
        SortWidgets();
        var toWorld = Transform.LocalToWorld;
        MovedThisUpdate = !_worldKnown || !toWorld.Equals(_lastWorld);
        _lastWorld = toWorld;
        _worldKnown = true;
        bool changed = _dirty;
        if (_dirty || MovedThisUpdate || _slots.Length != _widgets.Count)
        {
            if (_slots.Length != _widgets.Count)
            {
                _slots = new Slot[_widgets.Count];
            }
            for (int i = 0; i < _widgets.Count; i++)
            {
                var w = _widgets[i];
                changed |= w.UpdateGeometry(this);
                _slots[i] = new Slot(w, w.Transform, w.Transform.LocalToWorld);
            }
        }
        else
        {
            // Nothing was marked as changed: only a widget that moved needs a look, and the slots
            // (one array, read in order) tell that without touching the widgets themselves.
            for (int i = 0; i < _slots.Length; i++)
            {
                ref var slot = ref _slots[i];
                var world = slot.Transform.LocalToWorld;
                if (!world.Equals(slot.World))
                {
                    slot.World = world;
                    changed |= slot.Widget.UpdateGeometry(this);
                }
            }
        }
        if (changed)
        {
            RebuildDrawCalls();
            _dirty = false;
        }
        MovedThisUpdate = false;
        Rect clip = default;
        if (HasClipping)
        {
            var r = FinalClipRegion;
            var a = Vector3.Transform(new Vector3(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f, 0), toWorld);
            var b = Vector3.Transform(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0), toWorld);
            clip = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        foreach (var dc in _drawCalls)
        {
            dc.PanelToWorld = toWorld;
            dc.Clipped = HasClipping;
            dc.ClipRect = clip;
        }
        SyncRenderers(changed);
    }

    /// <summary>The renderers that draw the batches, one a batch, on the panel's own object.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Updates every enabled panel of an engine (the calling thread's when null); each frame does it before drawing.</summary>
    public static void UpdateAll(EngineLoop? engine = null)
    {
        var panels = engine is null ? All : AllOf(engine);
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].UpdateGeometry();
        }
    }

    internal void AddWidget(UIWidget w)
    {
        if (w.Panel == this)
        {
            return;
        }
        w.Panel?.RemoveWidget(w);
        w.Panel = this;
        _widgets.Add(w);
        SetOrderDirty();
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (w.Panel != this)
        {
            return;
        }
        _widgets.Remove(w);
        w.Panel = null;
        _dirty = true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        var engine = Engine;
        _registry = UIRegistry.Of(engine);
        _serial = _registry.NextPanelSerial++;
        _registry.Panels.Add(this);
        // The batches draw on this object, so it must be seen by the UI camera.
        if (SceneObject.Layer == 0)
        {
            SceneObject.LayerName = "UI";
        }
        // Geometry is brought up to date once a frame, after every update and late update moved things.
        if (!_registry.HookedBeforeDraw)
        {
            _registry.HookedBeforeDraw = true;
            engine.BeforeDraw += () => UpdateAll(engine);
        }
        _registry.PanelOrderDirty = true;
        // Widgets enabled before their panel went to an outer panel or to none: take them over.
        UITransforms.ForEachComponentBelow<UIWidget>(Transform, w =>
        {
            if (w.Enabled && w.SceneObject.ActiveInHierarchy && UIPanel.Find(w.Transform) == this)
            {
                AddWidget(w);
            }
        });
        _dirty = true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registry?.Panels.Remove(this);
        foreach (var w in _widgets.ToArray())
        {
            RemoveWidget(w);
        }
        // Hand the widgets to the panel above, if any, so they keep drawing.
        var outer = Transform.Parent is null ? null : Find(Transform.Parent);
        if (outer is not null)
        {
            UITransforms.ForEachComponentBelow<UIWidget>(Transform, w =>
            {
                if (w.Enabled && w.SceneObject.ActiveInHierarchy && w.Panel is null)
                {
                    outer.AddWidget(w);
                }
            });
        }
        _drawCalls.Clear();
        foreach (var r in _renderers)
        {
            if (r)
            {
                r.Mesh.Clear();
                r.Enabled = false;
            }
        }
        base.OnDisable();
    }

    // Hands the batches to the engine's renderers: meshes are copied only after a rebuild; order and
    // clip rectangle are refreshed every frame since other panels and scrolling change them.
    private void SyncRenderers(bool rebuilt)
    {
        int order = IndexOf(_registry is null ? All : Ordered(_registry), this) * 1000;
        for (int i = 0; i < _drawCalls.Count; i++)
        {
            var dc = _drawCalls[i];
            if (i == _renderers.Count || !_renderers[i])
            {
                var added = SceneObject.AddComponent<MeshRenderer>();
                if (i == _renderers.Count)
                {
                    _renderers.Add(added);
                }
                else
                {
                    _renderers[i] = added;
                }
                rebuilt = true;
            }
            var r = _renderers[i];
            if (rebuilt)
            {
                FillMesh(r.Mesh, dc);
                r.Texture = dc.Texture;
                r.Enabled = true;
            }
            r.SortingOrder = order + i;
            r.ClipRect = dc.Clipped ? dc.ClipRect : null;
        }
        for (int i = _drawCalls.Count; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r && r.Enabled)
            {
                r.Mesh.Clear();
                r.Enabled = false;
            }
        }
    }

    private static void FillMesh(Mesh mesh, UIDrawCall dc)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(dc.Verts);
        mesh.Uvs.AddRange(dc.Uvs);
        foreach (var c in dc.Cols)
        {
            mesh.Colors.Add(c.ToColor32());
        }
        var indices = mesh.Indices;
        for (int v = 0; v < dc.Verts.Count; v += 4)
        {
            // Quads run (x0, y0), (x0, y1), (x1, y1), (x1, y0): two triangles sharing the diagonal 0–2,
            // both counter-clockwise, since a window backend may cull the other winding.
            indices.Add(v);
            indices.Add(v + 2);
            indices.Add(v + 1);
            indices.Add(v);
            indices.Add(v + 3);
            indices.Add(v + 2);
        }
        mesh.MarkChanged();
    }

    private static int IndexOf(IReadOnlyList<UIPanel> panels, UIPanel panel)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            if (ReferenceEquals(panels[i], panel))
            {
                return i;
            }
        }
        return -1;
    }

    private void SortWidgets()
    {
        if (!_orderDirty)
        {
            return;
        }
        // A stable sort: widgets of equal depth keep the order in which they joined.
        var sorted = _widgets.Select((w, i) => (w, i)).OrderBy(x => x.w.Depth).ThenBy(x => x.i).Select(x => x.w).ToList();
        _widgets.Clear();
        _widgets.AddRange(sorted);
        _orderDirty = false;
    }

    private void RebuildDrawCalls()
    {
        RebuildCount++;
        int used = 0;
        UIDrawCall? current = null;
        foreach (var w in _widgets)
        {
            var g = w.Geometry;
            if (!g.HasVertices)
            {
                continue;
            }
            var tex = w.FilledTexture;
            if (current is null || !ReferenceEquals(current.Texture, tex))
            {
                if (used == _drawCalls.Count)
                {
                    _drawCalls.Add(new UIDrawCall());
                }
                current = _drawCalls[used++];
                current.Clear();
                current.Texture = tex;
            }
            current.Verts.AddRange(g.PanelVerts);
            current.Uvs.AddRange(g.Uvs);
            current.Cols.AddRange(g.Cols);
        }
        if (_drawCalls.Count > used)
        {
            _drawCalls.RemoveRange(used, _drawCalls.Count - used);
        }
        for (int i = 0; i < _drawCalls.Count; i++)
        {
            _drawCalls[i].RenderOrder = _depth * 1000 + i;
        }
    }

    // A widget in drawing order with its transform and the world matrix it was last placed with.
    private struct Slot
    {
        public Slot(UIWidget widget, Transform transform, Matrix4x4 world)
        {
            Widget = widget;
            Transform = transform;
            World = world;
        }

        public UIWidget Widget;
        public Transform Transform;
        public Matrix4x4 World;
    }
}
