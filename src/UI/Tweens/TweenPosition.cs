namespace Quillmarsh.UI.Tweens;

/// <summary>Tweens the object's local position.</summary>
public class TweenPosition : UITweener
{
    /// <summary>The local position at the start.</summary>
    [SavedField]
    public Vector3 From;

    /// <summary>The local position at the end.</summary>
    [SavedField]
    public Vector3 To;

    /// <summary>Starts a tween of the object's local position from where it is to a position.</summary>
    public static TweenPosition Begin(SceneObject go, float duration, Vector3 position)
    {
        var tween = UITweens.Prepare<TweenPosition>(go, duration);
        tween.From = go.Transform.LocalPosition;
        tween.To = position;
        tween.PlayForward();
        return tween;
    }

    /// <inheritdoc/>
    protected override void Apply(float value) => Transform.LocalPosition = Vector3.Lerp(From, To, value);
}
