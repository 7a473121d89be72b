namespace Quillmarsh.UI.Tweens;

/// <summary>Tweens the object's local scale.</summary>
public class TweenScale : UITweener
{
    /// <summary>The local scale at the start.</summary>
    [SavedField]
    public Vector3 From = Vector3.One;

    /// <summary>The local scale at the end.</summary>
    [SavedField]
    public Vector3 To = Vector3.One;

    /// <summary>Starts a tween of the object's local scale from what it is to a scale.</summary>
    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var tween = UITweens.Prepare<TweenScale>(go, duration);
        tween.From = go.Transform.LocalScale;
        tween.To = scale;
        tween.PlayForward();
        return tween;
    }

    /// <inheritdoc/>
    protected override void Apply(float value) => Transform.LocalScale = Vector3.Lerp(From, To, value);
}
