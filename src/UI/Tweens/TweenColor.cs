namespace Quillmarsh.UI.Tweens;

/// <summary>Tweens the colour of the object's widget.</summary>
public class TweenColor : UITweener
{
    /// <summary>The colour at the start.</summary>
    [SavedField]
    public Color From = Color.White;

    /// <summary>The colour at the end.</summary>
    [SavedField]
    public Color To = Color.White;

    /// <summary>Starts a tween of the widget's colour from what it is to a colour.</summary>
    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var tween = UITweens.Prepare<TweenColor>(go, duration);
        tween.From = go.GetComponent<Widgets.UIWidget>()?.Color ?? Color.White;
        tween.To = color;
        tween.PlayForward();
        return tween;
    }

    /// <inheritdoc/>
    protected override void Apply(float value)
    {
        if (Widget is { } widget)
        {
            widget.Color = Color.Lerp(From, To, value);
        }
    }
}
