using Hazelpop.Game.Board;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

/// <summary>Tables and layouts the game cannot play are refused when loaded, naming the file, the row and the column.</summary>
[Collection("engine")]
public class DataCheckTests
{
    static string Lines(int n, Func<int, string> row) => string.Join("\n", Enumerable.Range(0, n).Select(row));

    // One fault per case: (table, text, row, column or -1, words of the message).
    public static TheoryData<string, string, int, int, string> TableFaults => new()
    {
        { "MapData/ScoreRulesData", Lines(14, i => $"{i}\t{i * 10}\t{i}"), 15, -1, "14 rows, at least 15 needed" },
        { "MapData/ScoreRulesData", Lines(15, i => i == 4 ? "4\t-40\t4" : $"{i}\t{i * 10}\t{i}"), 5, 1, "combo reward -40 is out of range" },
        { "MapData/config_star_evaluate_data", Lines(3, i => i == 1 ? "2\t0\t10\t20\t30" : $"{i + 1}\t20\t10\t20\t30"), 2, 1, "bullets 0 is out of range" },
        { "MapData/config_star_evaluate_data", Lines(3, i => i == 2 ? "3\t20\t10\t40\t30" : $"{i + 1}\t20\t10\t20\t30"), 3, 4, "star 3 score 30 does not rise above star 2 score 40" },
        { "MapData/config_star_evaluate_data", Lines(3, i => i == 0 ? "1\t20\t-5\t20\t30" : $"{i + 1}\t20\t10\t20\t30"), 1, 2, "star 1 score -5 is out of range" },
        { "MapData/config_aim_data", Lines(3, i => i == 2 ? "3\t0\t-1\t0\t0\t0" : $"{i + 1}\t0\t1\t0\t0\t0"), 3, 2, "squirrels to free -1" },
        { "MapData/config_aim_data", Lines(3, i => i == 1 ? "2\t0\t1\t0\t0" : $"{i + 1}\t0\t1\t0\t0\t0"), 2, -1, "5 fields; a row has 6" },
        { "MapData/config_aim_data", Lines(3, i => i == 1 ? "2\t0\tthree\t0\t0\t0" : $"{i + 1}\t0\t1\t0\t0\t0"), 2, 2, "\"three\" is not a whole number" },
        { "MapData/pre_five_bubble_data", Lines(3, i => i == 0 ? "1\t1\t2\t11\t4\t5" : $"{i + 1}\t1\t2\t3\t4\t5"), 1, 3, "palette colour 11 is out of range (1 to 10)" },
        { "MapData/config_aim_data", "", 1, -1, "0 rows" },
    };

    [Theory]
    [MemberData(nameof(TableFaults))]
    public void A_bad_table_is_refused_whole_naming_file_row_and_column(string table, string text, int row, int column, string words)
    {
        using var host = new HeadlessHost();
        Fixtures.Tables(host.Engine.Resources, levels: 3);
        host.Engine.Resources.Override(table, text);
        var e = Assert.Throws<LevelDataException>(GlobalData.LoadLevelData);
        Assert.Equal(table, e.ResourcePath);
        Assert.Equal((row, column), (e.Row, e.Column));
        Assert.Contains($"\"{table}\"", e.Message);
        Assert.Contains(column >= 0 ? $"row {row}, column {column}" : $"row {row}", e.Message);
        Assert.Contains(words, e.Message);
        // Nothing of the tables is taken, and the next start reads them again.
        Assert.False(GlobalData.DataLoaded);
        Assert.Empty(GlobalData.LevelRequire);
        Assert.Empty(GlobalData.StarTarget);
    }

    [Theory]
    [InlineData("281\t35\n282\t0", 2, 1, "seconds on the clock 0")]
    [InlineData("282\t35", 1, 0, "level 282 where level 281 belongs")]
    public void The_clock_table_is_checked_the_same_way(string firstRows, int row, int column, string words)
    {
        using var host = new HeadlessHost();
        var rest = Lines(20, i => $"{281 + i}\t60").Split('\n').Skip(firstRows.Split('\n').Length);
        host.Engine.Resources.Override(TableCheck.ClockPath, firstRows + "\n" + string.Join("\n", rest));
        var e = Assert.Throws<LevelDataException>(() => TableCheck.Clocks());
        Assert.Equal((row, column), (e.Row, e.Column));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void The_shipped_tables_and_levels_pass_every_check()
    {
        using var host = new HeadlessHost();
        GlobalData.LoadLevelData();
        Assert.Equal(20, TableCheck.Clocks().Count);
        for (int level = 1; level <= GlobalData.LAST_LEVEL; level++) new MapData().LoadData(level);
    }

    static LevelDataException Refused(string text)
    {
        var map = new MapData();
        var e = Assert.Throws<LevelDataException>(() => map.LoadTable(MyUtilities.ParseText(text, 21, null), "MapData/config_level_data_37"));
        Assert.Empty(map.BubbleData);
        return e;
    }

    [Fact]
    public void A_layout_the_offset_puts_half_a_cell_beyond_the_left_wall_is_refused()
    {
        // Top row full (parity true), a full row using x = 0, no full row reaching x = 10 and no shifted row at
        // x = 0: the board would move it half a cell left, the left cell's centre at -2.45, past the wall at -2.24.
        var text = Levels.Row((18, 1), (16, 2)) + "\n" + Levels.Row((17, 3)) + "\n" + Levels.Row((20, 1), (18, 2), (2, 3));
        var e = Refused(text);
        Assert.Equal((3, 20), (e.Row, e.Column));
        Assert.Contains("x = -2.45", e.Message);
        Assert.Contains("beyond the left wall", e.Message);
        // The same rows with a full row reaching x = 10 sit on the wall line and load.
        var ok = new MapData();
        ok.LoadTable(MyUtilities.ParseText(Levels.Row((18, 1), (16, 2)) + "\n" + Levels.Row((17, 3)) + "\n" + Levels.Row((20, 1), (18, 2), (0, 3)), 21, null), "ok");
        Assert.Equal(0f, MapData.Displacement(ok.isStartWithLeft, ok.BubbleData));
    }

    [Theory]
    [InlineData(false)] // only specials: no colour for a bullet
    [InlineData(true)]  // the one colour is the last bubble, which the colour query never draws
    public void A_layout_with_no_colour_for_the_first_bullet_is_refused(bool lastIsPlain)
    {
        var cells = new List<(int, int)> { (19, 13), (17, 14), (15, 15), (13, 17), (11, 13) };
        if (lastIsPlain) cells.Add((1, 2));
        var e = Refused(Levels.Row(cells.ToArray()));
        Assert.Contains("no bubble has a colour for the first bullet", e.Message);
        Assert.Contains("config_level_data_37", e.Message);
    }

    [Fact]
    public void Rings_blank_frozen_and_changing_bubbles_give_the_first_bullet_a_colour()
    {
        foreach (var code in new[] { "301", "503", "704", "3002", "18" })
        {
            var map = new MapData();
            string text = code == "18"
                ? Levels.Row((19, 18), (17, 13), (15, 4))
                : Levels.Row((19, int.Parse(code)), (17, 13));
            map.LoadTable(MyUtilities.ParseText(text, 21, null), "ok");
            Assert.NotEmpty(map.BubbleData);
        }
    }
}
