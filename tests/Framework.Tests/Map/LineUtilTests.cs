/*
 * Checks the line overlays LineUtil draws on the ground plane: green and red squares from
 * DrawLine, territory borders from DrawPlaceBorder, and their removal by CloseLine. LineUtil is
 * reached through its shared Instance and collects its renderers in four lists (walkLines,
 * notWalkLines, friendLines, enemyLines), which the tests read back. The helpers turn the raw
 * points of those renderers into sets of cells, so most tests compare cells and a few compare
 * exact corners. The last test drives the same instance from a Lua script.
 */
using Engine;
using RuvoFramework;
using Scripting;

namespace Framework.Tests.Map;

public sealed class LineUtilTests : FrameworkTestBase
{
    /// <summary>
    /// GetPositions fills an array supplied by the caller, so it is sized from positionCount first.
    /// </summary>
    static Vector3[] Points(LineRenderer line)
    {
        var points = new Vector3[line.positionCount];
        line.GetPositions(points);
        return points;
    }

    /// <summary>The cells whose squares a line holds, from each square's first corner (80 % of a unit cell, offset 0).</summary>
    static HashSet<(int, int)> Cells(IEnumerable<LineRenderer> lines) =>
        lines.SelectMany(l => Points(l).Chunk(8)).Select(s => ((int)MathF.Round(s[0].x - 0.1f), (int)MathF.Round(s[0].z - 0.1f))).ToHashSet();

    static HashSet<(int, int)> Set(params (int, int)[] cells) => cells.ToHashSet();

    /// <summary>
    /// Builds the full set of cells of a width by depth grid, against which blocked cells are
    /// subtracted.
    /// </summary>
    static HashSet<(int, int)> Grid(int width, int depth) =>
        Enumerable.Range(0, width).SelectMany(i => Enumerable.Range(0, depth).Select(j => (i, j))).ToHashSet();

    [Fact]
    public void Free_cells_get_green_squares_centred_at_80_percent_of_the_cell()
    {
        var util = LineUtil.Instance;
        // Six free cells at 8 points each give the 48 points expected below.
        util.DrawLine(3, 2, new Vector3(10, 5, 20), 2, []);

        var line = Assert.Single(util.walkLines);
        Assert.Empty(util.notWalkLines);
        Assert.Equal(("workableGrid", 48), (line.gameObject.name, line.positionCount));
        Assert.Equal(((Color)new Color32(0, 255, 0, 255), 1f, 0), (line.startColor, line.startWidth, line.gameObject.layer));
        // The points come in pairs, one pair per side, so a square takes 8 points and its corners
        // appear twice. Changing that layout also breaks the Cells helper, which cuts the points
        // into blocks of 8.
        Assert.True(line.segments);
        // Cell (0, 0) of size 2 at (10, 5, 20): centre (11, 5, 21), half-side 0.8; then cell (0, 1).
        Assert.Equal(new[]
        {
            new Vector3(10.2f, 5, 20.2f), new Vector3(11.8f, 5, 20.2f), new Vector3(11.8f, 5, 20.2f), new Vector3(11.8f, 5, 21.8f),
            new Vector3(11.8f, 5, 21.8f), new Vector3(10.2f, 5, 21.8f), new Vector3(10.2f, 5, 21.8f), new Vector3(10.2f, 5, 20.2f),
            new Vector3(10.2f, 5, 22.2f),
        }, Points(line).Take(9));
    }

    [Fact]
    public void A_blocked_entry_removes_and_reds_the_cell_one_further_on_both_axes_and_leaves_the_callers_array_alone()
    {
        var util = LineUtil.Instance;
        // The entry (0, 0) blocks cell (1, 1), because DrawLine adds one on both axes. The shift
        // must not be written back into this array: the second call would then block (2, 2) and
        // its points would differ from the first.
        Vector2[] blocked = [new Vector2(0, 0)];
        util.DrawLine(3, 3, Vector3.zero, 1, blocked);

        Assert.Equal(Grid(3, 3).Except([(1, 1)]).ToHashSet(), Cells(util.walkLines));
        var red = Assert.Single(util.notWalkLines);
        Assert.Equal(("notWorkableGrid", (Color)new Color32(255, 0, 0, 255)), (red.gameObject.name, red.startColor));
        Assert.Equal(Set((1, 1)), Cells(util.notWalkLines));
        Assert.Equal(new Vector2(0, 0), blocked[0]);

        // The same array again draws the same overlay on top.
        util.DrawLine(3, 3, Vector3.zero, 1, blocked);
        Assert.Equal(2, util.notWalkLines.Count);
        Assert.Equal(Points(util.notWalkLines[0]), Points(util.notWalkLines[1]));
        Assert.Equal(Points(util.walkLines[0]), Points(util.walkLines[1]));
    }

