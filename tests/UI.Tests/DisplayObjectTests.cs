/*
 * Checks that the display objects behind UI objects form a transform tree mirroring the UI tree,
 * and that cameras can draw them by layer. The tests place objects in stage pixels under
 * GRoot.inst and compare world positions with StageCamera.StageToWorld, by way of WorldOf and
 * Near. The camera test makes coloured squares with Box and a camera with StageView, and reads the
 * picture back with PixelAt once Render has run. It ends by drawing to a RecordingContext, where
 * the UI comes from the root's DrawAll and not from a camera.
 */
using Engine;

namespace UI.Tests;

public class DisplayObjectTests : UITestBase
{
    /// <summary>
    /// Must differ from the layer named by StageCamera.LayerName, or the tests could not tell a
    /// changed layer from an untouched one.
    /// </summary>
    const int Layer = 12;

    static Vector3 WorldOf(GObject o) => o.displayObject.cachedTransform.TransformPoint(Vector3.zero);

    /// <summary>
    /// Compares by distance with a small tolerance, since the world positions are float products of
    /// stage pixels and UnitsPerPixel.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Display_objects_follow_the_ui_tree_and_the_objects_places_in_it()
    {
        var panel = (GComponent)GRoot.inst.AddChild(new GComponent());
        panel.SetXY(100, 50);
        var child = (GGraph)panel.AddChild(new GGraph());
        child.SetXY(10, 20);

        Assert.Same(panel.displayObject.cachedTransform, child.displayObject.cachedTransform.parent);
        Assert.Same(GRoot.inst.displayObject.cachedTransform, panel.displayObject.cachedTransform.parent);
        // The parent's place adds to the child's: 100 + 10 and 50 + 20 give the stage point (110,
        // 70).
        Near(StageCamera.StageToWorld(new Vector2(110, 70)), WorldOf(child));
        Assert.Equal(StageCamera.UnitsPerPixel, child.displayObject.cachedTransform.lossyScale.x, 6);

        panel.x = 200;
        child.y = 30;
        // Moving either the parent or the child shows at once, with no frame run between: 200 + 10
        // and 50 + 30.
        Near(StageCamera.StageToWorld(new Vector2(210, 80)), WorldOf(child));

        // Off the tree it is a top of its own, kept across scenes, at its point as a stage point.
        panel.RemoveChild(child);
        Assert.Null(child.displayObject.cachedTransform.parent);
        Assert.Equal("DontDestroyOnLoad", child.displayObject.gameObject.scene.name);
        Near(StageCamera.StageToWorld(new Vector2(10, 30)), WorldOf(child));

        GRoot.inst.AddChild(child);
        Assert.Same(GRoot.inst.displayObject.cachedTransform, child.displayObject.cachedTransform.parent);
        // Taken before Dispose, because reading displayObject afterwards throws.
        var display = child.displayObject.gameObject;
        child.Dispose();
        Assert.True(display.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => child.displayObject);
    }

    [Fact]
    public void A_list_row_moves_in_the_world_as_the_list_scrolls()
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var window = GRoot.inst.AddChild(UIPackage.CreateObject("Test", "Window")!).asCom!;
        var list = window.GetChild("List")!.asList!;
        list.numItems = 50;
        var row = list.rowObjects[10];
        var before = WorldOf(row);

        list.scrollY = 30;

