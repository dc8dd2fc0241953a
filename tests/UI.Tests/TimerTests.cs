/*
 * Checks timers and the typing effect by stepping the engine loop in fixed frames of 1/30 s, so
 * elapsed time is a matter of counting calls to Frame.
 */
namespace UI.Tests;

public class TimerTests : UITestBase
{
    [Fact]
    public void Timers_run_on_unscaled_frame_time_for_their_repeat_count()
    {
        GRoot.inst.AddChild(new GGraph());   // the stage runs the timers
        int calls = 0;
        Timers.inst.Add(0.1f, 2, _ => calls++);

        for (int i = 0; i < 3; i++) Frame();   // 0.1 s
        Assert.Equal(1, calls);
        // Another 30 frames last 1 s, time enough for ten more intervals, yet the repeat count of
        // 2 allows only one more call.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_the_others_still_run()
    {
        _ = GRoot.inst;
        int calls = 0;
        var errors = new List<string>();
        Engine.LogCallback record = (m, _, _) => errors.Add(m);
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on recording during later tests.
        Engine.Debug.logMessageReceivedThreaded += record;
        try
        {
            Timers.inst.Add(0, 0, _ => throw new InvalidOperationException("boom"));
            Timers.inst.Add(0, 0, _ => calls++);
            Frame();
        }
        finally { Engine.Debug.logMessageReceivedThreaded -= record; }
        Assert.Equal(1, calls);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void The_typing_effect_reveals_a_character_per_interval_and_a_pair_at_once()
    {
        var field = (GTextField)GRoot.inst.AddChild(new GTextField { text = "中a😀b" });
        var effect = new TypingEffect(field);
        effect.Start();
        effect.PrintAll(1f / 30f);
        Assert.Equal("", field.ShownText);

        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            Frame();
            seen.Add(field.ShownText);
        }
        // The interval equals one frame, so each frame reveals one character. The emoji takes two
        // UTF-16 units but appears in a single step; the fifth frame finds nothing left to reveal.
        Assert.Equal(new[] { "中", "中a", "中a😀", "中a😀b", "中a😀b" }, seen);
        Assert.False(effect.isRunning);
        Assert.Equal(-1, field.visibleLength);
    }
}
