/*
 * Checks that templates parsed from JSON, and live objects, can be copied into the scene through
 * Object.Instantiate. Most tests follow one path: Template.Parse turns text into a template,
 * Instantiate builds the object tree, and the assertions read the copy, the engine log or the
 * wake-up record. Sway writes that record into the static list Woken, which the constructor
 * empties before each test, because xUnit makes a new instance of the class per test. The
 * remaining tests cover failure: malformed text is refused at parse time, bad components are
 * logged and skipped, and a copy that throws must leave no root object behind.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>A component whose wake-up records what it saw of its fields and its object.</summary>
public class Sway : MonoBehaviour
{
    /// <summary>
    /// Shared by all Sway instances and static, so entries outlive the objects that wrote them
    /// until a test clears the list.
    /// </summary>
    public static readonly List<string> Woken = new();
    public float speed;
    public Vector3 axis;
    public string label = "";
    public TextAnchor anchor;
    public int hidden;
    public int Counter { get; set; }

    /// <summary>
    /// Joins the values as they stand at the moment of waking, so a field or placement applied
    /// later would show up as a default in the text. The position is the world x, and a missing
    /// parent adds an empty string after the last colon.
    /// </summary>
    protected override void Awake() =>
        Woken.Add($"{gameObject.name}:{speed}:{axis.y}:{label}:{anchor}:{Counter}:{transform.position.x}:{transform.parent?.name}");
}

public class Exploding : MonoBehaviour
{
    /// <summary>
    /// Throws while the component is being constructed, which makes any tree containing this type
    /// fail partway through its build.
    /// </summary>
    public Exploding() => throw new InvalidOperationException("no");
}

public class TemplateTests : EngineTestBase
{
    /// <summary>
    /// Being a field initialiser, this runs before the base class constructor and before the
    /// constructor body below.
    /// </summary>
    readonly EngineState _engine = new();

    /// <summary>
    /// The root sets every kind of value the tests read back: number, vector, text, enum by name
    /// and a property (Counter). Trunk carries a Sway with no fields, to show defaults, and Nest is
    /// inactive, to show that its Sway stays asleep. Rotations are quaternions in x, y, z, w order,
    /// so Trunk is turned 90 degrees about y.
    /// </summary>
    const string Tree = """
        { "name": "Tree", "layer": 5, "tag": "Scenery", "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [ { "type": "Engine.Tests.Sway",
                            "fields": { "speed": 2.5, "axis": [0, 1, 0], "label": "树", "anchor": "LowerLeft", "Counter": 7 } } ],
          "children": [
            { "name": "Trunk", "position": [0, 1, 0], "rotation": [0, 0.7071068, 0, 0.7071068],
              "components": [ { "type": "Engine.Tests.Sway" } ] },
            { "name": "Nest", "active": false, "components": [ { "type": "Engine.Tests.Sway" } ] } ] }
        """;

    public TemplateTests() => Sway.Woken.Clear();

    public override void Dispose()
    {
        _engine.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Counts top-level objects in the active scene; comparing it before and after a failed copy
    /// reveals leftovers.
    /// </summary>
    static int RootCount() => SceneManager.GetActiveScene().rootCount;

    [Fact]
    public void A_copy_is_built_whole_at_the_asked_placement_and_wakes_up_finished()
    {
        var template = Template.Parse(Tree, "tree.template");
        // The parent stands at x = 10 while the copy is asked for x = 4, so the test can tell a
        // world placement from a local one: read as local, the copy would end up at x = 14.
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var rotation = Quaternion.Euler(0, 90, 0);

        var copy = Object.Instantiate(template, new Vector3(4, 5, 6), rotation, parent.transform);

        Assert.Equal("Tree(Clone)", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(4, 5, 6), copy.transform.position);
        Assert.True(copy.transform.rotation == rotation);
        // Only position and rotation are replaced by the arguments; the scale still comes from the
        // template.
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        Assert.Equal((5, "Scenery"), (copy.layer, copy.tag));
        var sway = copy.GetComponent<Sway>()!;
        Assert.Equal((2.5f, "树", TextAnchor.LowerLeft, 7), (sway.speed, sway.label, sway.anchor, sway.Counter));

        var trunk = copy.transform.Find("Trunk")!;
        // Children keep the local placement written in the template. Trunk's offset runs along y
        // only, so neither the root's scale nor its turn about y moves it sideways, and its
        // wake-up records the same world x of 4 as the root.
        Assert.Equal(new Vector3(0, 1, 0), trunk.localPosition);
        Assert.True(trunk.localRotation == Quaternion.Euler(0, 90, 0));
        var nest = copy.transform.Find("Nest")!.gameObject;
        Assert.False(nest.activeSelf);
        // Wake-up sees field values and placement already in place; the inactive child does not wake.
        Assert.Equal(new[] { "Tree(Clone):2.5:1:树:LowerLeft:7:4:Parent", "Trunk:0:0::UpperLeft:0:4:Tree(Clone)" }, Sway.Woken);
    }

    [Fact]
    public void Copies_without_placement_take_the_templates_own_and_are_independent()
    {
        var template = Template.Parse(Tree, "tree.template");
        var a = Object.Instantiate(template);
        // Without a placement the template's position is applied locally under the given parent.
        // The check on b therefore reads localPosition, since a is itself moved and scaled by 2
        // and b's world position differs.
        var b = Object.Instantiate(template, a.transform);

        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.Null(a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.localPosition);
        // Changing one copy must not reach the other, so b still has the template's 2.5.
        a.GetComponent<Sway>()!.speed = 9;
        Assert.Equal(2.5f, b.GetComponent<Sway>()!.speed);
    }

    [Fact]
    public void An_inactive_template_root_gives_a_sleeping_copy()
    {
        var template = Template.Parse("""{ "name": "Off", "active": false, "components": [ { "type": "Engine.Tests.Sway" } ] }""", "off");
        var copy = Object.Instantiate(template);
        Assert.False(copy.activeSelf);
        Assert.Empty(Sway.Woken);
        // Awake is put off until the first activation, so the record grows from none to exactly
        // one entry here.
        copy.SetActive(true);
        Assert.Single(Sway.Woken);
    }

    [Fact]
    public void A_live_object_is_copied_with_its_tree_fields_and_world_placement()
    {
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(3, 0, 0);
        var original = new GameObject("Hero");
        original.transform.SetParent(parent.transform, false);
        // Gives the original a world x of 3 + 1 = 4. The copy has no parent, so it must hold 4
        // itself; carrying over the local value would place it at 1.
        original.transform.localPosition = new Vector3(1, 0, 0);
        var sway = original.AddComponent<Sway>();
        sway.speed = 4;
        sway.Counter = 2;
        var child = new GameObject("Hat");
        child.transform.SetParent(original.transform, false);
        child.SetActive(false);
        Sway.Woken.Clear();

        var copy = Object.Instantiate(original);

        Assert.Equal("Hero(Clone)", copy.name);
        Assert.Null(copy.transform.parent);
        Assert.Equal(new Vector3(4, 0, 0), copy.transform.position);
        Assert.Equal((4f, 2), (copy.GetComponent<Sway>()!.speed, copy.GetComponent<Sway>()!.Counter));
        Assert.False(copy.transform.Find("Hat")!.gameObject.activeSelf);
        Assert.NotSame(original, copy);
    }

    [Fact]
    public void Json_round_trips()
    {
        var template = Template.Parse(Tree, "tree.template");
        // Parses the written text again, then compares the captures of one copy from each
        // template, so the whole tree has to survive and not just the root.
        var again = Template.Parse(template.ToJson(), "again");
        var a = Object.Instantiate(template);
        var b = Object.Instantiate(again);
        Assert.Equal(Template.Capture(a).ToJson().Replace("Tree(Clone)", "X"), Template.Capture(b).ToJson().Replace("Tree(Clone)", "X"));
        Assert.Contains("\"树\"", template.ToJson());
    }

    /// <summary>
    /// Pairs each bad text with a fragment its error must contain. Errors inside a tree start with
    /// the path of object names, as in A/B for a child B of A. The last text lacks its closing
    /// brace, so it fails as JSON before any key is examined.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[1, 2]", "not a JSON object" },
        { """{ "active": true }""", "without a \"name\"" },
        { """{ "name": "A", "position": [1, 2] }""", "A: expected an array of 3 numbers" },
        { """{ "name": "A", "layer": 40 }""", "layer 40" },
        { """{ "name": "A", "colour": 1 }""", "unknown key \"colour\"" },
        { """{ "name": "A", "children": [ { "name": "B", "rotation": "up" } ] }""", "A/B: expected an array of 4 numbers" },
        { """{ "name": "A", "components": [ { "fields": {} } ] }""", "\"type\"" },
        { """{ "name": "A" """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_template_is_refused_with_a_clear_error(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Template.Parse(json, "bad.template"));
        // The source name handed to Parse must be in the message, so that a reader of the error
        // can find the file.
        Assert.Contains("bad.template", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_component_types_and_bad_field_values_are_reported_and_left_out()
    {
        // Holds three separate mistakes: an unknown type, text where speed needs a number, and a
        // field that Sway lacks. Each costs one logged error, while the Sway is still added, label
        // is still set and speed keeps its default of 0.
        var template = Template.Parse("""
            { "name": "A", "components": [
                { "type": "Nowhere.Gadget" },
                { "type": "Engine.Tests.Sway", "fields": { "speed": "fast", "label": "ok", "nothing": 1 } } ] }
            """, "partly.template");
        var copy = Object.Instantiate(template);
        var sway = copy.GetComponent<Sway>()!;
        Assert.Equal((0f, "ok"), (sway.speed, sway.label));
        var errors = _engine.Log.Where(l => l.type == LogType.Error).Select(l => l.message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("Nowhere.Gadget") && e.Contains("partly.template"));
        Assert.Contains(errors, e => e.Contains("Sway.speed") && e.Contains("expected a number"));
        Assert.Contains(errors, e => e.Contains("Sway.nothing"));
    }

    [Fact]
    public void Copies_that_cannot_be_made_leave_nothing_in_the_scene()
    {
        // The failing component sits on the child, so a root A made before the exception has to be
        // removed as well.
        var template = Template.Parse("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Engine.Tests.Exploding" } ] } ] }""", "x");
        int roots = RootCount();
        // ThrowsAny accepts any exception type, so the test does not depend on whether the
        // constructor's exception arrives wrapped.
        Assert.ThrowsAny<Exception>(() => Object.Instantiate(template));
        // Runs a frame before counting, so a removal that completes only during a frame still
        // passes.
        Frames(1);
        Assert.Equal(roots, RootCount());

        var unloaded = Template.Parse("""{ "name": "Gone" }""", "gone");
        // An unloaded template is refused with an ArgumentException that says so, and so is an
        // asset that is no template, such as the TextAsset below.
        Resources.UnloadAsset(unloaded);
        var e = Assert.Throws<ArgumentException>(() => Object.Instantiate(unloaded));
        Assert.Contains("unloaded", e.Message);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(new TextAsset("t")));
        Assert.Equal(roots, RootCount());
    }

    [Fact]
    public void The_built_in_store_holds_templates()
    {
        _engine.AddToStore("High/Avatar/Hero.template", Encoding.UTF8.GetBytes(Tree));
        _engine.AddToStore("High/Avatar/Broken.template", "{"u8.ToArray());
        Resources.StoreRoot = _engine.StoreFolder;

        // The path leaves out the extension. The asset takes its name from the file (Hero), while
        // the root object keeps the name written in the JSON (Tree).
        var template = Resources.Load<Template>("High/Avatar/Hero");
        Assert.NotNull(template);
        Assert.Equal("Hero", template.name);
        Assert.Equal("Tree", template.Root.Name);
        // The requested type matters: the same path asked for as a TextAsset gives null, although
        // the file exists.
        Assert.Null(Resources.Load<TextAsset>("High/Avatar/Hero"));
        // In contrast to Template.Parse, which throws, loading malformed text from the store
        // returns null and logs an error naming the file.
        Assert.Null(Resources.Load("High/Avatar/Broken"));
        Assert.Contains(_engine.Log, l => l.type == LogType.Error && l.message.Contains("Broken.template"));
    }
}
