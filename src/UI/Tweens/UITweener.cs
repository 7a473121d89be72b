using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Tweens;

/// <summary>
/// Base of the tweens: plays a value from <c>From</c> to <c>To</c> over a duration after a delay,
/// once, in a loop or back and forth, along an easing curve, and reports the end of each pass.
/// </summary>
/// <remarks>
/// A tween plays while it is enabled: <see cref="PlayForward"/> and <see cref="PlayReverse"/>
/// enable it, reaching the end of a one-off pass disables it. Tweens of one object share a group
/// number, which a <see cref="UIPlayTween"/> selects them by.
/// </remarks>
public abstract class UITweener : Component
{
    [SavedField]
    private UITweenMethod _method = UITweenMethod.Linear;
    [SavedField]
    private UITweenStyle _style = UITweenStyle.Once;
    [SavedField]
    private float _duration = 1f;
    [SavedField]
    private float _delay;
    [SavedField]
    private bool _ignoreTimeScale = true;
    [SavedField]
    private int _tweenGroup;

    private float _factor;
    private float _direction = 1f;
    private float _delayLeft;
    private bool _started;

    /// <summary>The easing curve.</summary>
    public UITweenMethod Method
    {
        get => _method;
        set => _method = value;
    }

    /// <summary>Once, loop or ping-pong.</summary>
    public UITweenStyle Style
    {
        get => _style;
        set => _style = value;
    }

    /// <summary>Seconds from start to end; 0 jumps to the end.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    /// <summary>Seconds to wait after each play before moving.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = Math.Max(0f, value);
    }

    /// <summary>Plays in real time, so a paused game (time scale 0) still animates its interface; on by default.</summary>
    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set => _ignoreTimeScale = value;
    }

    /// <summary>The group a <see cref="UIPlayTween"/> plays this tween by.</summary>
    public int TweenGroup
    {
        get => _tweenGroup;
        set => _tweenGroup = value;
    }

    /// <summary>Share of time passed, 0 at <c>From</c> and 1 at <c>To</c>, before the easing curve.</summary>
    public float Factor => _factor;

    /// <summary>True while it plays towards <c>To</c>, false towards <c>From</c>.</summary>
    public bool IsForward => _direction > 0;

    /// <summary>Called at the end of each pass of a one-off tween, after the last value was applied.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Plays towards <c>To</c> from where it is.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays towards <c>From</c> from where it is.</summary>
    public void PlayReverse() => Play(false);

    /// <summary>Plays in a direction from where it is, after the delay.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        _delayLeft = _delay;
        _started = true;
        Enabled = true;
    }

    /// <summary>Plays the other way from where it is.</summary>
    public void Toggle() => Play(!IsForward);

    /// <summary>Jumps to the beginning of its direction (From when forward, To when reversed) and applies it.</summary>
    public void ResetToBeginning()
    {
        _factor = IsForward ? 0f : 1f;
        Sample(_factor);
    }

    /// <summary>Goes back to the start of a forward pass without applying anything.</summary>
    internal void Rewind()
    {
        _factor = 0f;
        _direction = 1f;
    }

    /// <summary>Applies the value at a share of time (0 to 1), through the easing curve.</summary>
    public void Sample(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply(Ease(_method, _factor));
    }

    /// <summary>Gives the share of the way covered at a share of time for an easing curve.</summary>
    public static float Ease(UITweenMethod method, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (method)
        {
            case UITweenMethod.EaseIn:
                return t * t;
            case UITweenMethod.EaseOut:
                return 1f - ((1f - t) * (1f - t));
            case UITweenMethod.EaseInOut:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case UITweenMethod.BackOut:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                return 1f + (c3 * MathF.Pow(t - 1f, 3f)) + (c1 * MathF.Pow(t - 1f, 2f));
            case UITweenMethod.BounceOut:
                const float n1 = 7.5625f;
                const float d1 = 2.75f;
                if (t < 1f / d1)
                {
                    return n1 * t * t;
                }

                if (t < 2f / d1)
                {
                    t -= 1.5f / d1;
                    return (n1 * t * t) + 0.75f;
                }

                if (t < 2.5f / d1)
                {
                    t -= 2.25f / d1;
                    return (n1 * t * t) + 0.9375f;
                }

                t -= 2.625f / d1;
                return (n1 * t * t) + 0.984375f;
            default:
                return t;
        }
    }

    /// <summary>Applies the eased share of the way, 0 at <c>From</c> and 1 at <c>To</c>.</summary>
    protected abstract void Apply(float value);

    /// <summary>Advances by a time as each frame does; public so code driving its own clock can step it.</summary>
    public void Advance(float deltaTime)
    {
        if (!_started)
        {
            _started = true;
            _delayLeft = _delay;
        }

        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f)
            {
                return;
            }

            deltaTime = -_delayLeft;
            _delayLeft = 0f;
        }

        float step = _duration <= 0f ? 1f : deltaTime / _duration;
        _factor += step * _direction;
        bool finished = false;
        switch (_style)
        {
            case UITweenStyle.Loop:
                if (_factor > 1f)
                {
                    _factor -= MathF.Floor(_factor);
                }
                else if (_factor < 0f)
                {
                    _factor += MathF.Ceiling(-_factor);
                }

                break;
            case UITweenStyle.PingPong:
                if (_factor > 1f)
                {
                    _factor = 2f - _factor;
                    _direction = -_direction;
                }
                else if (_factor < 0f)
                {
                    _factor = -_factor;
                    _direction = -_direction;
                }

                break;
            default:
                if (_factor >= 1f || _factor <= 0f)
                {
                    _factor = Math.Clamp(_factor, 0f, 1f);
                    finished = true;
                }

                break;
        }

        Apply(Ease(_method, _factor));
        if (finished)
        {
            Enabled = false;
            _started = false;
            OnFinished?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Advance(_ignoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    /// <summary>The widget on this object, for tweens of colour and alpha; null when it has none.</summary>
    protected UIWidget? Widget => SceneObject.GetComponent<UIWidget>();
}
