/*
 * Attaches state behaviours to an animator controller and checks which callbacks reach them and on
 * which instance. Recorder writes its callbacks down as text, and Counter adds up a configured
 * step. Behaviours added to the controller serve as templates: assigning the controller gives the
 * animator its own copies, so the tests read results from GetBehaviours and not from the objects
 * they added.
 */
namespace Engine.Tests;

public sealed class StateMachineBehaviourTests : EngineTestBase
{
    sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"enter {Name(stateInfo)}");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"update {Name(stateInfo)} {stateInfo.normalizedTime}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"exit {Name(stateInfo)}");
        /// <summary>
        /// A state other than these two shows up as "?" in the recorded text and so fails the
        /// comparison.
        /// </summary>
        static string Name(AnimatorStateInfo info) => info.IsName("Idle") ? "Idle" : info.IsName("Run") ? "Run" : "?";
    }

    [Fact]
    public void Behaviours_hear_of_their_own_state_being_entered_updated_and_left()
    {
        var animator = new GameObject("model").AddComponent<Animator>();
        var controller = new RuntimeAnimatorController(("Idle", 1f), ("Run", 2f));
        controller.AddBehaviour("Idle", new Recorder());
        controller.AddBehaviour("Run", new Recorder());
        animator.runtimeAnimatorController = controller;
        // The animator's own copies, one a state.
        var (idle, run) = animator.GetBehaviours<Recorder>() is [var i, var r] ? (i, r) : throw new Xunit.Sdk.XunitException("two behaviours expected");

        Frames(2, 0.25f);
        // With a fade of 0 the next frame leaves Idle and updates Run at once. Run lasts 2 s, so a
        // frame of 0.25 s gives a normalized time of 0.125.
        animator.CrossFade(Animator.StringToHash("Base Layer.Run"), 0);
        Frames(1, 0.25f);
        animator.runtimeAnimatorController = null;
        Frames(1, 0.25f);

        Assert.Equal(new[] { "enter Idle", "update Idle 0.25", "update Idle 0.5", "exit Idle" }, idle.Calls);
        Assert.Equal(new[] { "enter Run", "update Run 0.125", "exit Run" }, run.Calls);
        Assert.Empty(animator.GetBehaviours<Recorder>());
    }

    sealed class Counter : StateMachineBehaviour
    {
        /// <summary>
        /// Set to 3 on the template below; the copies must carry that value over instead of this
        /// default.
        /// </summary>
        public int step = 1;
        public int count;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => count += step;
    }

    [Fact]
    public void Animators_sharing_a_controller_each_have_their_own_behaviours_with_its_saved_values()
    {
        var controller = new RuntimeAnimatorController(("Idle", 1f), ("Run", 1f));
        // One object is added to two states, yet Single below expects one copy of it in each
        // animator, not one per state.
        var shared = new Counter { step = 3 };
        controller.AddBehaviour("Idle", shared);
        controller.AddBehaviour("Run", shared);
        var first = new GameObject("a").AddComponent<Animator>();
        var second = new GameObject("b").AddComponent<Animator>();
        first.runtimeAnimatorController = controller;
        second.runtimeAnimatorController = controller;
        second.enabled = false;

        Frames(2, 0.1f);

        var mine = first.GetBehaviours<Counter>().Single();
        var theirs = second.GetBehaviours<Counter>().Single();
        Assert.NotSame(mine, theirs);
        Assert.NotSame(shared, mine);
        // Two frames add 3 + 3 = 6 to the first animator's copy. The disabled animator has a copy
        // that was not updated, and the template's count is untouched.
        Assert.Equal((3, 6, 0, 0), (mine.step, mine.count, theirs.count, shared.count));
    }
}
