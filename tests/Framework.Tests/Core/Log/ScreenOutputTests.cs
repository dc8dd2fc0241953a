/*
 * Tests the log window behind LogManager: the bounded record lists it keeps and the UI list that
 * shows them. Records arrive through OutputToScreen or the engine's log, and OpenScreenOutLog
 * toggles the window, building its UI on first use. Tests then inspect both sides, window.logs for
 * the kept records and ShownList for what is on screen. Buttons are pressed with simulated mouse
 * clicks at fixed screen points, each taking two frames, so the layout of the package matters
 * here.
 */
using RuvoFramework;

namespace Framework.Tests.Core.Log;

public class ScreenOutputTests : LogTestBase
{
    // The buttons of the shipped package on a 1280x720 screen.
    const float ButtonY = 24, ErrorX = 982, ClearX = 1098, CloseX = 1214;

    /// <summary>
    /// After 201 assertions and 3000 errors only the last 200 remain, e2801 to e3000. The error
    /// list has the same limit, so the error number also stops at 200.
    /// </summary>
    [Fact]
    public void Each_list_keeps_the_latest_200_records()
    {
        var manager = StartLog();
        var window = Window(manager);
        for (int i = 1; i <= 201; i++) manager.OutputToScreen("r" + i, "", LogLevel.ASSERT);
        for (int i = 1; i <= 3000; i++) Engine.Debug.LogError("e" + i);

        Assert.Equal(200, window.logs.Count);
        Assert.Equal("e2801", window.logs[0].Log);
        Assert.Equal(200, manager.GetErrorNum());
    }

    [Fact]
    public void The_201st_record_removes_the_oldest_and_assertions_stay_out_of_the_errors()
    {
        var manager = StartLog();
        var window = Window(manager);
        int triggers = 0;
        manager.ErrorTriggle = () => triggers++;
        // One record over the limit drops exactly one, r1. The assertions pass through without
        // raising the error number or calling the trigger, which only errors do.
        for (int i = 1; i <= 201; i++) manager.OutputToScreen("r" + i, "", LogLevel.ASSERT);

        Assert.Equal(200, window.logs.Count);
        Assert.Equal("r2", window.logs[0].Log);
        Assert.Equal(0, window.GetErrorNum());
        Assert.Equal(0, triggers);
    }

    [Fact]
    public void Records_kept_before_the_first_show_are_listed_and_scrolled_to_the_newest()
    {
        var manager = StartLog();
        for (int i = 0; i < 50; i++) Engine.Debug.LogError("错误 " + i);
        Assert.Null(ShownList());

        manager.OpenScreenOutLog();

        var list = ShownList()!;
        Assert.True(list.isVirtual);
        Assert.Equal(50, list.numItems);
        Assert.Equal(list.maxScrollY, list.scrollY);
        // A virtual list makes row objects only for the rows in view, so 50 items need fewer than
        // 50 objects.
        Assert.True(list.rowObjects.Count < 50);
        Assert.StartsWith("错误 49\t", RowText(list, 49));
        Assert.EndsWith("\n", RowText(list, 49));
    }

    [Fact]
    public void New_records_show_at_once_and_scroll_the_shown_list_to_its_end()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        var list = ShownList()!;
        for (int i = 0; i < 30; i++) manager.OutputToScreen("line " + i, "trace " + i, LogLevel.ASSERT);

