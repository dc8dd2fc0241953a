using Engine;

namespace RuvoFramework;

/// <summary>
/// Reports failures of the frame loop's steps. A step that fails the same way frame after frame is
/// logged once, and the number of further failures when it stops failing, changes its error, or at
/// teardown, so a broken script does not bury the log under a line per frame.
/// </summary>
sealed class FrameStepErrors
{
    readonly string?[] _lastError;
    readonly int[] _repeats;
    readonly string[] _steps;

    public FrameStepErrors(string[] steps)
    {
        _steps = steps;
        _lastError = new string?[steps.Length];
        _repeats = new int[steps.Length];
    }

    public void Failed(int step, Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        if (text == _lastError[step])
        {
            _repeats[step]++;
            return;
        }
        Ended(step);
        _lastError[step] = text;
        Engine.Debug.LogError($"[{_steps[step]}] {text}\n{e.StackTrace}");
    }

    /// <summary>The step ran without failing: a run of repeated failures has ended.</summary>
    public void Succeeded(int step)
    {
        if (_lastError[step] is not null) Ended(step);
    }

    /// <summary>Reports every run of repeats still open.</summary>
    public void EndAll()
    {
        for (int i = 0; i < _steps.Length; i++) Ended(i);
    }

    void Ended(int step)
    {
        if (_repeats[step] > 0)
            Engine.Debug.LogError($"[{_steps[step]}] the error above repeated {_repeats[step]} more times");
        _lastError[step] = null;
        _repeats[step] = 0;
    }
}
