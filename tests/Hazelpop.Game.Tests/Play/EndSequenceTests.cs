/*
 * Follows a game from AnnounceVictory or AnnounceDefeated to its result panel and checks what is
 * shown, stored, logged and reported on the way. Level builds the host and is also used by the
 * other test classes; WinWith runs a whole victory up to the win panel, and PlannedShot plays a
 * real shot through the pointer. The announcement only starts the sequence: bonus points or
 * falling bubbles still change the score afterwards, and the records are written after that, so
 * tests wait for the panel before reading them. The host's log stands in for the leaderboard,
 * analytics and ads.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class EndSequenceTests
{
    /// <summary>A puzzle level of one hanging block, with the fixture tables (stars at 300, 600 and 1000).</summary>
    internal static PlayHost Level(int level = 1, int shots = 30, GameMode mode = GameMode.PUZZLE_MODE, Action<HeadlessHost>? before = null) =>
        new(level, mode, 7, h =>
        {
            Fixtures.Tables(h.Engine.Resources, shots: shots);
            h.Engine.Resources.Override("MapData/config_level_data_" + level, Fixtures.Block(3, 1));
            // As the map's play dialog does.
            if (mode == GameMode.PUZZLE_MODE) Time_Manager.tiLevel = level;
            before?.Invoke(h);
        });

    static Prefs Prefs(PlayHost p) => p.Engine.Prefs;
    static bool WinShown(PlayHost p) => p.Gc.gameSceneController!.WinMenu!.ActiveSelf;

    /// <summary>Wins with the score set, no shots left beyond the two bullets on the launcher.</summary>
    static void WinWith(PlayHost p, int score)
    {
        // Play must be ready first, so that both bullets are on the launcher. They turn back into
        // shots at the victory and pay the bonus, so the final score is higher than the one set
        // here, except on a timed level.
        p.StepUntilReady();
        p.Gc.RemainBubbleShoot = 0;
        p.Gc.CurrentScore = score;
        p.Gc.AnnounceVictory();
        Assert.True(p.Host.StepUntil(() => WinShown(p), 60 * 8), "no win panel");
    }

    /// <summary>
    /// Stars come from the score with the bonus: 500 + 46 = 546 lies between 300 and 600 and earns
    /// one, 700 + 46 = 746 earns two, 960 + 46 = 1006 earns three. A win is worth at least one
    /// star, as the score of 100 on levels 299 and 300 shows. The best score and the stars are
    /// stored only when they rise.
    /// </summary>
    [Theory]
    // level, stored best, stored stars, score before the bonus, best after, stars after, stars earned, reported
    [InlineData(12, -1, -1, 500, 546, 1, 1, true)]       // a first win: one star, its best, reported
    [InlineData(12, 10000, 3, 700, 10000, 3, 2, false)]  // below the best: kept and shown; two stars after three keep three
    [InlineData(12, 100, 1, 960, 1006, 3, 3, true)]      // the bonus lifts the score past star 3
    [InlineData(299, -1, -1, 100, 100, 1, 1, true)]      // timed levels: no bonus; 299 unlocks 300
    [InlineData(300, -1, -1, 100, 100, 1, 1, true)]      // 300 unlocks nothing
    public void A_puzzle_victory_writes_only_what_it_beats_and_always_the_level_completed(
        int level, int best, int stars, int score, int bestAfter, int starsAfter, int earned, bool reported)
    {
        // Two bullets on the launcher come back as shots: 2 × the fall reward of 2 (23), except on a timed level.
        int bonus = level > 280 ? 0 : 46;
        using var p = Level(level, before: h =>
        {
            if (best >= 0) h.Engine.Prefs.SetInt("LevelHighScore-" + level, best);
            if (stars >= 0) h.Engine.Prefs.SetInt("LevelStar-" + level, stars);
            // Higher than level 12, so the check below proves that LevelCompleted takes the level
            // just won and not the highest one.
            h.Engine.Prefs.SetInt("LevelCompleted", 250);
        });
        WinWith(p, score);
        Assert.Equal(score + bonus, p.Gc.CurrentScore);
        Assert.Equal(bestAfter, Prefs(p).GetInt("LevelHighScore-" + level));
        Assert.Equal(starsAfter, Prefs(p).GetInt("LevelStar-" + level));
        Assert.Equal(earned, p.Gc.EarnedStars);
        Assert.Equal(level, Prefs(p).GetInt("LevelCompleted"));
        if (level < 300)
        {
            Assert.Equal("true", Prefs(p).GetString("LevelUnlocked-" + (level + 1)));
            Assert.Equal(level + 1, LevelSelectController.NewUnlockedLevel);
            Assert.True(LevelSelectController.needUpdateMoveSquirrelIcon);
        }
        else
        {
            Assert.False(Prefs(p).HasKey("LevelUnlocked-301"));
            // The field is static: the 300 left by a win on level 299 would fail this check if it
            // survived into the next host.
            Assert.Equal(-1, LevelSelectController.NewUnlockedLevel);
        }
        Assert.Equal((score + bonus).ToString(), p.Gc.txtWinScore!.Text);
        Assert.Equal(bestAfter.ToString(), p.Gc.txtWinHighScore!.Text);
        Assert.Equal(reported, p.Host.LogLines.Any(l => l.Text.StartsWith("AddScoreToLeaderboard " + bestAfter + " ")));
        // Analytics gets this game's own result, while the upload below gets the stored records.
        // In the second case that is two stars and 746 here, but three stars and 10000 there. The
        // spelling in the expected text has to match the logged one.
        Assert.Contains(p.Host.LogLines, l => l.Text == $"Analytics GamePlay puzzel win_level_{level}_star_{earned}_score_{score + bonus}");
        var upload = Assert.Single(GameData.Ensure().puzzleGameDatas);
        Assert.Equal((level, bestAfter, starsAfter, 0), (upload.currentLevel, upload.currentLevelScore, upload.currentNoofStar, upload.currentTime));
        // The earned stars show and fly to their places; the others stay hidden.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < earned), p.Gc.StarDisplay.Select(s => s.ActiveSelf));
        // The stars arrive one after another, half a second each, and a local position of zero
        // means that a star is in its place.
        p.Host.StepSeconds(0.5f * earned + 0.1f);
        Assert.All(p.Gc.StarDisplay.Take(earned), s => Assert.Equal(Vector3.Zero, s.Transform.LocalPosition));
        Assert.Single(p.Host.LogLines, l => l.Text == "ShowInterstialAds");
    }

    /// <summary>
    /// With n shots left each flight pays 10 × n + 3, but n counts as 14 at most. So 1 + 2 shots
    /// give 3 × 33 = 99 points, and 18 + 2 give 20 × 143 = 2860. On a timed level the counter also
    /// goes up to 20, yet only ten bubbles fly.
    /// </summary>
    [Theory]
    // shots left before the bonus, level, points each, flights
    [InlineData(18, 12, 10 * 14 + 3, 20)]   // 18 + the two bullets: 20 flights at the rate of 14
    [InlineData(1, 12, 10 * 3 + 3, 3)]      // 1 + 2: three at the rate of 3
    [InlineData(18, 281, 0, 10)]            // a timed level: ten flights worth nothing
    public void Leftover_shots_fly_off_as_bonus_points(int left, int level, int each, int flights)
    {
        using var p = Level(level);
        p.StepUntilReady();
        p.Gc.RemainBubbleShoot = left;
        int before = p.Gc.CurrentScore;
        p.Gc.AnnounceVictory();
        Assert.Equal(left + 2, p.Gc.RemainBubbleShoot);
        Assert.Null(p.Gc._loadedBubble);
        Assert.Null(p.Gc._waitingBubble);
        // The hanging bubbles are counted after the launcher has been emptied, so whatever the
        // engine finds beyond them later must be bonus flights.
        int onBoard = p.Board.getBubbleList()!.Count;
        // The launches come 0.1 s apart after a delay, and the wait grows with their number. It
        // must end while the first ones still exist, or the count would fall short.
        p.Host.StepSeconds(3f + 0.1f * flights);
        int flying = p.Engine.FindObjectsOfType<Bubble>().Count - onBoard;
        Assert.Equal(flights, flying);
        Assert.True(p.Host.StepUntil(() => WinShown(p), 60 * 8));
        Assert.Equal(before + flights * each, p.Gc.CurrentScore);
    }

    [Fact]
    public void A_shot_in_flight_and_both_bullets_go_back_into_shots()
    {
        using var p = Level();
        p.StepUntilReady();
        p.Gc.RemainBubbleShoot = 5;
        p.ShootAt(p.Loaded + new Vector3(0, 3, 0));
        Assert.Single(p.Gc._flyingBubbles);
        // Waits for the launcher to refill while the shot is still flying. Only then are there
        // three bubbles to give back, and the count is read after the refill so that the
        // difference is exactly 3.
        Assert.True(p.Host.StepUntil(() => p.Gc._loadedBubble.IsAlive() && p.Gc._waitingBubble.IsAlive()));
        int remain = p.Gc.RemainBubbleShoot;
        p.Gc.AnnounceVictory();
        Assert.Equal(remain + 3, p.Gc.RemainBubbleShoot);
        Assert.Empty(p.Gc._flyingBubbles);
    }

    [Fact]
    public void A_puzzle_defeat_writes_nothing_and_shows_the_sorry_message()
    {
        using var p = Level();
        p.StepUntilReady();
        // Enough for three stars and a new best if the level were won, so a record written by
        // mistake would show up among the keys.
        p.Gc.CurrentScore = 5000;
        p.Gc.AnnounceDefeated();
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.LoseMenu!.ActiveSelf, 60 * 4));
        Assert.True(p.Gc.sorryTextLose!.ActiveInHierarchy);
        // Lost by the shots, not the clock, on a level asking for its one ring.
        Assert.Equal("Out of shots", p.Gc.txtLoseReason!.Text);
        Assert.Equal("Free 1 squirrel to win", p.Gc.txtLoseHint!.Text);
        Assert.False(p.Gc.txtEndlessLoseScore!.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(Prefs(p).Keys, k => k.StartsWith("Level"));
        Assert.DoesNotContain(p.Host.LogLines, l => l.Text == "ShowInterstialAds" || l.Text.StartsWith("Analytics"));
    }

    /// <summary>
    /// A best of -1 means that no record is stored. In that case shownBest is null and the expected
    /// best is the final score, which is known only after the field has fallen.
    /// </summary>
    [Theory]
    [InlineData(-1, 5000, null)]       // no best yet: the final score is stored and reported
    [InlineData(90000, 5000, "90000")] // below the best: kept
    public void An_endless_defeat_drops_the_board_stores_a_beaten_best_and_shows_the_endless_texts(int best, int score, string? shownBest)
    {
        using var p = Level(mode: GameMode.ENDLESS_MODE, before: h => { if (best >= 0) h.Engine.Prefs.SetInt("EndlessHighScore", best); });
        p.StepUntilReady();
        p.Gc.CurrentScore = score;
        p.Gc.AnnounceDefeated();
        Assert.Empty(p.Board.getBubbleList()!);
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.LoseMenu!.ActiveSelf, 60 * 8));
        // The falling field pays its points before the result is written: the game ends on the HUD's score.
        int final = p.Gc.CurrentScore;
        Assert.True(final > score);
        Assert.Equal(Math.Max(best, final), Prefs(p).GetInt("EndlessHighScore"));
        Assert.Equal(best < final, p.Host.LogLines.Any(l => l.Text.StartsWith("AddScoreToLeaderboard " + final + " ")));
        Assert.Equal(final.ToString(), p.Gc.txtEndlessLoseScore!.Text);
        Assert.Equal(shownBest ?? final.ToString(), p.Gc.txtEndlessLoseHighScore!.Text);
        Assert.Equal(final.ToString(), p.Gc.txtScore!.Text);
        Assert.True(p.Gc.txtEndlessLoseScore.GameObject.ActiveInHierarchy);
        Assert.False(p.Gc.sorryTextLose!.ActiveInHierarchy);
        Assert.Contains(p.Host.LogLines, l => l.Text == "Endless game lost, score " + final);
        // The score must stand still once the result is written, or the HUD would move away from
        // the panel and the stored best.
        p.Host.StepSeconds(3);
        Assert.Equal(final, p.Gc.CurrentScore);
    }

    /// <summary>One shot chosen by the planner on a copy of the board, through the pointer; then the field settles.</summary>
    static void PlannedShot(PlayHost p)
    {
        var gc = p.Gc;
        var cam = p.Camera;
        var from = gc._loadedBubble!.Transform.Position;
        // The planner tries angles in steps of one degree on the copied board, with the shot
        // velocities the game itself would give for them, so the angle it picks should act the
        // same on the real board.
        var planner = new Hazelpop.AutoPlay.Planner { Replies = 0, StepDeg = 1.0 };
        planner.VelocityFor = a => Hazelpop.AutoPlay.GamePlayer.VelocityFor(gc, cam, from, a);
        var sim = Hazelpop.AutoPlay.GamePlayer.Copy((BubbleBoard)gc._bubbleBoard!, gc);
        var choice = planner.Choose(sim, new Vector2(from.X, from.Y), gc._loadedBubble.ID, 0);
        var at = Hazelpop.AutoPlay.GamePlayer.AimPoint(cam, from, choice.AngleDeg);
        // Press and release each get a step of their own, so that the game sees the aim before the
        // shot.
        p.Host.PointerDown(at);
        p.Host.Step();
        p.Host.PointerUp(at);
        p.Host.Step();
        // Settled means no flight, a living bullet at rest on the launcher, no points still owed
        // and no board update pending. The result of the wait is ignored: after 5 s the method
        // returns anyway, and the callers check the score themselves.
        p.Host.StepUntil(() => gc.gameEnded || (gc._flyingBubbles.Count == 0 && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving
                                                && gc.PointsOwed == 0 && !((BubbleBoard)gc._bubbleBoard!).needUpdateBoard), 60 * 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_endless_game_lost_after_scoring_ends_on_the_HUD_score_in_the_panel_the_best_and_the_report(bool stageFirst)
    {
        using var p = Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        var gc = p.Gc;
        var gsc = gc.gameSceneController!;
        for (int i = 0; i < 12 && gc.CurrentScore == 0; i++) PlannedShot(p);
        Assert.True(gc.CurrentScore > 0, "no shot scored");
        if (stageFirst)
        {
            // One point above the current score, so the next shot that scores wins the stage.
            gc.EndlessTargetScore = gc.CurrentScore + 1;
            for (int i = 0; i < 12 && !gc.gameEnded; i++) PlannedShot(p);
            Assert.True(p.Host.StepUntil(() => gsc.EndlessWinMenu!.ActiveSelf, 60 * 8), "the stage was not won");
            Assert.Equal(gc.txtScore!.Text, gc.txtEndlessWinScore!.Text);
            Assert.Equal(gc.CurrentScore, gc.EndlessLastScore);
            gsc.NextLevel();
            Assert.Equal(gc.EndlessLastScore + GlobalData.ENDLESS_TARGET_EACHLEVEL, gc.EndlessTargetScore);
            int before = gc.CurrentScore;
            for (int i = 0; i < 12 && gc.CurrentScore == before; i++) PlannedShot(p);
            Assert.True(gc.CurrentScore > before, "no shot scored after the stage");
        }
        // The last shot's bursts may still be paying when the field goes under the line.
        PlannedShot(p);
        var board = (BubbleBoardEndless)p.Board;
        float lowest = board._bubbleList.Min(x => x.Transform.Position.Y);
        // Puts the lowest bubble at -1.3, under the danger line. The wait after it has to cover
        // the whole countdown and then the fall of the field.
        board.Transform.Position = board.Transform.Position with { Y = board.Transform.Position.Y - 1.3f - lowest };
        Assert.True(p.Host.StepUntil(() => gsc.LoseMenu!.ActiveSelf, 60 * 14), "the game was not lost");
        string hud = gc.txtScore!.Text;
        Assert.Equal(gc.CurrentScore.ToString(), hud);
        Assert.Equal(hud, gc.txtEndlessLoseScore!.Text);
        Assert.Equal(hud, gc.txtEndlessLoseHighScore!.Text);
        Assert.Equal(gc.CurrentScore, Prefs(p).GetInt("EndlessHighScore"));
        // The last report is the one that counts, as the log may hold earlier ones from the same
        // game.
        Assert.StartsWith("AddScoreToLeaderboard " + hud + " ", p.Host.LogLines.Last(l => l.Text.StartsWith("AddScoreToLeaderboard ")).Text);
        p.Host.StepSeconds(3);
        Assert.Equal(hud, gc.txtScore.Text);
    }

    /// <summary>
    /// A colour is added when the new stage is a multiple of six. The board starts with four, so 5
    /// → 6 gives five and 6 → 7 leaves four. 11 → 12 gives five and not six, because the level is
    /// set directly and the step to stage 6 never ran.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]   // 5 → 6 adds a colour
    [InlineData(6, 4)]   // 6 → 7 does not
    [InlineData(11, 5)]
    public void The_next_endless_stage_raises_the_target_and_adds_a_colour_every_sixth_stage(int stage, int colours)
    {
        using var p = Level(mode: GameMode.ENDLESS_MODE);
        p.StepUntilReady();
        GlobalData.Level = stage;
        p.Gc.CurrentScore = p.Gc.EndlessTargetScore + 120;
        p.Gc.needUpdateStar = true;
        p.Gc.AnnounceVictory();
        Assert.True(p.Gc.gameEnded && p.Gc.gamePaused);
        var gsc = p.Gc.gameSceneController!;
        Assert.True(p.Host.StepUntil(() => gsc.EndlessWinMenu!.ActiveSelf, 60 * 4));
        Assert.Equal(p.Gc.CurrentScore.ToString(), p.Gc.txtEndlessWinScore!.Text);
        gsc.NextLevel();
        Assert.False(gsc.EndlessWinMenu!.ActiveSelf);
        Assert.False(p.Gc.gameEnded || p.Gc.gamePaused);
        Assert.True(gsc.PauseButton!.Interactable);
        // The new target is counted from the score reached, which includes the 120 points above
        // the old target.
        Assert.Equal(p.Gc.EndlessLastScore + GlobalData.ENDLESS_TARGET_EACHLEVEL, p.Gc.EndlessTargetScore);
        Assert.Equal(stage + 1, GlobalData.Level);
        Assert.All(p.Gc.txtLevelLabels, t => Assert.Equal((stage + 1).ToString(), t.Text));
        Assert.Equal(colours, ((BubbleBoardEndless)p.Board).bubbleTypes);
    }

    [Fact]
    public void A_second_announcement_after_the_end_starts_nothing()
    {
        using var p = Level();
        WinWith(p, 100);
        p.Gc.AnnounceVictory();
        p.Gc.AnnounceDefeated();
        // Long enough for a second sequence to show its panel or its log lines, had one been
        // started.
        p.Host.StepSeconds(6);
        Assert.Single(p.Host.LogLines, l => l.Text == "ShowInterstialAds");
        Assert.Single(p.Host.LogLines, l => l.Text.StartsWith("Level 1 won"));
        Assert.False(p.Gc.gameSceneController!.LoseMenu!.ActiveSelf);
    }

    [Fact]
    public void Fireworks_come_every_fifth_of_a_second_while_the_level_stays_ended()
    {
        using var p = Level();
        p.StepUntilReady();
        p.Gc.AnnounceVictory();
        p.Host.StepSeconds(3.1f);
        // A firework lives through several steps, so the set counts each object once. One second
        // at one every 0.2 s makes five; the range leaves room for those already there at the
        // first step.
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            p.Host.Step();
            foreach (var go in p.Engine.AllObjects()) if (go.Name.StartsWith("Firework")) seen.Add(go);
        }
        Assert.InRange(seen.Count, 5, 7);
        // An endless continuation clears the end, and the fireworks stop.
    }

    [Fact]
    public void A_record_write_that_fails_keeps_the_old_file_and_the_sequence_goes_on()
    {
        using var p = Level(before: h =>
        {
            // A record of another level, saved at once so that a file exists before the failure.
            // It must still be there when saving works again.
            h.Engine.Prefs.SetInt("LevelStar-7", 2);
            h.Engine.Prefs.Save();
        });
        var file = p.Engine.Prefs.FilePath;
        string before = File.ReadAllText(file);
        // Where the file was, a folder now stands: every write fails, for root too.
        File.Delete(file);
        Directory.CreateDirectory(file);
        try
        {
            WinWith(p, 500);
            // The record holds in memory although the file could not be written, so the later Save
            // can still bring it to disk.
            Assert.Equal(1, Prefs(p).GetInt("LevelStar-1"));
            // The victory writes several records, but the failure is logged only once.
            Assert.Single(p.Host.LogLines, l => l.Text.StartsWith("Preferences cannot be saved"));
            Assert.Contains(p.Host.LogLines, l => l.Text == "ShowInterstialAds");
        }
        finally
        {
            // The folder has to go before the file can return under the same path, also when an
            // assertion above has failed.
            Directory.Delete(file);
            File.WriteAllText(file, before);
        }
        p.Engine.Prefs.Save();
        Assert.Contains("\"LevelStar-1\": 1", File.ReadAllText(file));
        Assert.Contains("\"LevelStar-7\": 2", File.ReadAllText(file));
    }

    /// <summary>
    /// A text where a number belongs and a negative star count both read as no record, so 100 + 46
    /// = 146 and one star are stored as if for a first win. Only "true" unlocks a level, so "yes"
    /// does not. The sound record of level 9 stays untouched.
    /// </summary>
    [Fact]
    public void Bad_records_read_as_absent_and_the_victory_writes_over_them()
    {
        using var p = Level(before: h =>
        {
            h.Engine.Prefs.SetString("LevelHighScore-1", "lots");
            h.Engine.Prefs.SetInt("LevelStar-1", -4);
            h.Engine.Prefs.SetString("LevelUnlocked-5", "yes");
            h.Engine.Prefs.SetInt("LevelHighScore-9", 777);
        });
        WinWith(p, 100);
        Assert.Equal(146, Prefs(p).GetInt("LevelHighScore-1"));
        Assert.Equal(1, Prefs(p).GetInt("LevelStar-1"));
        Assert.False(ProgressRecords.IsUnlocked(5));
        Assert.Equal(777, Prefs(p).GetInt("LevelHighScore-9"));
        Assert.Single(p.Host.LogLines, l => l.Text.Contains("\"LevelHighScore-1\""));
    }
}
