using Engine;
using RuvoFramework;

namespace Game;

/// <summary>The first scene of the build: the main camera and the entry component.</summary>
public static class StartScene
{
    /// <summary>"Start" first, then the scenes the store's build list names.</summary>
    public static void Register()
    {
        SceneManager.AddBuildScene("Start", Build);
        SceneManager.AddBuildScenesFromStore("BuildScenes");
    }

    static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 360;
        camera.backgroundColor = new Color(0.12f, 0.16f, 0.22f);
        cameraObject.transform.position = new Vector3(0, 0, -2200);

        new GameObject("Main").AddComponent<Main>();
    }
}
