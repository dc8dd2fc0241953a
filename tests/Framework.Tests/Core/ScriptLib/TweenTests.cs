/*
 * Checks the tween helpers of LuaUtils by starting a tween, stepping the engine by hand with
 * Frames(count, delta) and reading what the tween wrote. Each delta is picked so that the expected
 * values can be worked out on paper. One rule runs through the timings: the first frame shows the
 * start value, and progress is seen from the second frame on. The attach helpers work differently:
 * they leave components on the object, and these hold still until the returned player is told to
 * play.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.Core.ScriptLib;

public sealed class TweenTests : FrameworkTestBase
{
    const float Dt = 0.25f;

    /// <summary>
    /// Steps here last up to 0.5 s, so the cap on a frame's delta must not lie below that, or a
    /// frame would advance less than the sums in the tests assume.
    /// </summary>
    public TweenTests() => EngineLoop.MaximumDeltaTime = 1;

    [Fact]
    public void A_position_tween_starts_at_its_start_value_not_where_the_transform_stands()
    {
        var t = new GameObject("mover").transform;
        t.position = new Vector3(50, 50, 50);

        LuaUtils.TweenPosition(t, new Vector3(1, 0, 0), new Vector3(3, 0, 0), 1, 0, false, null);
        // A single frame must apply progress 0. Had it already counted its 0.25 s, a linear tween
        // would stand at x = 1.5 instead of 1.
        Frames(1, Dt);

        Assert.Equal(new Vector3(1, 0, 0), t.position);
    }

    [Fact]
    public void Repeat_2_with_yoyo_runs_there_back_and_there_again_and_completes_once()
    {
        var t = new GameObject("mover").transform;
        var xs = new List<float>();
        int done = 0;
        var handle = LuaUtils.TweenPosition(t, Vector3.zero, new Vector3(1, 0, 0), 1, 2, true, () => done++);
        handle.SetEase(Ease.Linear);
        handle.OnUpdate(() => xs.Add(t.position.x));

        // Repeat 2 makes three runs of 1 s. At 0.5 s a frame that is the start sample plus six
        // steps, so seven samples; the remaining nine frames show that a finished tween sends no
        // more updates.
        Frames(16, 0.5f);

        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, xs);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Repeat counts the extra runs, so loops is repeat + 1: 0 gives 1, 1 gives 2 and -3 gives -2.
    /// The exception is -1, which would give 0 and becomes int.MaxValue instead.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, int.MaxValue)]
    [InlineData(-3, -2)]
    public void Repeat_turns_into_runs(int repeat, int runs)
    {
        var t = new GameObject("mover").transform;
        var handle = LuaUtils.TweenLocalPosition(t, Vector3.zero, Vector3.one, 1, repeat, true, Ease.Linear, null, false);
        Assert.Equal(runs == 0 ? 1 : runs, handle.loops);
        // Yoyo is passed as true in every row, yet repeat 0 must still report Restart: a single
        // run has no way back.
        Assert.Equal(repeat == 0 ? LoopType.Restart : LoopType.Yoyo, handle.loopType);
    }

    [Fact]
    public void Repeat_0_with_yoyo_runs_once()
    {
        var t = new GameObject("mover").transform;
        int done = 0;
        LuaUtils.TweenLocalPosition(t, Vector3.zero, new Vector3(2, 0, 0), 1, 0, true, Ease.Linear, () => done++, false);
        Frames(10, Dt);
        Assert.Equal(new Vector3(2, 0, 0), t.localPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_repeat_never_completes()
    {
        var t = new GameObject("mover").transform;
        int done = 0;
        LuaUtils.TweenPosition(t, Vector3.zero, Vector3.one, 0.1f, -1, false, () => done++);
        // These 50 s hold 500 runs of 0.1 s, and each frame spans two and a half of them, so
        // crossing several run ends at once must not count as completion either.
        Frames(200, Dt);
        Assert.Equal(0, done);
        Assert.Equal(1, Tweens.activeCount);
    }

    [Fact]
    public void An_integer_tween_reports_every_whole_value_from_0_to_10_without_completion()
    {
        var seen = new List<int>();
        var handle = LuaUtils.TweenValue(0, 10, 1, seen.Add, Ease.Linear, false, null);
        // The value moves by a third per frame, so no whole number can be skipped; 40 frames last
        // 1.33 s and carry the tween past its end.
        Frames(40, 1f / 30);

        Assert.Equal(0, seen[0]);
        Assert.Equal(10, seen[^1]);
        // Distinct keeps the order of first appearance, so this demands 0, 1, 2 up to 10 in that
        // order. The next check rules out a later drop to a lower value.
        Assert.Equal(Enumerable.Range(0, 11), seen.Distinct());
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(handle.isComplete);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void A_float_tween_ignoring_the_time_scale_runs_at_time_scale_0(bool ignoreTimeScale, float expected)
    {
        // Lies outside the tween's range, so the row expecting 0 also proves that the setter
        // received the start value although scaled time stood still.
        float value = -1;
        LuaUtils.TweenValueFloat(0, 1, 1, v => value = v, Ease.Linear, ignoreTimeScale, null);
        Time.timeScale = 0;
        // The first frame gives 0 and the next two add 0.25 each, hence 0.5 when the time scale is
        // ignored.
        Frames(3, Dt);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void The_completion_callback_runs_once_and_a_killed_tween_never_calls_it()
    {
        int finished = 0, killedCalls = 0;
        LuaUtils.TweenValueFloat(0, 1, 0.5f, _ => { }, Ease.Linear, false, () => finished++);
        var killed = LuaUtils.TweenValueFloat(0, 1, 0.5f, _ => { }, Ease.Linear, false, () => killedCalls++);
        Frames(1, Dt);
        killed.Kill();
        Frames(10, Dt);
        Assert.Equal(1, finished);
        Assert.Equal(0, killedCalls);
    }

    [Fact]
    public void A_ui_object_tweens_between_two_points_and_punches_sideways_around_its_start()
    {
        var moved = new GObject();
        LuaUtils.UITweenTo(moved, new Vector2(10, 20), new Vector2(30, 40), 1, 0, false, null);
        Frames(1, Dt);
        Assert.Equal((10f, 20f), (moved.x, moved.y));
        Frames(8, Dt);
        Assert.Equal((30f, 40f), (moved.x, moved.y));

        var punched = new GObject();
        var xs = new List<float>();
        int done = 0;
        LuaUtils.UITweenPunch(punched, new Vector2(100, 50), new Vector2(110, 50), 1, 5, 1, () => done++);
        for (int i = 0; i < 60; i++)
        {
            Frames(1, 1f / 50);
            xs.Add(punched.x);
            // Both points share y = 50, so the punch must leave y exactly unchanged on every
            // frame.
            Assert.Equal(50f, punched.y);
        }
        Assert.Equal(100f, xs[0]);
        Assert.Equal(100f, xs[^1], 3);
        // The swing goes towards the second point first and only then back past the start, so the
        // peak comes before the trough.
        Assert.True(xs.IndexOf(xs.Max()) < xs.IndexOf(xs.Min()));
        Assert.True(xs.Max() > 105 && xs.Min() < 100);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Attaching_a_scale_tween_twice_keeps_one_tweener_and_one_player_with_the_new_settings()
    {
        var go = new GameObject("building");
        var first = LuaUtils.AttachTweenScale(go, new Vector3(1.2f, 1.2f, 1), 0.2f);
        var tweener = go.GetComponent<ScaleTweener>()!;
        Assert.Equal(Vector3.one, tweener.from);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1), tweener.to);
        Assert.False(tweener.enabled);

        go.transform.localScale = new Vector3(2, 2, 2);
        // Attaching again reuses the components and reads the start scale anew from the transform,
        // which is why from becomes (2, 2, 2) and not the earlier (1, 1, 1).
        var second = LuaUtils.AttachTweenScale(go, new Vector3(3, 3, 3), 0.5f);

        Assert.Same(first, second);
        Assert.Single(go.GetComponents<ScaleTweener>());
        Assert.Single(go.GetComponents<TweenPlay>());
        Assert.Equal(new Vector3(2, 2, 2), tweener.from);
        Assert.Equal(0.5f, tweener.duration);
    }

    [Fact]
    public void An_attached_position_tween_plays_only_when_asked_and_then_runs_the_end_callbacks()
    {
        var go = new GameObject("building");
        go.transform.localPosition = new Vector3(1, 1, 0);
        var player = LuaUtils.AttachTweenPos(go, new Vector3(1, 3, 0), 0.5f);
        int ended = 0;
        player.OnEnd.Add(() => ended++);

        Frames(5, Dt);
        Assert.Equal(new Vector3(1, 1, 0), go.transform.localPosition);

        player.PlayForward();
        // Five frames last 1.25 s, well past the 0.5 s duration, so a second run of the end
        // callback would show up in the count.
        Frames(5, Dt);
        Assert.Equal(new Vector3(1, 3, 0), go.transform.localPosition);
        Assert.Equal(1, ended);
    }
}
