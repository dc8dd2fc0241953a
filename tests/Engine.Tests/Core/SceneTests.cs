/*
 * Covers scene loading, object lookup, parenting and component search. Scenes are registered with
 * a callback that builds their objects, then loaded by index or name, at once or asynchronously.
 * Lookups by name, path and type afterwards show which objects exist and count as active. Marker
 * and Other are empty components that serve only as types to search for.
 */
using Engine;

namespace Engine.Tests;

public class SceneTests : EngineTestBase
{
    class Marker : MonoBehaviour { }
    class Other : MonoBehaviour { }

    [Fact]
    public void Objects_kept_across_scene_loads_are_still_found_by_name_path_and_type()
    {
        SceneManager.AddBuildScene("first", s => new GameObject("Level").AddComponent<Other>());
        SceneManager.AddBuildScene("second", s => new GameObject("Level2"));
        // Index 0 is the scene registered first.
        SceneManager.LoadScene(0);
        var launcher = new GameObject("Launcher");
        Object.DontDestroyOnLoad(launcher);
        var child = new GameObject("LuaManager");
        // The child joins after its parent was marked as kept, and must still move to the kept
        // scene with it.
        child.transform.SetParent(launcher.transform);
        child.AddComponent<Marker>();

        SceneManager.LoadScene("second");
        Frames(1);

        Assert.Null(GameObject.Find("Level"));
        Assert.NotNull(GameObject.Find("Level2"));
        Assert.Same(launcher, GameObject.Find("Launcher"));
        // A bare name matches at any depth, while a leading slash ties the path to a root object,
        // so "/LuaManager" finds nothing.
        Assert.Same(child, GameObject.Find("LuaManager"));
        Assert.Same(child, GameObject.Find("/Launcher/LuaManager"));
        Assert.Same(child, GameObject.Find("Launcher/LuaManager"));
        Assert.Null(GameObject.Find("/LuaManager"));
        Assert.NotNull(Object.FindObjectOfType<Marker>());
        Assert.Null(Object.FindObjectOfType<Other>());
        Assert.Equal("DontDestroyOnLoad", child.scene.name);
    }

    [Fact]
    public void Inactive_objects_are_not_found_by_name_and_found_by_type_only_when_asked()
    {
        var go = new GameObject("Hidden");
        go.AddComponent<Marker>();
        go.SetActive(false);
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(Object.FindObjectOfType<Marker>());
        Assert.NotNull(Object.FindObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void Asynchronous_load_reports_progress_and_waits_for_activation()
    {
        SceneManager.AddBuildScene("async", s => new GameObject("Loaded"));
        var op = SceneManager.LoadSceneAsync("async");
        // With activation held back, loading stops at 0.9 and the scene's objects do not exist
        // yet, however many frames pass.
        op.allowSceneActivation = false;
        Frames(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.Null(GameObject.Find("Loaded"));
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("Loaded"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var a = new GameObject("a").transform;
        a.position = new Vector3(10, 4, 0);
        a.SetParent(parent);
        Assert.True(a.position == new Vector3(10, 4, 0));
        // The offset from the parent is (0, 4, 0); undoing the 90 degree turn gives (4, 0, 0), and
        // dividing by the scale of 2 gives (2, 0, 0).
        Assert.True(a.localPosition == new Vector3(2, 0, 0));

        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, worldPositionStays: false);
        Assert.True(b.localPosition == new Vector3(1, 0, 0));
        // Here the local value is kept: (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and
        // moved by the parent's (10, 0, 0).
        Assert.True(b.position == new Vector3(10, 2, 0));

        // The object is already a child of this parent, so the call would close a loop in the
        // hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
        Assert.Same(a, parent.Find("a"));
        // It was attached second, so it starts at index 1 until it is moved to the front.
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, parent.GetChild(0));
    }

    [Fact]
    public void Components_are_found_on_the_object_in_children_and_in_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var m = leaf.AddComponent<Marker>();
        root.AddComponent<Other>();

        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.NotNull(leaf.GetComponentInParent<Other>());
        // The leaf's own flag stays on, but an inactive parent hides it from searches that skip
        // inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(true));

        Object.DestroyImmediate(m);
        Assert.Null(leaf.GetComponent<Marker>());
        // The variable still refers to a C# object; the comparison is true because the engine
        // treats a destroyed object as null.
        Assert.True(m == null);
    }
}
