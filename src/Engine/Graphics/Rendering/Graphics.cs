namespace Engine;

/// <summary>
/// Blits for image effects. Inside a camera's image-effect step they run where that step draws
/// (the GPU for the window's screen cameras); anywhere else on the render textures' CPU buffers.
/// </summary>
public static class Graphics
{
    /// <summary>The CPU drawer's backend: where cameras without the window's GPU run their image effects.</summary>
    internal static IGraphicsBackend Cpu { get; } = CpuGraphics.Instance;

    /// <summary>The backend of the image-effect step running now; the CPU outside one.</summary>
    internal static IGraphicsBackend Current { get; set; } = Cpu;

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="dest"/>.</summary>
    public static void Blit(Texture source, RenderTexture dest) => Current.Blit(source, dest, null);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="dest"/> through <paramref name="mat"/> ("_MainTex" is the source).</summary>
    public static void Blit(Texture source, RenderTexture dest, Material? mat) => Current.Blit(source, dest, mat);
}
