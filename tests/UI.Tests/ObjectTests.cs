/*
 * Tests the basics of the UI tree: layout against the screen, conversion of points, clicks,
 * disposal and drawing order. Most tests build the fixture's window under GRoot.inst, drive the
 * mouse with Click and MoveTo, and count handler calls. Layout changes are checked after a Frame,
 * and drawing is checked by passing a RecordingContext to DrawAll and reading its Fills and Texts.
 */
using Engine;

namespace UI.Tests;

public class ObjectTests : UITestBase
{
    /// <summary>
    /// The window stays at (0, 0) unless a test moves it, so Ok covers (10, 10) to (90, 40) on the
    /// stage.
    /// </summary>
    GComponent Window()
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var window = UIPackage.CreateObject("Test", "Window")!.asCom!;
        GRoot.inst.AddChild(window);
        return window;
    }

    [Fact]
    public void The_root_is_the_screen_and_follows_its_size_with_anchored_children()
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var panel = UIPackage.CreateObject("Test", "Panel")!.asCom!;
        GRoot.inst.AddChild(panel);
        Frame();
        Assert.Equal((1280f, 720f), (panel.width, panel.height));
        var corner = panel.GetChild("Corner")!;
        // The corner button has no gap to the right and bottom edges and keeps its size: 1280 - 40
        // and 720 - 40.
        Assert.Equal((1240f, 680f), (corner.x, corner.y));

        Screen.width = 800;
        Screen.height = 600;
        // The root takes up the new screen size during a frame.
        Frame();

        Assert.Equal(new Vector2(800, 600), GRoot.inst.size);
        Assert.Equal((800f, 600f), (panel.width, panel.height));
        Assert.Equal((760f, 560f, 40f), (corner.x, corner.y, corner.width));
        var stretch = panel.GetChild("Stretch")!;
        // Anchored on all sides, it keeps its 50-pixel gaps to the right and the bottom: 800 - 50
        // and 600 - 50.
        Assert.Equal((750f, 550f), (stretch.width, stretch.height));
    }

    [Fact]
    public void Global_and_local_points_convert_through_parents_and_scrolling()
    {
        var window = Window();
        window.SetXY(100, 50);
        var list = window.GetChild("List")!.asList!;
        list.itemRenderer = (_, _) => { };
        list.numItems = 50;
        list.scrollY = 30;
        var row = list.rowObjects[0];

        // Window plus list: 100 + 10 and 50 + 50. The list's own scrolling moves its rows, not the
        // list.
        Assert.Equal(new Vector2(110, 100), list.LocalToGlobal(Vector2.zero));
        Assert.Equal(new Vector2(5, 7), list.GlobalToLocal(new Vector2(115, 107)));
        // A row's y is its place among all the rows; the scroll of 30 comes off when it is
        // converted, and 100 is the list's top.
        Assert.Equal(row.y - 30 + 100, row.LocalToGlobal(Vector2.zero).y);
        Assert.Equal(new Vector2(115, 107), GRoot.inst.LocalToGlobal(new Vector2(115, 107)));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var window = Window();
        int clicks = 0;
        window.GetChild("Ok")!.onClick.Add(() => clicks++);

        Click(20, 20);
        Assert.Equal(1, clicks);

        MoveTo(20, 20, true);
        MoveTo(300, 280, false);   // released elsewhere
        MoveTo(300, 280, true);
        MoveTo(20, 20, false);     // pressed elsewhere
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_objects_and_objects_under_a_higher_sorting_order_get_no_click()
    {
        var window = Window();
        int clicks = 0;
        var ok = window.GetChild("Ok")!;
        ok.onClick.Add(() => clicks++);

        window.visible = false;
        Click(20, 20);
        window.visible = true;
        var cover = UIPackage.CreateObject("Test", "Window")!;
        cover.sortingOrder = 10;
        // Index 0 would put the cover behind the window, so what makes it win the click is its
        // sorting order alone.
        GRoot.inst.AddChildAt(cover, 0);
        Click(20, 20);
        Assert.Equal(0, clicks);
        // The cover is a second copy of the window, so its own Ok takes the press while the
        // counted one gets nothing.
        Assert.Same(cover.asCom!.GetChild("Ok"), GRoot.inst.ObjectAt(new Vector2(20, 20)));

        cover.Dispose();
        Click(20, 20);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Removing_a_handler_stops_its_calls_and_disposing_drops_the_whole_tree()
    {
        var window = Window();
        int clicks = 0;
        EventCallback0 handler = () => clicks++;
        var ok = window.GetChild("Ok")!;
        ok.onClick.Add(handler);
        ok.onClick.Add(handler);
        // One Remove is enough after two Adds of the same handler.
        ok.onClick.Remove(handler);
        Click(20, 20);
        Assert.Equal(0, clicks);

        // Fetched before the window goes, to check afterwards that a nested object was disposed
        // and let go of its renderer.
        var list = window.GetChild("List")!.asList!;
        window.Dispose();

        Assert.True(window.isDisposed && ok.isDisposed && list.isDisposed);
        Assert.Equal(0, GRoot.inst.numChildren);
        Assert.Null(list.itemRenderer);
        Assert.Throws<InvalidOperationException>(() => GRoot.inst.AddChild(window));
        var context = new RecordingContext();
        GRoot.inst.DrawAll(context);
        Assert.Empty(context.Fills);
    }

    [Fact]
    public void Siblings_draw_by_sorting_order_then_in_the_order_they_were_added()
    {
        var root = GRoot.inst;
        // Writes the sorting order into the red channel (5 becomes 0.5), so that a recorded fill
        // tells which order it came from.
        GGraph Graph(string name, int order) => (GGraph)root.AddChild(new GGraph { name = name, sortingOrder = order, color = new Color(order / 10f, 0, 0, 1) });
        Graph("late", 5);
        Graph("early", 0);
        Graph("same", 5);
        foreach (var g in root.DrawOrder) g.SetSize(10, 10);

        var context = new RecordingContext();
        root.DrawAll(context);

        Assert.Equal(new[] { 0f, 0.5f, 0.5f }, context.Fills.Select(f => f.color.r));
        // "late" and "same" share order 5, so the one added first is drawn first.
        Assert.Equal(new[] { "early", "late", "same" }, root.DrawOrder.Select(o => o.name));
    }

    [Fact]
    public void Texts_draw_tabs_as_spaces_inside_their_own_area()
    {
        var text = (GTextField)GRoot.inst.AddChild(new GTextField { text = "a\tb" });
        text.SetXY(5, 6);
        text.SetSize(50, 20);

        var context = new RecordingContext();
        GRoot.inst.DrawAll(context);

        var drawn = Assert.Single(context.Texts);
        // The tab after "a" comes out as three spaces.
        Assert.Equal("a   b", drawn.text);
        // The clip is the field's own place and size, not that of the text it holds.
        Assert.Equal(new Rect(5, 6, 50, 20), drawn.clip);
    }
}