        // Stage y grows downwards and world y upwards, so a row that scrolls up by 30 pixels gains
        // 30 units-per-pixel in world y.
        Near(before + new Vector3(0, 30 * StageCamera.UnitsPerPixel, 0), WorldOf(row));
    }

    [Fact]
    public void Setting_the_children_layer_reaches_every_descendant_and_leaves_the_component_alone()
    {
        var panel = (GComponent)GRoot.inst.AddChild(new GComponent());
        var inner = (GComponent)panel.AddChild(new GComponent());
        var deep = inner.AddChild(new GTextField());
        var button = panel.AddChild(new GButton());

        panel.displayObject.SetChildrenLayer(Layer);

        // The button's title field is a descendant the test did not add itself; it must be reached
        // too.
        Assert.All(new[] { inner, deep, button, button.asButton!.titleField }, o => Assert.Equal(Layer, o.displayObject.layer));
        Assert.Equal(LayerMask.NameToLayer(StageCamera.LayerName), panel.displayObject.layer);
        // A component draws nothing itself; a button draws its background.
        Assert.Null(panel.displayObject.graphics);
        Assert.Same(button.displayObject.gameObject, button.displayObject.graphics);
        Assert.Same(deep.displayObject.gameObject, deep.displayObject.graphics);
    }

    /// <summary>A camera seeing the stage rectangle from (0, 0) to (64, 32) into a 64 x 32 texture, one pixel per stage pixel.</summary>
    static Camera StageView(int cullingMask)
    {
        var camera = new GameObject("view").AddComponent<Camera>();
        // Half the view's height in world units: 16 of the 32 stage pixels. The width follows from
        // the texture's 64 to 32 shape.
        camera.orthographicSize = 16 * StageCamera.UnitsPerPixel;
        // The camera looks from the middle of its view, so (32, 16) puts the stage's (0, 0) in the
        // top-left corner.
        camera.transform.position = StageCamera.StageToWorld(new Vector2(32, 16));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.clear;
        camera.cullingMask = cullingMask;
        camera.targetTexture = new RenderTexture(64, 32, 0);
        return camera;
    }

    /// <summary>The colour at a point of the camera's texture, from its top-left.</summary>
    static Color PixelAt(Camera camera, int x, int fromTop)
    {
        var target = camera.targetTexture!;
        RenderTexture.active = target;
        var pixels = new Texture2D(target.width, target.height);
        pixels.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
        // Texture rows count from the bottom, so the row is turned over: in a texture 32 high, 15
        // from the top is row 16.
        return pixels.GetPixel(x, target.height - 1 - fromTop);
    }

    static GGraph Box(GComponent parent, float x, float y, Color color, int? layer)
    {
        var box = (GGraph)parent.AddChild(new GGraph { color = color });
        box.SetXY(x, y);
        box.SetSize(10, 10);
        // With null the display object is not touched at all, which is how the camera test gets a
        // square without one.
        if (layer is { } l) box.displayObject.layer = l;
        return box;
    }

    [Fact]
    public void A_camera_draws_into_its_texture_the_objects_on_its_layers_in_the_ui_order()
    {
        var root = GRoot.inst;
        var panel = (GComponent)root.AddChild(new GComponent());
        panel.SetXY(10, 10);
        Box(panel, 0, 0, Color.red, Layer);
        Box(panel, 5, 0, Color.green, Layer);   // over the red one's right half
        Box(root, 40, 10, Color.blue, LayerMask.NameToLayer(StageCamera.LayerName));
        Box(root, 40, 20, Color.white, null);   // no display object: not in the world
        Box(panel, 20, 10, Color.yellow, Layer).visible = false;
        var camera = StageView(1 << Layer);

        camera.Render();

        // Red covers stage x 10 to 20 and green 15 to 25, so x 12 is red alone and x 17 lies where
        // green overlaps it. The three clear points below are the blue square on another layer,
        // the white one without a display object, and the hidden yellow one.
        Assert.Equal(Color.red, PixelAt(camera, 12, 15));
        Assert.Equal(Color.green, PixelAt(camera, 17, 15));
        Assert.Equal(Color.clear, PixelAt(camera, 45, 15));
        Assert.Equal(Color.clear, PixelAt(camera, 45, 25));
        Assert.Equal(Color.clear, PixelAt(camera, 35, 25));

        // Twice the view: half the pixels per stage pixel, the stage's (0, 0) at (-32, -16) of the view.
        camera.orthographicSize *= 2;
        camera.Render();
        // A stage point s now lands on pixel ((s.x + 32) / 2, (s.y + 16) / 2): red starts at x 21,
        // green spans 23.5 to 28.5, and both cover rows 13 to 18.
        Assert.Equal(Color.red, PixelAt(camera, 22, 14));
        Assert.Equal(Color.green, PixelAt(camera, 25, 14));
        Assert.Equal(Color.clear, PixelAt(camera, 30, 14));

        // On the screen the stage draws the UI, every object of it as before, and cameras none.
        var screen = new RecordingContext();
        camera.targetTexture = null;
        camera.clearFlags = CameraClearFlags.Depth;
        SceneRenderer.DrawCamera(screen, camera);
        Assert.Empty(screen.Fills);
        root.DrawAll(screen);
        // The panel was added first, so its squares come before the root's own. Blue and white
        // appear here whatever their layer; yellow is hidden and stays out.
        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.white }, screen.Fills.Select(f => f.color).Where(c => c != Color.clear));
    }
}
