/*
 * Tests player-made levels from layout to play: the file format and board reading, the rules that
 * block a save, undo and redo, the store on disk, and a win in the game scene. Most tests start
 * from Sample, a small level with no problems, and change one thing, so what is then reported
 * comes from that change. Stores work in a fresh folder from Temp. The judge tests at the end
 * reuse Sample and need the score tables loaded first.
 */
using System.Text;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Play;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

[Collection("engine")]
public class CustomLevelTests
{
    /// <summary>Rows of two colours over a ring, shaped so the file reads back as drawn.</summary>
    internal static CustomLevel Sample(int rows = 5, bool topFull = false)
    {
        // The first and last cell of every row stay empty, which keeps bubbles off the walls.
        // Colours alternate by (j + x) % 2, so row 0 begins 4, 1, 4 from x = 1. One ring, at [2,
        // 4] for five rows or [3, 4] for seven, matches the single squirrel.
        var l = new CustomLevel(rows) { Name = "Sample", TopRowFull = topFull, Squirrels = 1, Bullets = 20 };
        for (int j = 0; j < rows; j++)
            for (int x = 1; x < l.RowWidth(j) - 1; x++) l[j, x] = (j + x) % 2 == 0 ? 1 : 4;
        l[rows / 2, 4] = BubbleCodes.Ring(1);
        return l;
    }

