using Engine;

namespace RuvoFramework;

// Touch-downs, touches outside the scene area, tap routing and the selection.
public partial class MapManager
{
    /// <summary>The first step of every single touch: a touch inside the scene area drags the map; outside it, <see cref="ProcessOutMapControl"/> decides.</summary>
    public override void ProcessTouchDownLogic(Vector3 touchPosition)
    {
        touchDownScreenPos = touchPosition;
        autoMoveData.doMapAutoMove = false;
        autoMoveData.touchBeganPosition = processInputToScene(touchPosition);
        autoMoveData.touchBeganTime = Time.realtimeSinceStartup;
        pressbuildTime = 0;
        if (processTouchLayer(touchPosition))
        {
            touchMapType = TouchMapType.No_Input;
            return;
        }
        touchCountType = TouchCountType.SingleTouch;
        if (processTotalGridInfo(touchPosition, out var cell)) processMapGridIndex(touchPosition, out cell);
        if (isInSceneArea(cell))
        {
            preTouchPosition = touchPosition;
            touchMapType = TouchMapType.Touch_Map;
            return;
        }
        Debug.LogError("点到地图外面了");
        ProcessOutMapControl(touchPosition);
    }

    /// <summary>A touch outside the scene area on the selected building in state "created" drags that building; anything else drags the map.</summary>
    public override void ProcessOutMapControl(Vector3 touchPosition)
    {
        preTouchPosition = touchPosition;
        if (!processTotalGridInfo(touchPosition, out var cell)) return;
        var selected = BuildCtrl.Instance.CurrentSelectBuild;
        if (selected is not null && MapGridsCtrl.Instance.CheckGridInBuilding(cell, selected) && selected.CurBuildState == BuildState.Created)
        {
            pressBuildOffset = cell - selected.BaseInfo.GridIndex;
            touchMapType = TouchMapType.Touch_Build;
        }
        else touchMapType = TouchMapType.Touch_Map;
    }

    /// <summary>
    /// A tap: a ray from the map camera through the point decides. Nothing hit is a tap on the map
    /// (the selection goes); a collider without a relay is one too (the selection stays); otherwise,
    /// unless the main camera sees nothing, the relay forwards the tap, except on the selected
    /// building (which is unselected) or while the selected building is being placed.
    /// </summary>
    public override void ProcessClickLogic(Vector3 touchPosition)
    {
        try
        {
            processTotalGridInfo(touchPosition, out _);
            var ray = EngineCamera!.ScreenPointToRay(touchPosition);
            var registry = BuildCtrl.Instance;
            if (!Physics.Raycast(ray, out var hit))
            {
                OnMapClick?.Invoke();
                if (registry.CurrentSelectBuild is not null) registry.TryUnSelectCurBuild();
                return;
            }
            var relay = hit.collider!.gameObject.GetComponent<EntityCollider>();
            if (relay is null)
            {
                OnMapClick?.Invoke();
                return;
            }
            var main = Camera.main;
            if (main is not null && main.cullingMask == 0) return;
            var selected = registry.CurrentSelectBuild;
            if (selected is not null)
            {
                if (relay.AttachEntity == selected)
                {
                    registry.TryUnSelectCurBuild();
                    return;
                }
                if (selected.CurBuildState == BuildState.Created) return;
            }
            if (relay.AttachEntity is not EntityBuild) registry.TryUnSelectCurBuild();
            relay.OnColliderEnter();
        }
        catch (Exception e)
        {
            Debug.LogError("[Error] click map " + e.StackTrace + e.Message);
        }
    }

    /// <summary>
    /// A click on building <paramref name="InstanceID"/>: an id the registry does not hold goes to
    /// the scripts as it is; a shown building is the selection while the scripts hear of it, then
    /// no longer. A press, or a hidden building, does nothing.
    /// </summary>
    public void SetBuildingSelected(int InstanceID, bool isPressSel)
    {
        try
        {
            var registry = BuildCtrl.Instance;
            if (!registry.MapBuildings.TryGetValue(InstanceID, out var build))
            {
                onBuildClicked?.Invoke(InstanceID);
                return;
            }
            if (!build.isBuildShow || isPressSel) return;
            registry.CurrentSelectBuild = build;
            onBuildClicked?.Invoke(build.BuildID);
            registry.TryUnSelectCurBuild();
        }
        catch (Exception e)
        {
            Debug.LogError("[Error] set Building Selected Fali!" + e.StackTrace + "  " + e.Message);
        }
    }

    /// <summary>Whether the cell's bottom corner lies in the scene area.</summary>
    public bool isInSceneArea(sGridIndex gridIndex) => isInSceneArea(GetPositionFromGridIndex(gridIndex, MapInfo.SmallGridSize));

    public bool isInSceneArea(Vector2 position)
    {
        var area = sceneAreaInfo;
        return area.lt.x <= position.x && position.x <= area.rt.x && area.rt.y <= position.y && position.y <= area.rb.y;
    }

    /// <summary>Whether the registry holds the building and it is unlocked.</summary>
    public bool IsBuildClientUnlock(int buildid) =>
        BuildCtrl.Instance.MapBuildings.TryGetValue(buildid, out var build) && build.HasUnlocked == 1;
}
