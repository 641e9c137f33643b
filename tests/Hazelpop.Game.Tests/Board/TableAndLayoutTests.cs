/*
 * Checks how tab-separated text becomes an integer table, how a 21-column table becomes bubble
 * positions, and how the global configuration is loaded and reset. The parsing tests feed text to
 * MyUtilities through resource overrides, so they need a live HeadlessHost, and they read its log
 * for complaints about rows. The layout tests need no host: Layout parses a string, hands the
 * table to MapData, and the asserts read the parity flag and the (x, y, code) entries. The
 * configuration tests change GlobalData's static state, which is why the class sits in the
 * "engine" collection, whose tests xUnit does not run in parallel with one another.
 */
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

[Collection("engine")]
public class TableAndLayoutTests
{
    /// <summary>
    /// Copies one row out of the two-dimensional table, so that Assert.Equal can compare it in
    /// order with a plain array.
    /// </summary>
    static int[] RowOf(int[,] g, int r) => Enumerable.Range(0, g.GetLength(1)).Select(c => g[r, c]).ToArray();

    [Fact]
    public void Cr_lf_and_blank_lines_read_the_same_rows_as_lf()
    {
        using var host = new HeadlessHost();
        host.Engine.Resources.Override("MapData/lf", "1\t2\t3\n4\t5\t6\n");
        // Blank lines stand both between the rows and at the end; a parser that kept them would
        // return more than the two rows expected below.
        host.Engine.Resources.Override("MapData/crlf", "1\t2\t3\r\n\r\n4\t5\t6\r\n\r\n");
        host.Engine.Resources.Override("MapData/cr", "1\t2\t3\r4\t5\t6");
        var lf = MyUtilities.ParseFile("MapData/lf", 3);
        foreach (var other in new[] { "MapData/crlf", "MapData/cr" })
        {
            var g = MyUtilities.ParseFile(other, 3);
            Assert.Equal(2, g.GetLength(0));
            Assert.Equal(RowOf(lf, 0), RowOf(g, 0));
            Assert.Equal(RowOf(lf, 1), RowOf(g, 1));
        }
        Assert.Equal(new[] { 4, 5, 6 }, RowOf(lf, 1));
        Assert.DoesNotContain(host.LogLines, l => l.Text.StartsWith("Misforned"));
    }

