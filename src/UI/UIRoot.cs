namespace Quillmarsh.UI;

/// <summary>
/// The top of a UI: scales its children from the design resolution to the screen. With fit width
/// the design width fills the screen, with fit height the design height; with both the whole
/// design fits inside; with neither one unit is one pixel.
/// </summary>
public class UIRoot : Component
{
    [SavedField]
    private int _manualWidth = 1280;
    [SavedField]
    private int _manualHeight = 720;

    private Vector2 _lastScreen;
    [SavedField]
    private bool _fitWidth;
    [SavedField]
    private bool _fitHeight;

    /// <summary>Every enabled root of the calling thread's engine.</summary>
    public static IReadOnlyList<UIRoot> All => UIRegistry.Current.Roots;

    /// <summary>The design width in units.</summary>
    public int ManualWidth
    {
        get => _manualWidth;
        set => _manualWidth = value;
    }

    /// <summary>The design height in units.</summary>
    public int ManualHeight
    {
        get => _manualHeight;
        set => _manualHeight = value;
    }

    /// <summary>True makes the design width fill the screen's width.</summary>
    public bool FitWidth
    {
        get => _fitWidth;
        set => _fitWidth = value;
    }

    /// <summary>True makes the design height fill the screen's height.</summary>
    public bool FitHeight
    {
        get => _fitHeight;
        set => _fitHeight = value;
    }

    /// <summary>Screen pixels per unit, as last computed.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The visible area in units at the current scale.</summary>
    public Vector2 ActiveSize
    {
        get
        {
            var s = UIScreen.Size;
            return new Vector2(s.X / Scale, s.Y / Scale);
        }
    }

    /// <summary>Computes the scale for the given screen size and flags.</summary>
    public static float ComputeScale(Vector2 screen, int manualWidth, int manualHeight, bool fitWidth, bool fitHeight)
    {
        float sw = screen.X / Math.Max(1, manualWidth), sh = screen.Y / Math.Max(1, manualHeight);
        if (fitWidth && fitHeight)
        {
            return MathF.Min(sw, sh);
        }
        if (fitWidth)
        {
            return sw;
        }
        if (fitHeight)
        {
            return sh;
        }
        return 1f;
    }

    /// <summary>Recomputes the scale now from the screen size and the flags, and applies it to the root's transform.</summary>
    public void UpdateScale()
    {
        var screen = UIScreen.Size;
        _lastScreen = screen;
        Scale = ComputeScale(screen, ManualWidth, ManualHeight, _fitWidth, _fitHeight);
        Transform.LocalScale = new Vector3(Scale, Scale, 1f);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Of(Engine).Roots.Add(this);
        UpdateScale();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        UIRegistry.Of(Engine).Roots.Remove(this);
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        // A resized window rescales at the next frame without anyone asking.
        if (UIScreen.Size != _lastScreen)
        {
            UpdateScale();
        }
    }
}
