namespace Engine;

/// <summary>
/// One running value tween, as <see cref="Tweens"/> made it. The tween reads its start value
/// through its getter on its first step and applies it; from the next step on it moves towards
/// the end over its duration, run after run as its loops say, then applies the final value and
/// calls its completion callback once. A killed tween stops where it is without completing.
/// The setters run on the main thread in the engine's per-frame tween step.
/// </summary>
public abstract class TweenHandle
{
    float _elapsed;
    bool _started;
    Engine.Object? _target;

    protected TweenHandle(float duration) => this.duration = MathF.Max(0, duration);

    public float duration { get; }
    public Ease ease { get; private set; } = Easing.Default;

    /// <summary>Number of runs; negative runs for ever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; } = LoopType.Restart;

    /// <summary>Whether the tween moves on unscaled time, so a time scale of 0 does not stop it.</summary>
    public bool isIndependentUpdate { get; private set; }

    public bool isActive { get; private set; } = true;
    public bool isPlaying => isActive && !isPaused;
    public bool isPaused { get; private set; }
    public bool isComplete { get; private set; }

    /// <summary>Runs finished so far.</summary>
    public int completedLoops => duration <= 0 ? (isComplete ? RunCount : 0) : Math.Min(RunCount, (int)(_elapsed / duration));

    Action? _onComplete;
    Action? _onUpdate;

    public TweenHandle SetEase(Ease value) { ease = value; return this; }

    /// <summary>Runs <paramref name="count"/> times in all (-1 or any negative: for ever; 0 counts as 1).</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count == 0 ? 1 : count;
        loopType = type;
        return this;
    }

    public TweenHandle SetUpdate(bool independentOfTimeScale) { isIndependentUpdate = independentOfTimeScale; return this; }

    /// <summary>Ends the tween, without completing it, once this object is destroyed.</summary>
    public TweenHandle SetTarget(Engine.Object? target) { _target = target; return this; }

    /// <summary>Called once, after the last run; not when the tween is killed.</summary>
    public TweenHandle OnComplete(Action? callback) { _onComplete = callback; return this; }

    /// <summary>Called after every step that applied a value.</summary>
    public TweenHandle OnUpdate(Action? callback) { _onUpdate = callback; return this; }

    public void Pause() => isPaused = true;
    public void Play() => isPaused = false;
    public void TogglePause() => isPaused = !isPaused;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        isActive = false;
    }

    /// <summary>Jumps to the final value (the end of the current run when the tween loops for ever) and completes.</summary>
    public void Complete()
    {
        if (!isActive) return;
        if (!_started) Begin();
        int lastRun = RunCount == int.MaxValue ? (int)(_elapsed / MathF.Max(duration, float.Epsilon)) : RunCount - 1;
        Finish(lastRun);
    }

    int RunCount => loops < 0 ? int.MaxValue : loops;

    void Begin()
    {
        _started = true;
        ReadStart();
    }

    /// <summary>One step of <paramref name="unscaledDelta"/> or <paramref name="scaledDelta"/> seconds, as the tween's time base says.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!isActive || isPaused) return;
        if (_target is not null && !_target)
        {
            isActive = false;
            return;
        }
        if (!_started)
        {
            Begin();
            if (duration <= 0) { Finish(RunCount - 1); return; }
            Apply(Progress(0, 0));
            _onUpdate?.Invoke();
            return;
        }
        _elapsed += isIndependentUpdate ? unscaledDelta : scaledDelta;
        int run = (int)(_elapsed / duration);
        if (run >= RunCount) { Finish(RunCount - 1); return; }
        Apply(Progress(run, (_elapsed - run * duration) / duration));
        _onUpdate?.Invoke();
    }

    void Finish(int lastRun)
    {
        Apply(Progress(lastRun, 1));
        isComplete = true;
        isActive = false;
        _onUpdate?.Invoke();
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    /// <summary>The eased position between start (0) and end (1) of run <paramref name="run"/> at its time <paramref name="t"/>.</summary>
    float Progress(int run, float t)
    {
        bool backwards = loopType == LoopType.Yoyo && run % 2 == 1;
        return Easing.Evaluate(ease, backwards ? 1 - t : t);
    }

    /// <summary>Reads the start value through the getter.</summary>
    protected abstract void ReadStart();

    /// <summary>Sets the value at eased position <paramref name="position"/> through the setter.</summary>
    protected abstract void Apply(float position);
}
