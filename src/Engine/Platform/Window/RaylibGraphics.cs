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
    readonly List<Target> _made = new();
    readonly Dictionary<(Shader, string), Program> _programs = new();
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public RaylibGraphics(RaylibDrawContext context) => _context = context;

    /// <summary>Draws a screen camera with image effects: into a GPU texture, through its effects, onto the screen.</summary>
    public void DrawCamera(Camera camera, List<MonoBehaviour> effects)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        var image = RenderTexture.GetTemporary(width, height);
        try
        {
            var target = TargetOf(image);
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colours blend as on the screen; coverage adds up, so the image is as opaque as the screen would be.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            SceneRenderer.DrawCamera(_context, camera);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            target.CpuVersion = image.BufferVersion;
            var result = ImageEffectStep.Run(effects, image, this);
            try { DrawOnScreen(result); }
            finally { if (result != image) RenderTexture.ReleaseTemporary(result); }
        }
        finally { RenderTexture.ReleaseTemporary(image); }
    }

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
        var to = TargetOf(destination);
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
    Raylib_cs.Texture2D SourceTexture(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.CpuVersion == rt.BufferVersion && t.Width == rt.width && t.Height == rt.height)
            return t.Texture.Texture;
        return _context.Upload(rt.Buffer).Texture;
    }

    Target TargetOf(RenderTexture rt)
    {
        var t = _targets.GetValue(rt, _ => new Target());
        if (t.Width == rt.width && t.Height == rt.height) return t;
        if (t.Width > 0) Raylib.UnloadRenderTexture(t.Texture);
        else _made.Add(t);
        t.Texture = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.Texture.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        (t.Width, t.Height) = (rt.width, rt.height);
        return t;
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
        foreach (var t in _made) Raylib.UnloadRenderTexture(t.Texture);
        _made.Clear();
        foreach (var p in _programs.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
