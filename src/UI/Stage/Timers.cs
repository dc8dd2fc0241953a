using System.Collections;
using Engine;

namespace UI;

public delegate void TimerCallback(object? param);

/// <summary>
/// The UI's timers, run by the stage on unscaled time. A callback is registered once: adding it
/// again restarts it with the new settings. A failing callback is logged and the others still run.
/// Routines of the UI run on the stage's scene object too, which lives across scenes.
/// </summary>
public sealed class Timers
{
    sealed class Item
    {
        public required TimerCallback Callback;
        public float Interval, Elapsed;
        public int RepeatsLeft;   // 0 repeats for ever
        public object? Param;
    }

    readonly List<Item> _items = new();

    public static Timers inst { get; } = new();

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: until removed).</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Remove(callback);
        _items.Add(new Item { Callback = callback, Interval = Math.Max(0, interval), RepeatsLeft = Math.Max(0, repeat), Param = param });
    }

    public bool Exists(TimerCallback callback) => _items.Any(i => i.Callback == callback);

    public void Remove(TimerCallback callback) => _items.RemoveAll(i => i.Callback == callback);

    public void Clear() => _items.Clear();

    /// <summary>Starts a routine on the stage: its first step runs at once, the others on later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        Stage.Ensure();
        return Stage.Current!.StartCoroutine(routine);
    }

    internal void Advance(float dt)
    {
        foreach (var item in _items.ToArray())
        {
            item.Elapsed += dt;
            // A zero interval fires once per frame; a longer one as often as its time has come.
            while (_items.Contains(item) && item.Elapsed >= item.Interval)
            {
                item.Elapsed = item.Interval > 0 ? item.Elapsed - item.Interval : 0;
                if (item.RepeatsLeft > 0 && --item.RepeatsLeft == 0) _items.Remove(item);
                try { item.Callback(item.Param); }
                catch (Exception e) { Debug.LogException(e); }
                if (item.Interval <= 0) break;
            }
        }
    }
}
