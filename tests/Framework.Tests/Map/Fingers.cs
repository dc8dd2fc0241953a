using Engine;

namespace Framework.Tests.Map;

/// <summary>
/// A touch screen driven by a test: fingers are put down, moved and lifted by id, and each frame
/// reports them with the phases a phone would (began, moved or stationary, ended, cancelled).
/// </summary>
sealed class Fingers
{
    readonly VirtualInput _input = new();
    readonly List<(int id, Vector2 at, TouchPhase phase)> _fingers = new();

    public Fingers() => _input.State.TouchScreen = true;

    /// <summary>The device behind the fingers; it becomes the engine's input source.</summary>
    public VirtualInput Device => _input;

    /// <summary>Puts finger <paramref name="id"/> at a point: it goes down, or moves there.</summary>
    public void Put(int id, float x, float y)
    {
        int i = _fingers.FindIndex(f => f.id == id);
        var at = new Vector2(x, y);
        if (i < 0) _fingers.Add((id, at, TouchPhase.Began));
        else _fingers[i] = (id, at, _fingers[i].phase == TouchPhase.Began ? TouchPhase.Began : Moved(_fingers[i].at, at));
    }

    public void Lift(int id) => SetPhase(id, TouchPhase.Ended);

    public void Cancel(int id) => SetPhase(id, TouchPhase.Canceled);

    void SetPhase(int id, TouchPhase phase)
    {
        int i = _fingers.FindIndex(f => f.id == id);
        _fingers[i] = (_fingers[i].id, _fingers[i].at, phase);
    }

    static TouchPhase Moved(Vector2 from, Vector2 to) => from == to ? TouchPhase.Stationary : TouchPhase.Moved;

    /// <summary>Writes this frame's touches into the device; called before the frame runs.</summary>
    public void Report(float deltaTime)
    {
        var touches = _input.State.Touches;
        var before = touches.ToDictionary(t => t.fingerId, t => t.position);
        touches.Clear();
        foreach (var (id, at, phase) in _fingers)
        {
            var from = before.TryGetValue(id, out var p) && phase != TouchPhase.Began ? p : at;
            touches.Add(new Touch { fingerId = id, position = at, deltaPosition = at - from, deltaTime = deltaTime, phase = phase, tapCount = 1 });
        }
    }

    /// <summary>After the frame: lifted fingers leave, the others rest until moved.</summary>
    public void Settle()
    {
        _fingers.RemoveAll(f => f.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _fingers.Count; i++) _fingers[i] = (_fingers[i].id, _fingers[i].at, TouchPhase.Stationary);
    }
}
