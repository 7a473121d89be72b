namespace Quillmarsh.UI.Tweens;

/// <summary>Shared steps of the tweens' Begin helpers.</summary>
internal static class UITweens
{
    /// <summary>Takes the object's tween of a kind (adding one), set to play once over a duration with no delay.</summary>
    public static T Prepare<T>(SceneObject go, float duration)
        where T : UITweener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween.Duration = duration;
        tween.Delay = 0f;
        tween.Style = UITweenStyle.Once;
        tween.OnFinished = null;
        tween.Rewind();
        return tween;
    }
}
