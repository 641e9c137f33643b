using System.Diagnostics;
using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.AutoPlay;

/// <summary>
/// One auto-played endless game: how long it was played (seconds of play, the stage panels not counted), the
/// stages completed and the play second each was completed at, the score the HUD ended with.
/// </summary>
/// <summary>How long the game's ticks took: the longest, and how many ran over a bound, in play and overall.</summary>
public sealed class TickWatch(TimeSpan bound)
{
    public TimeSpan Bound { get; } = bound;
    public long Ticks { get; private set; }
    public long PlayTicks { get; private set; }
    public TimeSpan Longest { get; private set; }
    public TimeSpan LongestInPlay { get; private set; }
    public long OverInPlay { get; private set; }
    public TimeSpan Total { get; private set; }

    /// <summary>The slowest ticks in play, slowest first: tick number, time, whether a collection ran in it.</summary>
    public List<(long Tick, TimeSpan Time, bool Collected)> Slowest { get; } = new();
    const int SlowestKept = 8;

    /// <summary>Called after every tick with its time and whether it was in play (for probes).</summary>
    public Action<TimeSpan, bool, long>? Observe { get; set; }
    /// <summary>Bytes the ticks in play allocated, and how many of them allocated anything.</summary>
    public long AllocatedInPlay { get; private set; }
    public long AllocatingTicksInPlay { get; private set; }

    internal void Note(TimeSpan t, bool inPlay, bool collected = false, long allocated = 0)
    {
        Observe?.Invoke(t, inPlay, allocated);
        Ticks++;
        Total += t;
        if (t > Longest) Longest = t;
        if (!inPlay) return;
        PlayTicks++;
        AllocatedInPlay += allocated;
        if (allocated > 0) AllocatingTicksInPlay++;
        if (t > LongestInPlay) LongestInPlay = t;
        if (t > Bound) OverInPlay++;
        if (Slowest.Count < SlowestKept || t > Slowest[^1].Time)
        {
            int i = Slowest.Count;
            while (i > 0 && Slowest[i - 1].Time < t) i--;
            Slowest.Insert(i, (Ticks, t, collected));
            if (Slowest.Count > SlowestKept) Slowest.RemoveAt(SlowestKept);
        }
    }
}

public sealed record EndlessResult(int Seed, bool Lost, double Seconds, int Stages, int Score, int Shots, IReadOnlyList<double> StageSeconds, string? Note = null);

