using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Controls;

/// <summary>Shows a value from 0 to 1 as the share of its full length that its foreground widget covers.</summary>
/// <remarks>
/// The foreground is pinned at the edge the bar grows from; its length at full is taken from its
/// size when the bar first shows a value, unless <see cref="FullLength"/> is set.
/// </remarks>
public class UIProgressBar : Component
{
    [SavedField]
    private UIWidget? _foreground;
    [SavedField]
    private UIFillDirection _fillDirection = UIFillDirection.LeftToRight;
    [SavedField]
    private int _numberOfSteps;
    [SavedField]
    private float _value = 1f;
    [SavedField]
    private int _fullLength;

    /// <summary>The widget whose length shows the value.</summary>
    public UIWidget? Foreground
    {
        get => _foreground;
        set
        {
            _foreground = value;
            Show();
        }
    }

    /// <summary>The way the foreground grows.</summary>
    public UIFillDirection FillDirection
    {
        get => _fillDirection;
        set
        {
            _fillDirection = value;
            Show();
        }
    }

    /// <summary>The number of values the bar snaps to (2 or more), or 0 for any value.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Value = _value;
        }
    }

    /// <summary>The foreground's length at 1, in local units; 0 takes it from the foreground.</summary>
    public int FullLength
    {
        get => _fullLength;
        set
        {
            _fullLength = Math.Max(0, value);
            Show();
        }
    }

    /// <summary>Called with the new value each time it changes.</summary>
    public Action<float>? OnChanged { get; set; }

    /// <summary>The value from 0 to 1 (snapped to the steps); setting it moves the foreground at once.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Snap(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
            bool changed = MathF.Abs(v - _value) > 1e-6f;
            _value = v;
            Show();
            if (changed)
            {
                OnChanged?.Invoke(v);
            }
        }
    }

    /// <summary>Whether the bar runs left and right rather than up and down.</summary>
    public bool IsHorizontal => _fillDirection is UIFillDirection.LeftToRight or UIFillDirection.RightToLeft;

    /// <summary>Whether the foreground grows against the axis (to the left or downwards).</summary>
    protected bool IsInverted => _fillDirection is UIFillDirection.RightToLeft or UIFillDirection.TopToBottom;

    /// <summary>The full length in use now.</summary>
    protected int EffectiveFullLength
    {
        get
        {
            if (_fullLength <= 0 && IsAlive(_foreground))
            {
                _fullLength = IsHorizontal ? _foreground.Width : _foreground.Height;
            }

            return _fullLength;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => Show();

    /// <summary>Places the foreground for the current value.</summary>
    protected virtual void Show()
    {
        if (!IsAlive(_foreground))
        {
            return;
        }

        int full = EffectiveFullLength;
        var fg = _foreground;
        fg.Pivot = _fillDirection switch
        {
            UIFillDirection.LeftToRight => UIPivot.Left,
            UIFillDirection.RightToLeft => UIPivot.Right,
            UIFillDirection.BottomToTop => UIPivot.Bottom,
            _ => UIPivot.Top,
        };
        int length = Math.Max(0, (int)MathF.Round(full * _value));
        if (IsHorizontal)
        {
            fg.Width = length;
        }
        else
        {
            fg.Height = length;
        }

        // A widget is at least 2 units long: an empty bar hides its foreground instead.
        fg.Enabled = length > 0;
    }

    private float Snap(float v) => _numberOfSteps > 1 ? MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1) : v;
}
