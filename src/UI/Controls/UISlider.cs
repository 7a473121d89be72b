using Quillmarsh.UI.Events;

namespace Quillmarsh.UI.Controls;

/// <summary>A progress bar the player drags: pressing on it jumps the value to the pointer, dragging moves it; a thumb follows the value.</summary>
public class UISlider : UIProgressBar, IUIPointerHandler
{
    [SavedField]
    private Transform? _thumb;
    private float _dragValue;
    private bool _pressed;

    /// <summary>The object placed at the value's end of the foreground (the knob), or null.</summary>
    public Transform? Thumb
    {
        get => _thumb;
        set
        {
            _thumb = value;
            Show();
        }
    }

    /// <summary>Moves the value by a drag of a distance in world units along the bar.</summary>
    public void DragBy(Vector2 worldDelta)
    {
        int full = EffectiveFullLength;
        if (full <= 0)
        {
            return;
        }

        if (!_pressed)
        {
            _dragValue = Value;
        }

        var local = Transform.InverseTransformVector(new Vector3(worldDelta, 0));
        float along = IsHorizontal ? local.X : local.Y;
        if (IsInverted)
        {
            along = -along;
        }

        _dragValue = Math.Clamp(_dragValue + (along / full), 0f, 1f);
        Value = _dragValue;
    }

    /// <inheritdoc/>
    protected override void Show()
    {
        base.Show();
        if (!IsAlive(_thumb) || Foreground is not { } fg || !IsAlive(fg))
        {
            return;
        }

        float offset = EffectiveFullLength * Value * (IsInverted ? -1f : 1f);
        var start = fg.Transform.LocalPosition;
        _thumb.LocalPosition = IsHorizontal ? new Vector3(start.X + offset, start.Y, _thumb.LocalPosition.Z) : new Vector3(start.X, start.Y + offset, _thumb.LocalPosition.Z);
    }

    void IUIPointerHandler.OnUIPress(bool pressed)
    {
        _pressed = pressed;
        _dragValue = Value;
    }

    void IUIPointerHandler.OnUIDrag(Vector2 delta) => DragBy(delta);
}
