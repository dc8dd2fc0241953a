namespace Engine;

/// <summary>
/// The CPU drawer's own versions of the store's halo programs (the blur "Hidden/Ruvo/hb" and the
/// composite "Hidden/Ruvo/composite", which outlines and glow lines chain), so those show headless
/// as in the window. They read the same material values as the GPU's and sample the nearest texel.
/// </summary>
internal static class HaloPrograms
{
    public const string BlurShader = "Hidden/Ruvo/hb";
    public const string CompositeShader = "Hidden/Ruvo/composite";

    static readonly int OffsetScaleId = Shader.PropertyToID("_OffsetScale");
    static readonly int IntensityId = Shader.PropertyToID("_Intensity");
    static readonly int RenderTexId = Shader.PropertyToID("_RenderTex");
    static readonly int BlurTexId = Shader.PropertyToID("_BlurTex");

    /// <summary>Runs the material's program into <paramref name="to"/> when the CPU has a version of it.</summary>
    public static bool TryRun(Texture2D from, Texture2D to, Material material)
    {
        switch (material.shader.name)
        {
            case BlurShader: Blur(from, to, material.GetFloat(OffsetScaleId), material.GetFloat(IntensityId)); return true;
            case CompositeShader: Composite(from, to, Pixels(material.GetTexture(RenderTexId)), Pixels(material.GetTexture(BlurTexId))); return true;
            default: return false;
        }
    }

    static Texture2D? Pixels(Texture? texture) => texture switch
    {
        Texture2D t => t,
        RenderTexture rt => rt.Buffer,
        _ => null,
    };

    static Vector4 Sample(Texture2D t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.width), 0, t.width - 1), y = Math.Clamp((int)(v * t.height), 0, t.height - 1);
        var c = t.RawPixels[y * t.width + x];
        return new Vector4(c.r, c.g, c.b, c.a) / 255f;
    }

    static Color32 ToColor(Vector4 c) => new(Byte(c.x), Byte(c.y), Byte(c.z), Byte(c.w));

    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Four taps <paramref name="offset"/> source texels out, averaged, coverage raised by <paramref name="intensity"/>.</summary>
    static void Blur(Texture2D from, Texture2D to, float offset, float intensity)
    {
        float ox = offset / from.width, oy = offset / from.height;
        var pixels = to.RawPixels;
        for (int y = 0; y < to.height; y++)
        {
            float v = (y + 0.5f) / to.height;
            for (int x = 0; x < to.width; x++)
            {
                float u = (x + 0.5f) / to.width;
                var c = (Sample(from, u - ox, v - oy) + Sample(from, u + ox, v - oy) + Sample(from, u - ox, v + oy) + Sample(from, u + ox, v + oy))
                        * (0.25f * (1 + intensity));
                if (c.w > 1) c /= c.w;
                pixels[y * to.width + x] = ToColor(c);
            }
        }
        to.Apply();
    }

    /// <summary>The blur over the image outside the sharp silhouettes, in the halo's own colour.</summary>
    static void Composite(Texture2D from, Texture2D to, Texture2D? silhouettes, Texture2D? blur)
    {
        var pixels = to.RawPixels;
        for (int y = 0; y < to.height; y++)
        {
            float v = (y + 0.5f) / to.height;
            for (int x = 0; x < to.width; x++)
            {
                float u = (x + 0.5f) / to.width;
                var src = Sample(from, u, v);
                var halo = blur is null ? default : Sample(blur, u, v);
                float inside = silhouettes is null ? 0 : Sample(silhouettes, u, v).w;
                float k = Math.Clamp(halo.w, 0, 1) * (1 - inside);
                var rgb = halo.w > 0 ? new Vector3(halo.x, halo.y, halo.z) / halo.w : Vector3.zero;
                float a = k + src.w * (1 - k);
                var mixed = a > 0 ? (rgb * k + new Vector3(src.x, src.y, src.z) * (src.w * (1 - k))) / a : Vector3.zero;
                pixels[y * to.width + x] = ToColor(new Vector4(mixed.x, mixed.y, mixed.z, a));
            }
        }
        to.Apply();
    }
}
