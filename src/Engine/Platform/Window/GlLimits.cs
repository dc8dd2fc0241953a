using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Limits of the GPU, asked of the OpenGL library the window's context runs on.</summary>
internal static class GlLimits
{
    const int GlMaxTextureSize = 0x0D33, GlMaxRenderbufferSize = 0x84E8;

    /// <summary>
    /// The largest render texture the GPU takes: the smaller of its texture and depth-buffer limits;
    /// null where that cannot be asked. Needs the window's context to be current.
    /// </summary>
    public static unsafe int? RenderTextureSize()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int texture = 0, renderbuffer = 0;
            glGetIntegerv(GlMaxTextureSize, &texture);
            glGetIntegerv(GlMaxRenderbufferSize, &renderbuffer);
            int limit = renderbuffer > 0 ? Math.Min(texture, renderbuffer) : texture;
            return limit > 0 ? limit : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1")]
    static extern unsafe void glGetIntegerv(int name, int* value);
}
