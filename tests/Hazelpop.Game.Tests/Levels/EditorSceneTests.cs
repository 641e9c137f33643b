using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Levels;
using Hazelpop.Game.Screens.Editor;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>The editor scene through the headless host: brush strokes, the shortcuts, the live check and TRY.</summary>
[Collection("engine")]
public class EditorSceneTests
{
    static (HeadlessHost host, LevelEditorController ed) Editor()
    {
        GameEntry.RegisterScenes();
        var host = new HeadlessHost(4);
        Fixtures.Tables(host.Engine.Resources);
        EditorSession.Open(null, null);
        host.LoadScene(LevelEditorScene.Name);
        host.Step(2);
        return (host, host.Find<LevelEditorController>());
    }

    static Vector2 At(int j, int x) => LevelEditorScene.CellCentre(j, x, EditorSession.Current.Level.IsFull(j));

    [Fact]
    public void A_drag_paints_one_undoable_stroke_and_the_shortcuts_undo_and_redo_it()
    {
        var (host, ed) = Editor();
        using (host)
        {
            var before = EditorSession.Current.Level.Clone();
            host.PressKey(Key.Digit6);
            Assert.Equal(6, EditorSession.Colour);
            Assert.Equal((5, 3), ed.CellAt(At(5, 3)));

            host.PointerDown(At(5, 2));
            host.Step();
            for (int x = 3; x <= 7; x++) { host.PointerMove(At(5, x)); host.Step(); }
            host.PointerUp(At(5, 7));
            host.Step();
            var level = EditorSession.Current.Level;
            Assert.All(Enumerable.Range(2, 6), x => Assert.Equal(6, level[5, x]));
            Assert.Equal(1, EditorSession.Current.UndoCount);

            host.HoldKey(Key.Control);
            host.PressKey(Key.Z);
            Assert.True(EditorSession.Current.Level.SameLevel(before), "Ctrl+Z takes back the whole stroke");
            host.PressKey(Key.Y);
            Assert.Equal(6, EditorSession.Current.Level[5, 4]);
            host.PressKey(Key.Z);
            host.HoldKey(Key.Shift);
            host.PressKey(Key.Z);
            Assert.Equal(6, EditorSession.Current.Level[5, 4]);
            host.ReleaseKey(Key.Shift);
            host.ReleaseKey(Key.Control);

            // E then a click erases; F then a click fills a row with the brush.
            host.PressKey(Key.E);
            host.Click(At(5, 4));
            Assert.Equal(0, EditorSession.Current.Level[5, 4]);
            host.PressKey(Key.E);
            host.PressKey(Key.F);
            host.Click(At(6, 0));
            var row = EditorSession.Current.Level;
            Assert.All(Enumerable.Range(0, row.RowWidth(6)), x => Assert.Equal(6, row[6, x]));
        }
    }

    [Theory]
    [InlineData(5, 1, 5, 9, 9)]    // along a row in one tick: every cell between, the release's cell too
    [InlineData(1, 0, 6, 0, 4)]    // down the left edge, rows apart
    [InlineData(5, 8, 5, 8, 1)]    // pressed and let go in one place
    public void A_quick_drag_paints_every_cell_on_its_way_from_the_press_to_the_release(int j0, int x0, int j1, int x1, int atLeast)
    {
        var (host, ed) = Editor();
        using (host)
        {
            host.PressKey(Key.Digit6);
            // press, one tick held far away, let go there: as a fast drag reaches the game
            host.PointerDown(At(j0, x0));
            host.Step();
            host.PointerMove(At(j1, x1));
            host.Step();
            host.PointerUp(At(j1, x1));
            host.Step();
            var level = EditorSession.Current.Level;
            Assert.Equal(6, level[j0, x0]);
            Assert.Equal(6, level[j1, x1]);
            var from = At(j0, x0);
            var to = At(j1, x1);
            // each cell whose middle lies on the way
            var onTheWay = Enumerable.Range(0, 41).Select(i => ed.CellAt(Vector2.Lerp(from, to, i / 40f))).OfType<(int j, int x)>().Distinct().ToList();
            Assert.True(onTheWay.Count >= atLeast, $"{onTheWay.Count} cells on the way");
            Assert.All(onTheWay, c => Assert.Equal(6, level[c.j, c.x]));
            Assert.Equal(1, EditorSession.Current.UndoCount);
        }
    }

