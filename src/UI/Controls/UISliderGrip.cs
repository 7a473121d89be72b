using Quillmarsh.UI.Events;

namespace Quillmarsh.UI.Controls;

/// <summary>Sits on a slider's thumb and hands the thumb's press and drags to the slider, so the knob can be grabbed anywhere on it.</summary>
internal sealed class UISliderGrip : Component, IUIPointerHandler
{
    /// <summary>Gets or sets the slider the thumb belongs to.</summary>
    public UISlider? Slider { get; set; }

    void IUIPointerHandler.OnUIPress(bool pressed)
    {
        if (Slider is { } slider && slider)
        {
            slider.Press(pressed, onThumb: true);
        }
    }

    void IUIPointerHandler.OnUIDrag(Vector2 delta)
    {
        if (Slider is { } slider && slider)
        {
            slider.DragBy(delta);
        }
    }
}
