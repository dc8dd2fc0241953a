using System.Collections;

namespace Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Func<bool>? waitingFor;   // returns true while the routine must keep waiting
    internal Phase phase;
    internal int waitStamp;   // frame (or fixed step) in which the current wait began

    internal enum Phase { Frame, Fixed, EndOfFrame }

    public MonoBehaviour Owner { get; }
    public IEnumerator Routine { get; }
    public bool IsDone { get; private set; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Push(routine);
    }

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingFor = null;
    }

    /// <summary>Runs the routine up to its next wait. Nested routines run in place.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop();
                return;
            }
            if (IsDone) return;   // stopped from inside its own step
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            SetWait(top.Current);
            return;
        }
    }

    void SetWait(object? instruction)
    {
        phase = Phase.Frame;
        waitStamp = Time.frameCount;
        switch (instruction)
        {
            case WaitForSeconds w:
                var until = Time.time + w.seconds;
                waitingFor = () => Time.time < until;
                break;
            case WaitForSecondsRealtime r:
                var untilReal = Time.realtimeSinceStartup + r.seconds;
                waitingFor = () => Time.realtimeSinceStartup < untilReal;
                break;
            case WaitForEndOfFrame:
                phase = Phase.EndOfFrame;
                waitingFor = null;
                break;
            case WaitForFixedUpdate:
                phase = Phase.Fixed;
                waitStamp = Coroutines.FixedSteps;
                waitingFor = null;
                break;
            case Coroutine other:
                waitingFor = () => !other.IsDone;
                break;
            case AsyncOperation op:
                waitingFor = () => !op.isDone;
                break;
            case CustomYieldInstruction custom:
                waitingFor = () => custom.keepWaiting;
                break;
            default:   // null or anything else: the next frame
                waitingFor = null;
                break;
        }
    }
}

/// <summary>The engine's routine scheduler.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> Running = new();
    static readonly List<Coroutine> Batch = new();

    /// <summary>Fixed-rate steps run so far, so a fixed-step wait never ends in the step that began it.</summary>
    internal static int FixedSteps;

    internal static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        c.Advance();
        if (!c.IsDone) Running.Add(c);
        return c;
    }

    internal static void StopAll(MonoBehaviour owner)
    {
        foreach (var c in Running)
            if (c.Owner == (object)owner) c.Stop();
    }

    internal static void StopByEnumerator(MonoBehaviour owner, IEnumerator routine)
    {
        foreach (var c in Running)
            if (c.Owner == (object)owner && c.Routine == routine) c.Stop();
    }

    /// <summary>Resumes the routines waiting in <paramref name="phase"/> whose wait is over.</summary>
    internal static void Resume(Coroutine.Phase phase)
    {
        Batch.Clear();
        Batch.AddRange(Running);
        foreach (var c in Batch)
        {
            if (c.IsDone || c.phase != phase) continue;
            if (c.Owner.IsDestroyed || !c.Owner.gameObject.activeInHierarchy) { c.Stop(); continue; }
            // A wait begun in this frame (or fixed step) never ends in it; end-of-frame waits do.
            if (phase == Coroutine.Phase.Frame && c.waitStamp == Time.frameCount) continue;
            if (phase == Coroutine.Phase.Fixed && c.waitStamp == FixedSteps) continue;
            if (c.waitingFor is not null && c.waitingFor()) continue;
            c.Advance();
        }
        Running.RemoveAll(c => c.IsDone);
    }

    internal static void Reset()
    {
        Running.Clear();
        FixedSteps = 0;
    }
}
