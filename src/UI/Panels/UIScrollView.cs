namespace Quillmarsh.UI.Panels;

/// <summary>
/// Scrolls the content of the clipping panel on the same object: follows drags, glides on with
/// momentum after the release, and keeps the content within the panel when restricted (springing
/// back, or at once on request). Moving the content moves the panel and shifts its clip offset
/// the other way.
/// </summary>
public class UIScrollView : Component
{
    [SavedField]
    private UIScrollMovement _movement = UIScrollMovement.Horizontal;
    [SavedField]
    private UIDragEffect _dragEffect = UIDragEffect.MomentumAndSpring;
    [SavedField]
    private bool _restrictWithinPanel = true;
    [SavedField]
    private bool _disableDragIfFits;
    [SavedField]
    private float _dampen = 5f;
    [SavedField]
    private float _springStrength = 13f;
    [SavedField]
    private float _scrollWheelFactor = 60f;

    private UIPanel? _panel;
    private bool _pressed;
    private Vector3 _velocity;
    private Vector3 _frameDrag;
    private bool _moving;

    /// <summary>The directions the content moves in.</summary>
    public UIScrollMovement Movement
    {
        get => _movement;
        set => _movement = value;
    }

    /// <summary>What happens after the release.</summary>
    public UIDragEffect DragEffect
    {
        get => _dragEffect;
        set => _dragEffect = value;
    }

    /// <summary>True keeps the content within the panel's clip rectangle.</summary>
    public bool RestrictWithinPanel
    {
        get => _restrictWithinPanel;
        set => _restrictWithinPanel = value;
    }

    /// <summary>True refuses drags along an axis on which the content fits the panel.</summary>
    public bool DisableDragIfFits
    {
        get => _disableDragIfFits;
        set => _disableDragIfFits = value;
    }

    /// <summary>How quickly momentum dies away, per second.</summary>
    public float Dampen
    {
        get => _dampen;
        set => _dampen = value;
    }

    /// <summary>Strength of the spring that brings content back inside.</summary>
    public float SpringStrength
    {
        get => _springStrength;
        set => _springStrength = value;
    }

    /// <summary>Local units the content moves per unit of wheel movement.</summary>
    public float ScrollWheelFactor
    {
        get => _scrollWheelFactor;
        set => _scrollWheelFactor = value;
    }

    /// <summary>Runs when a drag starts.</summary>
    public Action? OnDragStarted { get; set; }

    /// <summary>Runs when a drag ends (the pointer let go).</summary>
    public Action? OnDragFinished { get; set; }

    /// <summary>Runs when the content came to rest after moving on its own.</summary>
    public Action? OnStoppedMoving { get; set; }

    /// <summary>The panel the view scrolls.</summary>
    public UIPanel Panel => _panel ??= SceneObject.GetComponent<UIPanel>() ?? throw new InvalidOperationException("a scroll view needs a panel on its object");

    /// <summary>The current glide velocity in the panel's local units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>True while the pointer holds the content.</summary>
    public bool IsDragging => _pressed;

    /// <summary>The content's bounds in the panel's local space.</summary>
    public UIBounds Bounds => UIBounds.OfWidgets(Transform, Transform);

    /// <summary>True when the view moves its content sideways.</summary>
    public bool CanMoveHorizontally =>
        Movement != UIScrollMovement.Vertical && (!DisableDragIfFits || Bounds.Size.X > Panel.FinalClipRegion.Z);

    /// <summary>True when the view moves its content up and down.</summary>
    public bool CanMoveVertically =>
        Movement != UIScrollMovement.Horizontal && (!DisableDragIfFits || Bounds.Size.Y > Panel.FinalClipRegion.W);

