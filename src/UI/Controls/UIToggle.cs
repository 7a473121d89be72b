using Quillmarsh.UI.Events;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Controls;

/// <summary>
/// A check box or a radio button: a click turns it on or off; toggles sharing a group number
/// (above 0) in one engine act as radio buttons, at most one of them on.
/// </summary>
public class UIToggle : Component, IUIPointerHandler
{
    private static readonly List<UIToggle> s_live = [];

    [SavedField]
    private int _group;
    [SavedField]
    private bool _startsActive;
    [SavedField]
    private bool _optionCanBeNone;
    [SavedField]
    private UIWidget? _activeSprite;
    private bool _value;
    private bool _initialised;

    /// <summary>The radio group; 0 for a plain check box.</summary>
    public int Group
    {
        get => _group;
        set
        {
            _group = value;
            if (_value)
            {
                TurnOthersOff();
            }
        }
    }

    /// <summary>Whether it starts on.</summary>
    public bool StartsActive
    {
        get => _startsActive;
        set => _startsActive = value;
    }

    /// <summary>Whether a click may turn off the one toggle of a group that is on, leaving none on.</summary>
    public bool OptionCanBeNone
    {
        get => _optionCanBeNone;
        set => _optionCanBeNone = value;
    }

    /// <summary>The widget shown while on (the check mark); hidden while off.</summary>
    public UIWidget? ActiveSprite
    {
        get => _activeSprite;
        set
        {
            _activeSprite = value;
            ShowState();
        }
    }

    /// <summary>Called with the new state each time it changes.</summary>
    public Action<bool>? OnChanged { get; set; }

    /// <summary>On or off; turning one of a group on turns the others off.</summary>
    public bool Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The toggle of a group that is on in an engine, or null.</summary>
    public static UIToggle? GetActiveToggle(EngineLoop engine, int group)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (s_live)
        {
            return s_live.FirstOrDefault(t => t._group == group && t._value && ReferenceEquals(t.Engine, engine) && IsAlive(t));
        }
    }

    /// <summary>Sets the state without calling <see cref="OnChanged"/> (for setting a screen up).</summary>
    public void SetSilently(bool on) => Set(on, notify: false);

    /// <inheritdoc/>
    protected override void OnWake()
    {
        lock (s_live)
        {
            s_live.Add(this);
        }

        if (!_initialised)
        {
            _initialised = true;
            Set(_startsActive, notify: false);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        lock (s_live)
        {
            s_live.Remove(this);
        }
    }

    void IUIPointerHandler.OnUIClick()
    {
        if (_value && _group > 0 && !_optionCanBeNone)
        {
            return;
        }

        Value = !_value;
    }

    private void Set(bool on, bool notify)
    {
        _initialised = true;
        if (on == _value)
        {
            ShowState();
            return;
        }

        _value = on;
        if (on)
        {
            TurnOthersOff();
        }

        ShowState();
        if (notify)
        {
            OnChanged?.Invoke(on);
        }
    }

    private void TurnOthersOff()
    {
        if (_group <= 0)
        {
            return;
        }

        UIToggle[] others;
        lock (s_live)
        {
            others = s_live.Where(t => t != this && t._group == _group && t._value && ReferenceEquals(t.Engine, Engine)).ToArray();
        }

        foreach (var other in others)
        {
            other.Set(false, notify: true);
        }
    }

    private void ShowState()
    {
        if (IsAlive(_activeSprite))
        {
            _activeSprite.Alpha = _value ? 1f : 0f;
        }
    }
}
