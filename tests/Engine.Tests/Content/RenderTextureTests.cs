/*
 * Checks what ends up in render textures by drawing into them and reading pixels back: cameras
 * with tints and culling masks, GL clears, the pool of temporary textures, the size limit and the
 * 2D draw context. Most camera tests share CameraInto for a fixed view and Solid for sprite
 * images, then call Render and compare single pixels from EngineState.ReadBack. Pixel reads count
 * y from the bottom while the draw context counts it from the top, so expected positions depend on
 * which side is speaking. TextSizes replaces the draw context where only the size of drawn text
 * matters.
 */
namespace Engine.Tests;

public sealed class RenderTextureTests : EngineTestBase
{
    static Texture2D Solid(Color color, int size = 4)
    {
        var t = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        Array.Fill(pixels, (Color32)color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>An orthographic camera seeing 20 x 10 world units (2 units per pixel on a 10 x 5 texture).</summary>
    static Camera CameraInto(RenderTexture target)
    {
        // orthographicSize is half the view's height, so 5 gives 10 units, and the target's 2:1
        // shape makes the width 20. On the 4 x 2 targets used below the view is the same and a
        // pixel covers 5 units. A target of another shape would change the width.
        var camera = new GameObject("capture").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = 5;
        camera.backgroundColor = Color.blue;
        camera.targetTexture = target;
        return camera;
    }

    [Fact]
    public void A_camera_renders_its_sprites_into_its_target_and_pixels_read_back_from_the_bottom_left()
    {
        var rt = new RenderTexture(10, 5, 24);
        var camera = CameraInto(rt);
        // A 4 x 4 world-unit red square whose centre stands in the view's bottom-left quarter.
        var sprite = new GameObject("red").AddComponent<SpriteRenderer>();
        // One pixel per unit makes the 4 x 4 image 4 units wide. Centred on (-8, -3) it spans x
        // -10 to -6 and y -5 to -1, which is pixels 0 and 1 on both axes. Pixel (0, 4) staying
        // blue shows that the picture is not upside down.
        sprite.sprite = Sprite.Create(Solid(Color.red), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1);
        sprite.transform.position = new Vector3(-8, -3, 0);

        camera.Render();
        var pixels = EngineState.ReadBack(rt);

        Assert.Equal(Color.red, pixels.GetPixel(0, 0));
        Assert.Equal(Color.red, pixels.GetPixel(1, 1));
        Assert.Equal(Color.blue, pixels.GetPixel(9, 4));
        Assert.Equal(Color.blue, pixels.GetPixel(0, 4));
    }

    [Fact]
    public void A_sprite_is_tinted_by_its_colour_and_its_material_colour()
    {
        var rt = new RenderTexture(4, 2, 0);
        var camera = CameraInto(rt);
        var sprite = new GameObject("tinted").AddComponent<SpriteRenderer>();
        // At 0.1 pixels per unit the 4 pixel image is 40 units wide and fills the 20 x 10 view, so
        // any pixel can be sampled.
        sprite.sprite = Sprite.Create(Solid(Color.white), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.1f);
        sprite.color = new Color(1, 0.5f, 1, 1);
        sprite.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);

        camera.Render();
        Assert.Equal(new Color(1, 0.5f, 1, 1), EngineState.ReadBack(rt).GetPixel(1, 1), new ColourNear());

        // The two colours multiply per channel: (1, 0.5, 1) times (0, 1, 0.5) gives (0, 0.5, 0.5).
        // The first render, with the material's colour untouched, shows the sprite's own tint
        // alone.
        sprite.material!.SetColor("_Color", new Color(0, 1, 0.5f, 1));
        camera.Render();
        Assert.Equal(new Color(0, 0.5f, 0.5f, 1), EngineState.ReadBack(rt).GetPixel(1, 1), new ColourNear());
    }

    /// <summary>
    /// Compares with a small tolerance, because 0.5 has no exact 8-bit value: 128 / 255 is about
    /// 0.502. The differences of the four channels are summed, so 0.02 is the limit for the whole
    /// colour. The hash is constant since colours that count as equal must not hash differently.
    /// </summary>
    sealed class ColourNear : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) + Math.Abs(a.a - b.a) < 0.02f;
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void The_culling_mask_decides_what_the_camera_draws()
    {
        var rt = new RenderTexture(4, 2, 0);
        var camera = CameraInto(rt);
        var sprite = new GameObject("big").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Solid(Color.green), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 0.1f);
        sprite.gameObject.layer = 9;