    public static TheoryData<string, int[]> Kinds => new()
    {
        { "plain colours", Enumerable.Range(1, 10).ToArray() },
        { "specials", new[] { BubbleCodes.Iron, BubbleCodes.Thunder, BubbleCodes.Anchor, BubbleCodes.Plasma, BubbleCodes.RandomColour } },
        { "rings", Enumerable.Range(1, 10).Select(BubbleCodes.Ring).ToArray() },
        { "blank and frozen", Enumerable.Range(1, 10).SelectMany(c => new[] { BubbleCodes.Blank(c), BubbleCodes.Frozen(c) }).ToArray() },
        { "changing", Enumerable.Range(1, 10).Select(BubbleCodes.Changing).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_level_of_every_kind_reads_back_the_same_from_its_file_the_board_and_an_export(string kinds, int[] codes)
    {
        _ = kinds;
        foreach (bool topFull in new[] { false, true })
        {
            // An eleven-cell top row goes with seven rows and a ten-cell one with five; both are
            // odd, which the row rules in Faults accept.
            var l = Sample(topFull ? 7 : 5, topFull);
            l.Seconds = 90;
            int k = 0;
            // The longest list has 20 codes. With a ten-cell top row, rows 0 and 1 take 8 and 9 of
            // them and row 2 the last three at x = 1 to 3, so the ring at [2, 4] survives. A
            // longer list would overwrite it.
            for (int j = 0; j < 3; j++)
                for (int x = 1; x < l.RowWidth(j) - 1 && k < codes.Length; x++) l[j, x] = codes[k++];
            Assert.Empty(l.Problems());
            Assert.True(l.ReadsBackSame(), "the board reads another layout");

            var back = CustomLevel.Parse(Encoding.UTF8.GetBytes(l.ToFileText()));
            Assert.True(back.SameLevel(l));
            Assert.Equal("Sample", back.Name);

            var dir = Temp();
            var store = new MyLevelStore(dir);
            string id = store.Save(l);
            string file = store.Export(id, Path.Combine(dir, "out.hzl"));
            string again = store.Import(file);
            // An import becomes a new entry even when the same level is already stored, so both
            // ids must load afterwards.
            Assert.NotEqual(id, again);
            Assert.True(store.Load(again).SameLevel(l));
            Assert.True(store.Load(id).SameLevel(l));
        }
    }

    /// <summary>
    /// Each key is the start of the expected message, and each action spoils a fresh five-row
    /// Sample with a ten-cell top row. InsertRow(0) makes it six rows, which is how the even-row
    /// rules are reached.
    /// </summary>
    public static TheoryData<string, Action<CustomLevel>> Faults => new()
    {
        { "Place some bubbles", l => { for (int j = 0; j < l.Rows; j++) for (int x = 0; x < l.RowWidth(j); x++) l[j, x] = 0; } },
        { "Place a ring", l => l[2, 4] = 1 },
        { "Squirrels to free must be 1 to 1", l => l.Squirrels = 2 },
        { "Bullets must be 1 to 999", l => l.Bullets = 0 },
        { "Star scores must rise", l => l.Stars[1] = l.Stars[2] },
        { "With 11 cells in the top row, a level needs an odd number of rows", l => { l.TopRowFull = true; l.InsertRow(0); } },
        { "With 10 cells in the top row and an even number of rows, the lowest row's first cell needs a bubble", l => l.InsertRow(0) },
        { "No bubble has a colour for the first bullet", l =>
            {
                // ToList takes a snapshot first, because the loop writes to the level it is
                // listing. The original ring turns to iron too, so the ring placed below also
                // keeps a squirrel to free.
                foreach (var (j, x, _) in l.Bubbles().ToList()) l[j, x] = BubbleCodes.Iron;
                // Rows run top first: the last bubble loaded, which the first bullet never takes its colour from.
                l[l.Rows - 1, l.RowWidth(l.Rows - 1) - 2] = BubbleCodes.Ring(2);
            } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void What_keeps_a_level_from_being_saved_is_said_and_the_store_refuses_it(string said, Action<CustomLevel> spoil)
    {
        var l = Sample();
        Assert.Empty(l.Problems());
        spoil(l);
        var problems = l.Problems();
        // One change can break several rules, as emptying the board also removes the ring, so the
        // message only has to be among the problems.
        Assert.Contains(problems, p => p.StartsWith(said, StringComparison.Ordinal));
        var store = new MyLevelStore(Temp());
        Assert.Throws<InvalidOperationException>(() => store.Save(l));
        Assert.Empty(store.List());
    }

    [Fact]
    public void A_bubble_beyond_a_wall_is_found_by_the_loader_and_named_by_its_row_from_the_top()
    {
        // No eleven-cell row reaches the right wall and no ten-cell row the left: the board then sits half a
        // cell left, so a bubble in the first cell of an eleven-cell row stands beyond the left wall.
        var l = Sample(5, topFull: true);
        Assert.Empty(l.Problems());
        l[0, 0] = 2;
        Assert.Contains("A bubble beyond the left wall (row 1)", l.Problems());
    }

    [Fact]
    public void Undo_and_redo_walk_every_edit_back_and_forth_and_a_new_edit_drops_what_was_undone()
    {
        var start = Sample();
        // The editor gets a clone, so start stays as it was.
        var e = new LevelEdits(start.Clone());
        // states[i] is the level after i undoable steps, with states[0] the untouched start. The
        // undo and redo loops below index it that way.
        var states = new List<CustomLevel> { e.Level.Clone() };
        void Did(bool changed) { Assert.True(changed); states.Add(e.Level.Clone()); }

        Did(e.Paint(0, 0, 5));
        // The six paints between BeginStroke and EndStroke make one undo step, so a single state
        // is added after the stroke and not one per cell.
        e.BeginStroke();
        for (int x = 0; x < 6; x++) e.Paint(1, x, 7);
        e.EndStroke();
        states.Add(e.Level.Clone());
        Did(e.FillRow(3, BubbleCodes.Iron));
        Did(e.MoveLayout(down: true));
        Did(e.SetBullets(33));
        Did(e.SetStar(2, 9000));
        Did(e.SetRows(8));
        Did(e.SetName("Acorn"));
        Assert.False(e.Paint(0, 0, e.Level[0, 0]), "painting what is there is no edit");
        // Eight steps give nine states. The refused paint above must not have added a step, or
        // this count would be one too high.
        Assert.Equal(states.Count - 1, e.UndoCount);

        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(e.Undo());
            Assert.True(e.Level.SameLevel(states[i]), $"undo to state {i}");
        }
        Assert.False(e.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(e.Redo());
            Assert.True(e.Level.SameLevel(states[i]), $"redo to state {i}");
        }
        Assert.Equal("Acorn", e.Level.Name);

        // Takes back the name and the row count, leaving two steps to redo, which the next paint
        // must discard.
        e.Undo(); e.Undo();
        Assert.True(e.Paint(2, 2, 9));
        Assert.False(e.Redo(), "a new edit after undo drops the undone ones");
    }

    [Fact]
    public void Moving_the_layout_keeps_each_rows_cells_and_reads_back_the_same()
    {
        var l = Sample(5);
        var e = new LevelEdits(l.Clone());
        Assert.True(e.MoveLayout(down: true));
        // Row j is now row j + 1 with the same cells at the same x.
        for (int j = 0; j < l.Rows; j++)
            for (int x = 0; x < l.RowWidth(j); x++) Assert.Equal(l[j, x], e.Level[j + 1, x]);
        // Rows alternate between ten and eleven cells, so moving down by one must also switch the
        // width of the top row; otherwise the moved rows would change width.
        Assert.Equal(l.RowWidth(0), e.Level.RowWidth(1));
        Assert.True(e.MoveLayout(down: false));
        Assert.True(e.Level.SameLevel(l));
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var good = Encoding.UTF8.GetBytes(Sample().ToFileText());
        var text = Sample().ToFileText();
        var lines = text.Split('\n').ToList();
        // The rows follow this heading: layout + 1 is row 1 and layout + 2 is row 2, the number
        // the error message must give.
        int layout = lines.FindIndex(s => s.StartsWith("config_level_data", StringComparison.Ordinal));
        var narrow = lines.ToList();
        narrow[layout + 2] = string.Join('\t', Enumerable.Repeat("0", 14));
        var noBubbleCode = lines.ToList();
        noBubbleCode[layout + 1] = noBubbleCode[layout + 1].Replace("\t4\t", "\t99\t");
        // The seed gives the same bytes on every run, and the zero at index 10 makes sure there is
        // at least one zero byte.
        var rnd = new Random(3);
        var binary = new byte[900]; rnd.NextBytes(binary); binary[10] = 0;
        // The two oversized files must hit different limits. "too tall" adds 1000 rows of 42
        // bytes, about 42,000 bytes, which passes the size check but exceeds 1000 rows with the
        // sample's own; "huge" adds 6000 rows and is refused for its bytes.
        return new TheoryData<string, byte[], string>
        {
            { "truncated", good[..(good.Length / 2)], "row" },
            { "a row of 14 cells", Encoding.UTF8.GetBytes(string.Join('\n', narrow)), "row 2 has 14 cells" },
            { "a code no bubble has", Encoding.UTF8.GetBytes(string.Join('\n', noBubbleCode)), "not a bubble code" },
            { "binary", binary, "it is not text" },
            { "not ours", Encoding.UTF8.GetBytes("name\tx\n1\t2\n"), "does not begin with" },
            { "huge", Encoding.UTF8.GetBytes(text + string.Concat(Enumerable.Repeat(lines[layout + 1] + "\n", 6000))), "bytes, more than" },
            { "too tall", Encoding.UTF8.GetBytes(text + string.Concat(Enumerable.Repeat(string.Join('\t', Enumerable.Repeat("0", 21)) + "\n", 1000))), "rows, at most 1000" },
            { "newer", Encoding.UTF8.GetBytes(text.Replace("hazelpop-level\t1", "hazelpop-level\t9")), "newer version" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_one_line_and_nothing_changes(string what, byte[] bytes, string said)
    {
        _ = what;
        var dir = Temp();
        var store = new MyLevelStore(dir);
        string kept = store.Save(Sample());
        // Names and contents are taken before the import, so a partial write, a new file or a
        // changed one would show afterwards.
        var before = Directory.GetFiles(store.Folder).Select(f => (f, File.ReadAllBytes(f))).ToList();
        string file = Path.Combine(dir, "in.hzl");
        File.WriteAllBytes(file, bytes);

        var e = Assert.Throws<FormatException>(() => store.Import(file));
        Assert.StartsWith("That file is not a Hazelpop level: ", e.Message);
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        var after = Directory.GetFiles(store.Folder).Select(f => (f, File.ReadAllBytes(f))).ToList();
        Assert.Equal(before.Select(b => b.f), after.Select(a => a.f));
        // Zip pairs by position and stops at the shorter list, so it proves equality only because
        // the names were compared first.
        Assert.True(before.Zip(after).All(p => p.First.Item2.AsSpan().SequenceEqual(p.Second.Item2)));
        Assert.Equal(new[] { kept }, store.List().Select(l => l.Id));
    }

    [Fact]
    public void The_store_lists_copies_deletes_and_keeps_results_apart_from_the_map()
    {
        var store = new MyLevelStore(Temp());
        string a = store.Save(Sample(), proven: true);
        string b = store.Copy(a);
        Assert.Equal(new[] { "Sample", "Sample copy" }, store.List().Select(l => l.Name));
        store.RecordResult(b, 1200, 2);
        store.RecordResult(b, 900, 1);
        // The second result, 900 with one star, is lower and must not replace 1200 with two.
        Assert.Equal((1200, 2), (store.Find(b)!.BestScore, store.Find(b)!.Stars));

        // A changed level is no longer proven; the same one saved again stays proven.
        store.Save(Sample(), a);
        Assert.True(store.Find(a)!.Proven);
        var changed = Sample();
        changed[0, 1] = 9;
        store.Save(changed, a);
        Assert.False(store.Find(a)!.Proven);

        store.Delete(a);
        Assert.Equal(new[] { b }, store.List().Select(l => l.Id));
        // An id that points outside the store's folder is refused as an argument, not looked up.
        Assert.Throws<ArgumentException>(() => store.Load("../prefs"));
    }

    [Fact]
    public void An_own_level_plays_in_the_game_scene_and_its_win_stays_with_it()
    {
        var dir = Temp();
        var level = Sample();
        // Low star scores let the score of 500 set below earn all three stars.
        level.Stars[0] = 10; level.Stars[1] = 20; level.Stars[2] = 30;
        string id = new MyLevelStore(dir).Save(level);
        // The level has to be begun before the scene loads, so it is done in beforeLoad along with
        // the tables. LevelCompleted is set to 5 there to show later that the win left the map's
        // progress alone.
        using var p = new PlayHost(1, dataDirectory: dir, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources);
            h.Engine.Prefs.SetInt("LevelCompleted", 5);
            CustomPlay.Begin(level, id, "HomeScene");
        });
        p.StepUntilReady();
        Assert.Equal(1, p.Gc.RequiredSquirrel);
        // Two of the 20 bullets are not in the remaining count once play is ready, so it stands at
        // 18.
        Assert.Equal(20, p.Gc.RemainBubbleShoot + 2);
        Assert.Equal(level.Bubbles().Count(), p.Board.getBubbleList()!.Count(b => b.IsAlive()));

        // The win is announced directly instead of being played, so the test does not depend on
        // aiming.
        p.Gc.CurrentScore = 500;
        p.Gc.AnnounceVictory();
        Assert.True(p.Host.StepUntil(() => p.Gc.ResultsStored, 60 * 12), "no result");
        Assert.Equal(3, p.Gc.EarnedStars);
        // A new store on the same folder reads the result from disk, not from the memory of the
        // one that saved it.
        var entry = new MyLevelStore(dir).Find(id)!;
        Assert.Equal(3, entry.Stars);
        // The score may still grow between the announcement and the stored result, so 500 is only
        // the lower bound.
        Assert.True(entry.BestScore >= 500);
        Assert.Equal(5, p.Engine.Prefs.GetInt("LevelCompleted"));
        Assert.DoesNotContain(p.Engine.Prefs.Keys, k => k.StartsWith("LevelHighScore-", StringComparison.Ordinal) || k.StartsWith("LevelStar-", StringComparison.Ordinal));
        CustomPlay.End();
    }

    [Fact]
    public void An_own_level_is_named_on_the_HUD_and_the_win_panel_not_numbered_level_0()
    {
        var level = Sample();
        level.Name = "Acorn hill";
        using var p = new PlayHost(1, dataDirectory: Temp(), beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources);
            // The id is null here: this level was never saved to a store, and its name must still
            // reach the win panel.
            CustomPlay.Begin(level, null, "HomeScene");
        });
        p.StepUntilReady();
        string Text(string name) => p.Host.FindObject(name)!.GetComponent<UIText>()!.Text;
        Assert.Equal(("MY", "LEVEL"), (Text("LevelCaption"), Text("txtLevel")));
        p.Gc.CurrentScore = 500;
        p.Gc.AnnounceVictory();
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 12), "no win panel");
        // This object's name differs from the HUD's "LevelCaption" only in case, so the lookup
        // depends on exact spelling.
        Assert.Equal("Acorn hill", Text("LEVELCaption"));
        Assert.DoesNotContain(p.Gc.gameSceneController!.WinMenu!.GetComponentsInChildren<UIText>(), t => t.Text == "0");
        Assert.Equal("LEVEL", Text("txtLevel"));
        CustomPlay.End();
    }