        Assert.Equal(30, list.numItems);
        Assert.Equal(list.maxScrollY, list.scrollY);
        Assert.Equal("line 29\ttrace 29\n", RowText(list, 29));
        // Row objects are reused, so a child's position is not its item index and has to be
        // translated. The row shows its level by controller page, which is page 3 for ASSERT.
        Assert.Equal(3, list.rowObjects.Single(r => list.ChildIndexToItemIndex(r) == 29).asCom!.GetController("LogLevel")!.selectedIndex);
    }

    [Fact]
    public void The_error_button_switches_lists_without_scrolling_and_a_show_scrolls_the_error_list()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        var window = Window(manager);
        var list = ShownList()!;
        for (int i = 0; i < 40; i++) manager.OutputToScreen("assert " + i, "", LogLevel.ASSERT);
        for (int i = 0; i < 5; i++) Engine.Debug.LogError("error " + i);
        // New records have scrolled the list to its end. Setting it back to the top makes any
        // scrolling caused by the error button visible.
        list.scrollY = 0;

        Click(ErrorX, ButtonY);
        Assert.True(window.showError);
        Assert.Equal(5, list.numItems);
        Assert.Equal(0, list.scrollY);
        // "error 0" and the tab are 8 characters; the stack trace after them varies and is left
        // out. After switching back, the full list holds 40 + 5 = 45.
        Assert.Equal("error 0\t", RowText(list, 0)[..8]);

        Click(ErrorX, ButtonY);
        Assert.Equal(45, list.numItems);
        Assert.Equal(0, list.scrollY);

        Click(ErrorX, ButtonY);
        for (int i = 5; i < 30; i++) Engine.Debug.LogError("error " + i);
        // The window is open, so the first call hides it and the second shows it again. Only that
        // show scrolls the error list, now 5 + 25 = 30 long, to its end.
        manager.OpenScreenOutLog();
        manager.OpenScreenOutLog();
        Assert.Equal(30, list.numItems);
        Assert.Equal(list.maxScrollY, list.scrollY);
        Assert.True(list.scrollY > 0);
    }

    [Fact]
    public void The_clear_button_empties_both_lists_and_runs_the_error_trigger()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        int triggers = 0;
        manager.ErrorTriggle = () => triggers++;
        Engine.Debug.LogError("one");
        manager.OutputToScreen("two", "", LogLevel.ASSERT);

        Click(ClearX, ButtonY);

        Assert.Empty(Window(manager).logs);
        Assert.Equal(0, manager.GetErrorNum());
        Assert.Equal(0, ShownList()!.numItems);
        // One call comes from the error and one from the clear button; the assertion causes none.
        Assert.Equal(2, triggers);
    }

    [Fact]
    public void The_close_button_hides_the_window_and_records_keep_arriving()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        var window = Window(manager);
        var list = ShownList()!;

        Click(CloseX, ButtonY);
        Assert.False(window.visible);
        Assert.False(list.parent!.visible);

        Engine.Debug.LogError("while hidden");
        // A hidden window keeps the record but leaves its UI list alone, and the next show brings
        // the list up to date.
        Assert.Equal(0, list.numItems);
        manager.OpenScreenOutLog();
        Assert.Equal(1, list.numItems);
    }

    [Fact]
    public void Any_level_number_from_a_script_shows_on_a_page_the_row_has()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        // A level beyond the row's pages is shown on the last page instead of failing. With an
        // empty trace the row text is the message, a tab and a line break.
        manager.OutputToScreen("odd level", "", (LogLevel)42);

        var list = ShownList()!;
        var controller = list.rowObjects[0].asCom!.GetController("LogLevel")!;
        Assert.Equal(controller.pageCount - 1, controller.selectedIndex);
        Assert.Equal("odd level\t\n", RowText(list, 0));
    }

    /// <summary>
    /// Teardown destroys the UI but leaves the window's visible flag true. The next toggle
    /// therefore turns the flag to false and builds the UI hidden, and only the one after it shows
    /// the window, with the kept record listed.
    /// </summary>
    [Fact]
    public void After_a_teardown_with_the_window_shown_the_next_toggle_builds_it_hidden_and_the_one_after_shows_it()
    {
        var manager = StartLog();
        var window = Window(manager);
        manager.OpenScreenOutLog();
        Engine.Debug.LogError("kept");

        manager.OnDestruct();
        Assert.Null(ShownList());
        Assert.True(window.visible);

        manager.OnInitialize();
        manager.OpenScreenOutLog();
        Assert.False(window.visible);
        Assert.False(ShownList()!.parent!.visible);
        manager.OpenScreenOutLog();
        Assert.True(ShownList()!.parent!.visible);
        Assert.Equal(1, ShownList()!.numItems);
    }

    [Fact]
    public void The_window_is_drawn_above_the_game_UI()
    {
        var manager = StartLog();
        manager.OpenScreenOutLog();
        Assert.Equal(3000, ShownList()!.parent!.sortingOrder);
    }
}
