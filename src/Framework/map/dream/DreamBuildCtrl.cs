using Engine;

namespace RuvoFramework;

/// <summary>
/// The registry of the dream map's buildings by id. A building stays registered for the life of the
/// process: leaving the map parks it, inactive, under the registry's object, and its next placement
/// brings it back.
/// </summary>
public class DreamBuildCtrl : SingletonComponent<DreamBuildCtrl>
{
    readonly Dictionary<int, DreamBuild> _DreamBuildings = new();
    /// <summary>The buildings in drawing order, kept between sorts so a sort allocates nothing.</summary>
    readonly List<DreamBuild> _sorted = new();

    public Dictionary<int, DreamBuild> DreamBuildings => _DreamBuildings;

    /// <summary>
    /// Shows the building under the dream map's building root at (x, y) of <paramref name="worldPos"/>,
    /// local z 0, making and registering it first when the id is new. A known building keeps its
    /// first resource. <paramref name="callback"/> is not called.
    /// </summary>
    public void InitBuildToScene(int buildid, string res, Vector3 worldPos, Action? callback)
    {
        if (!_DreamBuildings.TryGetValue(buildid, out var build))
        {
            build = new DreamBuild();
            build.Initialize(buildid, res);
            _DreamBuildings[buildid] = build;
        }
        build.SceneObject!.SetActive(true);
        var root = DreamMapManager.Instance.BuildRoot;
        build.SceneTransform!.SetParent(root ? root!.transform : null, true);
        build.BaseInfo.Position = new Vector2(worldPos.x, worldPos.y);
        build.SceneTransform.localPosition = new Vector3(worldPos.x, worldPos.y, 0);
        // The view rectangle follows the building to its new place.
        build.corners = null;
    }

    public DreamBuild? GetBuildByCID(int cid) => _DreamBuildings.GetValueOrDefault(cid);

    /// <summary>Parks every building, inactive, under the registry's object; the registry keeps them.</summary>
    public void ExitMap()
    {
        foreach (var build in _DreamBuildings.Values)
        {
            if (!build.SceneObject) continue;
            build.SceneTransform!.SetParent(transform, true);
            build.SceneObject!.SetActive(false);
        }
    }

    /// <summary>Orders the buildings for drawing, the highest on the map first, from sibling index 10; the tool root goes last.</summary>
    public void SortBuildAndSetIndex()
    {
        BuildBase.SetSiblingsByFallingY(_DreamBuildings.Values, _sorted);
        var tools = DreamMapManager.Instance.ToolRoot;
        if (tools) tools!.transform.SetAsLastSibling();
    }
}
