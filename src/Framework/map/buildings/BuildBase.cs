using Engine;

namespace RuvoFramework;

/// <summary>
/// What the buildings of both maps share: id, resource path and object, an attached view object,
/// the measured size and the geometric queries of the camera focus, the visibility test and the
/// attachments.
/// </summary>
public class BuildBase : EntityBase
{
    /// <summary>Size taken before any measurement.</summary>
    static readonly Vector2 DefaultSize = new(174, 119);

    /// <summary>Size answered while there is no resource object to measure.</summary>
    static readonly Vector2 UnmeasuredSize = new(100, 100);

    public int BuildID;
    /// <summary>"Building/" followed by the scripts' resource name.</summary>
    public string BuildRes = "";
    public GameObject? resObject;
    public GameObject? viewObject;
    public Vector2 buildsize = DefaultSize;
    public bool isSizeInit;
    public Vector2[]? corners;

    /// <summary>The building's size: measured once from its resource object (its rectangle, else its scale).</summary>
    public Vector2 GetSizeDelta()
    {
        if (isSizeInit) return buildsize;
        if (!resObject) return UnmeasuredSize;
        var rect = resObject!.GetComponent<RectTransform>();
        var scale = resObject.transform.localScale;
        buildsize = rect ? rect!.sizeDelta : new Vector2(scale.x, scale.y);
        isSizeInit = true;
        return buildsize;
    }

    /// <summary>A move drops the cached visibility rectangle, which is then made at the new place.</summary>
    public override void SetPosition(sGridIndex gridindex)
    {
        base.SetPosition(gridindex);
        corners = null;
    }

    /// <summary>
    /// The four corners of the visibility rectangle (the building widened by
    /// <see cref="MapInfo.BuildViewAddSize"/>), computed at the first call and kept until the building moves.
    /// </summary>
    public Vector2[] GetBuildRectArea()
    {
        if (corners is not null) return corners;
        var size = GetSizeDelta();
        var p = BaseInfo.Position;
        var add = MapInfo.BuildViewAddSize;
        float left = p.x - size.x / 2 - add.x, right = p.x + size.x / 2 + add.x;
        float bottom = p.y - add.y, top = p.y + size.y + add.y;
        return corners = new[] { new Vector2(left, bottom), new Vector2(left, top), new Vector2(right, bottom), new Vector2(right, top) };
    }

    public Vector2 GetBuildMidPos() => BaseInfo.Position + new Vector2(0, GetSizeDelta().y / 2);

    public Vector2 GetBuildTopPos() => BaseInfo.Position + new Vector2(0, GetSizeDelta().y);

    /// <summary>The camera focus target: the middle of the building at the map camera's depth.</summary>
    public Vector3 GetBuildWorldMidPos() => RootPosition() + new Vector3(0, GetSizeDelta().y / 2, MapInfo.SceneCameraZ);

    public Vector3 GetBuildWorldTopPos() => RootPosition() + new Vector3(0, GetSizeDelta().y, 0);

    Vector3 RootPosition() => SceneTransform ? SceneTransform!.position : Vector3.zero;

    /// <summary>
    /// Attaches <paramref name="trans"/> under the building at its top (0), middle (1) or bottom (2)
    /// plus an offset, on "MapLayer"; another anchor leaves the position as the attachment made it.
    /// </summary>
    public void AttachTransformAtBuild(int pos, Transform trans, Vector2 uiAnchoJudge)
    {
        trans.SetParent(SceneTransform, true);
        trans.localScale = Vector3.one;
        MapManager.SetActiveTreeLayer(trans.gameObject, LayerMask.NameToLayer(MapManager.MapLayerName));
        float h = GetSizeDelta().y;
        float? anchor = pos switch { 0 => h, 1 => h / 2, 2 => 0, _ => null };
        if (anchor is { } y) trans.localPosition = new Vector3(uiAnchoJudge.x, y + uiAnchoJudge.y, 0);
    }

    /// <summary>Puts a view object of the scripts on the resource object, on "MapLayer"; without either, nothing.</summary>
    public void AttachViewGo(GameObject? vgo)
    {
        if (!vgo || !resObject) return;
        viewObject = vgo;
        var t = vgo!.transform;
        t.SetParent(resObject!.transform, true);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        t.localEulerAngles = Vector3.zero;
        LuaUtils.SetLayerRecursively(vgo, LayerMask.NameToLayer(MapManager.MapLayerName));
    }

    /// <summary>Sibling index of the first building: up to this many other children stay in front of the buildings.</summary>
    public const int FirstBuildSibling = 10;

    /// <summary>
    /// Puts the buildings in drawing order under their parents, the highest on the map first, from
    /// sibling index <see cref="FirstBuildSibling"/>; <paramref name="sorted"/> is the caller's kept
    /// list, so a sort allocates nothing.
    /// </summary>
    public static void SetSiblingsByFallingY<T>(IEnumerable<T> builds, List<T> sorted) where T : BuildBase
    {
        sorted.Clear();
        sorted.AddRange(builds);
        sorted.Sort(static (a, b) => b.BaseInfo.Position.y.CompareTo(a.BaseInfo.Position.y));
        for (int i = 0; i < sorted.Count; i++) sorted[i].SceneTransform?.SetSiblingIndex(i + FirstBuildSibling);
        sorted.Clear();
    }

    public void DetachViewGo()
    {
        if (viewObject) Engine.Object.Destroy(viewObject);
        viewObject = null;
    }
}
