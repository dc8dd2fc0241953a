/*
 * Tests how coroutines start, wait, stop and fail. Host components start the iterators, Frames
 * moves the engine on, and logged frame numbers or tick counts show when each routine resumed.
 * StartCoroutine runs an iterator up to its first yield before it returns, so expected counts
 * include one run that happens before any frame.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests : EngineTestBase
{
    /// <summary>
    /// An empty component is enough, since routines are started on and owned by a MonoBehaviour.
    /// </summary>
    class Host : MonoBehaviour { }

    readonly List<string> _log = new();

    Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Each entry records the frame in which the preceding wait ended.
    /// </summary>
    IEnumerator Steps()
    {
        _log.Add($"start@{Time.frameCount}");
        yield return null;
        _log.Add($"frame@{Time.frameCount}");
        yield return new WaitForSeconds(0.1f);
        _log.Add($"game@{Time.frameCount}");
        yield return new WaitForSecondsRealtime(0.1f);
        _log.Add($"real@{Time.frameCount}");
        // This wait ends within the same frame, which is why "real" and "end" both carry frame 6.
        yield return new WaitForEndOfFrame();
        _log.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_runs_at_once_then_resumes_on_later_frames_and_after_its_waits()
    {
        var host = NewHost();
        Frames(1, 0.05f);                 // frame 1
        var routine = host.StartCoroutine(Steps());
        Assert.Equal(new[] { "start@1" }, _log);
        Frames(1, 0.05f);                 // frame 2: next-frame wait ends
        Frames(2, 0.05f);                 // frames 3, 4: 0.1 s of game time has passed at frame 4
        Frames(2, 0.05f);                 // frames 5, 6: 0.1 s of real time has passed at frame 6
        Assert.Equal(new[] { "start@1", "frame@2", "game@4", "real@6", "end@6" }, _log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_but_real_time_waits_do_not()
    {
        var host = NewHost();
        Time.timeScale = 0;
        bool game = false, real = false;
        host.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => game = true));
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        // These 30 frames must add up to at least 0.5 s of real time, or the real-time wait would
        // not end.
        Frames(30);
        Assert.False(game);
        Assert.True(real);
        Time.timeScale = 1;
        Frames(30);
        Assert.True(game);
    }

    static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    [Fact]
    public void A_routine_waits_for_another_routine_for_a_nested_one_and_for_an_asynchronous_operation()
    {
        var host = NewHost();
        var inner = host.StartCoroutine(Wait(new WaitForSeconds(0.1f), () => _log.Add("inner")));
        host.StartCoroutine(Outer(inner));
        Frames(10);
        Assert.Equal(new[] { "inner", "after-inner", "nested", "after-nested", "after-op" }, _log);
    }

    IEnumerator Outer(Coroutine inner)
    {
        yield return inner;
        _log.Add("after-inner");
        // The iterator is yielded directly, without StartCoroutine; the outer routine resumes only
        // once it has finished. Its null instruction makes it wait for one frame.
        yield return Wait(null!, () => _log.Add("nested"));
        _log.Add("after-nested");
        var op = AsyncOperation.NextFrame();
        yield return op;
        // A failure here would end the routine before "after-op" is logged, so the list comparison
        // in the test would fail too.
        Assert.True(op.isDone);
        _log.Add("after-op");
    }

    [Fact]
    public void Routines_stop_by_handle_with_their_component_and_when_the_object_is_deactivated()
    {
        var a = NewHost();
        var b = NewHost();
        var c = NewHost();
        int ticksA = 0, ticksB = 0, ticksC = 0;
        var handle = a.StartCoroutine(Forever(() => ticksA++));
        b.StartCoroutine(Forever(() => ticksB++));
        c.StartCoroutine(Forever(() => ticksC++));
        // Each counter is now 3: one tick at the start and one for each of the two frames.
        Frames(2);
        a.StopCoroutine(handle);
        // This destroys the component, not its object, and takes effect at the end of the next
        // frame.
        Object.Destroy(b);
        c.gameObject.SetActive(false);
        Frames(1);   // b's routine still runs in the frame its destroy was asked for
        int bAfterDestroy = ticksB;
        Frames(3);
        // The handle stopped this routine at once, so the later frames add nothing.
        Assert.Equal(3, ticksA);
        Assert.Equal(bAfterDestroy, ticksB);
        Assert.Equal(3, ticksC);
        c.gameObject.SetActive(true);
        Frames(2);
        Assert.Equal(3, ticksC);   // deactivation ended it for good
    }

    static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void An_exception_in_a_routine_ends_only_that_routine()
    {
        var host = NewHost();
        Frames(1);
        var bad = host.StartCoroutine(FailLater());
        int ticks = 0;
        host.StartCoroutine(Forever(() => ticks++));
        Frames(3);
        Assert.True(bad.IsDone);
        // One tick at the start plus three frames; the other routine's exception in the first of
        // them must not cost a tick.
        Assert.Equal(4, ticks);
    }

    static IEnumerator FailLater()
    {
        // Yielding first makes the exception surface while the engine resumes the routine, not
        // inside StartCoroutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}
