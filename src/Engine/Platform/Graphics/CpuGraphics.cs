namespace Engine;

/// <summary>
/// The image-effect steps without a GPU: a blit copies the source's pixels (scaled to the
/// destination, nearest pixel) into the destination's CPU buffer. Shader programs do not run here;
/// a blit through one copies and says so once per shader, except through the halo programs of
/// outlines and glow lines, which have CPU versions (<see cref="HaloPrograms"/>).
/// </summary>
public sealed class CpuGraphics : IGraphicsBackend
{
    public static readonly CpuGraphics Instance = new();

    readonly HashSet<string> _told = new(StringComparer.Ordinal);

    CpuGraphics() { }

    public void Blit(Texture source, RenderTexture destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var from = source switch
        {
            Texture2D t => t,
            RenderTexture rt => rt.Buffer,
            _ => throw new ArgumentException($"{source.GetType().Name} cannot be blitted", nameof(source)),
        };
        var to = destination.Buffer;
        if (material is not null && material.shader.isSupported)
        {
            if (HaloPrograms.TryRun(from, to, material)) return;
            if (_told.Add(material.shader.name))
                Debug.Log($"The shader {material.shader.name} runs only on the GPU; without one the image effect copies the image.");
        }
        Copy(from.RawPixels, from.width, from.height, to.RawPixels, to.width, to.height);
        to.Apply();
    }

    static void Copy(Color32[] from, int fromW, int fromH, Color32[] to, int toW, int toH)
    {
        if (fromW == toW && fromH == toH)
        {
            Array.Copy(from, to, to.Length);
            return;
        }
        for (int y = 0; y < toH; y++)
        {
            int sy = Math.Min(fromH - 1, (int)((y + 0.5f) * fromH / toH));
            for (int x = 0; x < toW; x++)
                to[y * toW + x] = from[sy * fromW + Math.Min(fromW - 1, (int)((x + 0.5f) * fromW / toW))];
        }
    }
}
