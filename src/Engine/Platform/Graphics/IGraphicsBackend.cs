namespace Engine;

/// <summary>
/// Where the image-effect steps draw: on the GPU in the window (<c>RaylibGraphics</c>), on the CPU
/// drawer's textures without one (<see cref="CpuGraphics"/>).
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through the
    /// material's program; without a material, or one whose shader has no program, a plain copy.
    /// </summary>
    void Blit(Texture source, RenderTexture destination, Material? material);
}
