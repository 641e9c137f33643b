using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Board;

[Collection("engine")]
public class SquirrelsAndFaultsTests
{
    [Fact]
    public void Freeing_the_last_squirrel_drops_everything_and_wins()
    {
        using var f = new BoardFixture(Levels.Hex(
            "2 2 2 2 2 2 2 2 2 2",
            "1 1 . 3 3 3 3 3 3 3 3",
            "101 4 4 4 4 4 4 4 4 4"));
        f.Ctrl.RequiredSquirrel = 2;
        f.Ctrl.CurrentSquirrel = 1;
        int total = f.List.Count;
        var ring = f.At(0, -2);
        // The red pair and the ring (a red bubble holding a squirrel) make a group with the shot.
        var shot = f.ShotInto(1, 2, -1);
        f.Host.Step(2);
        Assert.Equal(2, f.Ctrl.CurrentSquirrel);
        Assert.Empty(f.List);
        Assert.Contains(ring, f.Ctrl.KillList);
        Assert.Contains(shot, f.Ctrl.KillList);
        Assert.Equal(total + 1, f.Ctrl.KillList.Count + f.Ctrl.DropList.Count);
        Assert.True(f.Ctrl.gameEnded); // the win test of that same frame sees the empty board
        Assert.Equal(1, f.Ctrl.ComboCount);
    }

    [Fact]
    public void A_ring_that_falls_frees_its_squirrel_too()
    {
        // The ring hangs only from the red at the left end of the top row, which bursts with the shot.
        using var f = new BoardFixture(Levels.Hex(
            "1 1 . 3 3 3 3 3 3 3",
            "201 . . . . . . . . . ."));
        f.Ctrl.RequiredSquirrel = 5;
        var ring = f.At(0, -1);
        f.ShotInto(1, 2, 0);
        f.Host.Step(2);
        Assert.Equal(3, f.Ctrl.KillList.Count);
        Assert.Equal(new[] { ring }, f.Ctrl.DropList);
        Assert.Equal(1, f.Ctrl.CurrentSquirrel);
    }

    [Fact]
    public void A_squirrel_queued_twice_is_freed_once()
    {
        // The ring sits in the thunder's row and in the bomb's reach: queued by both.
        using var f = new BoardFixture(Levels.Hex(
            "2 2 2 2 2 2 2 2 2 2",
            "3 3 3 401 14 3 3 3 3 3 3"));
        f.Ctrl.RequiredSquirrel = 5;
        var ring = f.At(3, -1);
        f.ShotInto(20, 3, -2);
        f.Host.Step(2);
        Assert.Equal(1, f.Ctrl.CurrentSquirrel);
        Assert.Contains(ring, f.Ctrl.KillList);
    }

    [Fact]
    public void Bursting_a_blank_bubble_takes_a_shot_away()
    {
        using var f = new BoardFixture(Levels.Hex(
            "203 2 5 5 5 5 5 5 5 5",
            "5 . . . . . . . . . 5"));
        f.Ctrl.RemainBubbleShoot = 4;
        var blank = f.At(0, 0);
        Assert.Equal("TheBlankBubble", blank.ShowingPart!.Name);
        f.ShotInto(2, 1, -1);
        f.Host.Step(2);
        Assert.Contains(blank, f.Ctrl.KillList);
        f.Ctrl.ExecuteBubbleLists();
        f.Host.StepSeconds(0.2f);
        Assert.Equal(3, f.Ctrl.RemainBubbleShoot);
    }

    // ---- no plain colour left ----

