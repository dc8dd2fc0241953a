namespace Engine;

/// <summary>
/// Code attached to a state of an animator controller: the animator tells it when the state is
/// entered, on every update while the state shows, and when the state is left.
/// </summary>
public abstract class StateMachineBehaviour : Object
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Entering a sub-machine; the stand-in's controllers have none, so nothing calls it.</summary>
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }
}
