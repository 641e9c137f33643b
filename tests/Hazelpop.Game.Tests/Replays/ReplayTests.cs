/*
 * Checks the replay chain from end to end: input is recorded tick by tick, packed with the level,
 * seed and result, stored, watched in the game and verified by playing it again. Most games come
 * from Play, where the auto-player drives a headless host until a result is stored. Tests of the
 * store and the map use temporary folders, and the forgery tests alter one thing in a good replay
 * and expect a refusal. The last tests leave the game out and compare recorder and player directly
 * on an InputState.
 */
using System.Numerics;
using Hazelpop.AutoPlay;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Replays;

/// <summary>
/// The game setup and the recording are static, so these tests must not run beside others that use
/// the engine; the shared collection makes xunit run them in turn.
/// </summary>
[Collection("engine")]
public class ReplayTests
{
    /// <summary>Plays a game with the auto-player until its result is stored; returns the replay kept.</summary>
    internal static Replay Play(int seed, int level, bool endless = false, int maxTicks = 60 * 60 * 6)
    {
        // Setup order matters: scenes are registered first, the mode and level are prepared next,
        // and GameScene is loaded last because it starts from what was prepared.
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed);
        // For an endless game the level is assigned after PrepareEndless, so that call cannot
        // overwrite the choice.
        if (endless) { GameEntry.PrepareEndless(); GlobalData.Level = level; } else GameEntry.PrepareLevel(level);
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        var driver = new AutoPlayDriver();
        Replay? final = null;
        // A puzzle game ends with the first stored result, won or lost. In an endless game a
        // stored result that counts as won is passed over, and the loop plays on until one that is
        // not won arrives.
        GameRecording.Stored += (r, _) => { if (!endless || !r.Result.Won) final = r; };
        for (int i = 0; i < maxTicks && final == null; i++)
        {
            // Decide returns false when the pointer should stay as it is; otherwise it gives a
            // place and whether to press or release there.
            if (driver.Decide(host.Engine, out var at, out var held)) { if (held) host.PointerDown(at); else host.PointerUp(at); }
            host.Step();
        }
        Assert.NotNull(final);
        // The trip through bytes means callers get what a reader of the stored form would get, not
        // the recorder's own object.
        return Replay.Parse(final!.ToBytes());
    }

    [Fact]
    public void A_kept_replay_is_written_beside_the_ticks_read_back_meanwhile_and_on_disk_once_the_game_stops()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hazelpop-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As in the window: a step does not wait for the disk.
            var host = new HeadlessHost(3, dir) { WaitsForSaves = false };
            // Only the score differs between these games, so it alone decides which one is the
            // best.
            Replay Game(int score) => new()
            {
                Mode = ReplayMode.Puzzle, Level = 1, Seed = 5,
                Result = new ReplayResult(true, score, 3, 12, 900, 1, 0x5eed), Events = [0x80],
            };
            using var slowDisk = new ManualResetEventSlim();
            // A blocking job goes into the write queue first, so replay writes queued behind it
            // cannot reach the disk until slowDisk is set.
            ReplayStore.Writes(host.Engine).Add(slowDisk.Wait);
            var first = Game(500);
            // Keep returns true when the game becomes the level's best, here because there is none
            // yet.
            Assert.True(ReplayStore.Keep(host.Engine, first, "game-1"));
            host.Step();
            Assert.False(File.Exists(ReplayStore.LevelPath(host.Engine, 1))); // the result's tick wrote nothing
            Assert.Same(first, ReplayStore.BestOf(host.Engine, 1)); // the map sees it already
            // 300 loses to the 500 that is still waiting to be written, which shows that the
            // comparison does not rely on the file. The 800 that follows beats it.
            Assert.False(ReplayStore.Keep(host.Engine, Game(300), "game-2")); // weighed against the one on its way
            Assert.True(ReplayStore.Keep(host.Engine, Game(800), "game-3"));
            // The gate must open before Dispose, which finishes the queued writes; the other way
            // round it would wait for a job that cannot end.
            slowDisk.Set();
            host.Dispose();
            Assert.Equal(800, ReplayStore.Load(Path.Combine(dir, ReplayStore.Folder, "level-1" + ReplayStore.Extension))!.Result.Score);
            // The beaten game of 300 points is in the recent folder too: losing the comparison
            // keeps a game from being the best, not from being kept.
            Assert.Equal(3, Directory.GetFiles(Path.Combine(dir, ReplayStore.Folder, "recent"), "*" + ReplayStore.Extension).Length);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_won_level_is_kept_as_the_levels_best_and_its_replay_gives_the_same_result()
    {
        GameEntry.RegisterScenes();
        string dir = Path.Combine(Path.GetTempPath(), "hazelpop-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Replay stored;
            using (var host = new HeadlessHost(3, dir))
            {
                GameEntry.PrepareLevel(1);
                host.LoadScene("GameScene");
                var gc = host.Find<GameplayController>();
                var driver = new AutoPlayDriver();
                // At most two minutes of play; the assert after the loop tells a finished game
                // from one that ran out of ticks.
                for (int i = 0; i < 60 * 120 && !gc.ResultsStored; i++)
                {
                    if (driver.Decide(host.Engine, out var at, out var held)) { if (held) host.PointerDown(at); else host.PointerUp(at); }
                    host.Step();
                }
                Assert.True(gc.ResultsStored);
                // Fetched while the host is alive, because the store is reached through its
                // engine; the verification below runs after that host is gone.
                stored = ReplayStore.BestOf(host.Engine, 1)!;
                Assert.NotNull(stored);
                Assert.Single(ReplayStore.Recent(host.Engine));
                // The stored result is held against three independent sources: the controller's
                // score and stars, and the auto-player's own count of shots.
                Assert.Equal(gc.CurrentScore, stored.Result.Score);
                Assert.Equal(gc.EarnedStars, stored.Result.Stars);
                Assert.Equal(driver.Shots, stored.Result.Shots);
                Assert.True(stored.Result.Won);
            }
            var check = ReplayVerifier.Check(stored.ToBytes());
            Assert.True(check.Verified, check.Reason);
            // Well under 2 KB a minute of play.
            Assert.True(stored.ToBytes().Length <= 2048 * Math.Max(1, stored.Result.Seconds / 60), $"{stored.ToBytes().Length} bytes for {stored.Result.Seconds:0} s");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_maps_play_dialog_offers_the_kept_best_game_and_watching_it_comes_back_to_the_map()
    {
        // Recorded with seed 6 and watched below in a host with seed 2, so the playback has to
        // take its seed from the replay.
        var best = Play(6, 1);
        GameEntry.RegisterScenes();
        string dir = Path.Combine(Path.GetTempPath(), "hazelpop-watch-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, ReplayStore.Folder));
            // The file is in place under the level's name before the host starts, so the map finds
            // it as it would find a game kept earlier.
            File.WriteAllBytes(Path.Combine(dir, ReplayStore.Folder, "level-1" + ReplayStore.Extension), best.ToBytes());
            using var host = new HeadlessHost(2, dir);
            host.LoadScene("LevelSelect");
            var map = host.Find<Hazelpop.Game.Screens.Map.LevelSelectController>();
            Hazelpop.Game.Screens.Map.LevelSelectController.ShowPlayDialog(1);
            Assert.True(host.StepUntil(() => map.ConfirmPlayMenu!.ActiveSelf, 600));
            Assert.True(map.WatchBestButton!.GameObject.ActiveInHierarchy);
            map.WatchBest();
            host.Step(2);
            var controls = host.Find<Hazelpop.Game.Screens.Level.ReplayControls>();
            var gc = host.Find<GameplayController>();
            // The recorded length in ticks plus two seconds of slack; a playback that drifts from
            // the recording may never reach its result in that time.
            Assert.True(host.StepUntil(() => gc.ResultsStored, best.Result.Ticks + 120));
            Assert.Equal(best.Result.Score, gc.CurrentScore);
            // Watching a game must not hand out its stars.
            Assert.Equal(0, host.Engine.Prefs.GetInt("LevelStar-1"));
            Assert.NotNull(controls);
            // LEAVE on the strip, pressed with the real pointer: back to the map.
            host.Click(Hazelpop.Game.Screens.Level.ReplayControls.ButtonCentre(3));
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene == "LevelSelect", 120));
            // Leaving has to end the playback state too, since it is static and would outlive the
            // scene.
            Assert.False(GameRecording.IsPlayback);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_watched_replay_stores_nothing_and_records_nothing()
    {
        var replay = Play(4, 2);
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(9);
        // The replay is handed over before the scene loads, and the load must then set up no
        // recorder.
        GameRecording.PreparePlayback(replay);
        host.LoadScene("GameScene");
        Assert.Null(GameRecording.Recorder);
        var gc = host.Find<GameplayController>();
        Assert.True(host.StepUntil(() => gc.ResultsStored, replay.Result.Ticks + 60));
        Assert.Equal(replay.Result.Score, gc.CurrentScore);
        Assert.Equal(0, host.Engine.Prefs.GetInt("LevelStar-2"));
        // HasKey is stricter than reading a value: the next level's key must not have been written
        // at all.
        Assert.False(host.Engine.Prefs.HasKey("LevelUnlocked-3"));
        // Even the replay folder must be missing, so neither a best nor a recent copy was saved.
        Assert.False(Directory.Exists(ReplayStore.Dir(host.Engine)));
    }

    /// <summary>
    /// Each name needs an arm in the switch below. "empty" uses the default arm, so a name added
    /// here alone would quietly test empty input a second time.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "score", "stars", "shots", "ticks", "level", "input", "cut", "version", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_replay_is_refused_with_a_reason(string how)
    {
        var good = Play(5, 1);
        var r = good.Result;
        // The first four arms keep the input and change one claim, so replaying the game
        // contradicts it. "stars" goes down from 3 and up otherwise, which always gives a
        // different number without passing 3. "level" and "input" keep the claim and change what
        // is played. The remaining arms spoil the version or the bytes themselves.
        byte[] bytes = how switch
        {
            "score" => With(good, r with { Score = r.Score + 10 }),
            "stars" => With(good, r with { Stars = r.Stars == 3 ? 2 : r.Stars + 1 }),
            "shots" => With(good, r with { Shots = r.Shots - 1 }),
            "ticks" => With(good, r with { Ticks = r.Ticks - 30 }),
            "level" => new Replay { Mode = good.Mode, Level = 2, Seed = good.Seed, HintsSeen = good.HintsSeen, Result = r, Events = good.Events }.ToBytes(),
            "input" => new Replay { Mode = good.Mode, Level = 1, Seed = good.Seed, HintsSeen = good.HintsSeen, Result = r, Events = Flip(good.Events) }.ToBytes(),
            "cut" => good.ToBytes()[..^7],
            "version" => new Replay { GameVersion = "0.0.1", Mode = good.Mode, Level = 1, Seed = good.Seed, Result = r, Events = good.Events }.ToBytes(),
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            _ => [],
        };
        var check = ReplayVerifier.Check(bytes);
        // The case name is the failure message, so a forgery that gets through is named in the
        // report.
        Assert.False(check.Verified, how);
        Assert.False(string.IsNullOrWhiteSpace(check.Reason));
        if (how == "version") Assert.Contains("game version", check.Reason);
    }

    [Fact]
    public void Checks_one_after_another_in_any_order_give_each_game_the_same_verdict()
    {
        // One process checks game after game (the account server does): nothing of one check may reach the next.
        var level = Play(5, 1);
        var endless = Play(9, 45, endless: true);
        var games = new[] { level.ToBytes(), endless.ToBytes(), With(level, level.Result with { Score = level.Result.Score + 10 }) };
        // Folds the outcome, reason, progress and shots key into one string, so a difference in
        // any of them between two checks is caught.
        string Verdict(int i)
        {
            var c = ReplayVerifier.Check(games[i]);
            return $"{c.Verified} {c.Reason} {c.Reached} {c.ShotsKey:x16}";
        }
        // ToArray runs the three checks now, once and in this order. Left lazy, the query would
        // check again at each access and there would be no fixed first verdict to compare with.
        var first = new[] { 0, 1, 2 }.Select(Verdict).ToArray();
        Assert.StartsWith("True verified", first[0]);
        Assert.StartsWith("True verified", first[1]);
        Assert.StartsWith("False", first[2]);
        // The first order starts with the forged game, so a refusal comes before good ones; the
        // second repeats games back to back and puts the forged one between them.
        foreach (var order in new[] { new[] { 2, 1, 0 }, new[] { 1, 1, 2, 0, 0 } })
            foreach (int i in order) Assert.Equal(first[i], Verdict(i));
    }

    [Fact]
    public void A_check_empties_the_folder_it_is_given_before_its_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "replays"));
        // Settings left by an earlier user of the folder: if the check read them, its game would
        // not start from a clean state.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"version\": 1, \"ints\": {\"LandingGhost\": 0, \"ColorBlindSymbols\": 1}, \"strings\": {}}");
        try
        {
            var check = ReplayVerifier.Check(Play(5, 1).ToBytes(), dir);
            Assert.True(check.Verified, check.Reason);
            // Checked after the game has run, so the check must neither keep the old settings nor
            // leave new ones.
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
            Assert.False(Directory.Exists(Path.Combine(dir, "replays")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Swaps the result and keeps the setup and the input, so a verifier that trusts the claimed
    /// result would accept it.
    /// </summary>
    static byte[] With(Replay g, ReplayResult r) =>
        new Replay { Mode = g.Mode, Level = g.Level, Seed = g.Seed, HintsSeen = g.HintsSeen, Result = r, Events = g.Events }.ToBytes();

    /// <summary>The first release moved 40 pixels to the side: the shot goes elsewhere.</summary>
    static byte[] Flip(byte[] events)
    {
        // Works on a copy, so the good replay keeps its events. The scan stops at the first byte
        // equal to 0xC2 and changes the one after it; XOR with 0x50 always gives another value,
        // for example 0x10 becomes 0x40.
        var e = (byte[])events.Clone();
        for (int i = 0; i < e.Length; i++)
            if (e[i] == (0xC0 | 2)) { e[i + 1] = (byte)(e[i + 1] ^ 0x50); break; }
        return e;
    }

    [Fact]
    public void Recorded_input_plays_back_tick_for_tick()
    {
        var live = new InputState();
        var played = new InputState();
        var rec = new InputRecorder(64 * 1024);
        // A fixed seed gives the same random input on each run, so a failure can be repeated.
        var rand = new Rand(7);
        var seen = new List<string>();
        Vector2 p = new(240, 300);
        bool held = false;
        for (int t = 0; t < 3000; t++)
        {
            if (rand.Range(0, 20) == 0) held = !held;
            // While held, the pointer drifts by up to 9 in each direction, sometimes six times as
            // far, so the recording holds both small and large moves. When not held it jumps
            // anywhere on the 480 by 800 area.
            if (held) p += new Vector2(rand.Range(-9, 10), rand.Range(-9, 10)) * (rand.Range(0, 4) == 0 ? 6 : 1);
            else p = new Vector2(rand.Range(0, 480), rand.Range(0, 800));
            // The added fraction makes the test fail if the live and the played state treat parts
            // of a pixel differently.
            live.SetPointer(p + new Vector2(0.3f, -0.2f), held);
            if (rand.Range(0, 30) == 0) live.SetKey((Key)rand.Range(0, Enum.GetValues<Key>().Length), rand.Range(0, 2) == 0, rand.Range(0, 3) == 0);
            if (rand.Range(0, 90) == 0) live.PressBack();
            if (rand.Range(0, 70) == 0) live.SetPadButton((PadButton)rand.Range(0, 12), rand.Range(0, 2) == 0);
            if (rand.Range(0, 50) == 0) live.AddWheel(rand.Range(-2, 3));
            if (rand.Range(0, 200) == 0) live.SetWindowFocused(rand.Range(0, 3) != 0);
            if (rand.Range(0, 80) == 0) live.SetGamepad(true, new Vector2(rand.Range(-1f, 1f), rand.Range(-1f, 1f)));
            // Recorded and described before EndTick, because presses and releases belong to one
            // tick only. The playback loop keeps the same order: fill the state, compare, end the
            // tick.
            rec.Record(live);
            seen.Add(Describe(live, t));
            live.EndTick();
        }
        var player = new InputPlayer(rec.ToEvents());
        for (int t = 0; t < 3000; t++)
        {
            player.BeforeTick(played);
            Assert.Equal(seen[t], Describe(played, t));
            played.EndTick();
        }
    }

    [Fact]
    public void Taking_the_events_midway_leaves_the_stream_as_it_would_have_been()
    {
        var input = new InputState();
        var once = new InputRecorder(4096);
        var often = new InputRecorder(4096);
        for (int t = 0; t < 500; t++)
        {
            // The pointer is held on ticks 81 to 99 of each hundred. Taking the events every
            // seventh tick therefore falls into idle stretches, such as 77, as well as into the
            // middle of a press, such as 84.
            input.SetPointer(new Vector2(100 + t % 50, 200), t % 100 > 80);
            once.Record(input);
            often.Record(input);
            if (t % 7 == 0) often.ToEvents();
            input.EndTick();
        }
        // Compared byte for byte: taking the events must not close or split a run that is still
        // growing.
        Assert.Equal(once.ToEvents(), often.ToEvents());
    }

    static string Describe(InputState s, int t)
    {
        // The position counts only while the pointer is pressed, held or released. Elsewhere it is
        // a dash, so playback may differ in where an idle pointer rests.
        string pointer = s.PointerHeld || s.PointerDown || s.PointerUp ? $"{s.PointerPosition.X},{s.PointerPosition.Y}" : "-";
        // A key that went down this tick reads D even though it is held too; h means held from an
        // earlier tick.
        var keys = string.Join("", Enum.GetValues<Key>().Select(k => s.KeyDown(k) ? "D" : s.KeyHeld(k) ? "h" : "."));
        var pads = string.Join("", Enum.GetValues<PadButton>().Select(k => s.PadDown(k) ? "D" : s.PadHeld(k) ? "h" : "."));
        // The stick is compared in steps of 1/127, so tiny differences vanish: 0.300 and 0.301
        // both give 38.
        return $"{t} {pointer} {s.PointerHeld} {s.PointerDown} {s.PointerUp} {keys} {pads} {s.BackKeyDown} {s.MouseWheel} {s.WindowFocused} {s.GamepadConnected} {MathF.Round(s.GamepadStick.X * 127)} {MathF.Round(s.GamepadStick.Y * 127)}";
    }
}