/// <summary>
/// Plays an endless game in the real game scene of a headless host, through the pointer only: press and
/// release in the aiming area to shoot, a tap on the waiting bullet to swap, a press on NEXT STAGE after each
/// stage. The field keeps sinking while the player thinks; the board is copied for the chooser after the
/// thought, just before the shot.
/// </summary>
public static class EndlessPlay
{
    public static EndlessResult Play(int seed, IShotChooser chooser, int maxSeconds = 3600)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed);
        return PlayIn(host, seed, chooser, maxSeconds);
    }

    public static EndlessResult PlayIn(HeadlessHost host, int seed, IShotChooser chooser, int maxSeconds = 3600, TickWatch? watch = null)
    {
        GameEntry.RegisterScenes();
        GameEntry.PrepareEndless();
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        var gsc = host.Find<GameSceneController>();
        var engine = host.Engine;
        long playTicks = 0, limit = 60L * maxSeconds;
        int shots = 0;
        var stages = new List<double>();
        string? note = null;

        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                bool inPlay = gc.gameStarted && !gc.gameEnded;
                int gcs = watch != null ? GC.CollectionCount(0) : 0;
                long a0 = watch != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                long t0 = watch != null ? Stopwatch.GetTimestamp() : 0;
                host.Step();
                if (watch != null)
                    watch.Note(Stopwatch.GetElapsedTime(t0), inPlay, GC.CollectionCount(0) != gcs, GC.GetAllocatedBytesForCurrentThread() - a0);
                if (gc.gameStarted && !gc.gameEnded) playTicks++;
            }
        }
        bool StepUntil(Func<bool> done, int max)
        {
            for (int i = 0; i < max; i++) { if (done()) return true; Step(); }
            return done();
        }

        if (!StepUntil(() => gc.allLoadingDone || gc.gameEnded, 600))
            return new EndlessResult(seed, false, 0, 0, 0, 0, stages, "the game never loaded");
        if (chooser.ThinkSeconds() <= 0 && !gc.startGamePhase1Ended)
        {
            var press = host.WorldToScreen(gc.LoadedPosition!.Position + new Vector3(0, 3f, 0));
            host.PointerDown(press);
            Step();
            host.PointerUp(press);
        }
        StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 20);

        bool lost = false;
        while (playTicks < limit)
        {
            if (gc.gameEnded)
            {
                // A stage won pauses the game and opens its panel; a lost game does not pause.
                if (!gc.gamePaused) { lost = true; break; }
                stages.Add(playTicks / 60.0);
                if (!StepUntil(() => NextStageButton(gsc) != null, 60 * 10)) { note = "no next-stage button"; break; }
                // As a person does: the pointer comes to the button, then presses and lets go.
                var at = NextStageButton(gsc)!.Value;
                host.PointerMove(at);
                Step(18);
                host.PointerDown(at);
                Step(6);
                host.PointerUp(at);
                if (!StepUntil(() => !gc.gameEnded, 60 * 5)) { note = "the next stage never started"; break; }
                continue;
            }
            if (!StepUntil(() => gc.gameEnded || Ready(gc), 60 * 30)) { note = "the field never settled: " + Why(gc); break; }
            if (gc.gameEnded) continue;

            // A person looks at the field before each shot; it sinks meanwhile.
            double think = chooser.ThinkSeconds();
            if (think > 0)
            {
                Step((int)Math.Ceiling(think * 60));
                if (gc.gameEnded || !Ready(gc)) continue;
            }
            var board = (BubbleBoard)gc._bubbleBoard!;
            var sim = GamePlayer.Copy(board, gc);
            var cam = engine.MainCamera!;
            var from = gc._loadedBubble!.Transform.Position;
            chooser.VelocityFor = a => GamePlayer.VelocityFor(gc, cam, from, a);
            var choice = chooser.Choose(sim, new Vector2(from.X, from.Y), gc._loadedBubble.ID, gc._waitingBubble.IsAlive() ? gc._waitingBubble!.ID : 0);
            if (choice.Swap)
            {
                var at = host.WorldToScreen(gc.WaitingPosition!.Position);
                host.PointerDown(at);
                Step();
                host.PointerUp(at);
                Step();
                if (!StepUntil(() => gc.gameEnded || (gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving
                                                       && gc._waitingBubble.IsAlive() && !gc._waitingBubble!.isMoving), 120)) { note = "swap never settled"; break; }
                if (gc.gameEnded) continue;
            }
            var aim = GamePlayer.AimPoint(cam, from, choice.AngleDeg);
            host.PointerDown(aim);
            Step();
            host.PointerUp(aim);
            Step();
            shots++;
        }
        if (!lost && note == null) note = "out of time";
        // The HUD's last score: bursts and falls already under way still pay.
        if (lost) StepUntil(() => gsc.LoseMenu != null && gsc.LoseMenu.ActiveSelf, 60 * 10);
        return new EndlessResult(seed, lost, playTicks / 60.0, stages.Count, gc.CurrentScore, shots, stages, note);
    }

    static bool Ready(GameplayController gc)
    {
        if (!gc.gameStarted || gc.gamePaused || gc.gameEnded) return false;
        if (!gc._loadedBubble.IsAlive() || gc._loadedBubble!.isMoving) return false;
        if (gc._waitingBubble.IsAlive() && gc._waitingBubble!.isMoving) return false;
        if (gc._flyingBubbles.Count > 0 || gc.needUpdateBullet) return false;
        if (gc._bubbleBoard is not BubbleBoard board) return false;
        return !board.needUpdateBoard && board._lastFlyingBubble == null && board._nextProcessList.Count == 0;
    }

    static string Why(GameplayController gc)
    {
        var board = gc._bubbleBoard as BubbleBoard;
        return $"started {gc.gameStarted} paused {gc.gamePaused} loaded {gc._loadedBubble.IsAlive()} moving {gc._loadedBubble?.isMoving} waiting {gc._waitingBubble.IsAlive()} flying {gc._flyingBubbles.Count} "
            + $"at {(gc._flyingBubbles.Count > 0 ? gc._flyingBubbles[0].Transform.Position : default)} board at {board?.Transform.Position} rows {(board as BubbleBoardEndless)?._currentRowCount} high {(board as BubbleBoardEndless)?.highestBubblePos} low {board?.lowestBubblePos} "
            + $"bullet {gc.needUpdateBullet} board {board?.needUpdateBoard} last {board?._lastFlyingBubble?.ID} next {board?._nextProcessList.Count} bubbles {board?._bubbleList.Count} remain {gc.RemainBubbleShoot}";
    }

    static Vector2? NextStageButton(GameSceneController gsc)
    {
        if (gsc.EndlessWinMenu == null || !gsc.EndlessWinMenu.ActiveInHierarchy) return null;
        foreach (var b in gsc.EndlessWinMenu.GetComponentsInChildren<UIButton>())
            if (b.Name == "EndlessNextButton" && b.IsActiveAndEnabled && b.Interactable)
                return b.GetComponent<UIRect>()!.ScaledArea.Center;
        return null;
    }
}
