using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;
using RVector2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// The image-effect steps of the window's screen cameras on the GPU: the camera renders into a GPU
/// render texture, each effect's blits run the materials' shader programs between GPU render
/// textures, and the result is drawn on the screen. Programs are GLSL 330 fragment shaders over
/// Raylib's default vertex stage ("fragTexCoord", "fragColor", "texture0" the source), built once
/// per shader and keyword set; material and global values reach the uniforms of the same names.
/// </summary>
internal sealed class RaylibGraphics : IGraphicsBackend, IDisposable
{
    sealed class Target
    {
        public RenderTexture2D Texture;
        public int Width, Height;
        public int CpuVersion = -2;   // the CPU buffer's version when the GPU last wrote the texture
        public bool Incomplete;       // the GPU could not make a frame buffer of this size
    }

    sealed class Program
    {
        public RShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out var loc)) Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    static readonly RColor White = new(255, 255, 255, 255);

    // OpenGL's blend factors and equation, as Rlgl takes them.
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly RaylibDrawContext _context;
    readonly ConditionalWeakTable<RenderTexture, Target> _targets = new();
    readonly List<(WeakReference<RenderTexture> Owner, Target Target)> _made = new();
    readonly Dictionary<(Shader, string), Program> _programs = new();
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public RaylibGraphics(RaylibDrawContext context)
    {
        _context = context;
        _context.GpuTextureOf = CurrentGpuTexture;
    }

    /// <summary>
    /// Draws a screen camera with image effects: into a GPU texture, through its effects, onto the
    /// screen. Its steps before rendering have run; its step after rendering runs here.
    /// </summary>
    public void DrawCamera(Camera camera, List<MonoBehaviour> effects)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        var image = RenderTexture.GetTemporary(width, height);
        try
        {
            if (TargetOf(image) is not { } target)
            {
                // No texture to run the effects over: the camera is drawn as it is.
                try { SceneRenderer.DrawCamera(_context, camera); }
                finally { CameraSteps.AfterRender(camera); }
                return;
            }
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            BeginSceneBlend();
            try { SceneRenderer.DrawCamera(_context, camera); }
            finally
            {
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                CameraSteps.AfterRender(camera);
            }
            target.CpuVersion = image.BufferVersion;
            var result = ImageEffectStep.Run(effects, image, this);
            try { DrawOnScreen(result); }
            finally { if (result != image) RenderTexture.ReleaseTemporary(result); }
        }
        finally { RenderTexture.ReleaseTemporary(image); }
    }

    /// <summary>Colours blend as on the screen; coverage adds up, so the image is as opaque as the screen would be.</summary>
    static void BeginSceneBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Renders a camera into its target texture as the CPU drawer would (cleared as its clear flags
    /// say, its renderers, its step after rendering, its image effects), but into the texture's GPU copy; the CPU buffer is
    /// fetched from there only when the CPU uses it.
    /// </summary>
    public void RenderTarget(Camera camera, RenderTexture texture, List<MonoBehaviour> effects)
    {
        if (TargetOf(texture) is null)
        {
            CameraSteps.AfterRender(camera);
            return;
        }
        if (effects.Count == 0)
        {
            DrawScene(camera, texture);
            return;
        }
        var image = RenderTexture.GetTemporary(texture.width, texture.height, texture.depth, texture.format);
        try
        {
            if (camera.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) Blit(texture, image, null);
            DrawScene(camera, image);
            var result = ImageEffectStep.Run(effects, image, this);
            try { Blit(result, texture, null); }
            finally { if (result != image) RenderTexture.ReleaseTemporary(result); }
            texture.FetchFromGpu = Fetch;
        }
        finally { RenderTexture.ReleaseTemporary(image); }
    }

    /// <summary>The camera's renderers into the texture's GPU copy, then the camera's step after rendering.</summary>
    void DrawScene(Camera camera, RenderTexture texture)
    {
        if (TargetOf(texture) is not { } target)
        {
            CameraSteps.AfterRender(camera);
            return;
        }
        bool keep = camera.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing;
        // Drawn over what the texture holds: the GPU copy starts from the CPU's pixels when those are newer.
        if (keep && target.CpuVersion != texture.BufferVersion) Blit(texture.Buffer, texture, null);
        Raylib.BeginTextureMode(target.Texture);
        if (!keep)
        {
            var (r, g, b, a) = camera.backgroundColor.ToBytes();
            Raylib.ClearBackground(new RColor(r, g, b, a));
        }
        BeginSceneBlend();
        _context.TargetSize = (texture.width, texture.height);
        try { SceneRenderer.DrawRenderers(_context, camera); }
        finally
        {
            _context.TargetSize = null;
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            CameraSteps.AfterRender(camera);
        }
        target.CpuVersion = texture.BufferVersion;
        texture.FetchFromGpu = Fetch;
    }

    /// <summary>Reads a render texture's GPU copy back into its CPU buffer (both hold their rows bottom-up).</summary>
    unsafe void Fetch(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out var target) || target.Incomplete || target.Width != texture.width || target.Height != texture.height) return;
        var buffer = texture.Buffer;
        var image = Raylib.LoadImageFromTexture(target.Texture.Texture);
        try
        {
            var pixels = new ReadOnlySpan<Color32>(image.Data, texture.width * texture.height);
            pixels.CopyTo(buffer.RawPixels);
        }
        finally { Raylib.UnloadImage(image); }
        buffer.Apply();
        target.CpuVersion = texture.BufferVersion;
    }

    /// <summary>The GPU copy of a render texture while it holds the texture's latest pixels.</summary>
    Raylib_cs.Texture2D? CurrentGpuTexture(RenderTexture rt) =>
        _targets.TryGetValue(rt, out var t) && !t.Incomplete && t.CpuVersion == rt.BufferVersion && t.Width == rt.width && t.Height == rt.height
            ? t.Texture.Texture : null;

    void DrawOnScreen(RenderTexture result)
    {
        var texture = SourceTexture(result);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), RVector2.Zero, 0, White);
    }

    public void Blit(Texture source, RenderTexture destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var from = source is RenderTexture rt ? SourceTexture(rt) : _context.Upload((Texture2D)source).Texture;
        bool flipped = source is RenderTexture;
        if (TargetOf(destination) is not { } to) return;
        var program = material is null ? null : ProgramOf(material);
        Raylib.BeginTextureMode(to.Texture);
        // A blit replaces what the destination held.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            SetUniforms(program, material!, source);
        }
        // Render textures hold their rows bottom-up: drawn flipped, the picture keeps its way up
        // and the programs see (0, 0) at the bottom-left, like the engine's screen.
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, flipped ? -from.Height : from.Height),
            new Rectangle(0, 0, to.Width, to.Height), RVector2.Zero, 0, White);
        if (program is not null) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        to.CpuVersion = destination.BufferVersion;
    }

    /// <summary>The GPU texture of a render texture: its GPU target while that is newer than its CPU buffer, else the buffer uploaded.</summary>
    Raylib_cs.Texture2D SourceTexture(RenderTexture rt) => CurrentGpuTexture(rt) ?? _context.Upload(rt.Buffer).Texture;

    /// <summary>
    /// The GPU copy of a render texture, made at its size; null (said once) when the GPU cannot
    /// complete a frame buffer of that size, which is then never drawn into or read back.
    /// </summary>
    Target? TargetOf(RenderTexture rt)
    {
        var t = _targets.GetValue(rt, _ => new Target());
        if (t.Width == rt.width && t.Height == rt.height) return t.Incomplete ? null : t;
        if (t.Width > 0 && !t.Incomplete) Raylib.UnloadRenderTexture(t.Texture);
        else if (t.Width == 0)
        {
            FreeUnowned();
            _made.Add((new WeakReference<RenderTexture>(rt), t));
        }
        t.Texture = Raylib.LoadRenderTexture(rt.width, rt.height);
        (t.Width, t.Height) = (rt.width, rt.height);
        t.Incomplete = !Raylib.IsRenderTextureValid(t.Texture) || !Rlgl.FramebufferComplete(t.Texture.Id);
        if (t.Incomplete)
        {
            Raylib.UnloadRenderTexture(t.Texture);
            Debug.LogError($"The GPU cannot make a frame buffer of {rt.width} x {rt.height} for the render texture \"{rt.name}\": nothing is drawn into it on the GPU.");
            return null;
        }
        Raylib.SetTextureFilter(t.Texture.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Frees the GPU copies of render textures destroyed or collected since (scripts make one per capture).</summary>
    void FreeUnowned()
    {
        for (int i = _made.Count - 1; i >= 0; i--)
        {
            var (owner, target) = _made[i];
            if (owner.TryGetTarget(out var rt) && rt) continue;
            if (rt is not null) _targets.Remove(rt);
            if (!target.Incomplete) Raylib.UnloadRenderTexture(target.Texture);
            _made.RemoveAt(i);
        }
    }

    /// <summary>The built program of the material's shader and keywords; null (said once) when it has none or it does not build.</summary>
    Program? ProgramOf(Material material)
    {
        var shader = material.shader;
        if (!shader.isSupported) return null;
        var keywords = material.shaderKeywords;
        var key = (shader, string.Join(' ', keywords));
        if (!_programs.TryGetValue(key, out var program))
        {
            var source = "#version 330\n" + string.Concat(keywords.Select(k => $"#define {k} 1\n")) + shader.Program;
            program = new Program { Shader = Raylib.LoadShaderFromMemory(null, source) };
            program.Valid = program.Shader.Id != 0 && program.Shader.Id != Rlgl.GetShaderIdDefault();
            _programs[key] = program;
            if (!program.Valid && _failed.Add(shader.name))
                Debug.LogError($"The shader {shader.name} does not build on this GPU; its image effects copy the image.");
        }
        return program.Valid ? program : null;
    }

    unsafe void SetUniforms(Program program, Material material, Texture source)
    {
        foreach (var (id, value) in Shader.GlobalFloats) Float(Shader.NameOf(id), value);
        foreach (var (id, value) in Shader.GlobalVectors) Vector(Shader.NameOf(id), value);
        foreach (var (id, value) in Shader.GlobalColors) Vector(Shader.NameOf(id), new Vector4(value.r, value.g, value.b, value.a));
        foreach (var (id, value) in material.Floats) Float(Shader.NameOf(id), value);
        foreach (var (id, value) in material.Vectors) Vector(Shader.NameOf(id), value);
        foreach (var (id, value) in material.Colors) Vector(Shader.NameOf(id), new Vector4(value.r, value.g, value.b, value.a));
        Vector("_MainTex_TexelSize", new Vector4(1f / source.width, 1f / source.height, source.width, source.height));
        foreach (var (id, texture) in material.Textures)
        {
            int loc = program.Location(Shader.NameOf(id));
            if (loc < 0 || texture is null || !texture) continue;
            var gpu = texture is RenderTexture rt ? SourceTexture(rt) : _context.Upload((Texture2D)texture).Texture;
            Raylib.SetShaderValueTexture(program.Shader, loc, gpu);
        }

        void Float(string name, float value)
        {
            int loc = program.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, value, ShaderUniformDataType.Float);
        }

        void Vector(string name, Vector4 value)
        {
            int loc = program.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(program.Shader, loc, new System.Numerics.Vector4(value.x, value.y, value.z, value.w), ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        // Textures the GPU drew last keep their pixels once it is gone.
        foreach (var (rt, _) in _targets)
            if (rt.FetchFromGpu is not null && rt) _ = rt.Buffer;
        _context.GpuTextureOf = null;
        foreach (var (_, t) in _made)
            if (!t.Incomplete) Raylib.UnloadRenderTexture(t.Texture);
        _made.Clear();
        foreach (var p in _programs.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
