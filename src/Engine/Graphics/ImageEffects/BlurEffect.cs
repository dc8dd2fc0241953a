namespace Engine;

/// <summary>
/// The engine's cone-tap blur image effect: the image goes down to a quarter of its size, is
/// blurred there by <see cref="iterations"/> passes of a four-tap cone whose taps spread by
/// <see cref="blurSpread"/> more texels with every pass, and comes back up to the destination.
/// With no passes, or without a shader that runs, the image passes through unchanged.
/// </summary>
public sealed class BlurEffect : MonoBehaviour
{
    /// <summary>The blur works on an image this many times smaller on each side: cheaper and wider.</summary>
    const int Downsample = 4;

    public int iterations = 3;
    public float blurSpread = 0.6f;
    public Shader? blurShader;

    static readonly int OffsetId = Shader.PropertyToID("_Offset");
    Material? _material;

    Material? BlurMaterial
    {
        get
        {
            if (blurShader is null || !blurShader.isSupported) return null;
            if (_material is null || _material.shader != blurShader) _material = new Material(blurShader);
            return _material;
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = BlurMaterial;
        if (iterations <= 0 || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = Math.Max(1, source.width / Downsample), h = Math.Max(1, source.height / Downsample);
        var buffer = RenderTexture.GetTemporary(w, h);
        try
        {
            material.SetFloat(OffsetId, 1f);
            Graphics.Blit(source, buffer, material);
            for (int i = 0; i < iterations; i++)
            {
                var next = RenderTexture.GetTemporary(w, h);
                material.SetFloat(OffsetId, 0.5f + i * blurSpread);
                try { Graphics.Blit(buffer, next, material); }
                catch
                {
                    RenderTexture.ReleaseTemporary(next);
                    throw;
                }
                RenderTexture.ReleaseTemporary(buffer);
                buffer = next;
            }
            Graphics.Blit(buffer, destination);
        }
        finally { RenderTexture.ReleaseTemporary(buffer); }
    }

    protected override void OnDestroy() => _material = null;
}
