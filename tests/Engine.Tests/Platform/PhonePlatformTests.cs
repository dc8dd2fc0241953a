/*
 * Checks the bridge to the phone platform through its fake, its null backend and two crash
 * reporters. A test installs a backend, opens a class, takes the current activity from it and
 * makes calls whose results or failures were scripted beforehand. Opened objects are references to
 * be disposed, and the fake counts those still open. Replies from the platform return as queued
 * messages, so they need a frame to arrive.
 */
using Engine;

namespace Engine.Tests.Platform;

public class PhonePlatformTests : EngineTestBase
{
    const string Tool = "com.example.Tool";

    [Fact]
    public void The_fake_records_calls_and_answers_as_scripted_with_typed_results()
    {
        var fake = new FakePhonePlatform();
        // The answer is computed from the call, so a true result also shows that both arguments
        // reached the platform.
        fake.Answer(Tool, "IsOpen", call => call.Args.Length == 2);
        fake.Answer(Tool, "Name", _ => "tool");
        fake.Answer(Tool, "Broken", _ => throw new InvalidOperationException("inside the platform"));
        PhonePlatform.Backend = fake;

        using (var tool = PhonePlatform.OpenClass(Tool))
        using (var player = PhonePlatform.OpenClass(PhonePlatform.PlayerClassName))
        using (var activity = PhonePlatform.CurrentActivity(player))
        {
            Assert.True(tool.CallStatic<bool>("IsOpen", activity, 3));
            Assert.Equal("tool", tool.CallStatic<string>("Name"));
            // A call with no scripted answer gives null for a text result instead of failing.
            Assert.Null(tool.CallStatic<string>("Unscripted", null, 1.5f, true));
            // The scripted answer is a text, so asking for a bool has to fail and name both types
            // rather than return false.
            var wrongType = Assert.Throws<PlatformException>(() => tool.CallStatic<bool>("Name"));
            Assert.Contains("gave a String, not a Boolean", wrongType.Message);
            var broken = Assert.Throws<PlatformException>(() => tool.CallStatic("Broken"));
            Assert.Contains("inside the platform", broken.Message);
            activity.Call("onResume");
            Assert.True(activity.SameAs(fake.Activity));
        }

        var calls = fake.Calls;
        // Calls that ended in an exception are recorded too: the second "Name" and "Broken" are in
        // the list.
        Assert.Equal(new[] { "IsOpen", "Name", "Unscripted", "Name", "Broken", "onResume" }, calls.Select(c => c.Method));
        // The activity was disposed when its using block ended, and the recorded argument must
        // still be recognised as the same object.
        Assert.True(((PlatformObject)calls[0].Args[0]!).SameAs(fake.Activity));
        Assert.Equal(new object?[] { null, 1.5f, true }, calls[2].Args);
        Assert.False(calls[5].IsStatic);
        Assert.Equal(PhonePlatform.PlayerClassName + ":onResume()", calls[5].ToString());
        // The class, the player and the activity were opened and disposed, so a count above zero
        // would mean a leaked reference.
        Assert.Equal(0, fake.OpenReferences);
    }

    [Fact]
    public void Failures_are_platform_exceptions_that_name_no_argument_value()
    {
        // With no activity set, the player class still opens and only the request for the current
        // activity fails.
        var fake = new FakePhonePlatform { Activity = null };
        PhonePlatform.Backend = fake;
        Assert.Contains("class com.example.Missing not found", Assert.Throws<PlatformException>(() => PhonePlatform.OpenClass("com.example.Missing")).Message);
        using var player = PhonePlatform.OpenClass(PhonePlatform.PlayerClassName);
        Assert.Equal("no current activity", Assert.Throws<PlatformException>(() => PhonePlatform.CurrentActivity(player)).Message);
        // The vector is the second argument, and the message counts from 1. The whole text is
        // compared, so the first argument's value cannot appear in it.
        var bad = Assert.Throws<PlatformException>(() => player.CallStatic("Pay", "password1", new Vector3(1, 2, 3)));
        Assert.Equal("argument 2 of Pay is a Vector3; the platform takes numbers, booleans, texts, byte arrays and platform objects", bad.Message);
        Assert.Throws<PlatformException>(() => player.CallStatic(null!));
        // Disposed here to test a late call and again when the using declaration ends, so
        // disposing twice has to be harmless.
        player.Dispose();
        Assert.Throws<PlatformException>(() => player.CallStatic("Late"));
        // Calls refused for a bad argument, a missing name or a disposed object never reach the
        // fake.
        Assert.Empty(fake.Calls);
    }

    [Fact]
    public void The_null_platform_has_no_class_and_is_what_a_fresh_engine_runs_on()
    {
        // No backend is installed in this test, so this also fails if one set by an earlier test
        // were left in place.
        Assert.IsType<NullPhonePlatform>(PhonePlatform.Backend);
        var e = Assert.Throws<PlatformException>(() => PhonePlatform.OpenClass(PhonePlatform.PlayerClassName));
        Assert.Contains("not found", e.Message);
    }

    [Fact]
    public void A_scripted_reply_comes_back_as_a_message_at_the_next_frame()
    {
        var fake = new FakePhonePlatform();
        // The first two texts name the call that triggers the reply; the others are the receiving
        // object, its method and the text sent.
        fake.Reply(PhonePlatform.PlayerClassName, "Login", "Bridge", "Answer", "signed in");
        var receiver = new GameObject("Bridge").AddComponent<TextReceiver>();
        PhonePlatform.Backend = fake;
        using (var player = PhonePlatform.OpenClass(PhonePlatform.PlayerClassName))
        using (var activity = PhonePlatform.CurrentActivity(player))
            activity.Call("Login");
        // The reply is queued rather than delivered inside the call, so nothing has arrived before
        // a frame runs.
        Assert.Null(receiver.Text);
        Frames(1);
        Assert.Equal("signed in", receiver.Text);
    }

    class TextReceiver : MonoBehaviour
    {
        public string? Text;
        [PlatformAnswer]
        public void Answer(string text) => Text = text;
    }

    [Theory]
    [InlineData(typeof(SilentCrashReporter))]
    [InlineData(typeof(LogCrashReporter))]
    public void A_crash_reporter_starts_and_captures_once(Type kind)
    {
        // Activator needs a parameterless constructor, so a reporter added to the rows must have
        // one.
        var reporter = (ICrashReporter)Activator.CreateInstance(kind)!;
        Assert.False(reporter.CaptureUnhandledExceptions());    // not before the start
        Assert.True(reporter.Start("0123456789"));
        // A second start is refused and must not replace the first id, which is checked at the
        // end.
        Assert.False(reporter.Start("abcdefabcd"));
        Assert.True(reporter.CaptureUnhandledExceptions());
        Assert.False(reporter.CaptureUnhandledExceptions());
        Assert.True(reporter.IsStarted && reporter.IsCapturing);
        if (reporter is SilentCrashReporter silent) Assert.Equal("0123456789", silent.AppId);
    }
}
