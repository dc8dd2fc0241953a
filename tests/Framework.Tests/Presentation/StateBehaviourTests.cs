/*
 * Checks three animator state behaviours by running them on a real Animator and reading back the
 * integer "state" or the reported hashes. AnimatorWith attaches one behaviour to a named state
 * beside Idle. The tests then request a state with CrossFade and run a frame, because behaviours
 * act while a frame is processed and not inside the CrossFade call.
 */
using Engine;

namespace Framework.Tests.Presentation;

public sealed class StateBehaviourTests : FrameworkTestBase
{
    static Animator AnimatorWith(string state, float length, StateMachineBehaviour behaviour)
    {
        var animator = new GameObject("model").AddComponent<Animator>();
        var controller = new RuntimeAnimatorController(("Idle", 1f), (state, length));
        controller.AddBehaviour(state, behaviour);
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void End_auto_returns_state_to_zero_from_098_of_the_state_and_on_every_later_loop()
    {
        var animator = AnimatorWith("Attack", 1f, new AnimationStateEndAuto2State { autoGotoID = 4 });
        int attack = Animator.StringToHash("Base Layer.Attack");
        animator.SetInteger("state", 3);

        // The frame takes 0 s, so the state is judged exactly where CrossFade put it: 0.979 leaves
        // 3 alone, 0.98 resets it.
        animator.CrossFade(attack, 0, 0, 0.979f);
        Frames(1, 0f);
        Assert.Equal(3, animator.GetInteger("state"));
        animator.CrossFade(attack, 0, 0, 0.98f);
        Frames(1, 0f);
        Assert.Equal(0, animator.GetInteger("state"));

        animator.SetInteger("state", 3);
        // No new CrossFade here: 0.98 + 0.25 s of a 1 s state gives 1.23, so this reset comes from
        // the second loop.
        Frames(1, 0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f);
        Assert.Equal(0, animator.GetInteger("state"));
    }

    [Fact]
    public void Reset_on_enter_writes_its_id_over_what_the_scripts_set()
    {
        var animator = AnimatorWith("Hit", 1f, new ResetStateOnEnter { resetID = 7 });
        Frames(1, 0.1f);
        animator.SetInteger("state", 12);
        animator.CrossFade(Animator.StringToHash("Base Layer.Hit"), 0);
        // CrossFade has only queued the change, so the script's 12 still stands until the next
        // frame enters Hit.
        Assert.Equal(12, animator.GetInteger("state"));
        Frames(1, 0.1f);
        Assert.Equal(7, animator.GetInteger("state"));
    }

    [Fact]
    public void State_reports_give_the_full_path_hash_on_entry_and_exit_and_skip_empty_fields()
    {
        var animator = AnimatorWith("Jump", 1f, new AnimationSM());
        var report = animator.GetBehaviours<AnimationSM>().Single();
        animator.CrossFade(Animator.StringToHash("Base Layer.Jump"), 0);
        // Jump is first entered with neither callback assigned, so this frame must pass without
        // calling one.
        Frames(1, 0.1f);
        var got = new List<string>();
        report.EnterStateCallback = h => got.Add("enter " + h);
        report.ExitStateCallback = h => got.Add("exit " + h);
        animator.CrossFade(Animator.StringToHash("Base Layer.Idle"), 0);
        animator.CrossFade(Animator.StringToHash("Base Layer.Jump"), 0);
        Frames(1, 0.1f);
        int jump = Animator.StringToHash("Base Layer.Jump");
        Assert.Equal(new[] { "exit " + jump, "enter " + jump }, got);
    }
}
