using Engine;

namespace RuvoFramework;

/// <summary>Feeds its renderer's own material the time as "_TimerVal" (u / 20, u, 2u, 3u), going on while the game is paused.</summary>
public class ShaderTimeUtil : MonoBehaviour
{
    static readonly int TimerValId = Shader.PropertyToID("_TimerVal");

    public Renderer? m_Renderer;
    public float unscaled;

    protected override void Awake() => m_Renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (m_Renderer is null || !m_Renderer) return;
        var material = m_Renderer.material;
        if (material is null) return;
        float scale = Time.timeScale;
        unscaled = scale != 0 ? Time.timeSinceLevelLoad / scale : unscaled + Time.unscaledDeltaTime;
        float u = unscaled;
        material.SetVector(TimerValId, new Vector4(u / 20, u, 2 * u, 3 * u));
    }
}
