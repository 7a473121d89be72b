using Quillmarsh.UI.Panels;

namespace Quillmarsh.UI.Tweens;

/// <summary>Tweens the opacity of the object's widget, or of its panel when it has no widget.</summary>
public class TweenAlpha : UITweener
{
    /// <summary>The opacity at the start.</summary>
    [SavedField]
    public float From = 1f;

    /// <summary>The opacity at the end.</summary>
    [SavedField]
    public float To = 1f;

    /// <summary>The opacity now.</summary>
    public float Value
    {
        get => Widget?.Alpha ?? SceneObject.GetComponent<UIPanel>()?.Alpha ?? 1f;
        set
        {
            if (Widget is { } widget)
            {
                widget.Alpha = value;
            }
            else if (SceneObject.GetComponent<UIPanel>() is { } panel)
            {
                panel.Alpha = value;
            }
        }
    }

    /// <summary>Starts a tween of the opacity from what it is to a value.</summary>
    public static TweenAlpha Begin(SceneObject go, float duration, float alpha)
    {
        var tween = UITweens.Prepare<TweenAlpha>(go, duration);
        tween.From = tween.Value;
        tween.To = alpha;
        tween.PlayForward();
        return tween;
    }

    /// <inheritdoc/>
    protected override void Apply(float value) => Value = From + ((To - From) * value);
}
