using Engine;

namespace TestSupport;

/// <summary>
/// Models built in code for the drawing tests and benchmarks: boxes, a bar on two bones that bends
/// at its middle, and a box-man on fifteen bones. Materials use a plain shader name.
/// </summary>
public static class ModelScenes
{
    public const string PlainShader = "Ruvo/Plain";

    /// <summary>The size of the window or texture the scenes are drawn into.</summary>
    public const int Width = 640, Height = 360;

    /// <summary>The scenes by name, each built on an empty engine with its camera (drawing into the texture given, or on the screen).</summary>
    public static readonly IReadOnlyDictionary<string, Func<RenderTexture?, Camera>> Scenes = new Dictionary<string, Func<RenderTexture?, Camera>>
    {
        ["order"] = OrderScene,
        ["cameras"] = CamerasScene,
        ["bent"] = BentScene,
        ["bent-many-bones"] = t => BentScene(t, ManyBones),
        ["boxmen"] = BoxMenScene,
        ["looks"] = LooksScene,
        ["hero"] = HeroScene,
        ["projector"] = ProjectorScene,
    };

    // The painter's-order scene's probes: where the near box overlaps the far one, where a sprite
    // drawn after the near box lies on it, and where a sprite drawn before the far box lies under it.
    public static readonly Vector3 OverlapProbe = new(0, 0, -1.5f), SpriteAfterProbe = new(-2, 1, -2), SpriteBeforeProbe = new(2, -1, 0);

    /// <summary>
    /// A near red box and a far green one overlapping, drawn in the wrong painter's order (the far one
    /// later), a blue sprite drawn after the red box on it and a yellow one drawn before the green box under it.
    /// </summary>
    public static Camera OrderScene(RenderTexture? target = null)
    {
        var camera = FrontCamera(target);
        var box = new MeshBuilder().Box(Vector3.zero, new Vector3(3, 3, 3)).Build();
        Rigid("near", box, new Vector3(-1, 0, 0), Plain(Color.red)).sortingOrder = 0;
        Rigid("far", box, new Vector3(1, 0, 4), Plain(Color.green)).sortingOrder = 1;
        Square("after", new Vector3(-2, 1, 0), Color.blue).sortingOrder = 2;
        Square("before", new Vector3(2, -1, 0), Color.yellow).sortingOrder = -1;
        return camera;
    }

    // More bones than one draw moves on the GPU: such a skin is moved on the CPU.
    const int ManyBones = 64;

    /// <summary>
    /// Two cameras over one another: the first sees a near red box, the second, drawn after it, a far
    /// green box on a layer of its own at the same place, over the first camera's picture.
    /// </summary>
    public static Camera CamerasScene(RenderTexture? target = null)
    {
        const int OverLayer = 8;
        var first = FrontCamera(target);
        first.cullingMask = ~(1 << OverLayer);
        var second = FrontCamera(target);
        second.depth = 1;
        second.clearFlags = CameraClearFlags.Depth;
        second.cullingMask = 1 << OverLayer;
        var box = new MeshBuilder().Box(Vector3.zero, new Vector3(3, 3, 3)).Build();
        Rigid("near", box, Vector3.zero, Plain(Color.red));
        Rigid("far", box, new Vector3(0, 0, 4), Plain(Color.green)).gameObject.layer = OverLayer;
        return first;
    }

    /// <summary>The bar bent by a right angle, seen by a perspective camera from the front and a little above.</summary>
    public static Camera BentScene(RenderTexture? target = null) => BentScene(target, 2);

    static Camera BentScene(RenderTexture? target, int bones)
    {
        var camera = PerspectiveCamera(new Vector3(0, 2, -9), 10, target);
        BentBar(new Vector3(0, -1.5f, 0), 90, new Color(0.9f, 0.6f, 0.3f, 1), bones);
        return camera;
    }

