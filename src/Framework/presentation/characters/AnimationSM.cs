using Engine;

/// <summary>Reports entry into and exit from its state by the state's full path hash.</summary>
public class AnimationSM : StateMachineBehaviour
{
    public Action<int>? EnterStateCallback;
    public Action<int>? ExitStateCallback;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        EnterStateCallback?.Invoke(stateInfo.fullPathHash);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        ExitStateCallback?.Invoke(stateInfo.fullPathHash);
}
