namespace UI;

/// <summary>Hides a text field's text and reveals it one character at a time.</summary>
public sealed class TypingEffect
{
    readonly GTextField _field;
    readonly TimerCallback _tick;
    bool _started;

    public TypingEffect(GTextField field)
    {
        _field = field ?? throw new ArgumentNullException(nameof(field));
        _tick = _ => Print();
    }

    public bool isRunning => _started;

    /// <summary>Hides the whole text; <see cref="Print"/> or <see cref="PrintAll"/> reveal it.</summary>
    public void Start()
    {
        _started = true;
        _field.visibleLength = 0;
    }

    /// <summary>Reveals one more character (a surrogate pair as one); false once everything shows.</summary>
    public bool Print()
    {
        if (!_started || _field.isDisposed) return false;
        var text = _field.text;
        int next = _field.visibleLength + 1;
        if (next < text.Length && char.IsHighSurrogate(text[next - 1]) && char.IsLowSurrogate(text[next])) next++;
        if (next >= text.Length)
        {
            Cancel();
            return false;
        }
        _field.visibleLength = next;
        return true;
    }

    /// <summary>Reveals a character every <paramref name="interval"/> seconds on the UI timers.</summary>
    public void PrintAll(float interval) => Timers.inst.Add(interval, 0, _tick);

    /// <summary>Stops and shows the whole text.</summary>
    public void Cancel()
    {
        Timers.inst.Remove(_tick);
        _started = false;
        if (!_field.isDisposed) _field.visibleLength = -1;
    }
}