    [Fact]
    public void Blocked_entries_outside_the_grid_or_fractional_are_drawn_red_at_the_truncated_cell_and_free_no_square()
    {
        var util = LineUtil.Instance;
        // The shift comes before the cut to whole numbers: -0.5 + 1 = 0.5 becomes 0, so the second
        // entry is drawn at (0, 1). Cell (0, 1) still keeps its green square, since the fractional
        // entry does not match it, and (5, 5) is drawn at (6, 6) although that lies outside the
        // grid.
        util.DrawLine(2, 2, Vector3.zero, 1, [new Vector2(5, 5), new Vector2(-0.5f, 0)]);

        Assert.Equal(Grid(2, 2), Cells(util.walkLines));
        Assert.Equal(Set((6, 6), (0, 1)), Cells(util.notWalkLines));
    }

    [Fact]
    public void Five_thousand_free_cells_make_two_lines_of_32704_and_7296_points()
    {
        var util = LineUtil.Instance;
        util.DrawLine(100, 50, Vector3.zero, 1, []);

        // 5000 cells need 40000 points. The first line takes 4088 squares (32704 points) and the
        // second the other 912 (7296 points). Both counts are multiples of 8, so no square is
        // split between two lines.
        Assert.Equal(new[] { 32704, 7296 }, util.walkLines.Select(l => l.positionCount));
        Assert.All(util.walkLines, l => Assert.Equal("workableGrid", l.gameObject.name));
        Assert.Equal(Grid(100, 50), Cells(util.walkLines));
    }

    [Theory]
    [InlineData(true, "FriendGrid", 0, 255, 0)]
    [InlineData(false, "EnemyGrid", 255, 235, 4)]
    public void One_territory_cell_gets_a_closed_square_of_four_sides(bool friend, string name, byte r, byte g, byte b)
    {
        var util = LineUtil.Instance;
        // Cell (1, 1) of size 2 spans 2 to 4 on x and z, without the 80 percent shrink of
        // DrawLine; the height 1 comes from the offset.
        util.DrawPlaceBorder(2, new Vector3(0, 1, 0), [new Vector2(1, 1)], friend);

        var line = Assert.Single(friend ? util.friendLines : util.enemyLines);
        Assert.Empty(friend ? util.enemyLines : util.friendLines);
        Assert.Equal((name, (Color)new Color32(r, g, b, 255), 2f), (line.gameObject.name, line.startColor, line.startWidth));
        // +x, -z, -x, +z sides of the full cell (2..4, 2..4).
        Assert.Equal(new[]
        {
            new Vector3(4, 1, 4), new Vector3(4, 1, 2), new Vector3(2, 1, 2), new Vector3(4, 1, 2),
            new Vector3(2, 1, 2), new Vector3(2, 1, 4), new Vector3(2, 1, 4), new Vector3(4, 1, 4),
        }, Points(line));
    }

    [Fact]
    public void Two_cells_side_by_side_get_six_sides_without_the_shared_one()
    {
        var util = LineUtil.Instance;
        // Two separate squares would have eight sides. The border between the neighbours is
        // dropped from both cells, which leaves six sides, or 12 points.
        util.DrawPlaceBorder(1, Vector3.zero, [new Vector2(0, 0), new Vector2(1, 0)], true);

        var points = Points(Assert.Single(util.friendLines));
        Assert.Equal(12, points.Length);
        var sides = points.Chunk(2).Select(p => (p[0], p[1])).ToList();
        Assert.DoesNotContain((new Vector3(1, 0, 1), new Vector3(1, 0, 0)), sides);   // (0, 0)'s +x side
        Assert.DoesNotContain((new Vector3(1, 0, 0), new Vector3(1, 0, 1)), sides);   // (1, 0)'s -x side
    }

    [Theory]
    [InlineData(0, 2f, 0.5f, 2f, -0.5f)]      // C, B
    [InlineData(1, 1f, -0.5f, 2f, -0.5f)]     // A, B
    [InlineData(2, 1f, -0.5f, 1f, 0.5f)]      // A, D
    [InlineData(3, 1f, 0.5f, 2f, 0.5f)]       // D, C
    public void A_side_is_two_corners_of_the_cell_square_in_a_fixed_order(int dir, float x0, float z0, float x1, float z1)
    {
        // The centre of cell (1, 0) is 1 + 0.5 = 1.5 on x and 0 + 0.5 - 0.5 = 0 on z. With a
        // half-side of 0.5 the corners lie at x 1 and 2 and z -0.5 and 0.5.
        var side = LineUtil.Instance.GetSidePoint(dir, 1, 0, 1, new Vector3(0, 0, -0.5f), 0.5f);
        Assert.Equal([new Vector3(x0, 0, z0), new Vector3(x1, 0, z1)], side);
    }