    /// <summary>Three walking box-men in perspective, the middle one in ice, over a sprite backdrop.</summary>
    static Camera BoxMenScene(RenderTexture? target)
    {
        var camera = PerspectiveCamera(new Vector3(0, 1.3f, -4f), 10, target);
        camera.backgroundColor = new Color(0.25f, 0.3f, 0.38f, 1);
        var ice = new Material(Shader.Find("Ruvo/CharacterIce")!) { color = new Color(0.9f, 0.8f, 0.7f, 1) };
        var men = new[]
        {
            BoxMan(new Vector3(-1.4f, 0, 0.5f), Plain(new Color(0.85f, 0.35f, 0.3f, 1))),
            BoxMan(new Vector3(0, 0, 0), ice),
            BoxMan(new Vector3(1.4f, 0, 0.5f), Plain(new Color(0.35f, 0.55f, 0.85f, 1))),
        };
        for (int i = 0; i < men.Length; i++)
        {
            men[i].transform.parent!.rotation = Quaternion.Euler(0, 150 + 30 * i, 0);
            Walk(men[i], 0.3f + i * 0.4f);
        }
        return camera;
    }

    /// <summary>Box-men in a row, each in one look: plain with a planar shadow, ice, stone, see-through, the moving highlight, mirrored.</summary>
    static Camera LooksScene(RenderTexture? target)
    {
        var camera = PerspectiveCamera(new Vector3(0, 2.2f, -6f), 15, target);
        camera.backgroundColor = new Color(0.3f, 0.36f, 0.3f, 1);
        var skin = new Color(0.85f, 0.55f, 0.4f, 1);
        Material Look(string shader, Color color, int queue = -1) => new(Shader.Find(shader)!) { color = color, renderQueue = queue };
        var shadow = Look("Ruvo/PlanarShadow", new Color(0.05f, 0.05f, 0.08f, 0.6f), 2500);
        var seeThrough = Plain(skin);
        seeThrough.renderQueue = 3001;
        var flowing = Plain(skin);
        flowing.EnableKeyword("FLUXAY_COLOR_SWITCH");
        var mirrored = Plain(skin);
        mirrored.SetFloat("_NormalMirror", -1);
        var looks = new[]
        {
            new[] { Plain(skin), shadow },
            new[] { Look("Ruvo/CharacterIce", new Color(0.55f, 0.8f, 1, 0.75f), 3000), shadow },
            new[] { Look("Ruvo/CharacterStone", new Color(0.52f, 0.5f, 0.48f, 1)), shadow },
            new[] { seeThrough, shadow },
            new[] { flowing, shadow },
            new[] { mirrored, shadow },
        };
        for (int i = 0; i < looks.Length; i++)
        {
            var man = BoxMan(new Vector3((i - 2.5f) * 1.3f, 0, 0), looks[i]);
            if (i == looks.Length - 1) man.transform.parent!.localScale = new Vector3(-1, 1, 1);
            Walk(man, 0.5f);
        }
        return camera;
    }

