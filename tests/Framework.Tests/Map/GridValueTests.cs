/*
 * Pins down the value types of the map grid (cell, cell size, footprint) and the conversions
 * between map points and cells. The early tests cover text, hashing, arithmetic and footprint
 * lists. The later ones put the same table rows through both MapManager and MapGridsCtrl, so the
 * two must keep giving equal answers. The tables use a cell of 16 by 9, whose odd height exposes
 * how halves are rounded.
 */
using System.Globalization;
using Engine;
using RuvoFramework;

namespace Framework.Tests.Map;

public class GridValueTests : FrameworkTestBase
{
    /// <summary>
    /// Reading is lenient about spaces, a plus sign and a third number, which is dropped. The
    /// written form uses a colon, which the constructor refuses, so ToString output cannot be read
    /// back.
    /// </summary>
    [Theory]
    [InlineData("3;-2", 3, -2, "3:-2")]
    [InlineData(" 7 ; 4 ", 7, 4, "7:4")]
    [InlineData("1;2;3", 1, 2, "1:2")]
    [InlineData("+5;-0", 5, 0, "5:0")]
    public void A_cell_reads_two_whole_numbers_split_at_semicolons_and_writes_them_with_a_colon(string text, int x, int y, string written)
    {
        var cell = new sGridIndex(text);
        Assert.Equal(new sGridIndex(x, y), cell);
        Assert.Equal(written, cell.ToString());
    }

    [Theory]
    [InlineData("3:4")]
    [InlineData("12")]
    [InlineData("a;1")]
    [InlineData("1.5;2")]
    [InlineData("")]
    public void A_text_without_two_whole_numbers_is_not_a_cell(string text)
    {
        var e = Assert.Throws<FormatException>(() => new sGridIndex(text));
        Assert.Contains(text, e.Message);
    }

    [Fact]
    public void Numbers_are_read_with_the_invariant_culture_whatever_the_current_one()
    {
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With "~" as the negative sign, a culture-dependent parse would reject "-2" and a
        // culture-dependent write would give "3:~2".
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.PositiveSign = "#";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = odd;
        try
        {
            Assert.Equal(new sGridIndex(3, -2), new sGridIndex("3;-2"));
            Assert.Equal("3:-2", new sGridIndex(3, -2).ToString());
            // Footprints are split at a comma, unlike cells, which are split at a semicolon.
            Assert.Equal(-1, new sGridInfo("-1,2").GridXNum);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Equal_cells_hash_alike_and_add_and_subtract_coordinate_wise_with_wrapping()
    {
        var set = new HashSet<sGridIndex> { new(3, 4) };
        Assert.Contains(new sGridIndex(3, 4), set);
        Assert.True(new sGridIndex(3, 4).Equals(new sGridIndex(3, 4)));
        Assert.Equal(new sGridIndex(4, 2), new sGridIndex(3, 4) + new sGridIndex(1, -2));
        // int.MaxValue + 1 must wrap to int.MinValue instead of throwing an overflow.
        Assert.Equal(new sGridIndex(int.MinValue, 0), new sGridIndex(int.MaxValue, 1) + new sGridIndex(1, -1));
        Assert.Equal(new sGridSize(8, 3), new sGridSize(10, 5) - new sGridSize(2, 2));
    }

    [Fact]
    public void A_footprint_lists_its_offsets_x_outer_y_inner()
    {
        var info = new sGridInfo("2,3");
        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2) }, info.Grids.Select(g => (g.GridX, g.GridY)));
        Assert.Equal((2, 3), (info.GridXNum, info.GridYNum));

        var empty = new sGridInfo(0, 5);
        Assert.Empty(empty.Grids);
        // A negative side yields no offsets, yet the counts are kept as given; the reset below
        // then replaces both the counts and the list.
        var negative = new sGridInfo(-1, 2);
        Assert.Empty(negative.Grids);
        Assert.Equal((-1, 2), (negative.GridXNum, negative.GridYNum));
        negative.ResetGridInfo(1, 1);
        Assert.Equal(new[] { new sGridIndex(0, 0) }, negative.Grids);
    }

    /// <summary>
    /// The rows fit gridX = floor(y/9 - x/16) and gridY = floor(y/9 + x/16). For (8, 4) that is
    /// floor(0.444 - 0.5) = -1 and floor(0.444 + 0.5) = 0. Flooring, not truncation, puts x = -0.01
    /// in row -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(-0.01f, 0f, 0, -1)]
    [InlineData(0f, 4.5f, 0, 0)]
    [InlineData(0f, 9f, 1, 1)]
    [InlineData(8f, 4f, -1, 0)]
    public void A_map_point_lies_in_the_diamond_cell_of_the_table(float x, float y, int gridX, int gridY)
    {
        var size = new sGridSize(16, 9);
        Assert.Equal(new sGridIndex(gridX, gridY), MapManager.Instance.GetGridIndexFromPosition(new Vector2(x, y), size));
        Assert.Equal(new sGridIndex(gridX, gridY), MapGridsCtrl.Instance.GetGridIndexFromPosition(new Vector2(x, y), size));
    }

    /// <summary>
    /// The rows fit x = (gridY - gridX) * 8 and y = (gridX + gridY) * 9 / 2 in whole numbers, cut
    /// toward zero: (2, 3) gives 45 / 2 = 22, and (-1, 0) gives -4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -8f, 4f)]
    [InlineData(-1, 0, 8f, -4f)]
    [InlineData(2, 3, 8f, 22f)]
    [InlineData(0, 1, 8f, 4f)]
    public void A_cell_has_its_bottom_corner_at_whole_map_units(int gridX, int gridY, float x, float y)
    {
        var size = new sGridSize(16, 9);
        Assert.Equal(new Vector2(x, y), MapManager.Instance.GetPositionFromGridIndex(new sGridIndex(gridX, gridY), size));
        Assert.Equal(new Vector2(x, y), MapGridsCtrl.Instance.GetPositionFromGridIndex(new sGridIndex(gridX, gridY), size));
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(16, 0)]
    [InlineData(0, 0)]
    public void A_cell_size_with_a_side_of_0_is_refused_rather_than_turned_into_an_arbitrary_cell(int width, int height)
    {
        var size = new sGridSize(width, height);
        var e = Assert.Throws<ArgumentException>(() => MapManager.Instance.GetGridIndexFromPosition(new Vector2(5, 5), size));
        Assert.Contains($"{width}x{height}", e.Message);
        Assert.Throws<ArgumentException>(() => MapGridsCtrl.Instance.GetGridIndexFromPosition(new Vector2(5, 5), size));
        // The way back only multiplies by the sides, so a cell size of 0 by 0 gives the origin and
        // no exception.
        Assert.Equal(Vector2.zero, MapGridsCtrl.Instance.GetPositionFromGridIndex(new sGridIndex(3, 4), size with { GridHeight = 0, GridWidth = 0 }));
    }
}
