using System.Collections;
using Engine;
using UI;

namespace RuvoFramework;

/// <summary>Cameras and UI objects drawn into textures, render textures read back, and CPU resizing.</summary>
public static partial class LuaUtils
{
    /// <summary>
    /// A new texture of ⌈size.x⌉ × ⌈size.y⌉ resampled bilinearly from <paramref name="originalTexture"/>:
    /// each target pixel samples the source at its corner, the neighbours past the last row and
    /// column being the edge pixels themselves.
    /// </summary>
    public static Texture2D SizeTextureBilinear(Texture2D originalTexture, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(originalTexture);
        int w = (int)MathF.Ceiling(size.x), h = (int)MathF.Ceiling(size.y);
        var result = new Texture2D(w, h);
        int sw = originalTexture.width, sh = originalTexture.height;
        float rx = sw / size.x, ry = sh / size.y;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = rx * x, fy = ry * y;
                int x0 = Math.Min(sw - 1, (int)MathF.Floor(fx)), y0 = Math.Min(sh - 1, (int)MathF.Floor(fy));
                int x1 = Math.Min(sw - 1, x0 + 1), y1 = Math.Min(sh - 1, y0 + 1);
                float u = fx - x0, v = fy - y0;
                Color c00 = originalTexture.GetPixel(x0, y0), c10 = originalTexture.GetPixel(x1, y0);
                Color c01 = originalTexture.GetPixel(x0, y1), c11 = originalTexture.GetPixel(x1, y1);
                result.SetPixel(x, y, Blend(c00, c10, c01, c11, u, v));
            }
        result.Apply();
        return result;
    }

    /// <summary>The size as two numbers, as the share bridge passes it.</summary>
    public static Texture2D SizeTextureBilinear(Texture2D originalTexture, float size_x, float size_y) =>
        SizeTextureBilinear(originalTexture, new Vector2(size_x, size_y));

    static Color Blend(Color c00, Color c10, Color c01, Color c11, float u, float v)
    {
        float w00 = (1 - u) * (1 - v), w10 = u * (1 - v), w01 = (1 - u) * v, w11 = u * v;
        return new Color(
            Math.Clamp(c00.r * w00 + c10.r * w10 + c01.r * w01 + c11.r * w11, 0f, 1f),
            Math.Clamp(c00.g * w00 + c10.g * w10 + c01.g * w01 + c11.g * w11, 0f, 1f),
            Math.Clamp(c00.b * w00 + c10.b * w10 + c01.b * w01 + c11.b * w11, 0f, 1f),
            Math.Clamp(c00.a * w00 + c10.a * w10 + c01.a * w01 + c11.a * w11, 0f, 1f));
    }

    /// <summary>A new texture of that size in the source's format, each pixel the source's bilinear sample at (x / width, y / height).</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(targetWidth, targetHeight, source.format, false);
        for (int y = 0; y < targetHeight; y++)
            for (int x = 0; x < targetWidth; x++)
                result.SetPixel(x, y, source.GetPixelBilinear((float)x / targetWidth, (float)y / targetHeight));
        result.Apply();
        return result;
    }

    /// <summary>Render textures made here: 24-bit depth, 8-bit ARGB, one sample, bilinear, no mipmaps.</summary>
    static RenderTexture NewRenderTexture(int width, int height) =>
        new(width, height, 24, RenderTextureFormat.ARGB32)
        {
            antiAliasing = 1,
            filterMode = FilterMode.Bilinear,
            anisoLevel = 0,
            useMipMap = false,
        };

    /// <summary>Clears <paramref name="texture"/> to transparent black and renders the camera into it once, keeping the active target.</summary>
    static void RenderOnce(Camera camera, RenderTexture texture)
    {
        var old = RenderTexture.active;
        RenderTexture.active = texture;
        GL.Clear(true, true, Color.clear);
        camera.Render();
        RenderTexture.active = old;
    }

    /// <summary>Renders the camera once into a new render texture of that size and shows it in <paramref name="holder"/>.</summary>
    public static void CaptureCameraTexture(Camera camera, GImage holder, int width, int height, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(holder);
        var texture = NewRenderTexture(width, height);
        camera.targetTexture = texture;
        RenderOnce(camera, texture);
        holder.texture = new NTexture(texture);
        camera.targetTexture = null;
    }

    /// <summary>
    /// Captures <paramref name="srcGo"/> through <paramref name="camera"/> into a new render texture of that
    /// size, which <paramref name="holder"/> shows at once, still empty: the capture routine runs on the
    /// UI's timer object, draws on the next frame and calls back on the frame after.
    /// </summary>
    public static void CreateRenderTexture(Camera camera, GObject srcGo, GImage holder, string layerName, int width, int height,
        Vector2 offset, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var texture = NewRenderTexture(width, height);
        Timers.inst.StartCoroutine(Capture(camera, srcGo, layerName, texture, offset, callback));
        holder.texture = new NTexture(texture);
    }

    /// <summary>
    /// The capture routine, resumed once a frame by its host. Its first step aims the camera so that the
    /// target's top-left corner lands at <paramref name="offset"/> (texture pixels from the top-left) at
    /// one texture pixel per UI pixel, and puts the target's own graphics and its children on the layer
    /// <paramref name="layerName"/>; the next frame the camera draws into <paramref name="texture"/>; the
    /// frame after, the layers are put back and <paramref name="callback"/> gets true. It cannot be
    /// reset; disposed early, it ends without putting the layers back or calling back.
    /// </summary>
    public static IEnumerator Capture(Camera camera, GObject target, string layerName, RenderTexture texture, Vector2 offset,
        Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(texture);
        return CaptureSteps(camera, target.displayObject, layerName, texture, offset, callback);
    }

    static IEnumerator CaptureSteps(Camera camera, DisplayObject target, string layerName, RenderTexture texture, Vector2 offset,
        Action<bool>? callback)
    {
        // The columns of the target's local-to-world matrix: its x, y and z axes in world space.
        var place = target.cachedTransform;
        var origin = place.TransformPoint(Vector3.zero);
        float unitsPerPixel = (place.TransformPoint(Vector3.right) - origin).magnitude;
        var upwards = place.TransformPoint(Vector3.up) - origin;
        var forward = place.TransformPoint(Vector3.forward) - origin;
        float halfHeight = texture.height * 0.5f;

        camera.targetTexture = texture;
        camera.orthographicSize = halfHeight * unitsPerPixel;
        camera.transform.localPosition = place.TransformPoint(new Vector3(halfHeight * camera.aspect - offset.x, offset.y - halfHeight, 0));
        camera.transform.localRotation = Quaternion.LookRotation(forward, upwards);

        int oldLayer = 0, layer = LayerOf(layerName);
        if (target.graphics is { } graphics)
        {
            oldLayer = graphics.layer;
            graphics.layer = layer;
        }
        if (target.gOwner is GComponent container)
        {
            oldLayer = container.numChildren > 0 ? container.GetChildAt(0).displayObject.layer : CaptureCamera.hiddenLayer;
            target.SetChildrenLayer(layer);
        }
        yield return null;

        RenderOnce(camera, texture);
        camera.targetTexture = null;
        yield return null;

        if (target.graphics is { } own) own.layer = oldLayer;
        if (target.gOwner is GComponent) target.SetChildrenLayer(oldLayer);
        callback?.Invoke(true);
    }

    /// <summary>The layer of that name; a name no layer has gives the last layer, as the camera made for it draws.</summary>
    static int LayerOf(string layerName) => LayerMask.NameToLayer(layerName) & 31;

    /// <summary>
    /// The camera named <paramref name="name"/> when an active object of that name exists (null when
    /// it has no camera); otherwise a new root object with an orthographic camera drawing only the
    /// layer <paramref name="layer"/>.
    /// </summary>
    public static Camera? CreateCamera(string name, string layer)
    {
        var existing = GameObject.Find(name);
        if (existing is not null) return existing.GetComponent<Camera>();
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = 0;
        camera.cullingMask = 1 << LayerOf(layer);
        camera.clearFlags = CameraClearFlags.Depth;
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.nearClipPlane = -30;
        camera.farClipPlane = 30;
        camera.enabled = false;
        camera.stereoTargetEye = StereoTargetEyeMask.None;
        camera.allowHDR = false;
        camera.allowMSAA = false;
        camera.enabled = true;
        return camera;
    }

    /// <summary>
    /// A new readable copy of the render texture (a width or height of 0: its own), read from its
    /// bottom-left corner. The render texture stays the active target.
    /// </summary>
    public static Texture2D RenderTexture2Texture2D(RenderTexture renderTexture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        if (width == 0) width = renderTexture.width;
        if (height == 0) height = renderTexture.height;
        var result = new Texture2D(width, height, TextureFormat.ARGB32, false);
        RenderTexture.active = renderTexture;
        result.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        result.Apply();
        return result;
    }

    /// <summary>
    /// A readable texture of <paramref name="srcGo"/> drawn alone at <paramref name="offset"/> by the
    /// UI's capture camera. The intermediate render texture is released and the previously active
    /// render target is active again afterwards.
    /// </summary>
    public static Texture2D GetTexture2D(GObject srcGo, int width, int height, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(srcGo);
        var old = RenderTexture.active;
        var texture = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32);
        try
        {
            CaptureCamera.Capture(srcGo, texture, offset);
            return RenderTexture2Texture2D(texture, 0, 0);
        }
        finally
        {
            RenderTexture.active = old;
            RenderTexture.ReleaseTemporary(texture);
        }
    }

    /// <summary>The offset as two numbers, as the share bridge passes it.</summary>
    public static Texture2D GetTexture2D(GObject srcGo, int width, int height, float offset_x, float offset_y) =>
        GetTexture2D(srcGo, width, height, new Vector2(offset_x, offset_y));

    /// <summary>The image's texture wrapper unloads its texture.</summary>
    public static void ClearTexture(GImage img, bool destroyMaterials)
    {
        ArgumentNullException.ThrowIfNull(img);
        img.texture?.Unload(destroyMaterials);
    }

    /// <summary>Does nothing: this client draws no QR codes.</summary>
    public static void GenerateQRImage(GImage image, string content, int width, int height, bool bShowCenterIcon, int size, int offset)
    {
    }
}
