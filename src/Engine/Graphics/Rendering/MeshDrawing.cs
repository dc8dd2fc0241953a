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
            if (pass.Look == ModelLook.Projected)
            {
                DrawProjection(context, camera, model, mesh, pass, world);
                continue;
            }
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

    // A projected triangle is cut into up to this many rows of small ones, each filled flat with
    // the texture's coverage at its middle; rows are about this many texels or pixels high.
    const int MaxProjectionRows = 64;
    const float ProjectionRowSize = 4;

    /// <summary>
    /// A projector's texture over the model: every triangle is cut into small ones, each filled in
    /// the pass's colour at the coverage (alpha) the texture has where the projector sees the small
    /// triangle's middle; outside the projector's view nothing is drawn.
    /// </summary>
    static void DrawProjection(IDrawContext context, Camera camera, ModelDraw model, Mesh mesh, ModelPass pass, Vector3[] world)
    {
        var texture = pass.Projector!.ProjectedTexture switch
        {
            Texture2D t => t,
            RenderTexture rt when rt => rt.Buffer,
            _ => null,
        };
        if (texture is null) return;
        var toClip = pass.Projector.WorldToClip;
        var color = pass.BaseColor();
        color.a *= pass.AlphaScale;
        var triangles = mesh.TriangleSpan;
        var normals = mesh.NormalSpan;
        // Only the near side takes it, as on the GPU where the far side fails the depth test.
        bool nearSideOnly = normals.Length == world.Length;
        var normalMatrix = model.LocalToWorld.inverse.transpose;
        var corner = new Vector3[3];
        var screen = new Vector2[3];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            float texels = 0, pixels = 0;
            bool behind = false;
            if (nearSideOnly)
            {
                var n = normalMatrix.MultiplyVector(normals[triangles[i]] + normals[triangles[i + 1]] + normals[triangles[i + 2]]);
                if (Vector3.Dot(n, ToCamera(camera, world[triangles[i]], world[triangles[i + 1]], world[triangles[i + 2]])) <= 0) continue;
            }
            for (int k = 0; k < 3; k++)
            {
                corner[k] = world[triangles[i + k]];
                var s = camera.WorldToScreenPoint(corner[k]);
                if (!camera.orthographic && s.z <= 0) behind = true;
                screen[k] = new Vector2(s.x, s.y);
            }
            if (behind) continue;
            for (int k = 0; k < 3; k++)
            {
                var a = Clip(toClip, corner[k]);
                var b = Clip(toClip, corner[(k + 1) % 3]);
                texels = MathF.Max(texels, MathF.Max(MathF.Abs(a.x - b.x) * texture.width, MathF.Abs(a.y - b.y) * texture.height) / 2);
                pixels = MathF.Max(pixels, (screen[k] - screen[(k + 1) % 3]).magnitude);
            }
            if (!float.IsFinite(texels)) continue;
            int rows = Math.Clamp((int)MathF.Ceiling(MathF.Min(texels, pixels) / ProjectionRowSize), 1, MaxProjectionRows);
            for (int r = 0; r < rows; r++)
                for (int c = 0; r + c < rows; c++)
                {
                    // Per cell two small triangles, upright and (but on the last diagonal) upside down.
                    Fill(r, c, r + 1, c, r, c + 1);
                    if (r + c + 1 < rows) Fill(r + 1, c, r + 1, c + 1, r, c + 1);
                }

            void Fill(int r0, int c0, int r1, int c1, int r2, int c2)
            {
                var p0 = At(r0, c0);
                var p1 = At(r1, c1);
                var p2 = At(r2, c2);
                var clip = Clip(toClip, (p0 + p1 + p2) / 3);
                if (!(MathF.Abs(clip.x) <= 1 && MathF.Abs(clip.y) <= 1 && MathF.Abs(clip.z) <= 1)) return;
                float coverage = texture.GetPixelBilinear(clip.x * 0.5f + 0.5f, clip.y * 0.5f + 0.5f).a;
                if (coverage <= 0) return;
                context.FillTriangle(Screen(p0), Screen(p1), Screen(p2), color with { a = color.a * coverage });
            }

            Vector3 At(int row, int column)
            {
                float u = (float)row / rows, v = (float)column / rows;
                return corner[0] + (corner[1] - corner[0]) * u + (corner[2] - corner[0]) * v;
            }
        }

        Vector2 Screen(Vector3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return new Vector2(s.x, context.FlipY(s.y));
        }
    }

    /// <summary>A world point in a view's clip space, divided by w; infinite behind a perspective view.</summary>
    static Vector3 Clip(Matrix4x4 toClip, Vector3 p)
    {
        float w = toClip.m30 * p.x + toClip.m31 * p.y + toClip.m32 * p.z + toClip.m33;
        return w > 0 ? toClip.MultiplyPoint3x4(p) / w : new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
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
