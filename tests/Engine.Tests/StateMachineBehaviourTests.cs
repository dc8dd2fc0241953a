/*
 * Checks that behaviours attached to animator states hear when their own state is entered, updated
 * and left. Two recorders sit on two states of different length, so a call sent to the wrong one
 * or a time scaled by the wrong length shows up in the lists. The test plays the first state,
 * switches to the second, then removes the controller.
 */
namespace Engine.Tests;

public sealed class StateMachineBehaviourTests : EngineTestBase
{
    sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"enter {Name(stateInfo)}");
        /// <summary>
        /// Normalized time is the time spent in the state divided by its length, so it tells which
        /// state's length was used.
        /// </summary>
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"update {Name(stateInfo)} {stateInfo.normalizedTime}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"exit {Name(stateInfo)}");
        static string Name(AnimatorStateInfo info) => info.IsName("Idle") ? "Idle" : info.IsName("Run") ? "Run" : "?";
    }

    [Fact]
    public void Behaviours_hear_of_their_own_state_being_entered_updated_and_left()
    {
        var animator = new GameObject("model").AddComponent<Animator>();
        // Idle lasts 1 s and Run 2 s; Idle is listed first and is the state the animator starts
        // in.
        var controller = new RuntimeAnimatorController(("Idle", 1f), ("Run", 2f));
        var idle = new Recorder();
        var run = new Recorder();
        controller.AddBehaviour("Idle", idle);
        controller.AddBehaviour("Run", run);
        animator.runtimeAnimatorController = controller;
        Assert.Equal(new[] { idle, run }, animator.GetBehaviours<Recorder>());

        // Two steps of 0.25 s in a state of 1 s give 0.25 and 0.5.
        Frames(2, 0.25f);
        // The state is named by the hash of its full path with the layer. A fade of 0 switches at
        // once, so Idle gets its exit without another update, and one step in Run gives 0.25 / 2 =
        // 0.125.
        animator.CrossFade(Animator.StringToHash("Base Layer.Run"), 0);
        Frames(1, 0.25f);
        // Taking the controller away has to leave the running state properly, which is where "exit
        // Run" comes from.
        animator.runtimeAnimatorController = null;
        Frames(1, 0.25f);

        Assert.Equal(new[] { "enter Idle", "update Idle 0.25", "update Idle 0.5", "exit Idle" }, idle.Calls);
        Assert.Equal(new[] { "enter Run", "update Run 0.125", "exit Run" }, run.Calls);
        Assert.Empty(animator.GetBehaviours<Recorder>());
    }
}
