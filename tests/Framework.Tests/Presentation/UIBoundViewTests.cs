/*
 * Checks two ways of tying UI objects to the 3D scene: DpsLine, which renders a camera into a
 * texture shown in a GGraph placeholder, and TopUI, which keeps a label over a target's screen
 * position. Static helpers build the scene parts, and the tests step frames with Frames, then
 * compare draw counts, textures and positions. Timers.inst and GRoot.inst are singletons shared by
 * the tests, so they are emptied before and after each one. RenderTexture.TemporariesInUse and
 * RenderTexture.active are shared too and are compared with absolute values, so a test that makes
 * a view also destroys it.
 */
using Engine;
using RuvoFramework;
using UI;

namespace Framework.Tests.Presentation;

/// <summary>A camera's view of the layer "DPS" shown in a UI placeholder, and UI objects kept over 3D targets.</summary>
public class UIBoundViewTests : FrameworkTestBase
{
    static readonly int DpsLayer = LayerMask.NameToLayer("DPS");

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. A timer or UI
    /// child left over from elsewhere would otherwise still be there while draws and textures are
    /// counted.
    /// </summary>
    public UIBoundViewTests()
    {
        Timers.inst.Clear();
        GRoot.inst.RemoveChildren(dispose: true);
    }

    /// <summary>
    /// Runs even when an assertion failed before the test reached its own view.Destroy(), so a
    /// half-finished test leaves no timers or UI children behind.
    /// </summary>
    public override void Dispose()
    {
        Timers.inst.Clear();
        GRoot.inst.RemoveChildren(dispose: true);
        base.Dispose();
    }

    /// <summary>Counts how often a camera draws it.</summary>
    sealed class DrawCounter : Renderer
    {
        public int draws;
        public override void Draw(IDrawContext context, Camera camera) => draws++;
    }

    /// <summary>
    /// The layer decides which cameras reach the counter: one whose cullingMask lacks the layer's
    /// bit leaves draws at 0.
    /// </summary>
    static DrawCounter CounterOn(int layer)
    {
        var go = new GameObject("Counted") { layer = layer };
        return go.AddComponent<DrawCounter>();
    }

    static GGraph Holder(float width, float height)
    {
        var holder = new GGraph();
        holder.SetSize(width, height);
        GRoot.inst.AddChild(holder);
        return holder;
    }

    /// <summary>
    /// The object is switched off once the camera is on it, so the activeSelf check in the layer
    /// test can pass only if DpsLine switched the object on.
    /// </summary>
    static Camera ViewCamera()
    {
        var go = new GameObject("DpsCamera");
        var camera = go.AddComponent<Camera>();
        go.SetActive(false);
        return camera;
    }

    /// <summary>
    /// Reads through the image that DpsLine places as the holder's nativeObject. The result is null
    /// when that image has no texture, but the image itself must exist: after Destroy the
    /// nativeObject is null and this would throw.
    /// </summary>
    static RenderTexture? Shown(GGraph holder) => ((GImage)holder.nativeObject!).texture?.nativeTexture as RenderTexture;

    /// <summary>
    /// Fractions are cut off, not rounded, so 120.7 gives 120. A side that is cut to 0, such as
    /// 0.6, is raised to 1, because a texture needs at least one pixel each way.
    /// </summary>
    [Theory]
    [InlineData(120.7f, 40.2f, 120, 40)]
    [InlineData(64f, 32f, 64, 32)]
    [InlineData(0.6f, 40.2f, 1, 40)]
    [InlineData(0f, 0f, 1, 1)]
    public void The_texture_takes_the_placeholders_size_without_fractions_and_at_least_one_pixel(float width, float height, int texWidth, int texHeight)
    {
        var holder = Holder(width, height);
        var view = new DpsLine(holder, ViewCamera());
        var texture = Shown(holder)!;
        Assert.Equal((texWidth, texHeight), (texture.width, texture.height));
        // The image has to match the texture as well, so a 0 by 0 placeholder still holds a 1 by 1
        // image. The casts compare whole pixels only.
        Assert.Equal((texWidth, texHeight), ((int)holder.nativeObject!.width, (int)holder.nativeObject.height));
        view.Destroy();
    }

    [Fact]
    public void The_camera_sees_only_the_DPS_layer_and_renders_by_hand_once_per_frame_into_the_shown_texture()
    {
        var camera = ViewCamera();
        var counted = CounterOn(DpsLayer);
        // The control: it sits on a layer outside the view's mask and must still be at 0 after the
        // frames.
        var elsewhere = CounterOn(0);
        var holder = Holder(120.7f, 40.2f);
        var view = new DpsLine(holder, camera);

        Assert.Equal(1 << DpsLayer, camera.cullingMask);
        // The engine does not render a disabled camera by itself, so the draws counted here come
        // from the view's own render calls and not from a second, automatic pass.
        Assert.False(camera.enabled);
        Assert.True(camera.gameObject.activeSelf);
        Assert.Same(Shown(holder), camera.targetTexture);
        Assert.Equal(UI.BlendMode.None, ((GImage)holder.nativeObject!).blendMode);
        Assert.Equal(1, counted.draws);   // once at once

        Frames(3);
        // One draw from the constructor plus one for each of the three frames: 1 + 3 = 4.
        Assert.Equal(4, counted.draws);
        Assert.Equal(0, elsewhere.draws);
        // Rendering must put back the active texture it found, which is null here.
        Assert.Null(RenderTexture.active);
        view.Destroy();
    }

