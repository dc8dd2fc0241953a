/*
 * Checks how an Animator fires clip events and keeps integer parameters. The tests build a
 * controller in code, give it to an animator and advance the engine in fixed steps with Frames, so
 * the clip time at each assertion is known exactly. What fired is read from a component on the
 * same object or from the warnings logged.
 */
namespace Engine.Tests;

public sealed class AnimatorTests : EngineTestBase
{
    sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        public void Hit(string what) => Calls.Add("Hit " + what);
        public void Count(int n) => Calls.Add("Count " + n);
        public void Ping() => Calls.Add("Ping");
        /// <summary>
        /// An event below names this method, yet the expected lists hold no "Odd" entry: the test
        /// requires that it is not called.
        /// </summary>
        public void Odd(float x) => Calls.Add("Odd " + x);
    }

    [Fact]
    public void Clip_events_call_methods_by_name_with_their_parameter_on_every_pass_of_the_clip()
    {
        var go = new GameObject("model");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        var controller = new RuntimeAnimatorController(("Idle", 1f), ("Fly", 2f));
        controller.AddEvent("Idle", new AnimationEvent { time = 0.5f, functionName = "Hit", stringParameter = "fire" });
        controller.AddEvent("Idle", new AnimationEvent { time = 1f, functionName = "Count", intParameter = 3 });
        controller.AddEvent("Idle", new AnimationEvent { time = 0.25f, functionName = "Ping" });
        controller.AddEvent("Idle", new AnimationEvent { time = 0.25f, functionName = "Odd" });
        controller.AddEvent("Fly", new AnimationEvent { time = 0.1f, functionName = "Ping" });
        animator.runtimeAnimatorController = controller;

        Frames(1, 0.25f);
        Assert.Equal(new[] { "Ping" }, receiver.Calls);
        // Three more steps reach 1.0 s, passing 0.5 and landing on the clip's end, where "Count"
        // fires once. The two steps after that reach 1.5 s, which is 0.5 s into the second pass.
        Frames(3, 0.25f);
        Assert.Equal(new[] { "Ping", "Hit fire", "Count 3" }, receiver.Calls);
        Frames(2, 0.25f);
        Assert.Equal(new[] { "Ping", "Hit fire", "Count 3", "Ping", "Hit fire" }, receiver.Calls);

        receiver.Calls.Clear();
        animator.CrossFade(Animator.StringToHash("Fly"), 0);
        // Fly starts from its beginning, so one step of 0.25 s passes its event at 0.1 s.
        Frames(1, 0.25f);
        Assert.Equal(new[] { "Ping" }, receiver.Calls);
    }

    [Fact]
    public void Integer_parameters_are_kept_by_name_and_read_zero_until_set()
    {
        var animator = new GameObject("model").AddComponent<Animator>();
        Assert.Equal(0, animator.GetInteger("state"));
        animator.SetInteger("state", -95);
        animator.SetInteger("other", 2);
        Assert.Equal((-95, 2), (animator.GetInteger("state"), animator.GetInteger("other")));
    }

    [Fact]
    public void A_clip_event_nobody_answers_is_reported_once()
    {
        var go = new GameObject("model");
        var animator = go.AddComponent<Animator>();
        var controller = new RuntimeAnimatorController(("Idle", 1f));
        controller.AddEvent("Idle", new AnimationEvent { time = 0.5f, functionName = "Nowhere" });
        animator.runtimeAnimatorController = controller;
        var warnings = new List<string>();
        LogCallback onLog = (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        Debug.logMessageReceived += onLog;
        // Eight steps of 0.5 s make four passes of the 1 s clip, so the event comes due four times
        // for one expected warning. The handler sits on a static event and must be removed even if
        // a step throws.
        try { Frames(8, 0.5f); }
        finally { Debug.logMessageReceived -= onLog; }

        Assert.Single(warnings, w => w.Contains("Nowhere"));
    }
}
