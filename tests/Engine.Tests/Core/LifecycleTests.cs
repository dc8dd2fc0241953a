/*
 * Pins down when the engine calls a component's lifecycle methods. Recorder components append
 * "object.step" entries to the shared static Log, the tests advance time with Frames, and the log
 * is then compared with the exact expected order. Further tests use Thrower to make a step fail
 * and FixedCounter to count fixed steps against game time. Because Log is static, it has to be
 * cleared before each stretch that is compared.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTestBase
{
    static readonly List<string> Log = new();

    class Recorder : MonoBehaviour
    {
        void Add(string step) => Log.Add($"{gameObject.name}.{step}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// The name counts only when a new object is created; with an object passed in, entries carry
    /// that object's own name.
    /// </summary>
    static Recorder Make(string name, GameObject? on = null) =>
        (on ?? new GameObject(name)).AddComponent<Recorder>();

    /// <summary>
    /// xUnit builds a new instance for each test, so clearing here keeps entries of an earlier test
    /// out of the static list.
    /// </summary>
    public LifecycleTests() => Log.Clear();

    [Fact]
    public void Steps_of_several_components_run_in_engine_order()
    {
        var a = Make("a");
        var b = Make("b");
        // Awake and OnEnable already ran inside AddComponent, so they are dropped before the frame
        // is measured.
        Log.Clear();
        Frames(1, 0.02f);   // exactly one fixed step
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
        }, Log);

        Log.Clear();
        Object.Destroy(a.gameObject);
        Assert.True(a);              // still alive until the end of the frame
        // A frame of 0.001 s is shorter than the 0.02 s fixed step, so no FixedUpdate is expected.
        // The destroyed object still gets Update and LateUpdate, and its teardown comes after
        // them.
        Frames(1, 0.001f);
        Assert.False(a);
        Assert.True(a.gameObject == null);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Log);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_children_follow_their_parent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Make("c", child);
        // Adding a component under an inactive parent must not wake it, although the child's own
        // active flag is on.
        Assert.Empty(Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Log);
        Log.Clear();
        Frames(1, 0.001f);
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, Log);

        Log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Log);
        // Deactivating the parent leaves the child's own flag alone; only its state in the
        // hierarchy changes.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Frames(1, 0.001f);
        Assert.Equal(new[] { "c.OnDisable" }, Log);
    }

    [Fact]
    public void Disabling_a_component_stops_its_steps_and_enabling_resumes_them()
    {
        var r = Make("r");
        Frames(1, 0.001f);
        Log.Clear();
        r.enabled = false;
        Frames(1, 0.001f);
        r.enabled = true;
        Frames(1, 0.001f);
        // Start is missing from the list because it ran in the first frame and does not run again
        // on enabling.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" }, Log);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_others_still_run()
    {
        // The thrower is created first, so its Update fails before the good component gets its
        // turn.
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = Make("good");
        var logged = new List<LogType>();
        Debug.logMessageReceived += (_, _, t) => logged.Add(t);
        Log.Clear();
        Frames(1, 0.001f);
        Assert.Contains(LogType.Exception, logged);
        Assert.Contains("good.Update", Log);
    }

    class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(30, 30, 50)]   // one second at 30 frames per second: 50 fixed steps
    [InlineData(60, 60, 50)]
    [InlineData(30, 90, 150)]
    public void Fixed_steps_follow_game_time_whatever_the_frame_rate(int fps, int frames, int expectedFixed)
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        Frames(frames, 1f / fps);
        Assert.Equal(expectedFixed, counter.Count);
        // A frame at 30 fps lasts about 0.033 s, or 1.67 steps of 0.02 s, so it holds one or two;
        // at 60 fps it lasts 0.83 of a step, so at most one.
        Assert.InRange(counter.MaxPerFrame, 1, fps == 30 ? 2 : 1);
    }

    [Fact]
    public void No_fixed_steps_while_time_is_stopped()
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        Time.timeScale = 0;
        Frames(30);
        Assert.Equal(0, counter.Count);
    }

    class FixedCounter : MonoBehaviour
    {
        public int Count, MaxPerFrame;
        int _thisFrame;
        /// <summary>
        /// The per-frame count works because fixed steps run before Update, which sets it back to
        /// zero.
        /// </summary>
        protected override void FixedUpdate() { Count++; _thisFrame++; MaxPerFrame = Math.Max(MaxPerFrame, _thisFrame); }
        protected override void Update() => _thisFrame = 0;
    }
}