    [Fact]
    public void Making_the_texture_twice_keeps_one_texture_and_one_render_per_frame()
    {
        var counted = CounterOn(DpsLayer);
        var holder = Holder(50, 20);
        var view = new DpsLine(holder, ViewCamera());
        var first = Shown(holder);
        // Taken after the first texture exists, so a second one that was rented without returning
        // the first would show as a higher count.
        int inUse = RenderTexture.TemporariesInUse;

        // With a texture already there the call must change nothing: no new texture, no render at
        // once (the count stays 1) and no second per-frame render. Two frames then give 1 + 2 = 3;
        // a doubled registration would give 5.
        view.CreateRenderTexture();
        Assert.Same(first, Shown(holder));
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);
        Assert.Equal(1, counted.draws);
        Frames(2);
        Assert.Equal(3, counted.draws);
        view.Destroy();
    }

    [Fact]
    public void Without_its_texture_the_view_draws_nothing_and_making_it_again_takes_the_stored_size()
    {
        var camera = ViewCamera();
        var counted = CounterOn(DpsLayer);
        var holder = Holder(120.7f, 40.2f);
        var view = new DpsLine(holder, camera);
        var other = new RenderTexture(8, 8, 0);
        // Makes a foreign texture active, so that the check below notices if dropping the view's
        // texture or rendering without one touches RenderTexture.active.
        RenderTexture.active = other;

        view.DestroyTexture();
        Assert.Null(Shown(holder));
        Assert.Null(camera.targetTexture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // Both this direct call and the two frames must stop at the missing texture, so the count
        // stays at the 1 from the constructor.
        view.Render(null);
        Frames(2);
        Assert.Equal(1, counted.draws);
        Assert.Same(other, RenderTexture.active);

        // The size was stored when the view was made, so this later resize must not count: the new
        // texture is 120 by 40 again, not 300 by 300. Making it also renders once at once, which
        // takes the count from 1 to 2.
        holder.SetSize(300, 300);
        view.CreateRenderTexture();
        Assert.Equal((120, 40), (Shown(holder)!.width, Shown(holder)!.height));
        Assert.Equal(2, counted.draws);
        view.Destroy();
    }

    [Fact]
    public void Destroy_gives_the_texture_back_stops_the_renders_and_disposes_the_image()
    {
        var counted = CounterOn(DpsLayer);
        var holder = Holder(40, 40);
        var view = new DpsLine(holder, ViewCamera());
        // Kept in a local because Destroy clears holder.nativeObject, and the image must still be
        // reachable to see that it was disposed.
        var image = holder.nativeObject!;

        view.Destroy();
        Frames(2);
        Assert.Equal(1, counted.draws);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.True(image.isDisposed);
        Assert.Null(holder.nativeObject);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_placeholder_or_a_camera_the_view_stays_empty(bool withHolder, bool withCamera)
    {
        var counted = CounterOn(DpsLayer);
        var holder = withHolder ? Holder(40, 40) : null;
        var view = new DpsLine(holder, withCamera ? ViewCamera() : null);
        Frames(1);
        Assert.Equal(0, counted.draws);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Null(holder?.nativeObject);
        // Destroy must also cope with a view that never got a texture or an image.
        view.Destroy();
    }

    [Fact]
    public void The_image_shows_what_the_camera_drew()
    {
        var camera = ViewCamera();
        camera.clearFlags = CameraClearFlags.SolidColor;
        // Nothing stands in front of the camera, so each pixel is the clear colour: (0, 0, 1, 1)
        // in floats becomes (0, 0, 255, 255) in bytes.
        camera.backgroundColor = new Color(0, 0, 1, 1);
        var holder = Holder(16, 8);
        var view = new DpsLine(holder, camera);
        Frames(1);
        var pixels = Shown(holder)!;
        // ReadPixels copies from the active render texture, so the shown one is made active first
        // and released again afterwards.
        RenderTexture.active = pixels;
        var copy = new Texture2D(16, 8);
        copy.ReadPixels(new Rect(0, 0, 16, 8), 0, 0);
        RenderTexture.active = null;
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)copy.GetPixel(3, 3));
        view.Destroy();
    }

    // --- TopUI ---

    sealed class Followed
    {
        public required GameObject Target;
        public required TopUI Top;
        public required GGraph Label;
        public required Camera Camera;
    }

    /// <summary>A target at (1, 2, 5) with a label following it; the "Main Camera" looks along +z from the origin.</summary>
    static Followed Follow(Vector2 offset, Transform? parent = null)
    {
        var cameraGo = new GameObject("Main Camera");
        var camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = false;
        var target = new GameObject("Target");
        // The world position is set after the parenting, so the target stands at (1, 2, 5)
        // whatever the parent's transform is.
        if (parent is not null) target.transform.SetParent(parent, false);
        target.transform.position = new Vector3(1, 2, 5);
        var label = new GGraph();
        label.SetSize(100, 20);
        GRoot.inst.AddChild(label);
        var top = new GameObject("Top").AddComponent<TopUI>();
        top.SetTarget(label, target, offset, () => target.transform.position);
        return new Followed { Target = target, Top = top, Label = label, Camera = camera };
    }

    /// <summary>
    /// The position TopUI should give: one unit along the target's own up, projected to the screen.
    /// Screen y grows upwards while UI y grows downwards, hence Screen.height - s.y; the offset is
    /// added after the flip, so a positive y moves the label down.
    /// </summary>
    static Vector2 Expected(Followed f, Vector2 offset)
    {
        var s = f.Camera.WorldToScreenPoint(f.Target.transform.position + f.Target.transform.up);
        return new Vector2(s.x + offset.x, Screen.height - s.y + offset.y);
    }

    [Fact]
    public void The_UI_object_stands_over_the_target_one_unit_up_moved_by_its_offset()
    {
        var f = Follow(new Vector2(-50, 0));
        Assert.Same(f.Camera, f.Top.sceneCamera);
        f.Target.transform.rotation = Quaternion.Euler(0, 0, 90);   // its own up is the world's -x
        Frames(1);
        // The anchor worked out by hand: (1, 2, 5) plus the turned up vector (-1, 0, 0) is (0, 2,
        // 5). Adding the world's up instead would give (1, 3, 5).
        var s = f.Camera.WorldToScreenPoint(new Vector3(0, 2, 5));
        Assert.Equal(s.x - 50, f.Label.x, 3);
        Assert.Equal(Screen.height - s.y, f.Label.y, 3);
        Assert.Equal(0, f.Label.z);

        f.Target.transform.position = new Vector3(-1, 0, 8);
        Frames(1);
        var moved = Expected(f, new Vector2(-50, 0));
        Assert.Equal((moved.x, moved.y), (f.Label.x, f.Label.y));
    }

    [Fact]
    public void A_new_TopUI_offsets_by_minus_fifty_and_finds_no_camera_without_a_Main_Camera()
    {
        var top = new GameObject("Top").AddComponent<TopUI>();
        Assert.Equal(new Vector2(-50, 0), top.offest);
        Assert.Null(top.sceneCamera);

        var label = new GGraph();
        GRoot.inst.AddChild(label);
        var target = new GameObject("Target");
        top.SetTarget(label, target, new Vector2(-50, 0), () => new Vector3(3, 3, 3));
        // Target and callback are both set, so the missing camera alone keeps the label at (0, 0).
        Frames(1);
        Assert.Equal((0f, 0f), (label.x, label.y));
    }

    [Theory]
    [InlineData(false, true, false)]   // inactive itself under an active parent: not followed
    [InlineData(true, false, true)]    // active itself under an inactive parent: followed
    [InlineData(true, true, true)]
    public void Only_a_target_active_itself_is_followed(bool targetActive, bool parentActive, bool followed)
    {
        var parent = new GameObject("Parent");
        var f = Follow(new Vector2(10, 5), parent.transform);
        f.Target.SetActive(targetActive);
        // The Top object is not a child of this parent, so switching the parent off leaves TopUI
        // running; only the target's active state in the hierarchy changes.
        parent.SetActive(parentActive);
        Frames(1);
        var expected = followed ? Expected(f, new Vector2(10, 5)) : Vector2.zero;
        Assert.Equal((expected.x, expected.y), (f.Label.x, f.Label.y));
    }

    [Fact]
    public void A_cleared_callback_a_destroyed_target_or_a_destroyed_component_stop_the_following()
    {
        var f = Follow(Vector2.zero);
        Frames(1);
        var placed = f.Label.position;

        f.Top.ClearCallBack();
        // The target moves on, so a label that stays put proves the following has stopped and is
        // not merely standing over a still target.
        f.Target.transform.position += new Vector3(1, 0, 0);
        Frames(1);
        Assert.Equal(placed, f.Label.position);

        f.Top.SetTarget(f.Label, f.Target, Vector2.zero, () => f.Target.transform.position);
        Frames(1);
        // Read again because the label has caught up with the target's shift, so the first value
        // no longer fits.
        placed = f.Label.position;
        Engine.Object.DestroyImmediate(f.Target);
        Frames(1);
        Assert.Equal(placed, f.Label.position);

        var g = Follow(Vector2.zero);
        Engine.Object.Destroy(g.Top);
        // Destroy takes effect only as the frame runs, hence the step. The C# object can still be
        // read afterwards, which lets the test see that the callback was let go.
        Frames(1);
        Assert.Null(g.Top.GetTopSlot);
    }
}
