using Engine;

namespace RuvoFramework;

// The clamp with its follow-ups, the visibility pass and the camera focus by building id.
public partial class MapManager
{
    /// <summary>Map units the ambient sound object moves away as the map is zoomed out to its limit.</summary>
    const float AmbientFarthest = 1000f;

    /// <summary>How much lower the zoom starts in an immediate focus, which then glides to the asked zoom.</summary>
    const float ImmediateFocusZoomStep = 0.2f;

    /// <summary>Fog cells the widened screen corners reach beyond each side of the view.</summary>
    const int CornerMarginCells = 2;

    /// <summary>The buildings of one visibility pass, kept between passes so a pass allocates nothing.</summary>
    readonly List<EntityBuild> _visibilityPass = new();

    /// <summary>The clamp; then the ambient sound object follows the zoom and a visibility pass may run.</summary>
    public override void FixCameraPos(float orix, float oriy)
    {
        base.FixCameraPos(orix, oriy);
        if (FormGo)
        {
            var t = FormGo!.transform;
            var p = t.position;
            p.z = AmbientFarthest * Math.Clamp(MapInfo.CameraMinZoom / CameraZoom(), 0f, 1f);
            t.position = p;
        }
        CheckMapItemVisible(false);
    }

    /// <summary>
    /// Tells the scripts which buildings entered or left the view. At most every
    /// <see cref="checkInterval"/> seconds of game time and only changes, unless
    /// <paramref name="imme"/>: then at once, every building in view reported again.
    /// </summary>
    public void CheckMapItemVisible(bool imme)
    {
        if (!sceneCamera) return;
        screenRect = sceneCamera!.ScreenExtents;
        var at = sceneCamera.transform.localPosition;
        if (!imme)
        {
            checktick += Time.deltaTime;
            if (checktick <= checkInterval) return;
            checktick = 0;
        }
        xl = at.x + screenRect.x;
        yb = at.y + screenRect.y;
        xr = at.x + screenRect.x + screenRect.width;
        yt = at.y + screenRect.y + screenRect.height;
        // The callback may add or remove buildings: the pass walks a copy of the registry.
        var registry = BuildCtrl.Instance.MapBuildings;
        _visibilityPass.Clear();
        _visibilityPass.AddRange(registry.Values);
        foreach (var build in _visibilityPass)
        {
            if (!registry.TryGetValue(build.BuildID, out var listed) || listed != build) continue;
            if (AnyInRect(build.GetBuildRectArea(), xl, xr, yb, yt))
            {
                if (!imme && build.ResNeedSeeState) continue;
                build.ResNeedSeeState = true;
                BuildInScreenLogic(build.BuildID, true);
            }
            else if (build.ResNeedSeeState)
            {
                build.ResNeedSeeState = false;
                BuildInScreenLogic(build.BuildID, false);
            }
        }
        _visibilityPass.Clear();
    }

    /// <summary>The view widened by two fog cells on each side, as (left, right, bottom, top); needs the 2D camera.</summary>
    public Vector4 GetScreenCorners()
    {
        screenRect = sceneCamera!.ScreenExtents;
        var at = sceneCamera.transform.localPosition;
        float marginX = CornerMarginCells * MapInfo.FogGridSize.GridWidth, marginY = CornerMarginCells * MapInfo.FogGridSize.GridHeight;
        xl = at.x + screenRect.x - marginX;
        xr = at.x + screenRect.x + screenRect.width + marginX;
        yb = at.y + screenRect.y - marginY;
        yt = at.y + screenRect.y + screenRect.height + marginY;
        return new Vector4(xl, xr, yb, yt);
    }

    /// <summary>The rest band's upper edge, where the focus operations by id aim the zoom.</summary>
    static float FocusZoom => MapInfo.CameraMaxZoom - MapInfo.CameraMaxZoomKickBackValue;

    /// <summary>Jumps onto the building a little zoomed out, then glides to <paramref name="zoom"/>.</summary>
    public void CameraFocusOnBuildImme(int buildid, float zoom)
    {
        if (!BuildCtrl.Instance.MapBuildings.TryGetValue(buildid, out var build) || !sceneCamera) return;
        sceneCamera!.ZoomFactor = zoom - ImmediateFocusZoomStep;
        var target = build.GetBuildWorldMidPos();
        sceneCamera.transform.localPosition = target;
        StartCoroutine(CameraFocusOnPositon(target, 0.5f, null, zoom));
    }

    /// <summary>Glides to a registered building; an unknown id does nothing and the callback never runs.</summary>
    public void CameraFocusOnBuild(int buildid, Action? onFocusEnd)
    {
        if (BuildCtrl.Instance.MapBuildings.TryGetValue(buildid, out var build)) CameraFocusOnBuild(build, 1, onFocusEnd, FocusZoom);
    }

    public void CameraFocusOnCurBuild(float movetime, Action? endCb)
    {
        var selected = BuildCtrl.Instance.CurrentSelectBuild;
        if (selected is not null) CameraFocusOnBuild(selected, movetime, endCb, FocusZoom);
    }

    /// <summary>Glides to a registered building; an unknown id runs the callback at once.</summary>
    public void CameraFocusOnBuildWithZoom(int buildid, float zoom, Action? endCb)
    {
        if (BuildCtrl.Instance.MapBuildings.TryGetValue(buildid, out var build)) CameraFocusOnBuildWithZoom(build, zoom, endCb);
        else endCb?.Invoke();
    }
}