    /// <summary>The sample game's character from its store folder (game/), twice: attacking, and frozen in ice with its shadow.</summary>
    static Camera HeroScene(RenderTexture? target)
    {
        var game = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(game, "game", "Characters", "hero.glb")))
            game = Path.GetDirectoryName(game.TrimEnd('/')) ?? throw new FileNotFoundException("no game/Characters/hero.glb above " + AppContext.BaseDirectory);
        Resources.StoreRoot = Path.Combine(game, "game");
        var model = Resources.Load<Model>("Characters/hero") ?? throw new FileNotFoundException("Characters/hero does not load as a model");
        var camera = PerspectiveCamera(new Vector3(0, 1.2f, -4f), 8, target);
        camera.backgroundColor = new Color(0.3f, 0.34f, 0.42f, 1);
        var shadow = new Material(Shader.Find("Ruvo/PlanarShadow")!) { color = new Color(0.05f, 0.05f, 0.08f, 0.6f), renderQueue = 2500 };
        var ice = new Material(Shader.Find("Ruvo/CharacterIce")!) { color = new Color(0.55f, 0.8f, 1, 0.75f), renderQueue = 3000 };
        for (int i = 0; i < 2; i++)
        {
            var hero = Engine.Object.Instantiate(model, new Vector3(i == 0 ? -0.9f : 0.9f, 0, 0), Quaternion.Euler(0, 200 - 40 * i, 0));
            hero.GetComponent<Animator>()!.SetInteger("state", i == 0 ? 1 : 0);
            foreach (var body in hero.GetComponentsInChildren<SkinnedMeshRenderer>())
                body.sharedMaterials = i == 0 ? [.. body.sharedMaterials, shadow] : [ice, shadow];
        }
        return camera;
    }

    // The projector scene's probes on the wall: in the box's shadow, beside it, above it, and outside the projector's view.
    public static readonly Vector3 ShadowProbe = new(-1, -1, -0.25f);
    public static readonly Vector3[] BesideShadowProbes = { new(1, -1, -0.25f), new(-1, 1, -0.25f), new(3, -1, -0.25f) };

    /// <summary>
    /// A white wall with a projected shadow: a light camera in front of it draws a box on a layer of
    /// its own, with a replacement shader, into a texture; a projector on the light's object lays that
    /// texture on the wall in dark red. The front camera does not see the box.
    /// </summary>
    static Camera ProjectorScene(RenderTexture? target)
    {
        const int CasterLayer = 9;
        var camera = FrontCamera(target);
        camera.cullingMask = ~(1 << CasterLayer);
        Rigid("wall", new MeshBuilder().Box(Vector3.zero, new Vector3(8, 8, 0.5f)).Build(), Vector3.zero, Plain(Color.white));
        var caster = Rigid("caster", new MeshBuilder().Box(Vector3.zero, Vector3.one).Build(), new Vector3(-1, -1, -3), Plain(Color.green));
        caster.gameObject.layer = CasterLayer;

        var light = new GameObject("light");
        light.transform.position = new Vector3(0, 0, -5);
        var lightCamera = light.AddComponent<Camera>();
        lightCamera.depth = -1;
        lightCamera.orthographicSize = 2;
        lightCamera.cullingMask = 1 << CasterLayer;
        lightCamera.backgroundColor = new Color(0, 0, 0, 0);
        lightCamera.targetTexture = new RenderTexture(64, 64, 0);
        lightCamera.SetReplacementShader(Shader.Find("Ruvo/ShadowCaster"), "RenderType");
        var projector = light.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = 2;
        projector.nearClipPlane = 0.3f;
        projector.farClipPlane = 20;
        projector.ignoreLayers = 1 << CasterLayer;
        projector.material = new Material(Shader.Find("Ruvo/ProjectorShadow")!) { color = new Color(0.8f, 0, 0, 1) };
        projector.material.SetTexture("_ShadowTex", lightCamera.targetTexture);
        lightCamera.Render();
        return camera;
    }

    /// <summary>A square sprite one unit wide of one colour.</summary>
    public static SpriteRenderer Square(string name, Vector3 at, Color color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixels32(new[] { new Color32(255, 255, 255, 255) });
        texture.Apply();
        var go = new GameObject(name);
        go.transform.position = at;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);
        sprite.color = color;
        return sprite;
    }

    /// <summary>Where the front camera puts a world point on the scenes' picture, in pixels from the bottom-left.</summary>
    public static (int X, int Y) FrontPixel(Vector3 world)
    {
        float halfH = 5, halfW = halfH * Width / Height;
        return ((int)((world.x / halfW + 1) / 2 * Width), (int)((world.y / halfH + 1) / 2 * Height));
    }

    /// <summary>Collects boxes and bars into one mesh, each vertex on the bones given.</summary>
    public sealed class MeshBuilder
    {
        readonly List<Vector3> _vertices = new(), _normals = new();
        readonly List<int> _triangles = new();
        readonly List<BoneWeight> _weights = new();

        /// <summary>A box; <paramref name="normal"/> replaces every face's normal (to tell boxes apart by their light).</summary>
        public MeshBuilder Box(Vector3 center, Vector3 size, int bone = 0, Vector3? normal = null)
        {
            var half = size * 0.5f;
            foreach (var (n, u, v) in new[]
            {
                (Vector3.forward, Vector3.right, Vector3.up), (Vector3.back, Vector3.left, Vector3.up),
                (Vector3.right, Vector3.back, Vector3.up), (Vector3.left, Vector3.forward, Vector3.up),
                (Vector3.up, Vector3.right, Vector3.forward), (Vector3.down, Vector3.right, Vector3.back),
            })
            {
                var c = center + Vector3.Scale(n, half);
                var du = Vector3.Scale(u, half);
                var dv = Vector3.Scale(v, half);
                int first = _vertices.Count;
                foreach (var corner in new[] { c - du - dv, c - du + dv, c + du + dv, c + du - dv })
                {
                    _vertices.Add(corner);
                    _normals.Add(normal ?? n);
                    _weights.Add(new BoneWeight { boneIndex0 = bone, weight0 = 1 });
                }
                _triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
            }
            return this;
        }

        /// <summary>
        /// A square bar standing on the origin, <paramref name="height"/> tall in rings: the lower half on
        /// bone 0, the upper half on bone 1, blended over the ring at the middle.
        /// </summary>
        public MeshBuilder Bar(float height, float width, int rings)
        {
            var corners = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) };
            int first = _vertices.Count;
            for (int r = 0; r <= rings; r++)
            {
                float y = height * r / rings;
                float upper = Math.Clamp((y - height * 0.5f) / (height / rings) + 0.5f, 0, 1);
                foreach (var c in corners)
                {
                    _vertices.Add(new Vector3(c.x * width / 2, y, c.z * width / 2));
                    _normals.Add(c.normalized);
                    _weights.Add(new BoneWeight { boneIndex0 = 0, weight0 = 1 - upper, boneIndex1 = 1, weight1 = upper });
                }
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < 4; s++)
                {
                    int a = first + r * 4 + s, b = first + r * 4 + (s + 1) % 4;
                    _triangles.AddRange(new[] { a, a + 4, b + 4, a, b + 4, b });
                }
            return this;
        }

        public Mesh Build(bool withNormals = true)
        {
            var mesh = new Mesh { vertices = _vertices.ToArray() };
            mesh.triangles = _triangles.ToArray();
            if (withNormals) mesh.normals = _normals.ToArray();
            mesh.boneWeights = _weights.ToArray();
            return mesh;
        }
    }

    public static Material Plain(Color color) => new(Shader.Find(PlainShader)!) { color = color };

    /// <summary>An orthographic camera at z -10 looking along +z, seeing 10 units from bottom to top.</summary>
    public static Camera FrontCamera(RenderTexture? target = null)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = 5;
        camera.backgroundColor = Color.black;
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>A perspective camera at <paramref name="position"/> looking along +z, tilted down by <paramref name="pitch"/> degrees.</summary>
    public static Camera PerspectiveCamera(Vector3 position, float pitch, RenderTexture? target = null)
    {
        var camera = FrontCamera(target);
        camera.orthographic = false;
        camera.transform.position = position;
        camera.transform.rotation = Quaternion.Euler(pitch, 0, 0);
        return camera;
    }

    public static MeshRenderer Rigid(string name, Mesh mesh, Vector3 at, params Material[] materials)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials;
        return renderer;
    }

    /// <summary>Binds a mesh to bones as they stand now: each bind pose takes the renderer's space into the bone's.</summary>
    static void Bind(SkinnedMeshRenderer renderer, Mesh mesh, Transform[] bones)
    {
        var toWorld = renderer.transform.localToWorldMatrix;
        mesh.bindposes = bones.Select(b => b.worldToLocalMatrix * toWorld).ToArray();
        renderer.bones = bones;
        renderer.rootBone = bones[0];
        renderer.sharedMesh = mesh;
    }

    static Transform Bone(string name, Transform parent, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    /// <summary>
    /// A bar 4 units tall standing at <paramref name="at"/>, its upper half turned by <paramref name="bend"/>
    /// degrees about z; <paramref name="bones"/> over two adds bones that move nothing.
    /// </summary>
    public static SkinnedMeshRenderer BentBar(Vector3 at, float bend, Color color, int bones = 2)
    {
        var root = new GameObject("bar");
        root.transform.position = at;
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        var lower = Bone("lower", root.transform, Vector3.zero);
        var upper = Bone("upper", lower, new Vector3(0, 2, 0));
        var all = new[] { lower, upper }.Concat(Enumerable.Range(2, bones - 2).Select(i => Bone("spare" + i, root.transform, Vector3.zero)));
        Bind(renderer, new MeshBuilder().Bar(4, 0.8f, 8).Build(), all.ToArray());
        renderer.sharedMaterial = Plain(color);
        upper.localRotation = Quaternion.Euler(0, 0, bend);
        return renderer;
    }

    // The box-man's bones: name, parent (index), place in the parent, and the box it carries (centre in the bone, size).
    static readonly (string Name, int Parent, Vector3 At, Vector3 Box, Vector3 Size)[] ManBones =
    {
        ("Bip001", -1, new(0, 1.0f, 0), new(0, 0, 0), new(0.4f, 0.2f, 0.25f)),
        ("Spine", 0, new(0, 0.15f, 0), new(0, 0.12f, 0), new(0.38f, 0.25f, 0.22f)),
        ("Chest", 1, new(0, 0.25f, 0), new(0, 0.15f, 0), new(0.45f, 0.3f, 0.25f)),
        ("Neck", 2, new(0, 0.32f, 0), new(0, 0.04f, 0), new(0.1f, 0.08f, 0.1f)),
        ("Head", 3, new(0, 0.08f, 0), new(0, 0.12f, 0), new(0.24f, 0.24f, 0.24f)),
        ("L UpperArm", 2, new(-0.28f, 0.28f, 0), new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f)),
        ("L Forearm", 5, new(0, -0.28f, 0), new(0, -0.12f, 0), new(0.09f, 0.24f, 0.09f)),
        ("L Hand", 6, new(0, -0.25f, 0), new(0, -0.05f, 0), new(0.08f, 0.1f, 0.06f)),
        ("R UpperArm", 2, new(0.28f, 0.28f, 0), new(0, -0.14f, 0), new(0.1f, 0.28f, 0.1f)),
        ("R Forearm", 8, new(0, -0.28f, 0), new(0, -0.12f, 0), new(0.09f, 0.24f, 0.09f)),
        ("R Hand", 9, new(0, -0.25f, 0), new(0, -0.05f, 0), new(0.08f, 0.1f, 0.06f)),
        ("L Thigh", 0, new(-0.11f, -0.08f, 0), new(0, -0.2f, 0), new(0.14f, 0.4f, 0.14f)),
        ("L Calf", 11, new(0, -0.42f, 0), new(0, -0.22f, 0), new(0.12f, 0.44f, 0.12f)),
        ("R Thigh", 0, new(0.11f, -0.08f, 0), new(0, -0.2f, 0), new(0.14f, 0.4f, 0.14f)),
        ("R Calf", 13, new(0, -0.42f, 0), new(0, -0.22f, 0), new(0.12f, 0.44f, 0.12f)),
    };

    /// <summary>A box-man about two units tall standing at <paramref name="at"/>: one skinned mesh on fifteen bones.</summary>
    public static SkinnedMeshRenderer BoxMan(Vector3 at, params Material[] materials)
    {
        var root = new GameObject("boxman");
        root.transform.position = at;
        var body = Bone("Body", root.transform, Vector3.zero).gameObject.AddComponent<SkinnedMeshRenderer>();
        var bones = new Transform[ManBones.Length];
        var builder = new MeshBuilder();
        var bodySpace = body.transform.worldToLocalMatrix;
        for (int i = 0; i < bones.Length; i++)
        {
            var (name, parent, place, box, size) = ManBones[i];
            bones[i] = Bone(name, parent < 0 ? root.transform : bones[parent], place);
            builder.Box(bodySpace.MultiplyPoint3x4(bones[i].TransformPoint(box)), size, i);
        }
        Bind(body, builder.Build(), bones);
        body.sharedMaterials = materials;
        return body;
    }

    /// <summary>Swings the box-man's arms and legs as in a walk, <paramref name="time"/> seconds in.</summary>
    public static void Walk(SkinnedMeshRenderer man, float time)
    {
        float swing = MathF.Sin(time * 4) * 35;
        var bones = man.bones;
        bones[5].localRotation = Quaternion.Euler(swing, 0, 0);
        bones[8].localRotation = Quaternion.Euler(-swing, 0, 0);
        bones[6].localRotation = bones[9].localRotation = Quaternion.Euler(-25, 0, 0);
        bones[11].localRotation = Quaternion.Euler(-swing, 0, 0);
        bones[13].localRotation = Quaternion.Euler(swing, 0, 0);
        bones[12].localRotation = bones[14].localRotation = Quaternion.Euler(Math.Abs(swing) * 0.6f, 0, 0);
    }
}
