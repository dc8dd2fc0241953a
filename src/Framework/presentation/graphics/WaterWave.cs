using Engine;

namespace RuvoFramework;

/// <summary>A screen ripple from a point of the screen, growing with game time and gone after a while.</summary>
public class WaterWave : RuvoPostEffectBase
{
    public const string ShaderName = "RuvoFramework/PostEffects/WaterWave";

    /// <summary>Seconds of game time a ripple lasts once opened.</summary>
    public const float Duration = 1.5f;

    public float distanceFactor = 60f;
    public float timeFactor = -100f;
    public float totalFactor = 1f;
    public float waveWidth = 0.9f;
    public float waveSpeed = 1.1f;
    public float waveStartTime;
    public Vector4 startPos = new(0.5f, 0.5f, 0, 0);
    public float tick;

    protected override void Awake() => shadername = ShaderName;

    /// <summary>Starts a ripple at a screen position in pixels (z is not used).</summary>
    public void OpenEffect(Vector3 screenpos)
    {
        tick = Duration;
        startPos = new Vector4(screenpos.x / Screen.width, screenpos.y / Screen.height, 0, 0);
        waveStartTime = Time.time;
    }

    protected override void Update()
    {
        tick -= Time.deltaTime;
        if (tick <= 0) enabled = false;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = _Material;
        if (material is not null)
        {
            material.SetFloat("_distanceFactor", distanceFactor);
            material.SetFloat("_timeFactor", timeFactor);
            material.SetFloat("_totalFactor", totalFactor);
            material.SetFloat("_waveWidth", waveWidth);
            material.SetFloat("_curWaveDis", (Time.time - waveStartTime) * waveSpeed);
            material.SetVector("_startPos", startPos);
        }
        Draw(source, destination, material);
    }
}