    [Fact]
    public void Changing_bubbles_keep_their_colour_when_no_plain_colour_is_left()
    {
        // Only iron and anchors besides one changing bubble, which is last in the list and so out of the
        // colour query's reach: the query answers -1.
        // A level file like this is refused (no first bullet); the field is made so by hand after loading.
        using var f = new BoardFixture(Levels.Hex(
            "1 15 15 15 15 15 15 15 15 15",
            "15 . . . . . . . . . 3002"));
        f.At(0, 0).SetBubbleColor(13, false);
        Assert.Equal(-1, f.Board.GetRandomColor());
        var changing = f.At(10, -1);
        var part = changing.ShowingPart;
        // A shot of no colour group: the processing step still asks the changing bubbles to change.
        var shot = f.ShotInto(15, 1, -1);
        f.Host.Step(2);
        Assert.Same(changing, f.List[^1]);
        Assert.Equal(-1, f.Board.GetRandomColor());
        Assert.Equal(2, changing.ID);
        Assert.Same(part, changing.ShowingPart);
        Assert.Same(shot, f.List[0]);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Rainbow_with_no_plain_colour_anywhere_stays_a_rainbow()
    {
        // A level file like this is refused (no first bullet); the field is made so by hand after loading.
        using var f = new BoardFixture(Levels.Hex(
            "1 14 17 13 13 13 13 13 13 13",
            "15 . . . . . . . . . ."));
        f.At(0, 0).SetBubbleColor(13, false);
        Assert.Equal(-1, f.Board.GetRandomColor());
        var shot = f.ShotInto(19, 4, -1);
        f.Host.Step();
        f.Board._nextProcessList.Clear(); // keep the thunder and plasma out of this
        f.Host.Step(3);
        Assert.Equal(19, shot.ID);
        Assert.Same(GameArt.BubbleSprites[11], shot.ShowingPart!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(f.Board._lastFlyingBubble);
        Assert.Contains(shot, f.List);
        Assert.Empty(f.Ctrl.KillList);
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Rainbow_next_to_no_plain_bubble_takes_a_colour_of_the_board()
    {
        using var f = new BoardFixture(Levels.Hex(
            "13 13 13 6 13 13 13 13 13 13",
            "15 . . . . . . . . . 13"));
        var shot = f.ShotInto(19, 1, -1);
        f.Host.Step(2);
        Assert.Equal(6, shot.ID);
        Assert.Same(GameArt.BubbleSprites[5], shot.ShowingPart!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(f.Board._lastFlyingBubble);
    }

    // ---- level files the board cannot build ----

    static LevelDataException LoadFails(string levelText)
    {
        using var f = new BoardFixture(levelText, load: false);
        var e = Assert.Throws<LevelDataException>(() => f.Board.InitBubbleBoard());
        // The reader only throws; whoever gives up on the level logs it, once (the game scene's panel).
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Equal(MapData.LevelPath(BoardFixture.FixtureLevel), e.ResourcePath);
        Assert.Contains("\"MapData/config_level_data_900\"", e.Message);
        f.Host.Step(3);
        Assert.Empty(f.List);
        Assert.False(f.Board.isDoneLoading());
        return e;
    }

    [Theory]
    [InlineData("x", -1)]
    [InlineData("-1", -1)]
    [InlineData("30", 30)]
    [InlineData("500", 500)]
    [InlineData("21", 21)]
    [InlineData("3000", 3000)]
    [InlineData("1101", 1101)]
    public void An_invalid_cell_stops_loading_naming_file_row_and_column(string cell, int code)
    {
        // File row 2 (the middle line) is a full row read in the even columns; the bad cell is in column 14.
        var middle = string.Join('\t', Enumerable.Range(0, 21).Select(c => c == 14 ? cell : c % 2 == 0 ? "1" : "0"));
        var text = Levels.Row((19, 2), (17, 2)) + "\n" + middle + "\n" + Levels.Row((19, 3), (1, 3));
        var e = LoadFails(text);
        Assert.Equal(2, e.Row);
        Assert.Equal(14, e.Column);
        Assert.Contains("row 2, column 14", e.Message);
        if (code != -1) Assert.Contains(code + " is not a bubble code", e.Message);
        else Assert.Contains("not a whole number", e.Message);
    }

    [Fact]
    public void An_invalid_value_in_an_ignored_column_is_no_fault()
    {
        // Column 13 of a full row is not read.
        var middle = string.Join('\t', Enumerable.Range(0, 21).Select(c => c == 13 ? "oops" : c % 2 == 0 ? "1" : "0"));
        var text = Levels.Row((19, 2), (17, 2)) + "\n" + middle + "\n" + Levels.Row((19, 3), (1, 3));
        using var f = new BoardFixture(text);
        Assert.Equal(2 + 11 + 2, f.List.Count);
    }

    [Fact]
    public void Random_colour_with_no_plain_bubble_stops_loading()
    {
        var text = Levels.Row((19, 13), (17, 14)) + "\n" + Levels.Row((20, 15), (16, 18)) + "\n" + Levels.Row((19, 301), (15, 18));
        var e = LoadFails(text);
        Assert.Equal((3, 15), (e.Row, e.Column)); // the first 18 read: top row first
        Assert.Contains("code 18", e.Message);
    }

    [Theory]
    [InlineData(18, "code 18")] // random colour with no plain bubble to take it from
    [InlineData(21, "Not a bubble code")]
    public void A_hand_built_layout_that_cannot_be_built_fails_once_and_leaves_no_bubble(int badCode, string message)
    {
        // Layouts read from files are checked when read; one built by code reaches the loading step as it is.
        using var f = new BoardFixture(Levels.Hex("1 2 . . . . . . . ."), load: false);
        f.Board.InitBubbleBoard();
        f.Board.mapData!.BubbleData = new List<int[]> { new[] { 0, 0, 13 }, new[] { 1, 0, badCode }, new[] { 2, 0, 14 } };
        f.Host.Step(5);
        Assert.False(f.Board.isDoneLoading());
        Assert.Single(f.Host.LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains(f.Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(message));
        // Only the bubble made before the bad cell; nothing half-made under the board.
        Assert.Single(f.List);
        Assert.Equal(1, f.Board.Transform.ChildCount);
    }

    [Fact]
    public void Empty_levels_stop_loading()
    {
        Assert.Contains("no rows", LoadFails("\n\n").Message);
        Assert.Contains("holds no bubble", LoadFails(Levels.Row() + "\n" + Levels.Row((20, 1))).Message); // the 1 is in an ignored column
    }

    [Fact]
    public void Every_shipped_level_loads()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.Engine.Resources.Root, "MapData");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "config_level_data_*.txt") : Array.Empty<string>();
        foreach (var file in files)
        {
            int level = int.Parse(Path.GetFileNameWithoutExtension(file)["config_level_data_".Length..]);
            var map = new MapData();
            map.LoadData(level);
            Assert.True(map.BubbleData.Count > 0, file);
        }
    }
}
