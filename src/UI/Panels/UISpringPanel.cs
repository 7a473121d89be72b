namespace Quillmarsh.UI.Panels;

/// <summary>Moves a panel smoothly to a local position, shifting its clip offset with it, and reports when it arrives.</summary>
public class UISpringPanel : Component
{
    [SavedField]
    private Vector3 _target;
    [SavedField]
    private float _strength = 10f;

    // Each engine runs on its own thread: the one being handled is per thread.
    [ThreadStatic]
    private static UISpringPanel? t_current;

    /// <summary>The spring whose finish handler is running.</summary>
    public static UISpringPanel? Current
    {
        get => t_current;
        private set => t_current = value;
    }

    /// <summary>The local position the panel moves to.</summary>
    public Vector3 Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>How fast it gets there: the share of the way left covered per second grows with it.</summary>
    public float Strength
    {
        get => _strength;
        set => _strength = value;
    }

    /// <summary>Runs once when the panel arrived; cleared by each <see cref="Begin"/>.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Springs the panel on go to a local position with a strength, replacing any spring already running there.</summary>
    public static UISpringPanel Begin(SceneObject go, Vector3 position, float strength)
    {
        var sp = go.GetComponent<UISpringPanel>() ?? go.AddComponent<UISpringPanel>();
        sp.Target = position;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>Steps the spring by a time; true once it arrived.</summary>
    public bool Advance(float deltaTime)
    {
        var panel = SceneObject.GetComponent<UIPanel>();
        var before = Transform.LocalPosition;
        float k = 1f - MathF.Exp(-Strength * MathF.Max(deltaTime, 0f));
        var after = Vector3.Lerp(before, Target, k);
        bool arrived = Vector3.DistanceSquared(after, Target) < 0.0001f;
        if (arrived)
        {
            after = Target;
        }
        var moved = after - before;
        Transform.LocalPosition = after;
        if (panel is not null && moved != Vector3.Zero)
        {
            // The content moves, the clip window stays where it is on screen.
            var scale = Transform.LocalScale;
            panel.ClipOffset -= new Vector2(moved.X / NonZero(scale.X), moved.Y / NonZero(scale.Y));
        }
        if (arrived)
        {
            Enabled = false;
            var handler = OnFinished;
            var previous = Current;
            Current = this;
            try
            {
                handler?.Invoke();
            }
            finally
            {
                Current = previous;
            }
        }
        return arrived;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        Advance(Engine.Time.DeltaTime);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
