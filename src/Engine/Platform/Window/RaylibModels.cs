using System.Runtime.CompilerServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>
/// Models on the GPU, in 3D with a depth buffer inside the 2D painter's order: a mesh is uploaded
/// once per version (its triangles laid out corner by corner: position, normal, uv, bone indices and
/// weights), drawn with the camera's view and projection so it lands where
/// <see cref="Camera.WorldToScreenPoint"/> puts its points, and skinned in the vertex stage. The
/// program is the engine's own (its Shaders folder); the looks of the materials are its uniforms.
/// A material whose shader has a program of its own draws with that program as the fragment stage
/// over the engine's vertex stage, its values reaching the uniforms of the same names.
/// </summary>
internal sealed class RaylibModels : IDisposable
{
    /// <summary>
    /// Bones one draw moves on the GPU: the bone array stays within the 1024 vertex uniform components
    /// every GL 3.3 device has. A skin with more bones is moved on the CPU.
    /// </summary>
    public const int MaxGpuBones = 60;

    // The bone matrices of the draw at hand, in the GPU's layout; reused by every draw.
    readonly NMatrix[] _bones = new NMatrix[MaxGpuBones];

    sealed class ModelProgram
    {
        public RShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        // The palette whose bones the program holds now: the meshes of one character drawn one after
        // another share it, so it goes up once.
        public BonePalette? UploadedPalette;
        public int UploadedVersion;

        // The material values the last pass set (true for a vector): a value the next material
        // lacks is set back to zero, as no material's value may leak into another's draw.
        public Dictionary<string, bool> Set = new(StringComparer.Ordinal), Setting = new(StringComparer.Ordinal);
    }

    sealed class GpuMesh
    {
        public uint Array;
        public uint[] Buffers = System.Array.Empty<uint>();
        public int Corners;
        public int Version = -1;
    }

    const int GlFloat = 0x1406;
    const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    readonly Func<Texture, uint> _textureId;
    readonly Func<RenderTexture, bool> _holdsOnGpu;
    readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _uploaded = new();
    ModelProgram? _fixed;
    readonly Dictionary<Shader, ModelProgram> _own = new();
    // The program the uniforms go to now.
    ModelProgram _current = null!;

    /// <param name="textureId">The GPU texture of a material's texture, uploaded when needed.</param>
    /// <param name="holdsOnGpu">Whether a render texture's latest pixels are its GPU copy, which <paramref name="textureId"/> then gives.</param>
    public RaylibModels(Func<Texture, uint> textureId, Func<RenderTexture, bool> holdsOnGpu)
    {
        _textureId = textureId;
        _holdsOnGpu = holdsOnGpu;
    }

    /// <summary>Forgets the depth of what was drawn so far (the colours stay): a camera's pass starts.</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Draws every pass of the model into the current target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(ModelDraw model, Camera camera, int width, int height)
    {
        if (FixedProgram() is not { } fixedProgram) return;
        var skin = model.Skin is { BoneCount: <= MaxGpuBones } s ? s : null;
        var gpu = Upload(model.Skin is not null && skin is null ? model.PosedOnCpu() : model.Mesh);
        if (gpu.Corners == 0) return;
        // What the 2D drawing has batched so far goes first: painter's order holds across models and sprites.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        _current = null!;
        try
        {
            Rlgl.EnableVertexArray(gpu.Array);
            // By index: a foreach over the read-only list would box its enumerator on every draw.
            for (int i = 0; i < model.Passes.Count; i++)
            {
                var pass = model.Passes[i];
                var program = OwnProgram(pass.Material.shader) ?? fixedProgram;
                if (program != _current)
                {
                    _current = program;
                    Rlgl.EnableShader(program.Shader.Id);
                    SetCommon(model, skin, camera, width, height);
                }
                SetPass(pass);
                if (program != fixedProgram) SetMaterialValues(pass.Material);
                if (pass.WritesDepth) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                Rlgl.DrawVertexArray(0, gpu.Corners);
            }
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableShader();
        }
    }

