using Engine;

namespace RuvoFramework;

/// <summary>Effects: their root object and the idle expiry of pooled effect instances.</summary>
public class EffectManager : Singleton<EffectManager>, IManager
{
    /// <summary>Seconds an idle pooled effect is kept before it is disposed.</summary>
    public float idleExpiry = 60f;

    public GameObject? root;

    public void OnInitialize()
    {
        if (root is null || !root)
        {
            root = GameObject.Find("EffectManagerRoot") ?? new GameObject("EffectManagerRoot");
            Engine.Object.DontDestroyOnLoad(root);
        }
        // Lengthened on every start, as the scripts' tuning expects.
        int memory = SystemInfo.systemMemorySize;
        if (memory >= 6000) idleExpiry += 120f;
        else if (memory >= 3000) idleExpiry += 60f;
    }

    public void OnUpdate() { }

    public void OnDestruct() { }

    public void ReleaseAllCache() { }

    public void printContent() { }
}
