using Engine;

namespace RuvoFramework;

/// <summary>The entry component of the first scene: finds or creates the launcher and starts it.</summary>
public class Main : MonoBehaviour
{
    protected override void Awake()
    {
        var go = GameObject.Find("Launcher");
        if (go is null)
        {
            go = new GameObject("Launcher");
            Engine.Object.DontDestroyOnLoad(go);
        }
        var launcher = go.GetComponent<Launcher>() ?? go.AddComponent<Launcher>();
        launcher.Initialize();
    }
}
