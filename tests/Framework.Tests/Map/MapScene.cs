using Engine;

namespace Framework.Tests.Map;

/// <summary>
/// The home map scene as the game's has it: "HomeMap" with "MapCamera" (engine camera and zoom
/// camera, tagged main), "MapCollider" (the visible box, on the layer ray casts leave out),
/// "BgRoot" and "Foam_2/FoamAudio"; the layer "MapLayer" named.
/// </summary>
static class MapScene
{
    public const int MapLayer = 8;

    /// <summary>World units per native pixel: a 720-pixel screen shows SceneHeight / zoom units.</summary>
    public const float UnitsPerPixel = 4320f / 720f;

    public static (GameObject root, ZoomCamera2D camera) Build()
    {
        LayerMask.SetLayerName(MapLayer, "MapLayer");
        var root = new GameObject("HomeMap");
        var cameraObject = Child(root, "MapCamera", new Vector3(0, 0, RuvoFramework.MapInfo.SceneCameraZ));
        cameraObject.tag = "MainCamera";
        cameraObject.AddComponent<Camera>().farClipPlane = 3000;
        var zoom = cameraObject.AddComponent<ZoomCamera2D>();
        zoom.unitsPerPixel = UnitsPerPixel;
        var visible = Child(root, "MapCollider", Vector3.zero);
        visible.layer = 2;
        visible.AddComponent<BoxCollider>().size = new Vector3(RuvoFramework.MapInfo.SceneWidth, RuvoFramework.MapInfo.SceneHeight, 0);
        Child(root, "BgRoot", Vector3.zero);
        Child(Child(root, "Foam_2", Vector3.zero), "FoamAudio", Vector3.zero).AddComponent<AudioSource>();
        return (root, zoom);
    }

    public static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }
}