    /// <param name="skin">The skin moved in the vertex stage; none for a rigid model and for one posed on the CPU.</param>
    unsafe void SetCommon(ModelDraw model, ModelSkin? skin, Camera camera, int width, int height)
    {
        Matrix("uViewProj", ViewProjection(camera, width, height));
        Int("uSkinned", skin is null ? 0 : 1);
        if (skin is not null)
        {
            Int("uBoneCount", skin.BoneCount);
            Int("uInfluences", skin.Influences);
            int loc = Location("uBones");
            var palette = skin.Palette;
            bool held = palette.Complete && ReferenceEquals(palette, _current.UploadedPalette) && palette.Version == _current.UploadedVersion;
            if (loc >= 0 && !held)
            {
                int count = skin.BoneCount;
                // The palette applies to row vectors; the GPU takes the engine's rows one after another.
                for (int i = 0; i < count; i++) _bones[i] = palette.IsLive(i) ? NMatrix.Transpose(palette.Skin[i]) : ToNumerics(skin.Own);
                fixed (NMatrix* bones = _bones) Rlgl.SetUniformMatrices(loc, bones, count);
                (_current.UploadedPalette, _current.UploadedVersion) = palette.Complete ? (palette, palette.Version) : (null, 0);
            }
        }
        else
        {
            Matrix("uModel", model.LocalToWorld);
            Matrix("uNormalMatrix", model.LocalToWorld.inverse.transpose);
        }
        var light = ModelLight.Current;
        Vec3("uLightDir", light.Direction);
        Vec3("uLightColor", new Vector3(light.Color.r, light.Color.g, light.Color.b));
        Vec3("uAmbient", new Vector3(light.Ambient.r, light.Ambient.g, light.Ambient.b));
        Vec3("uCameraPos", camera.transform.position);
        Vec3("uCameraForward", camera.transform.forward);
        Int("uOrtho", camera.orthographic ? 1 : 0);
        Float("uTime", Time.time);
        Float("uGroundY", model.GroundY);
        Vec3("uShadowDir", ModelPass.ShadowDirection);
        var ice = ModelPass.IceTint;
        Vec4("uIceTint", new Vector4(ice.r, ice.g, ice.b, ModelPass.IceMix));
        Float("uIceAlpha", ModelPass.IceAlpha);
        Vec2("uStone", new Vector2(ModelPass.StoneGrey, ModelPass.StoneMix));
        Int("texture0", 0);
    }

