namespace Quillmarsh.UI.Tweens;

/// <summary>Tweens the object's local angle, in degrees (counter-clockwise).</summary>
public class TweenRotation : UITweener
{
    /// <summary>The local angle at the start.</summary>
    [SavedField]
    public float From;

    /// <summary>The local angle at the end; more than a turn away spins more than once.</summary>
    [SavedField]
    public float To;

    /// <summary>Starts a tween of the object's local angle from what it is to an angle.</summary>
    public static TweenRotation Begin(SceneObject go, float duration, float angle)
    {
        var tween = UITweens.Prepare<TweenRotation>(go, duration);
        tween.From = go.Transform.LocalAngle;
        tween.To = angle;
        tween.PlayForward();
        return tween;
    }

    /// <inheritdoc/>
    protected override void Apply(float value) => Transform.LocalAngle = From + ((To - From) * value);
}
