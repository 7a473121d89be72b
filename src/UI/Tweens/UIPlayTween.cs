using Quillmarsh.UI.Events;

namespace Quillmarsh.UI.Tweens;

/// <summary>What makes a <see cref="UIPlayTween"/> play.</summary>
public enum UIPlayTrigger
{
    /// <summary>A click on the object.</summary>
    OnClick,

    /// <summary>Pressing the object plays forward, releasing it plays back.</summary>
    OnPress,

    /// <summary>Only code (<see cref="UIPlayTween.Play()"/>).</summary>
    Manual,
}

/// <summary>The direction a <see cref="UIPlayTween"/> plays its tweens in.</summary>
public enum UIPlayDirection
{
    /// <summary>Towards To.</summary>
    Forward,

    /// <summary>Towards From.</summary>
    Reverse,

    /// <summary>The other way each time.</summary>
    Toggle,
}

/// <summary>Plays the tweens of one group on a target object (and, if asked, its children) when this object is clicked or pressed.</summary>
/// <remarks>The tweens it plays report their end to its <see cref="OnFinished"/>, in place of their own.</remarks>
public class UIPlayTween : Component, IUIPointerHandler
{
    [SavedField]
    private SceneObject? _tweenTarget;
    [SavedField]
    private int _tweenGroup;
    [SavedField]
    private UIPlayTrigger _trigger = UIPlayTrigger.OnClick;
    [SavedField]
    private UIPlayDirection _direction = UIPlayDirection.Forward;
    [SavedField]
    private bool _resetOnPlay;
    [SavedField]
    private bool _includeChildren;
    private bool _forward = true;

    /// <summary>The object whose tweens play; this object when not set.</summary>
    public SceneObject? TweenTarget
    {
        get => _tweenTarget;
        set => _tweenTarget = value;
    }

    /// <summary>The group of the tweens that play.</summary>
    public int TweenGroup
    {
        get => _tweenGroup;
        set => _tweenGroup = value;
    }

    /// <summary>What makes it play.</summary>
    public UIPlayTrigger Trigger
    {
        get => _trigger;
        set => _trigger = value;
    }

    /// <summary>Forward, reverse or toggle.</summary>
    public UIPlayDirection Direction
    {
        get => _direction;
        set => _direction = value;
    }

    /// <summary>Starts each tween over from its beginning instead of from where it is.</summary>
    public bool ResetOnPlay
    {
        get => _resetOnPlay;
        set => _resetOnPlay = value;
    }

    /// <summary>Also plays the tweens of the target's children.</summary>
    public bool IncludeChildren
    {
        get => _includeChildren;
        set => _includeChildren = value;
    }

    /// <summary>Called once every tween started by the last play has finished.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Plays the group's tweens: forward, or, with <see cref="UIPlayDirection.Toggle"/>, the other way than last time; gives how many started.</summary>
    public int Play() => Play(_direction switch
    {
        UIPlayDirection.Reverse => false,
        UIPlayDirection.Toggle => _forward,
        _ => true,
    });

    /// <summary>Plays the group's tweens in a direction; gives how many started.</summary>
    public int Play(bool forward)
    {
        var target = _tweenTarget ?? SceneObject;
        var tweens = (_includeChildren ? target.GetComponentsInChildren<UITweener>(includeInactive: true) : target.GetComponents<UITweener>())
            .Where(t => t.TweenGroup == _tweenGroup)
            .ToArray();
        _forward = !forward;
        int left = tweens.Length;
        foreach (var tween in tweens)
        {
            tween.Play(forward);
            if (_resetOnPlay)
            {
                tween.ResetToBeginning();
            }

            tween.OnFinished = () =>
            {
                if (--left == 0)
                {
                    OnFinished?.Invoke();
                }
            };
        }

        return tweens.Length;
    }

    void IUIPointerHandler.OnUIClick()
    {
        if (_trigger == UIPlayTrigger.OnClick)
        {
            Play();
        }
    }

    void IUIPointerHandler.OnUIPress(bool pressed)
    {
        if (_trigger == UIPlayTrigger.OnPress)
        {
            Play(pressed);
        }
    }
}
