using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Widgets;

/// <summary>
/// Base of everything the toolkit draws: a rectangle of a size around a pivot, with a depth and a
/// colour. A widget fills its quads once and again only after it was marked as changed; moving it
/// only re-places those quads in its panel.
/// </summary>
public class UIWidget : Component
{
    [SavedField]
    private int _width = 100;
    [SavedField]
    private int _height = 100;
    [SavedField]
    private UIPivot _pivot = UIPivot.Center;
    [SavedField]
    private int _depth;
    [SavedField]
    private Color _color = Color.White;
    private bool _changed = true;
    private bool _placed;
    private Matrix4x4 _widgetToPanel;
    private Matrix4x4 _lastWorld;
    private Transform? _transform;
    private Texture? _filledTexture;

    /// <summary>Width in local units; at least 2.</summary>
    public int Width
    {
        get => _width;
        set
        {
            int v = Math.Max(2, value);
            if (v != _width)
            {
                _width = v;
                OnResized();
            }
        }
    }

    /// <summary>Height in local units; at least 2.</summary>
    public int Height
    {
        get => _height;
        set
        {
            int v = Math.Max(2, value);
            if (v != _height)
            {
                _height = v;
                OnResized();
            }
        }
    }

    /// <summary>The point of the rectangle that sits on the transform's origin.</summary>
    public UIPivot Pivot
    {
        get => _pivot;
        set
        {
            if (value != _pivot)
            {
                _pivot = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The pivot as a fraction of the size from the bottom-left corner.</summary>
    public Vector2 PivotOffset => _pivot.ToOffset();

    /// <summary>Drawing order within the panel: higher depths draw over lower ones and are hit first.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (value != _depth)
            {
                _depth = value;
                Panel?.SetOrderDirty();
                MarkAsChanged();
            }
        }
    }

    /// <summary>The widget's colour, alpha included.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (value != _color)
            {
                _color = value;
                MarkAsChanged();
            }
        }
    }

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>The alpha the widget draws with: its own times its panel's.</summary>
    public float FinalAlpha => _color.A * (Panel?.Alpha ?? 1f);

    /// <summary>The panel that draws and clips this widget: the nearest one among the object and its ancestors.</summary>
    public UIPanel? Panel { get; internal set; }

    /// <summary>Size of one texture pixel in local units; atlases with high-resolution art make it smaller than 1.</summary>
    public virtual float PixelSize => 1f;

    /// <summary>The texture the widget's quads sample; null draws untextured (white) quads.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The drawing rectangle in local units: (x0, y0) bottom-left, (x1, y1) top-right, around the pivot.</summary>
    public virtual Vector4 DrawingDimensions
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>The colour vertices get: the colour with the final alpha, premultiplied when asked, linear when the project renders linear.</summary>
    public Color DrawingColor => MakeDrawingColor(PremultipliedAlpha);

    /// <summary>True when the widget's texture holds premultiplied colours.</summary>
    public virtual bool PremultipliedAlpha => false;

    /// <summary>Called after the widget filled its quads, with the vertex count before the fill; may add or change quads.</summary>
    public UIPostFillCallback? OnPostFill { get; set; }

    /// <summary>The last filled quads.</summary>
    public UIGeometry Geometry { get; } = new();

    /// <summary>True until the next fill after <see cref="MarkAsChanged"/>.</summary>
    public bool HasChanged => _changed;

    /// <summary>Counts fills, so tests and benchmarks see that an unchanged widget is not filled again.</summary>
    public int FillCount { get; private set; }

    /// <summary>The four corners of the drawing rectangle in world space: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var d = DrawingDimensions;
            var m = UITransforms.LocalToWorld(Transform);
            return new[]
            {
                Vector3.Transform(new Vector3(d.X, d.Y, 0), m),
                Vector3.Transform(new Vector3(d.X, d.W, 0), m),
                Vector3.Transform(new Vector3(d.Z, d.W, 0), m),
                Vector3.Transform(new Vector3(d.Z, d.Y, 0), m),
            };
        }
    }

    /// <summary>Asks for the geometry to be filled again before the next draw.</summary>
    public virtual void MarkAsChanged()
    {
        _changed = true;
        Panel?.SetDirty();
    }

    /// <summary>Sets width and height at once.</summary>
    public void SetDimensions(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Appends the widget's quads: four vertices a quad, (x0, y0), (x0, y1), (x1, y1), (x1, y0), with as many texture coordinates and colours.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
    }

    /// <summary>Finds the panel again, as after the widget moved to another parent.</summary>
    public void ParentHasChanged()
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var panel = UIPanel.Find(Transform);
        if (panel != Panel)
        {
            Panel?.RemoveWidget(this);
            panel?.AddWidget(this);
        }
        _placed = false;
    }

    /// <summary>Brings the geometry up to date for the panel: fills when changed, re-places when moved; true when anything changed.</summary>
    internal bool UpdateGeometry(UIPanel panel)
    {
        bool refilled = false;
        if (_changed)
        {
            _changed = false;
            Geometry.Clear();
            OnFill(Geometry.Verts, Geometry.Uvs, Geometry.Cols);
            FillCount++;
            _filledTexture = MainTexture;
            refilled = true;
        }
        // The placement in the panel can only have changed when the widget or the panel moved in the world;
        // comparing the cached world matrices is far cheaper than forming the relative one each frame.
        _transform ??= Transform;
        var world = _transform.LocalToWorld;
        if (!refilled && _placed && !panel.MovedThisUpdate && world.Equals(_lastWorld))
        {
            return false;
        }
        _lastWorld = world;
        var m = UITransforms.RelativeTo(Transform, panel.Transform);
        if (refilled || !_placed || !m.Equals(_widgetToPanel))
        {
            _widgetToPanel = m;
            _placed = true;
            Geometry.ApplyTransform(m);
            return true;
        }
        return false;
    }

    /// <summary>The texture the last fill used; batches group by it.</summary>
    internal Texture? FilledTexture => _filledTexture;

    /// <summary>Makes the drawing colour: final alpha, optionally premultiplied, then gamma to linear when the project renders linear.</summary>
    protected Color MakeDrawingColor(bool premultiplied)
    {
        var c = _color.WithAlpha(FinalAlpha);
        if (premultiplied)
        {
            c = UIColors.Premultiply(c);
        }
        if (UIColors.LinearColorSpace)
        {
            c = UIColors.GammaToLinear(c);
        }
        return c;
    }

    /// <summary>Runs after the size changed; labels and layouts override it to react.</summary>
    protected virtual void OnResized() => MarkAsChanged();

    /// <summary>Appends one quad in the fixed vertex order, all four vertices in one colour.</summary>
    protected static void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        verts.Add(new Vector3(x0, y0, 0));
        verts.Add(new Vector3(x0, y1, 0));
        verts.Add(new Vector3(x1, y1, 0));
        verts.Add(new Vector3(x1, y0, 0));
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UIPanel.Find(Transform)?.AddWidget(this);
        _placed = false;
        _changed = true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Panel?.RemoveWidget(this);
        base.OnDisable();
    }
}
