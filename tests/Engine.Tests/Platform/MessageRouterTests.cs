/*
 * Checks the router that carries text messages from platform code to methods of named game
 * objects. Sending only queues a message; the next frame delivers it on the main thread, ahead of
 * the components' own updates. Only methods marked as platform answers can be reached, and a
 * message that finds no taker is dropped with a warning. The recorder collects log lines so that
 * tests can check the warnings and that no message text leaks into them.
 */
using Engine;

namespace Engine.Tests.Platform;

public class MessageRouterTests : EngineTestBase
{
    readonly List<(LogType type, string text)> _logs = new();

    /// <summary>A receiver of platform messages that also marks its per-frame step.</summary>
    class Receiver : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        public int Thread;

        [PlatformAnswer]
        public void Answer(string text)
        {
            // Recorded before the throw below, so a failing message still shows that it arrived.
            Seen.Add(text);
            Thread = Environment.CurrentManagedThreadId;
            if (text == "fail") throw new InvalidOperationException("receiver failed");
        }

        /// <summary>
        /// An answer may take no parameter; the message still reaches it and its text is discarded.
        /// </summary>
        [PlatformAnswer]
        public void Woken() => Seen.Add("woken");

        // Public and taking one text, but no answer: no message reaches it.
        public void Command(string text) => Seen.Add("command:" + text);

        /// <summary>
        /// Marks where the frame's update falls among the messages, which is how their order is
        /// checked.
        /// </summary>
        protected override void Update() => Seen.Add("update");
    }

    public MessageRouterTests()
    {
        // Makes the thread running this test the main one, since the test runner may use a
        // different thread for another test.
        Debug.SetMainThread();
        Debug.logMessageReceived += Record;
    }

    void Record(string message, string trace, LogType type) => _logs.Add((type, message));

    public override void Dispose()
    {
        // The log event is static, so without this it would keep the finished test alive and go on
        // filling its list.
        Debug.logMessageReceived -= Record;
        base.Dispose();
    }

    [Fact]
    public void Messages_sent_from_a_worker_arrive_on_the_main_thread_in_order_before_the_frame_steps()
    {
        var keeper = new GameObject("Launcher");
        var receiver = new GameObject("SDKBridge").AddComponent<Receiver>();
        // The receiver is a child object, so it has to be found by name below the root as well.
        receiver.transform.SetParent(keeper.transform, false);
        Frames(1);
        // Removes the update of the frame just run, leaving only what follows the sends.
        receiver.Seen.Clear();

        var worker = new Thread(() =>
        {
            for (int i = 1; i <= 3; i++) MessageRouter.Send("SDKBridge", "Answer", "m" + i);
        });
        worker.Start();
        // Joining first puts all three messages in the queue before the check, so an empty list
        // means they are waiting and not merely late.
        worker.Join();
        Assert.Empty(receiver.Seen);            // nothing runs on the sending thread

        Frames(1);
        Assert.Equal(new[] { "m1", "m2", "m3", "update" }, receiver.Seen);
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.Thread);
    }

    [Fact]
    public void A_message_nobody_takes_is_dropped_with_a_warning_that_never_shows_its_text()
    {
        var receiver = new GameObject("Bridge").AddComponent<Receiver>();
        MessageRouter.Send("Nobody", "Answer", "token=SECRET1");
        MessageRouter.Send("Bridge", "NoSuchMethod", "token=SECRET2");
        MessageRouter.Send("Bridge", "Command", "token=SECRET5");
        MessageRouter.Send("Bridge", "Woken", "token=SECRET6");
        // A null method name must be dropped with a warning of its own and not stop the messages
        // behind it.
        MessageRouter.Send("Bridge", null!, "token=SECRET4");
        // The receiver throws on this text; the message after it must still arrive, and the
        // exception is logged instead of leaving the frame.
        MessageRouter.Send("Bridge", "Answer", "fail");
        MessageRouter.Send("Bridge", "Answer", "after");
        Frames(1);
        Assert.Equal(new[] { "woken", "fail", "after", "update" }, receiver.Seen);

        // Asked at delivery: a message sent while receivers could take it is dropped all the same.
        MessageRouter.Send("Bridge", "Answer", "token=SECRET3");
        // The message is already queued when this turns false. It is dropped, but the frame goes
        // on and adds its second "update".
        MessageRouter.Accepting = () => false;
        Frames(1);
        Assert.Equal(new[] { "woken", "fail", "after", "update", "update" }, receiver.Seen);
        Assert.Contains(_logs, l => l.type == LogType.Warning && l.text.Contains("Answer for \"Nobody\"") && l.text.Contains("no such object"));
        Assert.Contains(_logs, l => l.type == LogType.Warning && l.text.Contains(" for \"Bridge\" dropped: no such object or no method named"));
        Assert.Contains(_logs, l => l.type == LogType.Warning && l.text.Contains("NoSuchMethod for \"Bridge\""));
        // Only "Command" gives this warning: the method exists but is not marked as an answer,
        // unlike "NoSuchMethod", which does not exist.
        Assert.Single(_logs, l => l.type == LogType.Warning && l.text.Contains("Command for \"Bridge\" dropped: no component there answers to that method"));
        Assert.Contains(_logs, l => l.type == LogType.Warning && l.text.Contains("nothing runs to take it"));
        Assert.Contains(_logs, l => l.type == LogType.Exception && l.text.Contains("receiver failed"));
        // Covers the whole log, so neither a warning nor the exception entry may quote a message.
        Assert.DoesNotContain(_logs, l => l.text.Contains("SECRET"));
    }
}