    /// <summary>
    /// Each call makes a new folder with a random name, so tests never see each other's levels.
    /// </summary>
    static string Temp()
    {
        var d = Path.Combine(Path.GetTempPath(), "hazelpop-mylevels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

[Collection("engine")]
public class EditorJudgeTests
{
    [Fact]
    public void A_check_plays_every_player_proves_a_fair_level_and_suggests_rising_stars_by_the_tools_rules()
    {
        // The judge's players score by the game's tables, so these are supplied and loaded before
        // Judge is called.
        using var host = new HeadlessHost(3);
        Fixtures.Tables(host.Engine.Resources);
        GlobalData.LoadLevelData();
        var level = CustomLevelTests.Sample(7);
        level.Bullets = 60;
        var seen = new List<double>();
        // The lock lets progress be reported from several threads at once, which a plain List does
        // not allow.
        var r = new Hazelpop.AutoPlay.EditorJudge().Judge(level, 12, p => { lock (seen) seen.Add(p); }, CancellationToken.None);

        // The order matters: the win rates below are read by position, 0 for the novice and 2 for
        // the expert.
        Assert.Equal(new[] { "novice", "casual", "expert", "perfect planner" }, r.Lines.Select(l => l.Player));
        Assert.All(r.Lines, l => Assert.InRange(l.Wins, 0, l.Games));
        Assert.True(r.PerfectWon, "the perfect planner should win a small open level with 60 bullets");
        Assert.True(r.Lines[2].WinRate >= r.Lines[0].WinRate, "the expert wins at least as often as the novice");
        Assert.True(r.SuggestedStars[0] < r.SuggestedStars[1] && r.SuggestedStars[1] < r.SuggestedStars[2], string.Join(",", r.SuggestedStars));
        Assert.InRange(r.SuggestedBullets, 1, 60);
        // The highest value is checked and not the last, so reports may arrive out of order as
        // long as one reaches 1.
        Assert.Equal(1.0, seen.Max(), 6);

        // Too few bullets for anyone: not proven.
        level.Bullets = 1;
        Assert.False(new Hazelpop.AutoPlay.EditorJudge().Judge(level, 4, _ => { }, CancellationToken.None).PerfectWon);
    }

    [Fact]
    public void A_cancelled_check_stops()
    {
        using var host = new HeadlessHost(3);
        Fixtures.Tables(host.Engine.Resources);
        GlobalData.LoadLevelData();
        using var cts = new CancellationTokenSource();
        // Cancelling before Judge starts keeps the outcome free of timing.
        cts.Cancel();
        // ThrowsAny also accepts derived exceptions such as TaskCanceledException, which Throws
        // would reject.
        Assert.ThrowsAny<OperationCanceledException>(() =>
            new Hazelpop.AutoPlay.EditorJudge().Judge(CustomLevelTests.Sample(), 50, _ => { }, cts.Token));
    }
}
