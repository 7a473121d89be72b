using Quillmarsh.UI.Events;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Controls;

/// <summary>
/// A progress bar the player drags: pressing on the bar jumps the value to the pointer, dragging
/// moves it; a thumb follows the value and can be grabbed too, even where it overhangs the bar.
/// </summary>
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
            GiveThumbAGrip();
            Show();
        }
    }

    /// <summary>Moves the value to the point of the bar under a UI world position (the pointer's, on a press).</summary>
    public void JumpTo(Vector3 world)
    {
        int full = EffectiveFullLength;
        if (full <= 0 || Foreground is not { } fg || !IsAlive(fg))
        {
            return;
        }

        // The thumb is placed in the foreground's parent's space from the foreground's start: read the point there too.
        var local = fg.Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var start = fg.Transform.LocalPosition;
        float along = IsHorizontal ? local.X - start.X : local.Y - start.Y;
        if (IsInverted)
        {
            along = -along;
        }

        _dragValue = Math.Clamp(along / full, 0f, 1f);
        Value = _dragValue;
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

    /// <inheritdoc/>
    protected override void OnStart()
    {
        GiveThumbAGrip();
        base.OnStart();
    }

    /// <summary>Makes the thumb a pointer target of its own that hands its press and drags to this slider.</summary>
    private void GiveThumbAGrip()
    {
        // A thumb without a widget has no rectangle of its own to grab.
        if (!IsAlive(_thumb) || ReferenceEquals(_thumb, Transform) || _thumb.SceneObject.GetComponent<UIWidget>() is null)
        {
            return;
        }

        UICollider.Ensure(_thumb.SceneObject);
        var grip = _thumb.SceneObject.GetComponent<UISliderGrip>() ?? _thumb.SceneObject.AddComponent<UISliderGrip>();
        grip.Slider = this;
    }

    /// <summary>Starts or ends a press; one on the bar (not on the thumb) first jumps the value to the pointer.</summary>
    internal void Press(bool pressed, bool onThumb)
    {
        _pressed = false;
        _dragValue = Value;
        if (pressed && !onThumb && UIEventSystem.Current is { } events)
        {
            JumpTo(UIScreen.ScreenToWorld(events.PointerPosition));
        }

        _pressed = pressed;
    }

    void IUIPointerHandler.OnUIPress(bool pressed) => Press(pressed, onThumb: false);

    void IUIPointerHandler.OnUIDrag(Vector2 delta) => DragBy(delta);
}
