using Engine;

/// <summary>
/// Sends the controller back to "state" 0 once its state has all but finished. The animation
/// assets store <see cref="autoGotoID"/>, but the return always goes to 0.
/// </summary>
public class AnimationStateEndAuto2State : StateMachineBehaviour
{
    // Near the end rather than at 1, so the return is set before a non-looping clip stops.
    const float EndTime = 0.98f;

    public int autoGotoID;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.normalizedTime >= EndTime) animator.SetInteger("state", 0);
    }
}
