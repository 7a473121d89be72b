using Quillmarsh.UI.Drawing;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Events;

/// <summary>A clickable widget: runs every handler of its click list in order, shows pressed and disabled states.</summary>
public class UIButton : Component, IUIPointerHandler
{
    [SavedField]
    private UIWidget? _tweenTarget;
    [SavedField]
    private float _pressedDarken = 0.12f;
    [SavedField]
    private float _pressedOffset = 2f;
    [SavedField]
    private float _disabledAlpha = 0.4f;

    // Each engine runs on its own thread: the one being handled is per thread.
    [ThreadStatic]
    private static UIButton? t_current;

    [SavedField]
    private bool _isEnabled = true;
    private bool _pressed;
    private Color? _normal;
    private Vector3 _restPosition;

    /// <summary>The button being clicked while its handlers run.</summary>
    public static UIButton? Current
    {
        get => t_current;
        private set => t_current = value;
    }

    /// <summary>The click handlers, run in the order added; adding keeps the earlier ones.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>The widget that shows the state; the widget on the same object when not set.</summary>
    public UIWidget? TweenTarget
    {
        get => _tweenTarget;
        set => _tweenTarget = value;
    }

    /// <summary>How much darker the target gets while pressed.</summary>
    public float PressedDarken
    {
        get => _pressedDarken;
        set => _pressedDarken = value;
    }

    /// <summary>How far the button sinks while pressed, in local units.</summary>
    public float PressedOffset
    {
        get => _pressedOffset;
        set => _pressedOffset = value;
    }

    /// <summary>Opacity of a disabled button.</summary>
    public float DisabledAlpha
    {
        get => _disabledAlpha;
        set => _disabledAlpha = value;
    }

    /// <summary>The target's colour in the normal state; taken from the target when first needed.</summary>
    public Color? DefaultColor
    {
        get => _normal;
        set
        {
            _normal = value;
            ApplyState();
        }
    }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed => _pressed;

    /// <summary>False makes the button ignore the pointer and show itself faded.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (value != _isEnabled)
            {
                _isEnabled = value;
                if (!value)
                {
                    SetPressed(false);
                }
                ApplyState();
            }
        }
    }

    /// <summary>Runs the click handlers as a click would.</summary>
    public void Click()
    {
        if (!_isEnabled)
        {
            return;
        }
        var previous = Current;
        Current = this;
        try
        {
            // A handler that fails stops the ones after it; the error goes to the caller.
            foreach (var handler in OnClick.ToArray())
            {
                handler();
            }
        }
        finally
        {
            Current = previous;
        }
    }

    void IUIPointerHandler.OnUIClick() => Click();

    void IUIPointerHandler.OnUIPress(bool pressed)
    {
        if (_isEnabled)
        {
            SetPressed(pressed);
        }
    }

    /// <inheritdoc />
    protected override void OnWake()
    {
        base.OnWake();
        // A button the pointer cannot hit is no button: give it the widget's rectangle.
        UICollider.Ensure(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        ApplyState();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        SetPressed(false);
        base.OnDisable();
    }

    private UIWidget? Target => TweenTarget ?? SceneObject.GetComponent<UIWidget>();

    private void SetPressed(bool pressed)
    {
        if (pressed == _pressed)
        {
            return;
        }
        _pressed = pressed;
        if (pressed)
        {
            _restPosition = Transform.LocalPosition;
            Transform.LocalPosition = _restPosition - new Vector3(0, PressedOffset, 0);
        }
        else
        {
            Transform.LocalPosition = _restPosition;
        }
        ApplyState();
    }

    private void ApplyState()
    {
        var target = Target;
        if (target is null)
        {
            return;
        }
        _normal ??= target.Color;
        var c = _normal.Value;
        if (!_isEnabled)
        {
            c = c.WithAlpha(c.A * DisabledAlpha);
        }
        else if (_pressed)
        {
            c = UIColors.Darken(c, PressedDarken);
        }
        target.Color = c;
    }
}
