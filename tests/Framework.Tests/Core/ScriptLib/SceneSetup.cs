using Engine;

namespace Framework.Tests.Core.ScriptLib;

/// <summary>The project's layers and a main camera as the map scenes have them.</summary>
static class SceneSetup
{
    public const int MapLayer = 8, Actor = 9, Ground = 10, MapMoveLayer = 11, MapMoveLayer1 = 12;

    public static void NameLayers()
    {
        LayerMask.SetLayerName(MapLayer, "MapLayer");
        LayerMask.SetLayerName(Actor, "Actor");
        LayerMask.SetLayerName(Ground, "Ground");
        LayerMask.SetLayerName(MapMoveLayer, "MapMoveLayer");
        LayerMask.SetLayerName(MapMoveLayer1, "MapMoveLayer1");
    }

    /// <summary>
    /// An orthographic main camera at z = -0.3 looking along +z: its rays start at z = 0, so a
    /// hit's distance is the z of the surface hit. It sees 10 units of height.
    /// </summary>
    public static Camera MainCamera(bool orthographic = true)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -0.3f);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 5;
        return camera;
    }

    /// <summary>A box facing the camera whose front face stands at z = <paramref name="faceZ"/>.</summary>
    public static GameObject Box(string name, float faceZ, int layer, float x = 0, float y = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, faceZ + 0.5f);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>The screen centre, where the camera's ray runs along the z axis.</summary>
    public static Vector3 Centre => new(Screen.width / 2f, Screen.height / 2f, 0);
}
