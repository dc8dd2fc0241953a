using Engine;
using RuvoFramework;

/// <summary>A state of a string-keyed state machine.</summary>
public interface IState
{
    void Enter(object theOwner, object[] args);
    void Exit(object theOwner, object[] args);
    void Process(object theOwner, object[] args);
}

/// <summary>A string-keyed state machine; the owner keeps the current state's name.</summary>
public class FSMParent
{
    public Dictionary<string, IState> theFSM = new();

    public virtual void ChangeStatus(object theOwner, string newState, object[] args) { }
}

/// <summary>
/// The state machine of a home building. Outside the framework namespace on purpose: no hook
/// slots. The current state lives in <see cref="EntityBuild.CurBuildState"/>, set by each state's Enter.
/// </summary>
public class BuildFSM : FSMParent
{
    public BuildFSM()
    {
        theFSM[BuildState.Created] = BuildStateSet.stateCreated;
        theFSM[BuildState.Destoryed] = BuildStateSet.stateDestoryed;
        theFSM[BuildState.PlacedGood] = BuildStateSet.statePlackGood;
        theFSM[BuildState.Clicked] = BuildStateSet.stateClicked;
        theFSM[BuildState.Selected] = BuildStateSet.stateSelected;
        theFSM[BuildState.Moving] = BuildStateSet.stateMoving;
    }

    public override void ChangeStatus(object theOwner, string newState, object[] args)
    {
        if (!BuildStateCheck.IsBuilding(theOwner, out var build)) return;
        if (build.CurBuildState == newState) return;
        if (newState is null || !theFSM.TryGetValue(newState, out var next))
        {
            Debug.LogError("error state in Motion FSM.");
            return;
        }
        if (theFSM.TryGetValue(build.CurBuildState, out var current)) current.Exit(theOwner, args);
        next.Enter(theOwner, args);
        next.Process(theOwner, args);
    }
}

/// <summary>The names of the building states.</summary>
public static class BuildState
{
    public const string Created = "created";
    public const string Destoryed = "destoryed";
    public const string PlacedGood = "placegood";
    public const string Clicked = "clicked";
    public const string Selected = "selected";
    public const string Moving = "moving";
}
