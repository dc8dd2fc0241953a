namespace Engine;

/// <summary>How a component tweener repeats.</summary>
public enum TweenStyle { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// The component tween kit: a behaviour that moves one value of its object from <c>from</c> to
/// <c>to</c> over <see cref="duration"/> while it is enabled. Its factor runs from 0 to 1 going
/// forward and from 1 to 0 in reverse; a once-style tweener that reaches its end samples the end,
/// disables itself and runs <see cref="onFinished"/>. The tween group lets a player sequence the
/// tweeners of an object.
/// </summary>
public abstract class ComponentTweener : MonoBehaviour
{
    float _factor;
    int _direction = 1;

    public int tweenGroup;
    public float duration = 1f;
    public TweenStyle style = TweenStyle.Once;
    public Ease ease = Ease.Linear;
    public bool ignoreTimeScale = true;
    public readonly TweenCallbackList onFinished = new();

    /// <summary>Where the tweener stands, 0 at the start and 1 at the end.</summary>
    public float tweenFactor { get => _factor; set => _factor = Math.Clamp(value, 0f, 1f); }

    /// <summary>1 forward, -1 in reverse.</summary>
    public int direction => _direction;

    /// <summary>Back to the beginning of the current direction (factor 0 forward, 1 in reverse), sampled there.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0 : 1;
        Sample(_factor, false);
    }

    /// <summary>Plays from where it stands in the given direction.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Sets the direction, goes back to its beginning and plays.</summary>
    public void Replay(bool forward)
    {
        _direction = forward ? 1 : -1;
        ResetToBeginning();
        enabled = true;
    }

    /// <summary>The current value becomes the start value.</summary>
    public abstract void SetStartToCurrentValue();

    /// <summary>The current value becomes the end value.</summary>
    public abstract void SetEndToCurrentValue();

    /// <summary>Applies the value at <paramref name="factor"/> (0 to 1) through the ease.</summary>
    public void Sample(float factor, bool isFinished) => OnUpdate(Easing.Evaluate(ease, factor), isFinished);

    protected abstract void OnUpdate(float easedFactor, bool isFinished);

    protected override void Update()
    {
        float delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        float step = duration > 0 ? delta / duration : 1f;
        _factor += step * _direction;

        switch (style)
        {
            case TweenStyle.Loop:
                if (_factor > 1) _factor -= MathF.Floor(_factor);
                else if (_factor < 0) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1) { _factor = 2 - _factor; _direction = -1; }
                else if (_factor < 0) { _factor = -_factor; _direction = 1; }
                _factor = Math.Clamp(_factor, 0f, 1f);
                break;
        }

        bool finished = style == TweenStyle.Once && (_factor >= 1 || _factor <= 0);
        if (!finished)
        {
            Sample(_factor, false);
            return;
        }
        _factor = Math.Clamp(_factor, 0f, 1f);
        Sample(_factor, true);
        enabled = false;
        onFinished.Execute();
    }
}
