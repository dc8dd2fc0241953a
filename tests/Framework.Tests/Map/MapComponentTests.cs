/*
 * Tests two components that switch scene objects on and off. HomeTools activates a list of
 * objects, called here from C# and from Lua. CameraCollider puts a trigger box in front of an
 * object and disables renderers of one layer while they are inside it; Init must come before
 * SetSeeSize, since it supplies the box that is sized. The collider tests also collect the engine
 * log, because errors raised in trigger handlers surface there.
 */
using Engine;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Map;

public sealed class HomeToolsTests : FrameworkTestBase
{
    [Fact]
    public void A_script_shows_the_listed_objects_keeping_active_ones_and_passing_over_a_destroyed_one()
    {
        var tools = new GameObject("Tools").AddComponent<HomeTools>();
        tools.ShowHideGameObjects();   // the empty list of a fresh component

        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var shown = new GameObject("shown");
        // The destroyed entry stands before "last", so "last" becomes active only if the loop goes
        // on past it.
        var gone = new GameObject("gone");
        var last = new GameObject("last");
        last.SetActive(false);
        Engine.Object.DestroyImmediate(gone);
        tools.HideGameObjects.AddRange(new[] { hidden, shown, gone, last });

        using var env = new LuaEnv();
        ScriptBindings.Register(env);
        env.SetGlobal("tools", tools);
        // The script first checks that the type is registered, then calls the method on the object
        // passed in as a global.
        env.DoString("assert(native.HomeTools ~= nil) tools:ShowHideGameObjects()");

        Assert.Equal((true, true, true), (hidden.activeSelf, shown.activeSelf, last.activeSelf));
    }
}

public sealed class CameraColliderTests : FrameworkTestBase
{
    const int SeenLayer = 12;

    // Trigger handlers' exceptions are logged by the engine, not thrown; the log shows them.
    readonly List<string> _logs = new();

    public CameraColliderTests() => Engine.Debug.logMessageReceived += Record;

    void Record(string message, string trace, LogType type) => _logs.Add($"[{type}] {message}");

    /// <summary>
    /// The log event is static, so the handler has to be removed, or this instance would stay
    /// referenced and go on recording messages of later tests.
    /// </summary>
    public override void Dispose()
    {
        Engine.Debug.logMessageReceived -= Record;
        base.Dispose();
    }

    /// <summary>
    /// Builds a volume at the origin that reaches from z = 0 to z = 10.
    /// </summary>
    static CameraCollider Volume()
    {
        var camera = new GameObject("View").AddComponent<CameraCollider>();
        camera.Init(SeenLayer);
        camera.SetSeeSize(4, 3, 10);
        return camera;
    }

    /// <summary>
    /// These objects have a collider but no body; the body that trigger events need is the one Init
    /// gives the volume.
    /// </summary>
    static GameObject Thing(string name, int layer, bool renderer, float z)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>();
        if (renderer) go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void Init_adds_a_trigger_box_and_a_still_body_and_the_see_size_reaches_forward()
    {
        var camera = Volume();
        var box = camera.GetComponent<BoxCollider>()!;
        var body = camera.GetComponent<Rigidbody>()!;
        Assert.Same(box, camera.m_Collider);
        Assert.Same(body, camera.m_rightBody);
        Assert.True(box.isTrigger);
        Assert.False(body.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.constraints);
        // The centre lies at half the depth, 10 / 2 = 5, so the box begins at the object and
        // extends forward only.
        Assert.Equal((new Vector3(4, 3, 10), new Vector3(0, 0, 5)), (box.size, box.center));

        // Gravity or a free body would have shifted the object after ten frames.
        Frames(10);
        Assert.Equal(Vector3.zero, camera.transform.position);
    }

    [Fact]
    public void Init_reuses_the_box_and_body_the_object_already_has()
    {
        var go = new GameObject("View");
        var box = go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        var camera = go.AddComponent<CameraCollider>();
        // Init looks for an existing box and body before adding any, so settings made on them by
        // others stay in use.
        camera.Init(3);
        Assert.Equal(3, camera.m_selectlayer);
        Assert.Same(box, camera.m_Collider);
        Assert.Same(body, camera.m_rightBody);
        Assert.Single(go.GetComponents<BoxCollider>());
        Assert.Single(go.GetComponents<Rigidbody>());
    }

    [Fact]
    public void Only_renderers_of_the_selected_layer_stop_while_inside_and_render_again_after_leaving()
    {
        Volume();
        var seen = Thing("seen", SeenLayer, renderer: true, z: -20);
        var other = Thing("other", SeenLayer + 1, renderer: true, z: -20);
        // An object on the selected layer without a renderer must pass through quietly; the empty
        // log at the end proves it.
        var bare = Thing("bare", SeenLayer, renderer: false, z: -20);
        Frames(2);

        // z = 6 is inside the box, while -20 before and 30 after are outside. The frames between
        // the moves let physics report entering and leaving.
        foreach (var go in new[] { seen, other, bare }) go.transform.position = new Vector3(0, 0, 6);
        Frames(2);
        Assert.False(seen.GetComponent<Renderer>()!.enabled);
        Assert.True(other.GetComponent<Renderer>()!.enabled);

        foreach (var go in new[] { seen, other, bare }) go.transform.position = new Vector3(0, 0, 30);
        Frames(2);
        Assert.True(seen.GetComponent<Renderer>()!.enabled);
        Assert.True(other.GetComponent<Renderer>()!.enabled);
        Assert.Empty(_logs);
    }

    [Fact]
    public void A_volume_sized_before_Init_says_so_and_keeps_nothing()
    {
        // The early call does not throw; it logs an error that names the object and the missing
        // step.
        new GameObject("View").AddComponent<CameraCollider>().SetSeeSize(1, 1, 1);
        Assert.Contains(_logs, l => l.StartsWith("[Error] CameraCollider on View: SetSeeSize before Init"));
    }
}
