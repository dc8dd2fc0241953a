using Engine;

namespace RuvoFramework;

/// <summary>
/// The old-TV look: rounded dark corners, scan lines, a colour shift and noise. Its shader and
/// noise come with the scene; the material is made again every frame so edits show at once.
/// </summary>
public class UBTV70sPE : RuvoPostEffectBase
{
    public float Corner = 50f;
    public float Scan = 10f;
    public float ShiftAmount = 0.025f;
    public Texture2D? Noise;
    public Shader? Shader;

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_material is not null) DestroyImmediate(_material);
        _material = Shader is not null ? GenerateMaterial(Shader) : null;
        var material = _material;
        if (material is not null)
        {
            if (material.HasProperty("_Corner")) material.SetFloat("_Corner", Corner);
            if (material.HasProperty("_Scan")) material.SetFloat("_Scan", Scan);
            if (material.HasProperty("_ShiftAmount")) material.SetFloat("_ShiftAmount", ShiftAmount);
            if (material.HasProperty("_NoiseTex")) material.SetTexture("_NoiseTex", Noise);
        }
        Draw(source, destination, material);
    }

    protected override void OnDestroy()
    {
        if (_material is not null) DestroyImmediate(_material);
        _material = null;
    }
}
