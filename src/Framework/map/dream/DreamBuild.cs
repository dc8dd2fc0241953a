using System.Globalization;
using Engine;

namespace RuvoFramework;

/// <summary>
/// A building of the dream map: a root object named after its id that the scripts place where they
/// like, its resource object from the dream map manager's cache and a touch collider over it. No
/// cell, occupancy, flags or states.
/// </summary>
public class DreamBuild : BuildBase
{
    /// <summary>
    /// Makes the root object on "MapLayer" and asks the dream map manager for an object of
    /// "Building/" + <paramref name="res"/>; when it arrives it goes under the root with a
    /// "ColliderDummy" box standing on the root, as wide and high as the building's size (the
    /// resource's rectangle). Until then the building cannot be clicked.
    /// </summary>
    public void Initialize(int buildid, string res)
    {
        BuildRes = "Building/" + res;
        BuildID = BaseInfo.InstanceID = buildid;
        int layer = LayerMask.NameToLayer(MapManager.MapLayerName);
        var root = new GameObject(buildid.ToString(CultureInfo.InvariantCulture)) { layer = layer };
        SceneObject = root;
        SceneTransform = root.transform;
        BaseInfo.Scale = root.transform.localScale;
        BaseInfo.Rotation = root.transform.localEulerAngles;
        DreamMapManager.Instance.GetGameObjectFromCache(BuildRes, obj =>
        {
            if (!obj) return;
            resObject = obj;
            obj.transform.SetParent(root.transform, false);
            obj.transform.localPosition = Vector3.zero;
            obj.layer = layer;
            var dummy = new GameObject(MapManager.ColliderDummyName) { layer = layer };
            dummy.transform.SetParent(root.transform, false);
            dummy.transform.localPosition = Vector3.zero;
            ColliderDummy = dummy;
            var box = dummy.AddComponent<BoxCollider>();
            // A resource without a rectangle is measured by its scale, as the view and focus tests measure it.
            var size = GetSizeDelta();
            box.center = new Vector3(0, size.y / 2, 0);
            box.size = new Vector3(size.x, size.y, 0);
            dummy.AddComponent<EntityCollider>().OnInitialize(this);
        });
    }

    public override void OnColliderEnter() => DreamMapManager.Instance.SetBuildingClicked(BaseInfo.InstanceID);
}
