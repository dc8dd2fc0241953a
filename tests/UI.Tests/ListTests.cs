/*
 * Tests scrolling lists, above all virtual ones, which reuse a few row objects for many rows. List
 * builds the fixture's window, puts it under the root and installs a renderer that logs its calls
 * in _rendered. A test then sets numItems or scrolls, and compares the log and rowObjects with the
 * rows that should be in view.
 */
using Engine;

namespace UI.Tests;

public class ListTests : UITestBase
{
    /// <summary>
    /// The renderer's calls in order; a test clears it just before the step whose refills it wants
    /// to see.
    /// </summary>
    readonly List<(int index, GObject row)> _rendered = new();

    /// <summary>
    /// Leaves numItems to the caller, so that the renderer is in place before there are rows to
    /// fill.
    /// </summary>
    GList List(bool isVirtual)
    {
        Store("UI/Test/Test", Fixture.Package);
        UIPackage.AddPackage("UI/Test/Test");
        var window = UIPackage.CreateObject("Test", "Window")!.asCom!;
        GRoot.inst.AddChild(window);
        var list = window.GetChild("List")!.asList!;
        if (isVirtual) list.SetVirtual();
        list.itemRenderer = (i, row) =>
        {
            _rendered.Add((i, row));
            row.asCom!.GetChild("Text")!.text = "row " + i;
        };
        return list;
    }

    [Fact]
    public void A_virtual_list_has_row_objects_only_for_the_rows_in_view()
    {
        var list = List(isVirtual: true);
        list.numItems = 1000;

        Assert.Equal(11, list.rowObjects.Count);    // 200 / 20 in view, plus one partly shown
        Assert.Equal(Enumerable.Range(0, 11), _rendered.Select(r => r.index));
        Assert.All(list.rowObjects, r => Assert.Equal(374f, r.width));
    }

    [Fact]
    public void Scrolling_to_a_row_refills_the_row_objects_with_the_rows_now_in_view()
    {
        var list = List(isVirtual: true);
        list.numItems = 1000;
        _rendered.Clear();

        list.ScrollToView(999);

        Assert.Equal(list.maxScrollY, list.scrollY);
        // 1000 rows of 20 pixels less the 200 in view.
        Assert.Equal(20000 - 200, list.scrollY);
        Assert.Equal(11, list.rowObjects.Count);
        // Sorted first, because the order in which reused rows are refilled is not part of the
        // check.
        Assert.Equal(Enumerable.Range(989, 11), _rendered.Select(r => r.index).Order());
        Assert.Equal(999, list.ChildIndexToItemIndex(list.rowObjects[^1]));

        _rendered.Clear();
        list.ScrollToView(995);   // already in view: nothing moves
        Assert.Empty(_rendered);
    }

    [Fact]
    public void Setting_the_row_count_refills_the_rows_in_view_and_keeps_the_scroll_within_the_rows()
    {
        var list = List(isVirtual: true);
        list.numItems = 100;
        list.ScrollToView(99);
        _rendered.Clear();

        list.numItems = 3;

        // Three rows take 60 pixels and fit in the 200 in view, so no scroll is left.
        Assert.Equal(0, list.scrollY);
        Assert.Equal(new[] { 0, 1, 2 }, _rendered.Select(r => r.index));
        list.numItems = 0;
        Assert.Empty(list.rowObjects);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.numItems = -1);
    }

    [Fact]
    public void A_list_that_is_not_virtual_has_an_object_for_every_row()
    {
        var list = List(isVirtual: false);
        list.numItems = 30;
        Assert.Equal(30, list.rowObjects.Count);
        Assert.False(list.isVirtual);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_under_the_mouse_and_a_drag_is_no_click()
    {
        var list = List(isVirtual: true);
        list.numItems = 100;
        int clicks = 0;
        list.rowObjects[0].onClick.Add(() => clicks++);

        MoveTo(100, 100, false);
        Mouse.State.Scroll = new Vector2(0, -1);
        Frame();
        // One wheel notch down moves three rows of 20 pixels.
        Assert.Equal(60, list.scrollY);

        list.scrollY = 0;
        MoveTo(100, 60, true);
        MoveTo(100, 50, true);
        MoveTo(100, 20, true);
        MoveTo(100, 20, false);
        // The drag runs from y 60 to 20, above the list's top edge at 50, and still counts in
        // full.
        Assert.Equal(40, list.scrollY);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Rows_draw_clipped_to_the_list()
    {
        var list = List(isVirtual: true);
        list.numItems = 100;
        list.scrollY = 10;

        var context = new RecordingContext();
        GRoot.inst.DrawAll(context);

        var first = context.Texts.First(t => t.text == "row 0");
        Assert.Equal(50 - 10, first.at.y);
        // The bar leaves a row 374 wide, and the text keeps its 80-pixel gap on the right (380 -
        // 300): 374 - 80 = 294.
        Assert.Equal(new Rect(10, 40, 294, 20), first.clip);   // the text stretched with the row, which is as wide as the list less its bar
        // Scrolled by 10, the view spans 10 to 210 of the rows, which touches rows 0 to 10.
        Assert.Equal(11, context.Texts.Count(t => t.text.StartsWith("row ")));
    }
}
