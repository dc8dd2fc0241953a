/*
 * Tests ResLoadPerFrameTool, which runs a list of actions as a routine, one action per frame.
 * DoActionByPerFrame starts a routine and adds it to the static tempCo list; StopAtionByPerFrame
 * ends the routines and empties that list. Act builds actions that note their name and frame in
 * _ran, from which the tests read the timing.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.ResourceLoading;

public class ResLoadPerFrameToolTests : ResourceTestBase
{
    readonly List<(string Action, int Frame)> _ran = new();

    Action Act(string name) => () => _ran.Add((name, Time.frameCount));

    [Fact]
    public void Actions_run_one_per_frame_from_the_calling_frame_and_the_routine_ends_a_frame_after_the_last()
    {
        Frames(1);
        int start = Time.frameCount;
        // The null entry runs nothing but still uses up its frame, so c comes at start + 2 and not
        // at start + 1.
        ResLoadPerFrameTool.DoActionByPerFrame([Act("a"), null!, Act("c")]);
        ResLoadPerFrameTool.DoActionByPerFrame([]);
        var (three, empty) = (ResLoadPerFrameTool.tempCo[0], ResLoadPerFrameTool.tempCo[1]);
        Assert.Equal(new[] { ("a", start) }, _ran);

        Frames(1);
        Assert.True(empty.IsDone);
        Frames(2);
        Assert.Equal(new[] { ("a", start), ("c", start + 2) }, _ran);
        Assert.False(three.IsDone);
        Frames(1);
        Assert.True(three.IsDone);
        Assert.Equal(2, ResLoadPerFrameTool.tempCo.Count);       // finished routines stay listed until a stop
    }

    [Fact]
    public void Lists_started_together_run_side_by_side_and_a_stop_ends_them_all()
    {
        int start = Time.frameCount;
        ResLoadPerFrameTool.DoActionByPerFrame([Act("a1"), Act("a2"), Act("a3")]);
        ResLoadPerFrameTool.DoActionByPerFrame([Act("b1"), Act("b2"), Act("b3")]);
        Frames(1);
        Assert.Equal(new[] { ("a1", start), ("b1", start), ("a2", start + 1), ("b2", start + 1) }, _ran);

        ResLoadPerFrameTool.StopAtionByPerFrame();
        Assert.Empty(ResLoadPerFrameTool.tempCo);
        Frames(3);
        Assert.Equal(4, _ran.Count);
        // Stopping again with an empty list must pass without an error.
        ResLoadPerFrameTool.StopAtionByPerFrame();
    }

    [Fact]
    public void A_failing_action_ends_its_own_list_only()
    {
        // The exception ends the routine before a3 and ends up in the log; it does not reach the
        // code that started the list.
        ResLoadPerFrameTool.DoActionByPerFrame([Act("a1"), () => throw new InvalidOperationException("action failed"), Act("a3")]);
        ResLoadPerFrameTool.DoActionByPerFrame([Act("b1"), Act("b2"), Act("b3")]);
        Frames(3);
        Assert.Equal(new[] { "a1", "b1", "b2", "b3" }, _ran.Select(r => r.Action));
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("action failed"));
    }
}
