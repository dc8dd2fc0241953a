using Engine;

namespace RuvoFramework;

/// <summary>A building's HUD: a click on its touch collider selects the building (a click, not a press).</summary>
public class EntityHud : MonoColliderBase
{
    public int BuildID;

    /// <summary>
    /// Sets the building id; the first call also builds the touch collider, a top-left-anchored box
    /// of <paramref name="size"/> on "MapLayer". Later calls keep that box.
    /// </summary>
    public void InitHUD(int buildid, Vector3 size)
    {
        BuildID = buildid;
        if (ColliderDummy) return;
        var dummy = new GameObject(MapManager.ColliderDummyName);
        dummy.transform.SetParent(transform, false);
        dummy.transform.localPosition = Vector3.zero;
        dummy.transform.localScale = Vector3.one;
        dummy.layer = LayerMask.NameToLayer(MapManager.MapLayerName);
        var box = dummy.AddComponent<BoxCollider>();
        dummy.AddComponent<EntityCollider>().OnInitialize(this);
        box.center = new Vector3(0.5f * size.x, -0.5f * size.y, 0);
        box.size = new Vector3(size.x, size.y, size.z);
        ColliderDummy = dummy;
    }

    public override void OnColliderEnter() => MapManager.Instance.SetBuildingSelected(BuildID, false);

    protected override void OnDestroy() => Clear();
}
