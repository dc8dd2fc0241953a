/*
 * Checks the LuaUtils texture code: resizing, reading render textures back, capturing a camera or
 * a UI object, and creating capture cameras. The longest path is CreateRenderTexture, which moves
 * UI objects to a capture layer at once, lets the camera draw them in the next frame, and restores
 * the layers and calls back in the frame after. Tests make a dummy RenderTexture active first to
 * see whether the helper puts it back. RenderTexture2Texture2D leaves its source active, so it
 * disturbs that check when called before it.
 */
using Engine;
using RuvoFramework;
using Scripting;
using UI;

namespace Framework.Tests.Core.ScriptLib;

public sealed class TextureTests : FrameworkTestBase
{
    /// <summary>4 x 4 pixels whose red is x / 10 and green y / 10: bilinear sampling of it is linear inside.</summary>
    static Texture2D Ramp()
    {
        // The values are tenths, so a sampled colour tells directly where in the source it was
        // taken: red 0.16 means x = 1.6.
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color(x / 10f, y / 10f, 0.5f, 1));
        t.Apply();
        return t;
    }

    [Theory]
    // Halving: corner samples land on source pixels (0, 0), (2, 0), (0, 2), (2, 2) with u = v = 0.
    [InlineData(2f, 2f, 2, 2, 0, 0, 0f, 0f)]
    [InlineData(2f, 2f, 2, 2, 1, 0, 0.2f, 0f)]
    [InlineData(2f, 2f, 2, 2, 0, 1, 0f, 0.2f)]
    [InlineData(2f, 2f, 2, 2, 1, 1, 0.2f, 0.2f)]
    // 2.5 rounds up to 3 pixels, 1.6 source pixels apart: 0, 1.6, 3.2 (past the edge: the edge pixel).
    [InlineData(2.5f, 2.5f, 3, 3, 1, 1, 0.16f, 0.16f)]
    [InlineData(2.5f, 2.5f, 3, 3, 2, 0, 0.3f, 0f)]
    [InlineData(2.5f, 2.5f, 3, 3, 2, 2, 0.3f, 0.3f)]
    // Growing: 8 pixels, half a source pixel apart.
    [InlineData(8f, 4f, 8, 4, 3, 1, 0.15f, 0.1f)]
    [InlineData(8f, 4f, 8, 4, 7, 3, 0.3f, 0.3f)]
    public void Bilinear_resizing_samples_at_pixel_corners_and_clamps_at_the_edges(
        float sizeX, float sizeY, int width, int height, int x, int y, float red, float green)
    {
        var source = Ramp();
        // The step follows the requested size, not the rounded one: 4 / 2.5 = 1.6, where 4 / 3
        // would give 1.33. Pixel (1, 1) thus samples (1.6, 1.6) and reads 0.16.
        var result = LuaUtils.SizeTextureBilinear(source, new Vector2(sizeX, sizeY));

        Assert.Equal((width, height), (result.width, result.height));
        var c = result.GetPixel(x, y);
        Assert.Equal(red, c.r, 2);
        Assert.Equal(green, c.g, 2);
        Assert.Equal(0.5f, c.b, 2);
        // Compared with a fresh ramp to show that resizing leaves the source pixels alone.
        Assert.Equal(source.GetPixels32(), Ramp().GetPixels32());
    }

    [Fact]
    public void A_single_pixel_grows_into_a_uniform_texture()
    {
        var one = new Texture2D(1, 1);
        one.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        // 3.3 rounds up to 4. With one source pixel the neighbours needed for blending fall
        // outside and clamp to that same pixel.
        var big = LuaUtils.SizeTextureBilinear(one, 3.3f, 2f);
        Assert.Equal((4, 2), (big.width, big.height));
        // Both sides are compared as Color32, since the texture stores bytes and 0.2 need not come
        // back exactly as a float.
        Assert.All(big.GetPixels32(), p => Assert.Equal((Color32)one.GetPixel(0, 0), p));
    }

    [Fact]
    public void Scaling_keeps_the_format_and_follows_the_sources_bilinear_sampler()
    {
        var source = Ramp();
        source.wrapMode = TextureWrapMode.Clamp;
        var scaled = LuaUtils.ScaleTexture(source, 2, 2);
        Assert.Equal(source.format, scaled.format);
        Assert.Equal(1, scaled.mipmapCount);
        // Pixel 1 of 2 is sampled at 1 / 2 = 0.5, the pixel's corner rather than its centre, which
        // would be 0.75.
        Assert.Equal((Color32)source.GetPixelBilinear(0.5f, 0.5f), (Color32)scaled.GetPixel(1, 1));
    }

    static Camera CaptureCamera()
    {
        var camera = new GameObject("capture").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        // Depth clearing leaves colours alone, so the transparent corner checked later does not
        // come from this camera's background colour.
        camera.clearFlags = CameraClearFlags.Depth;
        var red = new Texture2D(1, 1);
        red.SetPixel(0, 0, Color.red);
        red.Apply();
        var sprite = new GameObject("square").AddComponent<SpriteRenderer>();
        // One pixel at 0.2 pixels per unit is 5 units, and the centred pivot puts the square
        // around the origin, in the middle of the view.
        sprite.sprite = Sprite.Create(red, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 0.2f);   // 5 units wide
        return camera;
    }

    [Fact]
    public void A_camera_capture_shows_in_the_holder_cleared_to_transparent_and_the_camera_lets_go_of_it()
    {
        var camera = CaptureCamera();
        var holder = new GImage();
        var before = new RenderTexture(1, 1, 0);
        // A marker: finding it active again afterwards shows that the capture restored the
        // previous target.
        RenderTexture.active = before;

        LuaUtils.CaptureCameraTexture(camera, holder, 40, 20, new Vector2(5, 5));

        var shown = Assert.IsType<RenderTexture>(holder.texture!.nativeTexture);
        Assert.Equal((40, 20), (shown.width, shown.height));
        Assert.Equal(24, shown.depth);
        Assert.Null(camera.targetTexture);
        Assert.Same(before, RenderTexture.active);
        // A width and height of 0 read the whole texture. The middle of the 40 x 20 picture shows
        // the square and the corner stays transparent.
        var pixels = LuaUtils.RenderTexture2Texture2D(shown, 0, 0);
        Assert.Equal((40, 20), (pixels.width, pixels.height));
        Assert.Equal(Color.red, pixels.GetPixel(20, 10));
        Assert.Equal(Color.clear, pixels.GetPixel(0, 0));
        Assert.Same(shown, RenderTexture.active);   // reading back leaves the texture active
    }

    [Fact]
    public void Reading_back_part_of_a_render_texture_starts_at_its_bottom_left()
    {
        var rt = new RenderTexture(4, 4, 0);
        var context = TextureDrawContext.For(rt);
        context.Clear(Color.black);
        context.FillRect(new Rect(0, 2, 2, 2), Color.green);   // the bottom-left quarter, in top-left units
        context.Finish();

        // Reading starts at the bottom-left, so a 2 x 2 part must be the green quarter alone; a
        // black pixel would mean the rows were counted from the top.
        var part = LuaUtils.RenderTexture2Texture2D(rt, 2, 2);
        Assert.Equal(TextureFormat.ARGB32, part.format);
        Assert.All(part.GetPixels32(), p => Assert.Equal((Color32)Color.green, p));
    }

    [Fact]
    public void A_ui_capture_holds_the_pixels_gives_its_render_texture_back_and_restores_the_target()
    {
        var panel = new GGraph { color = Color.blue };
        panel.SetSize(10, 10);
        GRoot.inst.AddChild(panel);
        panel.SetXY(300, 300);   // the place on the stage does not matter
        var before = new RenderTexture(1, 1, 0);
        RenderTexture.active = before;

        // The offset (5, 5) places the 10 x 10 panel over pixels 5 to 15, so (10, 10) is blue and
        // (1, 1) stays clear.
        var texture = LuaUtils.GetTexture2D(panel, 20, 20, new Vector2(5, 5));
        // Removed and disposed before the pixels are read, so the returned texture has to hold its
        // own copy.
        GRoot.inst.RemoveChild(panel, dispose: true);

        Assert.Same(before, RenderTexture.active);
        Assert.Equal((20, 20), (texture.width, texture.height));
        Assert.Equal(Color.blue, texture.GetPixel(10, 10));
        Assert.Equal(Color.clear, texture.GetPixel(1, 1));
        // The intermediate texture went back to the pool of temporary ones.
        var reused = RenderTexture.GetTemporary(20, 20, 24, RenderTextureFormat.ARGB32);
        Assert.True(reused.IsCreated());
    }

    const int CaptureLayer = 14;
    static readonly int UILayer = LayerMask.NameToLayer(StageCamera.LayerName);

    /// <summary>The colour at a point of a render texture, from its top-left.</summary>
    static Color PixelAt(RenderTexture texture, int x, int fromTop) =>
        LuaUtils.RenderTexture2Texture2D(texture, 0, 0).GetPixel(x, texture.height - 1 - fromTop);

    /// <summary>
    /// A solid 10 x 10 square; the position is relative to the parent, which the expected pixel
    /// positions below build on.
    /// </summary>
    static GGraph Box(GComponent parent, float x, float y, Color color)
    {
        var box = (GGraph)parent.AddChild(new GGraph { color = color });
        box.SetXY(x, y);
        box.SetSize(10, 10);
        return box;
    }

    /// <summary>
    /// A panel at stage point (300, 200) holding a red box at (0, 0) and a component with a blue box at
    /// (10, 5), a green box on the stage just right of the panel on the UI layer, and a camera for the
    /// capture layer. The capture is 40 x 20 with the target's corner at (4, 3).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_render_texture_capture_moves_the_layers_draws_through_the_camera_next_frame_and_restores_them_the_frame_after(
        bool ofPanel)
    {
        // The layer needs its name first, since CreateCamera and CreateRenderTexture look it up by
        // name.
        LayerMask.SetLayerName(CaptureLayer, "Capture");
        var camera = LuaUtils.CreateCamera("CaptureCam", "Capture")!;
        var panel = (GComponent)GRoot.inst.AddChild(new GComponent());
        panel.SetXY(300, 200);
        var red = Box(panel, 0, 0, Color.red);
        var inner = (GComponent)panel.AddChild(new GComponent());
        var blue = Box(inner, 10, 5, Color.blue);
        var green = Box(GRoot.inst, 315, 200, Color.green);
        Assert.Equal(UILayer, green.displayObject.layer);
        GObject target = ofPanel ? panel : red;
        // Capturing a component moves its descendants at all depths but not the component itself,
        // which is asserted to stay on the UI layer. A plain object is moved itself.
        var moved = ofPanel ? new GObject[] { red, inner, blue } : new GObject[] { red };
        var holder = new GImage();
        var results = new List<bool>();
        var before = new RenderTexture(1, 1, 0);
        // A marker for the checks that the active target is put back, both after the call and
        // after the drawing frame.
        RenderTexture.active = before;

        try
        {
            // Before it returns, this call creates and clears the texture, shows it in the holder,
            // hands it to the camera and moves the layers. Drawing waits for the next frame.
            LuaUtils.CreateRenderTexture(camera, target, holder, "Capture", 40, 20, new Vector2(4, 3), results.Add);

            var texture = Assert.IsType<RenderTexture>(holder.texture!.nativeTexture);
            Assert.Equal((40, 20, 24), (texture.width, texture.height, texture.depth));
            Assert.Same(texture, camera.targetTexture);
            Assert.Same(before, RenderTexture.active);
            Assert.All(LuaUtils.RenderTexture2Texture2D(texture, 0, 0).GetPixels32(), p => Assert.Equal((Color32)Color.clear, p));
            // The read-back on the line above left the capture texture active, so the marker is
            // set again for the check after the frame.
            RenderTexture.active = before;
            Assert.All(moved, o => Assert.Equal(CaptureLayer, o.displayObject.layer));
            Assert.Equal(UILayer, panel.displayObject.layer);
            // Half of 20 pixels is 10, and 0.1 / 10 means 0.01 world units per UI pixel.
            Assert.Equal(0.1f, camera.orthographicSize, 5);   // half the texture's height at the UI's units per pixel

            Frames(1);
            Assert.Same(before, RenderTexture.active);
            Assert.Null(camera.targetTexture);
            // The red box starts at the offset (4, 3) and ends at (14, 13), so (5, 4) is inside
            // it.
            Assert.Equal(Color.red, PixelAt(texture, 5, 4));
            // The blue box is shifted by (10, 5) from the panel and covers (14, 8) to (24, 18). It
            // appears when the panel is the target and not when the red box alone is.
            Assert.Equal(ofPanel ? Color.blue : Color.clear, PixelAt(texture, 15, 9));
            // The green box lies 15 right of the panel and would cover x 19 to 29, so this pixel
            // would be green if the layer did not keep it out.
            Assert.Equal(Color.clear, PixelAt(texture, 20, 4));   // the green box is on the UI layer
            Assert.Equal(Color.clear, PixelAt(texture, 2, 2));
            Assert.Equal(Color.clear, PixelAt(texture, 25, 15));
            // The layers are still moved and the callback has not run: both belong to the second
            // frame.
            Assert.All(moved, o => Assert.Equal(CaptureLayer, o.displayObject.layer));
            Assert.Empty(results);

            Frames(1);
            Assert.All(moved, o => Assert.Equal(UILayer, o.displayObject.layer));
            Assert.Equal(new[] { true }, results);
            // Two more frames show that the callback does not run again.
            Frames(2);
            Assert.Single(results);
        }
        finally
        {
            // The UI root is shared between tests, so the boxes must go even when an assertion
            // fails.
            GRoot.inst.RemoveChildren(dispose: true);
        }
    }

    [Fact]
    public void A_script_captures_a_ui_object_and_is_called_back_with_true()
    {
        LayerMask.SetLayerName(CaptureLayer, "Capture");
        using var env = new LuaEnv();
        // Registered before the script runs, because the script reaches the classes through the
        // native table.
        ScriptBindings.Register(env);

        env.DoString("""
            local box = native.GGraph()
            box:SetSize(10, 10)
            native.GRoot.inst:AddChild(box)
            holder = native.GImage()
            local camera = native.LuaUtils.CreateCamera("CaptureCam", "Capture")
            native.LuaUtils.CreateRenderTexture(camera, box, holder, "Capture", 16, 16, native.Vector2(0, 0),
                function(ok) answer = ok end)
            """);
        // One frame to draw and one for the callback. The script leaves holder and answer as
        // globals so that the later chunks can read them; a local would end with its chunk.
        Frames(2);

        Assert.Equal(true, env.DoString("return answer")[0]);
        var texture = (RenderTexture)((GImage)env.DoString("return holder")[0]!).texture!.nativeTexture!;
        // No colour was set on the box, so it shows in white, and (5, 5) lies inside its 10 x 10
        // pixels at offset (0, 0).
        Assert.Equal(Color.white, PixelAt(texture, 5, 5));
        GRoot.inst.RemoveChildren(dispose: true);
    }

    [Fact]
    public void The_capture_routine_cannot_be_reset_and_disposed_early_restores_nothing_and_calls_nobody()
    {
        LayerMask.SetLayerName(CaptureLayer, "Capture");
        var camera = LuaUtils.CreateCamera("CaptureCam", "Capture")!;
        var panel = new GComponent();
        var red = Box(panel, 0, 0, Color.red);
        bool called = false;

        // The routine is stepped by hand here instead of by the engine's frames, which allows it
        // to be abandoned half-way.
        var routine = LuaUtils.Capture(camera, panel, "Capture", new RenderTexture(8, 8, 24), Vector2.zero, _ => called = true);
        // The first step runs up to the first wait, with the layers already moved.
        Assert.True(routine.MoveNext());
        Assert.Equal(CaptureLayer, red.displayObject.layer);
        // Enumerators made from C# iterator methods throw this on Reset, so a capture has to be
        // started anew.
        Assert.Throws<NotSupportedException>(routine.Reset);

        ((IDisposable)routine).Dispose();
        // Disposing ends the iteration without running the remaining steps, so the layer stays on
        // Capture and the callback is not called. Whoever stops a capture early has to restore the
        // layers.
        Assert.False(routine.MoveNext());
        Assert.Equal(CaptureLayer, red.displayObject.layer);
        Assert.False(called);
        // The panel was never added to the UI root, so nothing else in this test disposes it.
        panel.Dispose();
    }

    [Fact]
    public void Clearing_an_image_unloads_its_texture()
    {
        var image = new GImage { texture = new NTexture(new RenderTexture(2, 2, 0)) };
        // Fetched beforehand, because clearing empties the wrapper's reference. The NTexture
        // itself stays on the image.
        var native = image.texture!.nativeTexture!;
        LuaUtils.ClearTexture(image, true);
        Assert.True(native.IsDestroyed);
        Assert.Null(image.texture.nativeTexture);
    }

    [Fact]
    public void A_new_camera_draws_only_its_layer_and_an_existing_one_is_returned_unchanged()
    {
        LayerMask.SetLayerName(14, "Capture");
        var made = LuaUtils.CreateCamera("CaptureCam", "Capture")!;
        // A single bit for layer 14, so the camera draws nothing from other layers.
        Assert.Equal(1 << 14, made.cullingMask);
        Assert.True(made.orthographic);
        Assert.Equal((5f, -30f, 30f), (made.orthographicSize, made.nearClipPlane, made.farClipPlane));
        Assert.Equal(CameraClearFlags.Depth, made.clearFlags);
        Assert.True(made.enabled);
        Assert.False(made.allowHDR);

        // A changed size reveals whether the second call sets the camera up again. It must not:
        // size and mask stay as they are, although a different layer is asked for.
        made.orthographicSize = 9;
        Assert.Same(made, LuaUtils.CreateCamera("CaptureCam", "Default"));
        Assert.Equal(9f, made.orthographicSize);
        Assert.Equal(1 << 14, made.cullingMask);

        // An object of that name without a Camera gives null; no component is added to it.
        new GameObject("NoCamera");
        Assert.Null(LuaUtils.CreateCamera("NoCamera", "Capture"));
    }

    [Fact]
    public void Generating_a_qr_image_leaves_the_image_as_it_was()
    {
        var texture = new NTexture(new Texture2D(2, 2));
        var image = new GImage { texture = texture };
        LuaUtils.GenerateQRImage(image, "https://example.invalid", 64, 64, true, 8, 2);
        // Same compares references, so an equal but newly made texture would not pass.
        Assert.Same(texture, image.texture);
    }
}
