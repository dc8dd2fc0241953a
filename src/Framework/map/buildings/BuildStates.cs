using Engine;
using RuvoFramework;

/// <summary>The one object of each building state, shared by every building's machine.</summary>
public static class BuildStateSet
{
    public static readonly BuildStateCreated stateCreated = new();
    public static readonly BuildStateDestoryed stateDestoryed = new();
    public static readonly BuildStatePlaceGood statePlackGood = new();
    public static readonly BuildStateClicked stateClicked = new();
    public static readonly BuildStateSelected stateSelected = new();
    public static readonly BuildStateMoving stateMoving = new();
}

/// <summary>The owner test every building state repeats.</summary>
static class BuildStateCheck
{
    /// <summary>True for an owner of exactly the class <see cref="EntityBuild"/>; anything else is logged and refused.</summary>
    public static bool IsBuilding(object theOwner, out EntityBuild build)
    {
        if (theOwner is not null && theOwner.GetType() == typeof(EntityBuild))
        {
            build = (EntityBuild)theOwner;
            return true;
        }
        Debug.LogError("[Error] Entity get Type fail!" + theOwner?.GetType().FullName);
        build = null!;
        return false;
    }

    /// <summary>Enters <paramref name="state"/>: the owner test, then the owner takes the state's name.</summary>
    public static bool Enter(object theOwner, string state, out EntityBuild build)
    {
        if (!IsBuilding(theOwner, out build)) return false;
        build.CurBuildState = state;
        return true;
    }
}

/// <summary>Being placed: drawn over the others.</summary>
public class BuildStateCreated : IState
{
    public void Enter(object theOwner, object[] args)
    {
        if (!BuildStateCheck.Enter(theOwner, BuildState.Created, out var build)) return;
        build.SetPosition(build.BaseInfo.GridIndex, MapInfo.BuildSelectDrawOrder);
        build.SceneTransform?.SetAsLastSibling();
    }

    public void Exit(object theOwner, object[] args) { }
    public void Process(object theOwner, object[] args) { }
}

/// <summary>Off the grid: the cells the building itself holds are freed.</summary>
public class BuildStateDestoryed : IState
{
    public void Enter(object theOwner, object[] args)
    {
        if (!BuildStateCheck.Enter(theOwner, BuildState.Destoryed, out var build)) return;
        try
        {
            MapGridsCtrl.Instance.FreeCellsOf(build.BaseInfo.InstanceID, build.BaseInfo.GridIndex, build.BaseInfo.GridInfo);
        }
        catch (Exception e)
        {
            Debug.LogError(e.StackTrace);
            return;
        }
        build.OnDestory();
    }

    public void Exit(object theOwner, object[] args) { }
    public void Process(object theOwner, object[] args) { }
}

public class BuildStatePlaceGood : IState
{
    public void Enter(object theOwner, object[] args) => BuildStateCheck.Enter(theOwner, BuildState.PlacedGood, out _);
    public void Exit(object theOwner, object[] args) { }
    public void Process(object theOwner, object[] args) { }
}

/// <summary>Clicked: leaving it clears the map's selection and puts the building back to "placegood" on the way.</summary>
public class BuildStateClicked : IState
{
    public EntityBuild? build;

    public void Enter(object theOwner, object[] args)
    {
        if (BuildStateCheck.Enter(theOwner, BuildState.Clicked, out var owner)) build = owner;
    }

    /// <summary>
    /// The nested "placegood" request leaves "clicked" again, so the remembered building is
    /// forgotten first and the nested exit asks nothing; the outer transition's Enter runs last and
    /// wins. Only the owner of the transition is acted on, not another building that entered later.
    /// </summary>
    public void Exit(object theOwner, object[] args)
    {
        BuildCtrl.Instance.TryUnSelectCurBuild();
        if (build is null || !ReferenceEquals(build, theOwner)) return;
        var owner = build;
        build = null;
        owner.ChangeState(BuildState.PlacedGood, new object[] { owner.BaseInfo.GridIndex });
    }
    public void Process(object theOwner, object[] args) { }
}

public class BuildStateSelected : IState
{
    public EntityBuild? build;

    public void Enter(object theOwner, object[] args)
    {
        if (BuildStateCheck.Enter(theOwner, BuildState.Selected, out var owner)) build = owner;
    }

    public void Exit(object theOwner, object[] args) { }
    public void Process(object theOwner, object[] args) { }
}

public class BuildStateMoving : IState
{
    public EntityBuild? build;

    public void Enter(object theOwner, object[] args)
    {
        if (BuildStateCheck.Enter(theOwner, BuildState.Moving, out var owner)) build = owner;
    }

    public void Exit(object theOwner, object[] args) { }
    public void Process(object theOwner, object[] args) { }
}