    [Theory]
    [InlineData(2, true)]    // a drag begun at once: read two cells on, it still starts where the pointer rested
    [InlineData(6, false)]   // a jump and a click: taken where it was read
    public void A_press_read_after_the_pointer_left_its_resting_cell_starts_the_stroke_there_when_near(int readAt, bool fromRest)
    {
        var (host, _) = Editor();
        using (host)
        {
            host.PressKey(Key.Digit6);
            host.PointerMove(At(5, 1));
            host.Step(3);
            host.PointerDown(At(5, 1 + readAt));
            host.Step();
            host.PointerUp(At(5, 1 + readAt));
            host.Step();
            var level = EditorSession.Current.Level;
            Assert.Equal(6, level[5, 1 + readAt]);
            Assert.Equal(fromRest ? 6 : 0, level[5, 1]);
            Assert.All(Enumerable.Range(2, readAt - 1), x => Assert.Equal(fromRest ? 6 : 0, level[5, x]));
        }
    }

    /// <summary>A judge that notes what the game's score tables held when it was asked.</summary>
    sealed class TableSeeingJudge : ILevelJudge
    {
        public bool? TablesRead;
        public readonly ManualResetEventSlim Asked = new();
        public JudgeReport Judge(CustomLevel level, int gamesPerPlayer, Action<double> progress, CancellationToken cancel)
        {
            TablesRead = GlobalData.DataLoaded && GlobalData.PointReward[0, 1] > 0;
            Asked.Set();
            progress(1);
            return new JudgeReport(Array.Empty<JudgeLine>(), true, 10, new[] { 100, 200, 300 }, 0);
        }
    }

    [Fact]
    public void CHECK_in_an_editor_opened_first_scores_by_the_game_s_tables()
    {
        var (host, _) = Editor();
        var judge = new TableSeeingJudge();
        var before = LevelJudge.Current;
        LevelJudge.Current = judge;
        try
        {
            using (host)
            {
                Assert.False(GlobalData.DataLoaded);
                host.Click(new Vector2(240 + (2 - 1.5f) * 115, LevelEditorScene.ActionsY));   // CHECK
                // The check runs on the thread pool, which other tests may keep busy: wait on the clock, not on ticks.
                for (int i = 0; i < 1000 && !judge.Asked.Wait(10); i++) host.Step();
                Assert.True(judge.Asked.IsSet, "the check never ran");
                Assert.True(judge.TablesRead, "the players were asked to score with unread tables");
            }
        }
        finally { LevelJudge.Current = before; }
    }

    [Fact]
    public void A_level_that_cannot_be_played_says_why_and_TRY_stays_in_the_editor()
    {
        var (host, ed) = Editor();
        using (host)
        {
            var ring = EditorSession.Current.Level.Bubbles().Single(b => BubbleCodes.IsRing(b.code));
            host.PressKey(Key.E);
            host.Click(At(ring.j, ring.x));
            Assert.StartsWith("Place a ring", ed.Blocker);
            Assert.Contains(host.Engine.Objects, o => o.Name == "EditorStatus" && o.GetComponent<UIText>()!.Text.StartsWith("Place a ring", StringComparison.Ordinal));

            host.Click(new Vector2(240 + (1 - 1.5f) * 115, LevelEditorScene.ActionsY));
            host.Step(3);
            Assert.Equal(LevelEditorScene.Name, host.Engine.Scenes.ActiveScene);

            host.HoldKey(Key.Control);
            host.PressKey(Key.Z);
            host.ReleaseKey(Key.Control);
            Assert.Null(ed.Blocker);
            host.Click(new Vector2(240 + (1 - 1.5f) * 115, LevelEditorScene.ActionsY));
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene == "GameScene", 30), "TRY did not open the level");
            Assert.True(CustomPlay.Active);
            CustomPlay.End();
        }
    }
}
