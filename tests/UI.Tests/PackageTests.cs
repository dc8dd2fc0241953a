/*
 * Checks how packages are loaded from JSON descriptions and turned into components: lookups that
 * succeed, errors that broken descriptions give, and controller-driven changes that show up in
 * drawing. Except for the missing-package case, a test first writes its description with Store,
 * then loads it with AddPackage under the same resource path, and only then looks up or creates
 * objects by name. The base class clears packages and stage around each test, so names such as
 * Test or P can be reused without one test seeing another's packages.
 */
using Engine;

namespace UI.Tests;

public class PackageTests : UITestBase
{
    [Fact]
    public void A_package_added_from_the_store_makes_its_components()
    {
        Store("UI/Test/Test", Fixture.Package);
        var package = UIPackage.AddPackage("UI/Test/Test");

        Assert.Equal("Test", package.name);
        // Adding the same path again hands back the package already loaded, so repeated calls
        // don't produce a second instance.
        Assert.Same(package, UIPackage.AddPackage("UI/Test/Test"));
        var window = UIPackage.CreateObject("Test", "Window")!.asCom!;
        Assert.Equal((400f, 300f), (window.width, window.height));
        Assert.Equal("确定", window.GetChild("Ok")!.asButton!.title);
        Assert.NotNull(window.GetChild("List")!.asList);
        // An unknown component in a loaded package and a component of an unknown package both give
        // null, not an exception, so callers have to check the result.
        Assert.Null(UIPackage.CreateObject("Test", "Nothing"));
        Assert.Null(UIPackage.CreateObject("Other", "Window"));
        Assert.NotNull(UIPackage.CreateObjectFromURL("ui://Test/Row"));
    }

    [Fact]
    public void A_missing_package_fails_with_its_path()
    {
        var e = Assert.Throws<FileNotFoundException>(() => UIPackage.AddPackage("UI/None/None"));
        Assert.Contains("UI/None/None", e.Message);
    }

    /// <summary>
    /// Each row pairs a malformed description with a fragment of the expected message. The failure
    /// must come from AddPackage itself: no object is created here, so errors deep inside children,
    /// gears or controllers have to be found while loading.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "components": {} }""", "\"name\" is missing")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "slider" } ] } } }""", "unknown type \"slider\"")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "graph", "color": "red" } ] } } }""", "\"red\" is not a colour")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "graph", "width": "wide" } ] } } }""", "\"width\" is not a number")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "text", "gear": { "controller": "none" } } ] } } }""", "no controller none")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "component", "src": "C" } ] } } }""", "contains itself")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "list" } ] } } }""", "needs \"defaultItem\"")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": { "type": "graph" } } } }""", "\"children\" is not an array")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ "graph" ] } } }""", "a child is not an object")]
    [InlineData("""{ "name": "P", "components": { "C": { "controllers": { "name": "c" } } } }""", "\"controllers\" is not an array")]
    [InlineData("""{ "name": "P", "components": { "C": { "controllers": [ 1 ] } } }""", "a controller is not an object")]
    [InlineData("""{ "name": "P", "components": { "C": { "controllers": [ { "name": "c", "pages": [ 1 ] } ] } } }""", "\"pages\" is not an array of texts")]
    [InlineData("""{ "name": "P", "components": { "C": { "controllers": [ { "name": "c", "pages": ["a"] } ], "children": [ { "type": "text", "gear": { "controller": "c", "pages": [ "a" ] } } ] } } }""", "\"pages\" is not an array of whole numbers")]
    [InlineData("""{ "name": "P", "components": { "C": { "controllers": [ { "name": "c", "pages": ["a"] } ], "children": [ { "type": "text", "gear": { "controller": "c", "colors": [ 255 ] } } ] } } }""", "\"colors\" is not an array of texts")]
    [InlineData("""{ "name": "P", "components": { "C": { "children": [ { "type": "text", "gear": "c" } ] } } }""", "\"gear\" is not an object")]
    public void A_broken_description_fails_when_added_with_what_is_wrong(string json, string expected)
    {
        Store("UI/Bad/Bad", json);
        var e = Assert.Throws<FormatException>(() => UIPackage.AddPackage("UI/Bad/Bad"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("UI/Bad/Bad", e.Message);
        // A failed load must leave nothing registered. This check has force only for rows that
        // name the package P; the first two fail before there is a name to register.
        Assert.Null(UIPackage.GetByName("P"));
    }

    [Fact]
    public void A_component_containing_itself_through_its_own_address_fails_naming_it()
    {
        Store("UI/Loop/Loop", """{ "name": "Loop", "components": { "Panel": { "children": [ { "type": "component", "src": "ui://Loop/Panel" } ] } } }""");

        var e = Assert.Throws<FormatException>(() => UIPackage.AddPackage("UI/Loop/Loop"));

        Assert.Contains("UI/Loop/Loop", e.Message);
        Assert.Contains("component Panel of package Loop contains itself", e.Message);
        Assert.Null(UIPackage.GetByName("Loop"));
    }

    [Fact]
    public void Components_of_two_packages_containing_each_other_fail_naming_the_cycle()
    {
        Store("UI/Shop/Shop", """{ "name": "Shop", "components": { "Item": { "width": 10 } } }""");
        Store("UI/Bag/Bag", """{ "name": "Bag", "components": { "Slot": { "children": [ { "type": "component", "src": "ui://Shop/Item" } ] } } }""");
        // The name is that of the first Shop but the path differs, so the load can't be answered
        // with the package already held for UI/Shop/Shop.
        Store("UI/Shop2/Shop", """{ "name": "Shop", "components": { "Item": { "children": [ { "type": "component", "src": "ui://Bag/Slot" } ] } } }""");
        var shop = UIPackage.AddPackage("UI/Shop/Shop");
        UIPackage.AddPackage("UI/Bag/Bag");

        // The second "Shop" replaces the first, closing the loop Shop/Item -> Bag/Slot -> Shop/Item.
        var e = Assert.Throws<FormatException>(() => UIPackage.AddPackage("UI/Shop2/Shop"));

        Assert.Contains("UI/Shop2/Shop", e.Message);
        Assert.Contains("component Item of package Shop contains itself: ui://Shop/Item -> ui://Bag/Slot -> ui://Shop/Item", e.Message);
        // The rejected replacement must not displace the first Shop, and Bag/Slot must still build
        // from that package's Item.
        Assert.Same(shop, UIPackage.GetByName("Shop"));
        Assert.NotNull(UIPackage.CreateObject("Bag", "Slot"));
    }

    [Fact]
    public void Gears_follow_the_controller_page()
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var row = UIPackage.CreateObject("Test", "Row")!.asCom!;
        row.GetChild("Text")!.text = "x";
        GRoot.inst.AddChild(row);
        var state = row.GetController("State")!;

        // The same row is drawn on its starting page and again after the switch to page 1: red
        // text without a fill becomes green text with one fill.
        var off = Draw();
        state.selectedIndex = 1;
        var on = Draw();

        Assert.Equal(new Color(1, 0, 0, 1), Assert.Single(off.Texts).color);
        Assert.Empty(off.Fills);
        Assert.Equal(new Color(0, 1, 0, 1), Assert.Single(on.Texts).color);
        Assert.Single(on.Fills);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.selectedIndex = 2);
        // Refusing index 2 must have no side effect, so page 1 stays selected.
        Assert.Equal(1, state.selectedIndex);
    }

    static RecordingContext Draw()
    {
        // A new context per call keeps the earlier recording intact, so two draws can be compared.
        var context = new RecordingContext();
        GRoot.inst.DrawAll(context);
        return context;
    }
}