    void SetPass(ModelPass pass)
    {
        var color = pass.Look is ModelLook.PlanarShadow or ModelLook.Projected ? pass.BaseColor() : pass.Material.color;
        Vec4("uColor", new Vector4(color.r, color.g, color.b, color.a));
        Int("uLook", (int)pass.Look);
        Int("uColorSwitch", pass.ColorSwitch ? 1 : 0);
        Float("uAlphaScale", pass.AlphaScale);
        Float("uNormalMirror", pass.NormalMirror);
        var texture = pass.Material.mainTexture;
        if (pass.Projector is { } projector)
        {
            texture = projector.ProjectedTexture;
            Matrix("uProjector", projector.WorldToClip);
            // A render texture's GPU copy holds its rows bottom-up, an uploaded texture top row first.
            Int("uProjectedTopDown", texture is RenderTexture rt && _holdsOnGpu(rt) ? 0 : 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture is null ? Rlgl.GetTextureIdDefault() : _textureId(texture));
    }

    /// <summary>
    /// World to clip space: the camera's view (its place and turn, not its scale), its projection,
    /// and its pixel rectangle's place within the target, as <see cref="Camera.WorldToScreenPoint"/> maps points.
    /// </summary>
    static Matrix4x4 ViewProjection(Camera camera, int width, int height)
    {
        var clip = Frustum.WorldToClip(camera.transform, camera.orthographic, camera.orthographicSize, camera.fieldOfView,
            camera.aspect, camera.nearClipPlane, camera.farClipPlane);
        var px = camera.pixelRect;
        var viewport = Matrix4x4.identity;
        viewport.m00 = px.width / width;
        viewport.m03 = (2 * px.x + px.width) / width - 1;
        viewport.m11 = px.height / height;
        viewport.m13 = (2 * px.y + px.height) / height - 1;
        return viewport * clip;
    }

    GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            FreeUnowned();
            _uploaded.Add((new WeakReference<Mesh>(mesh), gpu));
            _meshes.Add(mesh, gpu);
        }
        if (gpu.Version == mesh.Version) return gpu;
        Unload(gpu);
        gpu.Version = mesh.Version;
        var triangles = mesh.TriangleSpan;
        int corners = triangles.Length;
        if (corners == 0) return gpu;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        var weights = mesh.BoneWeightSpan;
        bool smooth = normals.Length == vertices.Length, mapped = uv.Length == vertices.Length, skinned = weights.Length == vertices.Length;
        var position = new float[corners * 3];
        var normal = new float[corners * 3];
        var texCoord = new float[corners * 2];
        var boneIndex = new float[corners * 4];
        var boneWeight = new float[corners * 4];
        for (int c = 0; c < corners; c++)
        {
            int v = triangles[c];
            Put(position, c, vertices[v]);
            Vector3 nm;
            if (smooth) nm = normals[v];
            else
            {
                int first = c - c % 3;
                var a = vertices[triangles[first]];
                nm = Vector3.Cross(vertices[triangles[first + 1]] - a, vertices[triangles[first + 2]] - a).normalized;
            }
            Put(normal, c, nm);
            if (mapped) { texCoord[c * 2] = uv[v].x; texCoord[c * 2 + 1] = uv[v].y; }
            var w = skinned ? weights[v] : new BoneWeight { weight0 = 1 };
            boneIndex[c * 4] = w.boneIndex0; boneIndex[c * 4 + 1] = w.boneIndex1; boneIndex[c * 4 + 2] = w.boneIndex2; boneIndex[c * 4 + 3] = w.boneIndex3;
            boneWeight[c * 4] = w.weight0; boneWeight[c * 4 + 1] = w.weight1; boneWeight[c * 4 + 2] = w.weight2; boneWeight[c * 4 + 3] = w.weight3;
        }
        gpu.Array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Array);
        gpu.Buffers = new[] { Buffer(0, position, 3), Buffer(1, normal, 3), Buffer(2, texCoord, 2), Buffer(3, boneIndex, 4), Buffer(4, boneWeight, 4) };
        Rlgl.DisableVertexArray();
        gpu.Corners = corners;
        return gpu;

        static void Put(float[] to, int corner, Vector3 v) { to[corner * 3] = v.x; to[corner * 3 + 1] = v.y; to[corner * 3 + 2] = v.z; }
    }

    static unsafe uint Buffer(uint attribute, float[] data, int size)
    {
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(attribute, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(attribute);
        return id;
    }

    static void Unload(GpuMesh gpu)
    {
        if (gpu.Array != 0) Rlgl.UnloadVertexArray(gpu.Array);
        foreach (var b in gpu.Buffers) Rlgl.UnloadVertexBuffer(b);
        gpu.Array = 0;
        gpu.Buffers = System.Array.Empty<uint>();
        gpu.Corners = 0;
    }

    /// <summary>Frees the GPU copies of meshes destroyed or collected since.</summary>
    void FreeUnowned()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _uploaded[i];
            if (owner.TryGetTarget(out var mesh) && mesh) continue;
            if (mesh is not null) _meshes.Remove(mesh);
            Unload(gpu);
            _uploaded.RemoveAt(i);
        }
    }

    static string Defines => $"#version 330\n#define MAX_BONES {MaxGpuBones}\n";

    static ModelProgram Build(string fragment)
    {
        var program = new ModelProgram { Shader = Raylib.LoadShaderFromMemory(Defines + Source("Model.vert.glsl"), Defines + fragment) };
        program.Valid = program.Shader.Id != 0 && program.Shader.Id != Rlgl.GetShaderIdDefault();
        return program;
    }

    ModelProgram? FixedProgram()
    {
        if (_fixed is null)
        {
            _fixed = Build(Source("Model.frag.glsl"));
            if (!_fixed.Valid) Debug.LogError("The model shader does not build on this GPU; models are not drawn.");
        }
        return _fixed.Valid ? _fixed : null;
    }

    /// <summary>The shader's own program over the model vertex stage; null without one or (said once) when it does not build.</summary>
    ModelProgram? OwnProgram(Shader shader)
    {
        if (!shader.isSupported) return null;
        if (!_own.TryGetValue(shader, out var program))
        {
            _own[shader] = program = Build(shader.Program!);
            if (!program.Valid) Debug.LogError($"The shader {shader.name} does not build for models on this GPU; its materials draw with the engine's own.");
        }
        return program.Valid ? program : null;
    }

    /// <summary>A material's floats, colours and vectors, for a program of its shader's own; what it lacks of the last pass's is zero.</summary>
    void SetMaterialValues(Material material)
    {
        var (now, before) = (_current.Setting, _current.Set);
        now.Clear();
        foreach (var (id, value) in material.Floats) Float(Note(id, false), value);
        foreach (var (id, value) in material.Vectors) Vec4(Note(id, true), value);
        foreach (var (id, value) in material.Colors) Vec4(Note(id, true), new Vector4(value.r, value.g, value.b, value.a));
        foreach (var (name, vector) in before)
        {
            if (now.ContainsKey(name)) continue;
            if (vector) Vec4(name, default);
            else Float(name, 0);
        }
        (_current.Set, _current.Setting) = (now, before);

        string Note(int id, bool vector)
        {
            var name = Shader.NameOf(id);
            now[name] = vector;
            return name;
        }
    }

    static string Source(string name)
    {
        using var stream = typeof(RaylibModels).Assembly.GetManifestResourceStream("Engine.Shaders." + name)
            ?? throw new InvalidOperationException($"The engine is built without its shader {name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    int Location(string name)
    {
        var locations = _current.Locations;
        if (!locations.TryGetValue(name, out var loc)) locations[name] = loc = Raylib.GetShaderLocation(_current.Shader, name);
        return loc;
    }

    void Matrix(string name, Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, ToNumerics(m));
    }

    unsafe void Int(string name, int value)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformInt, 1);
    }

    unsafe void Float(string name, float value)
    {
        int loc = Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformFloat, 1);
    }

    unsafe void Vec2(string name, Vector2 v)
    {
        int loc = Location(name);
        var value = new System.Numerics.Vector2(v.x, v.y);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformVec2, 1);
    }

    unsafe void Vec3(string name, Vector3 v)
    {
        int loc = Location(name);
        var value = new System.Numerics.Vector3(v.x, v.y, v.z);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformVec3, 1);
    }

    unsafe void Vec4(string name, Vector4 v)
    {
        int loc = Location(name);
        var value = new System.Numerics.Vector4(v.x, v.y, v.z, v.w);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, UniformVec4, 1);
    }

    /// <summary>Raylib's matrices hold their rows one after another, as these fields do: M{row}{column}.</summary>
    static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Dispose()
    {
        foreach (var (_, gpu) in _uploaded) Unload(gpu);
        _uploaded.Clear();
        if (_fixed is { Valid: true }) Raylib.UnloadShader(_fixed.Shader);
        _fixed = null;
        foreach (var p in _own.Values)
            if (p.Valid) Raylib.UnloadShader(p.Shader);
        _own.Clear();
    }
}