    /// <summary>Starts (true) or ends (false) a drag; the release hands over to momentum and the spring.</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            _velocity = Vector3.Zero;
            _frameDrag = Vector3.Zero;
            var spring = SceneObject.GetComponent<UISpringPanel>();
            if (spring is not null)
            {
                spring.Enabled = false;
            }
            OnDragStarted?.Invoke();
            return;
        }
        if (!_pressed)
        {
            return;
        }
        _pressed = false;
        if (DragEffect == UIDragEffect.None)
        {
            _velocity = Vector3.Zero;
        }
        _moving = true;
        if (_velocity == Vector3.Zero && RestrictWithinPanel)
        {
            RestrictWithinBounds(DragEffect != UIDragEffect.MomentumAndSpring);
        }
        OnDragFinished?.Invoke();
    }

    /// <summary>Moves the content by a drag movement in world units; past an end it follows at half speed.</summary>
    public void Drag(Vector3 worldDelta)
    {
        var local = Vector3.TransformNormal(worldDelta, Transform.WorldToLocal);
        local = Axes(local);
        if (RestrictWithinPanel && DragEffect == UIDragEffect.MomentumAndSpring)
        {
            // Resist being pulled further out: the content moves half the way beyond an end.
            var outside = ConstrainOffset();
            if (outside.X != 0 && MathF.Sign(outside.X) != MathF.Sign(local.X))
            {
                local.X *= 0.5f;
            }
            if (outside.Y != 0 && MathF.Sign(outside.Y) != MathF.Sign(local.Y))
            {
                local.Y *= 0.5f;
            }
        }
        MoveRelative(local);
        _frameDrag += local;
        if (RestrictWithinPanel && DragEffect != UIDragEffect.MomentumAndSpring)
        {
            RestrictWithinBounds(true);
        }
    }

    /// <summary>Moves the content by a wheel movement.</summary>
    public void Scroll(float delta)
    {
        // The wheel takes over from a spring still bringing the content back from a drag.
        if (SceneObject.GetComponent<UISpringPanel>() is { } spring)
        {
            spring.Enabled = false;
        }
        _velocity = Vector3.Zero;
        var move = CanMoveVertically ? new Vector3(0, -delta * ScrollWheelFactor, 0) : new Vector3(delta * ScrollWheelFactor, 0, 0);
        MoveRelative(Axes(move));
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(false);
        }
    }

    /// <summary>Moves the content by an offset in the panel's local units.</summary>
    public void MoveRelative(Vector3 relative)
    {
        if (relative == Vector3.Zero)
        {
            return;
        }
        var scale = Transform.LocalScale;
        Transform.LocalPosition += new Vector3(relative.X * scale.X, relative.Y * scale.Y, 0);
        Panel.ClipOffset -= new Vector2(relative.X, relative.Y);
    }

    /// <summary>How far the content must move (panel local units) to lie within the panel; zero when it does.</summary>
    public Vector3 ConstrainOffset()
    {
        var b = Bounds;
        var r = Panel.FinalClipRegion;
        float vx0 = r.X - r.Z / 2, vx1 = r.X + r.Z / 2, vy0 = r.Y - r.W / 2, vy1 = r.Y + r.W / 2;
        var offset = Vector3.Zero;
        if (CanMoveHorizontally)
        {
            offset.X = Constrain(b.Min.X, b.Max.X, vx0, vx1, alignMin: true);
        }
        if (CanMoveVertically)
        {
            offset.Y = Constrain(b.Min.Y, b.Max.Y, vy0, vy1, alignMin: false);
        }
        return offset;
    }

    /// <summary>Brings the content back within the panel: at once, or by the spring; false when it already was inside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var offset = ConstrainOffset();
        if (offset.LengthSquared() < 0.0001f)
        {
            return false;
        }
        if (instant || DragEffect != UIDragEffect.MomentumAndSpring)
        {
            var spring = SceneObject.GetComponent<UISpringPanel>();
            if (spring is not null)
            {
                spring.Enabled = false;
            }
            MoveRelative(offset);
            _velocity = Vector3.Zero;
        }
        else
        {
            var scale = Transform.LocalScale;
            UISpringPanel.Begin(SceneObject, Transform.LocalPosition + new Vector3(offset.X * scale.X, offset.Y * scale.Y, 0), SpringStrength);
            _velocity = Vector3.Zero;
        }
        return true;
    }

    /// <summary>Puts the content back at its start: its top-left corner at the panel's top-left, motion stopped.</summary>
    public void ResetPosition()
    {
        _velocity = Vector3.Zero;
        _pressed = false;
        _moving = false;
        var spring = SceneObject.GetComponent<UISpringPanel>();
        if (spring is not null)
        {
            spring.Enabled = false;
        }
        var b = Bounds;
        var r = Panel.FinalClipRegion;
        var offset = Vector3.Zero;
        if (Movement != UIScrollMovement.Vertical)
        {
            offset.X = (r.X - r.Z / 2) - b.Min.X;
        }
        if (Movement != UIScrollMovement.Horizontal)
        {
            offset.Y = (r.Y + r.W / 2) - b.Max.Y;
        }
        MoveRelative(offset);
    }

    /// <summary>Steps momentum and the spring-back by a time, as each frame does.</summary>
    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }
        if (_pressed)
        {
            // Velocity follows the recent drag; holding still lets it fall towards zero.
            var frameVelocity = _frameDrag / deltaTime;
            _velocity = Vector3.Lerp(_velocity, frameVelocity, 0.5f);
            _frameDrag = Vector3.Zero;
            return;
        }
        if (!_moving)
        {
            return;
        }
        if (DragEffect == UIDragEffect.None || _velocity == Vector3.Zero)
        {
            _velocity = Vector3.Zero;
            Stop();
            return;
        }
        MoveRelative(_velocity * deltaTime);
        float dampen = Dampen;
        bool outside = RestrictWithinPanel && ConstrainOffset() != Vector3.Zero;
        if (outside)
        {
            if (DragEffect == UIDragEffect.Momentum)
            {
                RestrictWithinBounds(true);
                Stop();
                return;
            }
            // Past an end the glide brakes hard, then the spring takes over.
            dampen *= 6f;
        }
        _velocity *= MathF.Exp(-dampen * deltaTime);
        if (_velocity.LengthSquared() < 25f)
        {
            _velocity = Vector3.Zero;
            Stop();
        }
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        Advance(Engine.Time.DeltaTime);
    }

    private void Stop()
    {
        _moving = false;
        if (RestrictWithinPanel)
        {
            RestrictWithinBounds(false);
        }
        OnStoppedMoving?.Invoke();
    }

    // Keeps the movement to the axes the view may move along (content that fits may be held still).
    private Vector3 Axes(Vector3 v)
    {
        if (!CanMoveHorizontally)
        {
            v.X = 0;
        }
        if (!CanMoveVertically)
        {
            v.Y = 0;
        }
        v.Z = 0;
        return v;
    }

    // Offset that puts [min, max] within [viewMin, viewMax]; content smaller than the view aligns to its start
    // (left edge horizontally, top edge vertically).
    private static float Constrain(float min, float max, float viewMin, float viewMax, bool alignMin)
    {
        float size = max - min, view = viewMax - viewMin;
        if (size <= view)
        {
            return alignMin ? viewMin - min : viewMax - max;
        }
        if (min > viewMin)
        {
            return viewMin - min;
        }
        if (max < viewMax)
        {
            return viewMax - max;
        }
        return 0f;
    }
}
