namespace Engine;

/// <summary>
/// Draws models without a GPU: every material's pass fills the model's triangles, each lit flat by
/// the model light (shadows and outline silhouettes unlit), from far to near so the near faces end on top. Planar shadows go first, as
/// they lie under the model. A skinned model is posed on the CPU first.
/// </summary>
internal static class MeshDrawing
{
    public static void Draw(IDrawContext context, Camera camera, ModelDraw model)
    {
        var mesh = model.PosedOnCpu();
        var vertices = mesh.VertexSpan;
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = model.LocalToWorld.MultiplyPoint3x4(vertices[i]);
        var light = ModelLight.Current;
        foreach (var pass in model.Passes.OrderBy(p => p.Look != ModelLook.PlanarShadow))
        {
            var positions = pass.Look == ModelLook.PlanarShadow ? Flatten(world, model.GroundY) : world;
            DrawPass(context, camera, model, mesh, pass, positions, light);
        }
    }

    static Vector3[] Flatten(Vector3[] world, float groundY)
    {
        var d = ModelPass.ShadowDirection;
        var flat = new Vector3[world.Length];
        for (int i = 0; i < flat.Length; i++) flat[i] = world[i] - d * ((world[i].y - groundY) / d.y);
        return flat;
    }

    static void DrawPass(IDrawContext context, Camera camera, ModelDraw model, Mesh mesh, ModelPass pass, Vector3[] positions, ModelLight light)
    {
        var screen = new Vector2[positions.Length];
        var depth = new float[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var s = camera.WorldToScreenPoint(positions[i]);
            screen[i] = new Vector2(s.x, context.FlipY(s.y));
            depth[i] = s.z;
        }
        var triangles = mesh.TriangleSpan;
        var order = new List<(float Depth, int First)>(triangles.Length / 3);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (!camera.orthographic && (depth[a] <= 0 || depth[b] <= 0 || depth[c] <= 0)) continue;
            order.Add(((depth[a] + depth[b] + depth[c]) / 3, i));
        }
        order.Sort((x, y) => y.Depth.CompareTo(x.Depth));

        var normals = mesh.NormalSpan;
        bool smooth = normals.Length == positions.Length;
        var normalMatrix = model.LocalToWorld.inverse.transpose;
        float mirror = pass.NormalMirror;
        var baseColor = pass.BaseColor();
        // A blended look shows only its near side, as on the GPU where its far side fails the depth test.
        bool nearSideOnly = pass.Blended && smooth;
        foreach (var (_, first) in order)
        {
            int a = triangles[first], b = triangles[first + 1], c = triangles[first + 2];
            Color color;
            if (pass.Look is ModelLook.PlanarShadow or ModelLook.Silhouette) color = baseColor;
            else
            {
                Vector3 n;
                if (smooth)
                {
                    var sum = Mirror(normals[a], mirror) + Mirror(normals[b], mirror) + Mirror(normals[c], mirror);
                    n = normalMatrix.MultiplyVector(sum).normalized;
                    if (nearSideOnly && Vector3.Dot(n, ToCamera(camera, positions[a], positions[b], positions[c])) <= 0) continue;
                }
                else n = FaceTowardCamera(camera, positions[a], positions[b], positions[c]);
                var lit = light.Ambient + light.Color * light.Lambert(n);
                color = new Color(baseColor.r * lit.r, baseColor.g * lit.g, baseColor.b * lit.b, baseColor.a);
            }
            context.FillTriangle(screen[a], screen[b], screen[c], color with { a = color.a * pass.AlphaScale });
        }
    }

    static Vector3 Mirror(Vector3 n, float mirror) => new(n.x * mirror, n.y, n.z);

    /// <summary>A face's normal, turned to the camera: the side drawn is the side seen, whatever the winding.</summary>
    static Vector3 FaceTowardCamera(Camera camera, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a).normalized;
        return Vector3.Dot(n, ToCamera(camera, a, b, c)) < 0 ? -n : n;
    }

    static Vector3 ToCamera(Camera camera, Vector3 a, Vector3 b, Vector3 c) =>
        camera.orthographic ? -camera.transform.forward : camera.transform.position - (a + b + c) / 3;
}
