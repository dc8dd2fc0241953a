/*
 * Runs tweens frame by frame and checks the values they pass to their setters, their loops, time
 * scale, pausing, killing and completion. Tweens.To takes a getter for the start, a setter, an end
 * value and a duration; the chained calls then set its options. A tween's first frame applies the
 * start value without moving on, so n frames reach (n - 1) steps. Easing.Evaluate is tested on its
 * own at both ends.
 */
namespace Engine.Tests;

public sealed class TweenKitTests : EngineTestBase
{
    [Fact]
    public void The_first_step_applies_the_start_and_the_last_the_end_then_completion_runs_once()
    {
        var seen = new List<float>();
        int completed = 0;
        Tweens.To(() => 2f, seen.Add, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        Frames(1, 0.25f);
        Assert.Equal(new[] { 2f }, seen);
        // Four of these six frames finish the tween. The other two must neither call the setter
        // nor run the completion again.
        Frames(6, 0.25f);
        Assert.Equal(new[] { 2f, 2.5f, 3f, 3.5f, 4f }, seen);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Yoyo_runs_go_back_every_second_run_and_restart_runs_begin_again()
    {
        // Raises the limit on a frame's length so that the 0.5 s frames below count in full.
        EngineLoop.MaximumDeltaTime = 1;
        var yoyo = new List<float>();
        var restart = new List<float>();
        Tweens.To(() => 0f, yoyo.Add, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        Tweens.To(() => 0f, restart.Add, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart);

        Frames(8, 0.5f);
        // Three runs go up, down and up again, so the tween ends on 1. Each turning point appears
        // once, not twice.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f }, yoyo);
        // At 1.0 s the second run has already begun, so the setter gets 0 and not the first run's
        // end value. The 1 comes at the very end.
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.5f, 1f }, restart);
    }

    [Fact]
    public void Independent_tweens_run_while_the_time_scale_is_zero()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => 0f, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0;

        Frames(3, 0.25f);
        Assert.Equal(0f, scaled);
        // Three frames make two steps of 0.25 s for the tween that ignores the time scale.
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void A_killed_tween_stops_without_completing_and_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int completions = 0;
        var killed = Tweens.To(() => 0f, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Adds 10 where the other callback adds 1, so the total shows which of them ran.
        var completed = Tweens.To(() => 0f, v => b = v, 10f, 1f).OnComplete(() => completions += 10);
        Frames(2, 0.25f);

        killed.Kill();
        completed.Complete();
        Frames(4, 0.25f);

        Assert.Equal(0.25f, a, 4);
        Assert.Equal(10f, b);
        Assert.Equal(10, completions);
        Assert.False(killed.isActive);
        Assert.True(completed.isComplete);
    }

    [Fact]
    public void A_paused_tween_holds_its_place()
    {
        float v = 0;
        var t = Tweens.To(() => 0f, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        Frames(2, 0.25f);
        t.Pause();
        Frames(4, 0.25f);
        Assert.Equal(0.25f, v, 4);
        t.Play();
        // One frame leads from 0.25 to 0.5: the four paused frames are not caught up.
        Frames(1, 0.25f);
        Assert.Equal(0.5f, v, 4);
    }

    [Fact]
    public void A_punch_reaches_towards_the_direction_first_swings_back_past_the_start_and_ends_on_it()
    {
        var xs = new List<float>();
        Tweens.Punch(() => new Vector3(100, 50, 0), p => xs.Add(p.x), new Vector3(10, 0, 0), 1f, 4, 1f);
        // Sixty frames of 0.02 s cover about 1.2 s, enough for the punch to finish, so the last x
        // recorded is its end.
        Frames(60, 1f / 50);

        Assert.Equal(100f, xs[0]);
        Assert.Equal(100f, xs[^1], 3);
        int peak = xs.IndexOf(xs.Max());
        int trough = xs.IndexOf(xs.Min());
        Assert.True(peak < trough);
        // Compared to whole units, because the sampled frames need not hit the exact peak of 100 +
        // 10.
        Assert.Equal(110f, xs.Max(), 0);
        Assert.True(xs.Min() < 100f);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_its_tween_killed()
    {
        var log = new StringWriter();
        // Sends the log to a writer so that the exception's message can be looked for below.
        Debug.Sink = log;
        int calls = 0;
        Tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("setter broke"); }, 1f, 1f);
        Frames(3);
        // Three frames ran but the setter was called once, so the tween did not outlive its first
        // exception.
        Assert.Equal(1, calls);
        Assert.Contains("setter broke", log.ToString());
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        var go = new GameObject("moving");
        int completions = 0;
        // SetTarget ties the tween to the object that its setter moves. Without it the tween could
        // not know that the object is gone and would go on calling the setter.
        Tweens.To(() => Vector3.zero, p => go.transform.position = p, Vector3.one, 1f).SetTarget(go).OnComplete(() => completions++);
        Frames(2);
        Engine.Object.Destroy(go);
        Frames(60);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // OutBack and OutElastic go beyond 1 on the way, so the ends are checked and not the range
        // between them.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }
}
