/*
 * Exercises the static EventCenter: adding, removing and triggering listeners by event name, with
 * the delegate type of the first listener fixing what the event accepts. The constructor swaps in
 * a new EventController before each test, so the short name "E" can be reused without listeners
 * carrying over. Failures are checked by exact message as well as by exception type, and each test
 * then looks at what was left registered or how often listeners ran.
 */
namespace Framework.Tests.Core;

public class EventCenterTests : FrameworkTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one and
    /// empties the state that the static EventCenter would otherwise carry along.
    /// </summary>
    public EventCenterTests() => EventCenter.m_eventController = new EventController();

    [Fact]
    public void Adding_a_listener_of_another_type_fails_with_both_short_type_names_and_keeps_the_listener()
    {
        int calls = 0;
        EventCenter.AddEventListener("E", () => calls++);
        var e = Assert.Throws<EventException>(() => EventCenter.AddEventListener<int>("E", _ => { }));
        // These are the Type.Name forms, where Action<int> reads Action`1. The trigger afterwards
        // shows that the refused add left the first listener in place.
        Assert.Equal("Try to add not correct event E. Current type is Action, adding type is Action`1.", e.Message);
        EventCenter.TriggerEvent("E");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_a_listener_of_another_type_fails_with_both_full_type_names()
    {
        EventCenter.AddEventListener("E", () => { });
        var e = Assert.Throws<EventException>(() => EventCenter.RemoveEventListener<int>("E", _ => { }));
        // Here the types appear as Type.ToString gives them, with namespace and type argument,
        // unlike the message for adding. The text is compared exactly, including the quote after
        // E.
        Assert.Equal("Remove listener E\" failed, Current type is System.Action, adding type is System.Action`1[System.Int32].", e.Message);
        Assert.True(EventCenter.ContainsListener("E"));
    }

    [Fact]
    public void Triggering_with_other_argument_types_fails_before_any_listener_runs()
    {
        int calls = 0;
        EventCenter.AddEventListener<string>("E", _ => calls++);
        EventCenter.AddEventListener<string>("E", _ => calls++);
        // The literal 5 makes this a trigger for Action<int> while both listeners are
        // Action<string>. A count of 0 proves that the types are checked before the first call,
        // not between calls.
        var e = Assert.Throws<EventException>(() => EventCenter.TriggerEvent("E", 5));
        Assert.Equal("TriggerEvent E error: types of parameters are not match.", e.Message);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Removing_the_only_listener_removes_the_event_and_removing_from_nothing_does_nothing()
    {
        Action<Engine.GameObject> listener = _ => { };
        EventCenter.AddEventListener("AddShadowCaster", listener);
        Assert.True(EventCenter.ContainsListener("AddShadowCaster"));
        EventCenter.RemoveEventListener("AddShadowCaster", listener);
        Assert.False(EventCenter.ContainsListener("AddShadowCaster"));
        // Removing from an unknown event must neither throw nor leave an empty entry under
        // "Never". The empty router below covers that and also the key of the event removed
        // before.
        EventCenter.RemoveEventListener("Never", listener);
        Assert.Empty(EventCenter.TheRouter);
    }

    [Fact]
    public void A_failing_listener_is_logged_as_information_and_the_later_ones_run()
    {
        var seen = new List<(string message, Engine.LogType type)>();
        var order = new List<string>();
        EventCenter.AddEventListener<int, string, bool, double>("E", (a, b, c, d) => order.Add($"{a}{b}{c}{d}"));
        // The failing listener stands between two good ones, so "last" can only appear if the
        // exception is caught per listener and not around the whole trigger.
        EventCenter.AddEventListener<int, string, bool, double>("E", (_, _, _, _) => throw new InvalidOperationException("listener broke"));
        EventCenter.AddEventListener<int, string, bool, double>("E", (_, _, _, _) => order.Add("last"));
        Engine.LogCallback record = (m, _, t) => seen.Add((m, t));
        Engine.Debug.logMessageReceivedThreaded += record;
        try { EventCenter.TriggerEvent("E", 1, "x", true, 2.5); }
        finally { Engine.Debug.logMessageReceivedThreaded -= record; }

        Assert.Equal(new[] { "1xTrue2.5", "last" }, order);
        var line = Assert.Single(seen);
        Assert.Equal(Engine.LogType.Log, line.type);
        Assert.Contains("InvalidOperationException: listener broke", line.message);
    }

    [Fact]
    public void The_same_listener_twice_runs_twice_and_one_removal_leaves_one()
    {
        int calls = 0;
        Action<int> listener = n => calls += n;
        EventCenter.AddEventListener("E", listener);
        EventCenter.AddEventListener("E", listener);
        EventCenter.TriggerEvent("E", 1);
        EventCenter.RemoveEventListener("E", listener);
        EventCenter.TriggerEvent("E", 10);
        // Two registrations add 1 + 1, and the one left after the removal adds 10, giving 12.
        // Dropping both would give 2 and dropping none 22.
        Assert.Equal(12, calls);
    }

    [Fact]
    public void A_cleanup_keeps_the_permanent_events_with_their_listeners()
    {
        int calls = 0;
        EventCenter.AddEventListener("kept", () => calls++);
        EventCenter.AddEventListener("dropped", () => calls += 100);
        EventCenter.MarkAsPermanent("kept");
        // Marking twice must be harmless. The weight of 100 on the dropped listener makes a wrong
        // call plain in the final count of 1, and triggering an event without listeners is silent.
        EventCenter.MarkAsPermanent("kept");

        EventCenter.Cleanup();

        Assert.True(EventCenter.ContainsListener("kept"));
        Assert.False(EventCenter.ContainsListener("dropped"));
        EventCenter.TriggerEvent("kept");
        EventCenter.TriggerEvent("dropped");
        Assert.Equal(1, calls);
        Assert.Equal(("AIEvent.move", "AIEvent.refind"), (AIEvent.move, AIEvent.refind));
    }
}
