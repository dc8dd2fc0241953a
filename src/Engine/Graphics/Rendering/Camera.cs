namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

public enum StereoTargetEyeMask { None = 0, Left = 1, Right = 2, Both = 3 }

/// <summary>
/// Looks along its object's forward (+z in a left-handed world), +y up, +x right. Screen points are
/// pixels from the bottom-left corner, their z the depth in front of the camera. A camera with a
/// <see cref="targetTexture"/> draws into that texture every frame instead of onto the screen, and
/// its screen is the texture's pixels.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> Enabled = new();

    public bool orthographic { get; set; } = true;
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public RenderTexture? targetTexture { get; set; }
    public StereoTargetEyeMask stereoTargetEye { get; set; } = StereoTargetEyeMask.Both;
    public bool allowHDR { get; set; } = true;
    public bool allowMSAA { get; set; } = true;

    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public Camera() => Enabled.Add(this);

    /// <summary>Takes every setting of <paramref name="other"/>, and its place and turn in the world, so both see the same.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (orthographic, orthographicSize, fieldOfView) = (other.orthographic, other.orthographicSize, other.fieldOfView);
        (nearClipPlane, farClipPlane, depth) = (other.nearClipPlane, other.farClipPlane, other.depth);
        (cullingMask, clearFlags, backgroundColor) = (other.cullingMask, other.clearFlags, other.backgroundColor);
        (targetTexture, stereoTargetEye, rect) = (other.targetTexture, other.stereoTargetEye, other.rect);
        (allowHDR, allowMSAA) = (other.allowHDR, other.allowMSAA);
        transform.SetPositionAndRotation(other.transform.position, other.transform.rotation);
    }

    internal override void OnRemoved() => Enabled.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => Enabled.FirstOrDefault(c => c.isActiveAndEnabled && c.CompareTag("MainCamera"));

    /// <summary>Enabled cameras in drawing order (depth, then creation).</summary>
    public static Camera[] allCameras =>
        Enabled.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    public static int allCamerasCount => Enabled.Count(c => c.isActiveAndEnabled);

    public Rect pixelRect
    {
        get
        {
            var target = targetTexture;
            float w = target ? target!.width : Screen.width, h = target ? target!.height : Screen.height;
            return new(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    float? _aspect;

    /// <summary>Width over height of the view: the pixel rectangle's until set, then the value set until <see cref="ResetAspect"/>.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>
    /// Draws the camera's models with <paramref name="shader"/> instead of their own materials' shaders.
    /// <paramref name="replacementTag"/> picks no subset: every model the camera draws takes the
    /// replacement, once per material it has, whatever tags the shaders declare.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string replacementTag) =>
        ReplacementMaterial = shader is null ? null : new Material(shader);

    public void ResetReplacementShader() => ReplacementMaterial = null;

    /// <summary>The material the camera's models draw with while a replacement shader is set.</summary>
    internal Material? ReplacementMaterial { get; private set; }

    /// <summary>Half extents of the view at <paramref name="distance"/> in front of the camera.</summary>
    Vector2 HalfExtents(float distance)
    {
        float halfH = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(halfH * aspect, halfH);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Quaternion.Inverse(transform.rotation) * (world - transform.position);
        var half = HalfExtents(p.z);
        var px = pixelRect;
        if (half.x == 0 || half.y == 0) return new Vector3(px.x, px.y, p.z);
        return new Vector3(
            px.x + (p.x / half.x + 1f) * 0.5f * px.width,
            px.y + (p.y / half.y + 1f) * 0.5f * px.height,
            p.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = pixelRect;
        var half = HalfExtents(screen.z);
        float nx = px.width > 0 ? (screen.x - px.x) / px.width * 2f - 1f : 0;
        float ny = px.height > 0 ? (screen.y - px.y) / px.height * 2f - 1f : 0;
        var local = new Vector3(nx * half.x, ny * half.y, screen.z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var px = pixelRect;
        return new Vector3(px.width > 0 ? (s.x - px.x) / px.width : 0, px.height > 0 ? (s.y - px.y) / px.height : 0, s.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var px = pixelRect;
        return ScreenToWorldPoint(new Vector3(px.x + viewport.x * px.width, px.y + viewport.y * px.height, viewport.z));
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.x, screen.y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        var far = ScreenToWorldPoint(new Vector3(screen.x, screen.y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Where cameras with a target texture render while the window is open: its GPU; null, the CPU drawer.</summary>
    internal static Action<Camera, RenderTexture, List<MonoBehaviour>>? RenderOnGpu { get; set; }

    /// <summary>
    /// Draws the camera once, now, into its target texture: its steps before culling and before
    /// rendering, then cleared as its clear flags say, its renderers in painter's order, its step
    /// after rendering, then its image effects in component order (on the window's GPU, else on
    /// the CPU drawer's textures). Without a target texture the camera draws on the screen with
    /// the frame, so there is nothing to do.
    /// </summary>
    public void Render()
    {
        var target = targetTexture;
        if (target is null || !target) return;
        CameraSteps.BeforeRender(this);
        var effects = ImageEffectStep.EffectsOf(this);
        if (RenderOnGpu is { } gpu)
        {
            gpu(this, target, effects);
            return;
        }
        if (effects.Count == 0)
        {
            try { DrawInto(target); }
            finally { CameraSteps.AfterRender(this); }
            return;
        }
        var image = RenderTexture.GetTemporary(target.width, target.height, target.depth, target.format);
        try
        {
            if (clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) Graphics.Cpu.Blit(target, image, null);
            try { DrawInto(image); }
            finally { CameraSteps.AfterRender(this); }
            var result = ImageEffectStep.Run(effects, image, Graphics.Cpu);
            Graphics.Cpu.Blit(result, target, null);
            if (result != image) RenderTexture.ReleaseTemporary(result);
        }
        finally { RenderTexture.ReleaseTemporary(image); }
    }

    void DrawInto(RenderTexture texture)
    {
        var context = TextureDrawContext.For(texture);
        if (clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) context.Clear(backgroundColor);
        SceneRenderer.DrawRenderers(context, this);
        context.Finish();
    }

    /// <summary>Every enabled camera with a target texture draws into it, in depth order; once per frame.</summary>
    internal static void RenderTargetCameras()
    {
        foreach (var camera in allCameras)
        {
            if (camera.targetTexture is null) continue;
            try { camera.Render(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void ResetAll() => Enabled.Clear();
}
