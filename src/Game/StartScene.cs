using Engine;

namespace Game;

/// <summary>The first scene of the build: the main camera and the title.</summary>
public static class StartScene
{
    public static void Register() => SceneManager.AddBuildScene("Start", Build);

    static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 360;
        camera.backgroundColor = new Color(0.12f, 0.16f, 0.22f);
        cameraObject.transform.position = new Vector3(0, 0, -2200);

        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.text = "Ruvo 城市建设";
        title.fontSize = 64;
    }
}
