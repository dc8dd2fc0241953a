using Engine;

/// <summary>Sets the controller's "state" to <see cref="resetID"/> when its state is entered.</summary>
public class ResetStateOnEnter : StateMachineBehaviour
{
    public int resetID;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetInteger("state", resetID);
}