    /// <summary>
    /// An unknown direction yields an empty result, not an exception.
    /// </summary>
    [Fact]
    public void Direction_4_has_no_side() =>
        Assert.Empty(LineUtil.Instance.GetSidePoint(4, 0, 0, 1, Vector3.zero, 0.5f));

    [Fact]
    public void A_cell_listed_twice_fails_the_call_naming_the_cell_before_any_line_is_drawn()
    {
        var util = LineUtil.Instance;
        // Renderers are counted in the whole scene, because a line created before the exception
        // might not have reached the lists of LineUtil.
        var before = Engine.Object.FindObjectsOfType<LineRenderer>().Length;

        // The repeat stands last, so a check made entry by entry while drawing would already have
        // left lines behind. The message must name the cell as the caller gave it, (2, 1), not
        // shifted by one.
        var error = Assert.Throws<ArgumentException>(() => util.DrawLine(3, 3, Vector3.zero, 1, [new Vector2(2, 1), new Vector2(0, 0), new Vector2(2, 1)]));
        Assert.Contains("(2, 1)", error.Message);
        error = Assert.Throws<ArgumentException>(() => util.DrawPlaceBorder(1, Vector3.zero, [new Vector2(4, 4), new Vector2(4, 4)], false));
        Assert.Contains("(4, 4)", error.Message);

        Assert.Equal(before, Engine.Object.FindObjectsOfType<LineRenderer>().Length);
        Assert.Empty(util.walkLines.Concat(util.notWalkLines).Concat(util.enemyLines));
    }

    [Fact]
    public void CloseLine_destroys_every_line_and_a_second_call_does_nothing()
    {
        var util = LineUtil.Instance;
        // One green, one red, one friend and one enemy line make the four expected below.
        util.DrawLine(2, 2, Vector3.zero, 1, [new Vector2(0, 0)]);
        util.DrawPlaceBorder(1, Vector3.zero, [new Vector2(0, 0)], true);
        util.DrawPlaceBorder(1, Vector3.zero, [new Vector2(0, 0)], false);
        // ToList takes a copy, since CloseLine empties the lists and the destroyed renderers could
        // no longer be reached through them.
        var drawn = util.walkLines.Concat(util.notWalkLines).Concat(util.friendLines).Concat(util.enemyLines).ToList();
        Assert.Equal(4, drawn.Count);

        util.CloseLine();
        // The lines are checked after a frame has run, which gives destruction time to take
        // effect; a destroyed engine object then converts to false.
        Frames(1);
        Assert.All(drawn, l => Assert.False(l));
        Assert.Empty(util.walkLines.Concat(util.notWalkLines).Concat(util.friendLines).Concat(util.enemyLines));

        util.CloseLine();
        Frames(1);
        Assert.Empty(util.walkLines);
    }

    [Fact]
    public void Scripts_draw_the_overlay_and_hear_a_doubled_cell_as_a_script_error()
    {
        // Lua tables of vectors must arrive as the arrays the methods take. The pcall turns the
        // exception into a return value, so the script goes on and can report that walkLines still
        // holds the single line of the first call.
        using var env = new LuaEnv();
        ScriptBindings.Register(env);
        var result = env.DoString("""
            local util = native.LineUtil.Instance
            util:DrawLine(3, 3, native.Vector3(0, 0, 0), 1, { native.Vector2(0, 0) })
            util:DrawPlaceBorder(1, native.Vector3(0, 0, 0), { native.Vector2(0, 0) }, true)
            local side = util:GetSidePoint(0, 0, 0, 1, native.Vector3(0, 0, 0), 0.5)
            local ok, err = pcall(function()
                util:DrawLine(3, 3, native.Vector3(0, 0, 0), 1, { native.Vector2(1, 2), native.Vector2(1, 2) })
            end)
            return side.Count, ok, tostring(err), util.walkLines.Count
            """);

        // Whole numbers come back from Lua as long, hence the L suffix; an int here would not
        // compare equal.
        Assert.Equal(2L, result[0]);
        Assert.Equal(false, result[1]);
        Assert.Contains("(1, 2) is listed twice", (string)result[2]!);
        Assert.Equal(1L, result[3]);
        Assert.Equal(Set((1, 1)), Cells(LineUtil.Instance.notWalkLines));
        Assert.Single(LineUtil.Instance.friendLines);
    }
}
