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

    /// <summary>
    /// The dream map scene: "DreamMap" with its tool, building and fog roots and a map camera like
    /// the home map's; the parts named in <paramref name="without"/> are left out.
    /// </summary>
    public static (GameObject? root, ZoomCamera2D? camera) BuildDream(params string[] without)
    {
        LayerMask.SetLayerName(MapLayer, "MapLayer");
        if (without.Contains("DreamMap")) return (null, null);
        var root = new GameObject("DreamMap");
        foreach (var name in new[] { "ToolRoot", "BuildRoot", "FogRoot" })
            if (!without.Contains(name)) Child(root, name, Vector3.zero);
        if (without.Contains("MapCamera")) return (root, null);
        var cameraObject = Child(root, "MapCamera", new Vector3(0, 0, RuvoFramework.MapInfo.SceneCameraZ));
        if (without.Contains("cameras")) return (root, null);
        cameraObject.AddComponent<Camera>().farClipPlane = 3000;
        var zoom = cameraObject.AddComponent<ZoomCamera2D>();
        zoom.unitsPerPixel = UnitsPerPixel;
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