    [Fact]
    public void Short_long_and_unreadable_rows()
    {
        using var host = new HeadlessHost();
        // The five rows are, in order: one field short, one unreadable field, a leading space with
        // signed numbers, one field too many, and two empty fields before a 5.
        host.Engine.Resources.Override("MapData/t", "1\t2\n1\tx\t3\n 7\t+8\t-9\n1\t2\t3\t4\n\t\t5");
        var g = MyUtilities.ParseFile("MapData/t", 3);
        Assert.Equal(5, g.GetLength(0));
        // A cell the row does not reach stays 0, while a field that is there but cannot be read
        // becomes -1, as the next row shows.
        Assert.Equal(new[] { 1, 2, 0 }, RowOf(g, 0));
        Assert.Equal(new[] { 1, -1, 3 }, RowOf(g, 1));
        Assert.Equal(new[] { 7, 8, -9 }, RowOf(g, 2));
        Assert.Equal(new[] { 1, 2, 3 }, RowOf(g, 3));
        Assert.Equal(new[] { -1, -1, 5 }, RowOf(g, 4)); // empty fields are not integers
        // A wrong field count is what gets logged, with rows counted from 1. Rows 2 and 5 hold bad
        // fields but have three of them, so they go unreported.
        var misformed = host.LogLines.Where(l => l.Text.StartsWith("Misforned")).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "Misforned input on line 1", "Misforned input on line 4" }, misformed);
    }

    [Fact]
    public void Missing_resource_fails()
    {
        using var host = new HeadlessHost();
        Assert.Throws<FileNotFoundException>(() => MyUtilities.ParseFile("MapData/config_level_data_99999", 21));
    }

    static MapData Layout(params string[] fileRows)
    {
        // No resource is read here: the joined rows are parsed as 21 columns and given to MapData
        // under the name "fixture".
        var map = new MapData();
        map.LoadTable(MyUtilities.ParseText(string.Join("\n", fileRows), 21, null), "fixture");
        return map;
    }

    [Fact]
    public void Bubble_in_column_twenty_of_the_first_row_makes_the_top_row_shifted()
    {
        var rows = new[]
        {
            Levels.Row((20, 1), (18, 2), (0, 3), (19, 9)),  // file row 0: y = -3, full row
            Levels.Row((19, 4)),                            // y = -2, shifted
            Levels.Row((20, 5), (10, 6)),                   // y = -1, full
            Levels.Row((19, 7), (1, 8), (20, 9)),           // file row 3: y = 0, shifted
        };
        var map = Layout(rows);
        Assert.False(map.isStartWithLeft);
        Assert.Equal(4, map.MapSizeY);
        // The file runs from the lowest row to the top one, and the entries come out the other way
        // round. In a full row x is (20 - column) / 2, so column 10 gives 5; in a shifted row x is
        // (19 - column) / 2, so column 1 gives 9.
        var got = map.BubbleData.Select(e => (e[0], e[1], e[2])).ToArray();
        Assert.Equal(new[]
        {
            (0, 0, 7), (9, 0, 8),          // top row first; column 19 is x 0, column 1 is x 9; column 20 ignored
            (0, -1, 5), (5, -1, 6),
            (0, -2, 4),
            (0, -3, 1), (1, -3, 2), (10, -3, 3), // column 20 is x 0, column 0 is x 10; column 19 ignored
        }, got);
    }

    /// <summary>
    /// Column 20 gives false as the odd columns do, although it is even. The extra bubble in column
    /// 0 must not sway the result, since it is never the rightmost.
    /// </summary>
    [Theory]
    [InlineData(18, true)]
    [InlineData(2, true)]
    [InlineData(19, false)]
    [InlineData(20, false)]
    [InlineData(1, false)]
    public void Parity_follows_the_rightmost_bubble_of_the_first_row(int column, bool expected)
    {
        var rows = new[] { Levels.Row((column, 1), (0, 1)), Levels.Row((10, 2), (9, 2)), Levels.Row((10, 3), (9, 3)) };
        Assert.Equal(expected, Layout(rows).isStartWithLeft);
    }

    [Fact]
    public void Five_rows_with_even_columns_lose_their_first_row()
    {
        // With parity false the row y = 0 is shifted, and rows alternate downwards, so y = -4 is
        // shifted too. It is read in the odd columns, and bubbles in columns 20, 18 and 16 vanish.
        var first = Levels.Row((20, 1), (18, 1), (16, 1));
        var other = Levels.Row((19, 2), (20, 2));
        var map = Layout(first, other, other, other, other);
        Assert.False(map.isStartWithLeft);
        Assert.DoesNotContain(map.BubbleData, e => e[1] == -4); // y = -4 is read in the odd columns
        Assert.Contains(map.BubbleData, e => e[1] == -3 && e[0] == 0); // y = -3 is a full row: column 20
        Assert.Contains(map.BubbleData, e => e[1] == 0 && e[0] == 0);  // y = 0 shifted: column 19
    }

    [Fact]
    public void Configuration_loads_once()
    {
        using var host = new HeadlessHost();
        var res = host.Engine.Resources;
        res.Override("MapData/config_aim_data", "1\t0\t3\t0\t0\t0\n2\t0\t5\t0\t0\t0");
        res.Override("MapData/config_star_evaluate_data", "1\t30\t100\t200\t300\n2\t31\t110\t220\t330");
        res.Override("MapData/pre_five_bubble_data", "1\t1\t2\t3\t4\t5\n2\t5\t4\t3\t2\t1");
        res.Override("MapData/ScoreRulesData", string.Join("\n", Enumerable.Range(0, 15).Select(i => $"{i}\t{i * 10}\t{i * 100}")));
        Assert.False(GlobalData.DataLoaded);
        GlobalData.LoadLevelData();
        Assert.True(GlobalData.DataLoaded);
        Assert.Equal(3, GlobalData.LevelRequire[1]);
        Assert.Equal(5, GlobalData.LevelRequire[2]);
        Assert.Equal(new[] { 31, 110, 220, 330 }, GlobalData.StarTarget[2]);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, GlobalData.PreBubble[1]);
        Assert.Equal(140, GlobalData.PointReward[14, 1]);
        Assert.Equal(15, GlobalData.PointReward.GetLength(0));

        // A second load that read the tables again would give level 1 the value 9 and leave one
        // entry; 3 and a count of 2 show that it kept the first result.
        res.Override("MapData/config_aim_data", "1\t0\t9\t0\t0\t0");
        GlobalData.LoadLevelData();
        Assert.Equal(3, GlobalData.LevelRequire[1]);
        Assert.Equal(2, GlobalData.LevelRequire.Count);
    }

    [Fact]
    public void Global_state_starts_fresh_in_every_run()
    {
        // The first host is disposed before the second is made, so the values set inside must not
        // outlive that change of hosts.
        using (new HeadlessHost())
        {
            GlobalData.Level = 42;
            GlobalData.gameMode = GameMode.ENDLESS_MODE;
            GlobalData.DataLoaded = true;
            GlobalData.LevelRequire[1] = 7;
        }
        using var host = new HeadlessHost();
        Assert.Equal(1, GlobalData.GetCurrentLevel());
        Assert.Equal(GameMode.PUZZLE_MODE, GlobalData.gameMode);
        Assert.False(GlobalData.DataLoaded);
        Assert.Empty(GlobalData.LevelRequire);
        GlobalData.SetCurrentLevel(12);
        Assert.Equal(12, GlobalData.Level);
    }
}