        // The mask has one bit per layer. The first value is all layers but 9, which leaves only
        // the background; the second is layer 9 alone.
        camera.cullingMask = ~(1 << 9);
        camera.Render();
        Assert.Equal(Color.blue, EngineState.ReadBack(rt).GetPixel(1, 1));

        camera.cullingMask = 1 << 9;
        camera.Render();
        Assert.Equal(Color.green, EngineState.ReadBack(rt).GetPixel(1, 1));
    }

    [Fact]
    public void Cameras_with_a_target_draw_into_it_every_frame_and_images_see_the_new_version()
    {
        var rt = new RenderTexture(4, 2, 0);
        // The camera is not kept in a variable and Render is not called: advancing a frame is
        // enough to draw it. The buffer's version must rise with each redraw, so that users of the
        // texture can tell that its content changed.
        CameraInto(rt);
        Frames(1);
        int first = rt.Buffer.Version;
        Frames(1);
        Assert.True(rt.Buffer.Version > first);
        Assert.Equal(Color.blue, EngineState.ReadBack(rt).GetPixel(0, 0));
    }

    [Fact]
    public void Clearing_and_reading_need_the_active_target()
    {
        var rt = new RenderTexture(2, 2, 0);
        RenderTexture.active = rt;
        GL.Clear(true, true, new Color(1, 0, 0, 0.5f));
        var copy = new Texture2D(2, 2);
        // Copies the single pixel (1, 1) of the active target to (0, 0) of the copy. Alpha 0.5
        // becomes 128 there, while (1, 1) of the copy was not written and keeps alpha 0.
        copy.ReadPixels(new Rect(1, 1, 1, 1), 0, 0);
        Assert.Equal(128, ((Color32)copy.GetPixel(0, 0)).a);
        Assert.Equal(0, ((Color32)copy.GetPixel(1, 1)).a);

        RenderTexture.active = null;
        Assert.Throws<InvalidOperationException>(() => copy.ReadPixels(new Rect(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void A_temporary_left_in_the_pool_past_its_idle_frames_is_destroyed_and_a_recent_one_is_handed_out_again()
    {
        var old = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(old);
        // By the time of the checks, old has been idle for TemporaryIdleFrames + 1 frames and
        // recent for one, so the two stand on either side of the limit.
        Frames(RenderTexture.TemporaryIdleFrames);
        var recent = RenderTexture.GetTemporary(4, 4);
        RenderTexture.ReleaseTemporary(recent);
        Frames(1);

        Assert.Same(recent, RenderTexture.GetTemporary(4, 4));
        Assert.False(old);                                       // the request took it out of the pool
        Assert.NotSame(old, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void Temporary_textures_are_reused_by_size_and_a_released_one_stops_being_active()
    {
        var a = RenderTexture.GetTemporary(8, 8, 24);
        RenderTexture.active = a;
        RenderTexture.ReleaseTemporary(a);
        Assert.Null(RenderTexture.active);
        Assert.Same(a, RenderTexture.GetTemporary(8, 8, 24));
        // The texture was just handed out again and is in use, so a second request of the same
        // size must get a different one.
        Assert.NotSame(a, RenderTexture.GetTemporary(8, 8, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(4, 8, 24));
    }

    /// <summary>
    /// The limit holds for each side separately, as the last two rows show by exceeding it on one
    /// side only. The limit itself is allowed, which the final assertion checks with a width of
    /// exactly that size.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(SystemInfo.HeadlessMaxTextureSize + 1, 1)]
    [InlineData(1, SystemInfo.HeadlessMaxTextureSize + 1)]
    public void A_render_texture_larger_than_the_device_takes_is_refused_saying_the_limit(int width, int height)
    {
        var e = Assert.Throws<ArgumentException>(() => new RenderTexture(width, height, 24));
        Assert.Equal($"A render texture of {width} x {height} is larger than this graphics device takes " +
                     $"(at most {SystemInfo.HeadlessMaxTextureSize} x {SystemInfo.HeadlessMaxTextureSize})", e.Message);
        Assert.Throws<ArgumentException>(() => RenderTexture.GetTemporary(width, height));
        Assert.Equal(SystemInfo.HeadlessMaxTextureSize, new RenderTexture(SystemInfo.HeadlessMaxTextureSize, 1, 0).width);
    }

    [Fact]
    public void Drawing_into_a_texture_blends_by_alpha_and_keeps_to_the_clip()
    {
        var rt = new RenderTexture(4, 4, 0);
        var context = TextureDrawContext.For(rt);
        context.Clear(Color.black);
        context.PushClip(new Rect(0, 0, 2, 4));
        // The rectangle asks for four pixels but the clip lets through x 0 and 1. White at alpha
        // 0.5 over black gives 128, and the result stays opaque. The clip must be popped before
        // the triangle, or its right half would be cut off.
        context.FillRect(new Rect(0, 0, 4, 1), new Color(1, 1, 1, 0.5f));
        context.PopClip();
        // The slanted edge runs along x + y = 4, with y counted downwards. Read-back pixel (3, 0)
        // is (3, 3) here and lies inside; (1, 2) is (1, 1) and (0, 1) is (0, 2), both outside.
        context.FillTriangle(new Vector2(0, 4), new Vector2(4, 4), new Vector2(4, 0), Color.red);
        context.Finish();

        var pixels = EngineState.ReadBack(rt);
        // Top row (y 3 from the bottom): half white on the left, untouched black on the right but for the triangle.
        Assert.Equal(new Color32(128, 128, 128, 255), (Color32)pixels.GetPixel(0, 3));
        Assert.Equal(Color.black, pixels.GetPixel(1, 2));
        Assert.Equal(Color.red, pixels.GetPixel(3, 0));
        Assert.Equal(Color.black, pixels.GetPixel(0, 1));
    }

    /// <summary>Records the sizes text is drawn at.</summary>
    sealed class TextSizes : IDrawContext
    {
        public readonly List<float> Drawn = new();
        public int Width { get; init; }
        public int Height { get; init; }
        public void DrawTexture(Texture2D texture, Rect source, Rect destination, Vector2 pivot, float rotation, Color tint) { }
        public void FillRect(Rect area, Color color) { }
        public void OutlineRect(Rect area, float thickness, Color color) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Drawn.Add(size);
        /// <summary>
        /// Treats a character as half as wide as the text is high: "captured" at size 40 measures
        /// 160 x 40. A fixed rule keeps the test free of real fonts.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(size * text.Length / 2, size);
        public void PushClip(Rect area) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData(0, 40f)]      // on the screen: the font size in pixels
    [InlineData(216, 12f)]    // a 384 x 216 picture of the 1280 x 720 screen: at its scale
    [InlineData(720, 40f)]
    public void Text_a_camera_draws_into_a_texture_takes_the_texture_s_scale_of_the_screen(int targetHeight, float drawnSize)
    {
        Screen.width = 1280;
        Screen.height = 720;
        var camera = new GameObject("capture").AddComponent<Camera>();
        camera.orthographicSize = 360;
        if (targetHeight > 0) camera.targetTexture = new RenderTexture(targetHeight * 16 / 9, targetHeight, 0);
        var text = new GameObject("label").AddComponent<TextMesh>();
        text.text = "captured";
        text.fontSize = 40;

        // The context must have the size of what the camera draws to: the target, or the screen
        // when there is none. For 216 the width is 216 * 16 / 9 = 384, and the text scale is 216 /
        // 720 = 0.3, so size 40 is drawn at 12.
        var context = new TextSizes { Width = targetHeight > 0 ? targetHeight * 16 / 9 : 1280, Height = targetHeight > 0 ? targetHeight : 720 };
        text.Draw(context, camera);

        Assert.Equal(new[] { drawnSize }, context.Drawn);
    }
}
