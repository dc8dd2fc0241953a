using Engine;

namespace RuvoFramework;

/// <summary>A scene's fog values.</summary>
public class FogInfo
{
    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public float fogDensity = 0.01f;
}

/// <summary>A scene's ambient light values; carried with the scene, not applied.</summary>
public class AmbientInfo
{
    public AmbientMode ambientMode;
    public Color ambientLight;
    public Color ambientEquatorColor;
    public Color ambientGroundColor;
    public float ambientIntensity = 1f;
    public Color ambientSkyColor;
}

/// <summary>
/// Installs a scene's baked lightmaps and fog when it starts (while the game plays) and clears the
/// lightmaps when it goes. The renderers keep these values and do not draw with them.
/// </summary>
public class LightMapSetting : MonoBehaviour
{
    public Texture2D[]? lightmapFar;
    public Texture2D[]? lightmapNear;
    public LightmapsMode mode;
    public FogInfo fogInfo = new();
    public AmbientInfo ambientInfo = new();

    protected override void Start()
    {
        if (!Application.isPlaying) return;
        LightmapSettings.lightmapsMode = mode;
        int far = lightmapFar?.Length ?? 0, near = lightmapNear?.Length ?? 0, n = Math.Max(far, near);
        var entries = new LightmapData[n];
        for (int i = 0; i < n; i++)
            entries[i] = new LightmapData
            {
                lightmapColor = i < far ? lightmapFar![i] : null,
                lightmapDir = i < near ? lightmapNear![i] : null,
            };
        LightmapSettings.lightmaps = entries;
        RenderSettings.fog = fogInfo.fog;
        RenderSettings.fogMode = fogInfo.fogMode;
        RenderSettings.fogColor = fogInfo.fogColor;
        RenderSettings.fogStartDistance = fogInfo.fogStartDistance;
        RenderSettings.fogEndDistance = fogInfo.fogEndDistance;
        RenderSettings.fogDensity = fogInfo.fogDensity;
    }

    protected override void OnDestroy() => LightmapSettings.lightmaps = Array.Empty<LightmapData>();
}
