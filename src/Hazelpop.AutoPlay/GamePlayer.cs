using System.Numerics;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.AutoPlay;

/// <summary>
/// Plays a level in the real game scene in a headless host: the real controller, board and bubbles, driven only
/// through the pointer (press and release inside the aiming area to shoot, a press on the swap area to swap).
/// Before each shot it copies the board into a <see cref="SimBoard"/> and lets the <see cref="Planner"/> choose.
/// </summary>
public static class GamePlayer
{
    const float AimReach = 2.5f;
    /// <summary>Longest wait for the field to settle before a shot, in ticks.</summary>
    const int SettleLimit = 60 * 30;

    public static PlayResult Play(int level, int seed, IShotChooser? planner = null, Action<HeadlessHost>? beforeLoad = null, int maxSeconds = 900)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed);
        return PlayIn(host, level, seed, planner, beforeLoad, maxSeconds);
    }

    /// <summary>Plays in a host the caller keeps (its data folder, its objects kept across scenes), loading "GameScene" in it.</summary>
    public static PlayResult PlayIn(HeadlessHost host, int level, int seed = 0, IShotChooser? planner = null, Action<HeadlessHost>? beforeLoad = null, int maxSeconds = 900)
    {
        planner ??= new Planner();
        GameEntry.RegisterScenes();
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = level;
        SetTimedLevel(level);
        beforeLoad?.Invoke(host);
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        var engine = host.Engine;
        long startTick = engine.Time.TickCount;
        long limit = startTick + 60L * maxSeconds;

        if (!host.StepUntil(() => gc.allLoadingDone || gc.gameEnded, 600))
            return new PlayResult(level, seed, false, 0, 0, 0, 0, "the level never loaded");
        // The planner skips the pan over the level with a press inside the aiming area; a person watches it.
        if (planner.ThinkSeconds() <= 0)
        {
            var press = host.WorldToScreen(gc.LoadedPosition!.Position + new Vector3(0, 3f, 0));
            host.PointerDown(press);
            host.Step();
            host.PointerUp(press);
        }
        host.StepUntil(() => gc.gameStarted || gc.gameEnded, 60 * 20);

        int budget = GlobalData.StarTarget.TryGetValue(level, out var st) ? st[0] + (level >= 40 ? 15 : 0) : 0;
        int shots = 0, missed = 0, banked = 0;
        Bubble? lastShot = null;
        (int x, int y) lastCell = default;
        string? note = null;
        while (!gc.gameEnded && engine.Time.TickCount < limit)
        {
            var board = gc._bubbleBoard as BubbleBoard;
            if (board == null) { note = "no puzzle board"; break; }
            if (!host.StepUntil(() => gc.gameEnded || Ready(gc, board), SettleLimit)) { note = "the field never settled"; break; }
            if (lastShot != null && (lastShot._positionX, lastShot._positionY) != lastCell) missed++;
            lastShot = null;
            if (gc.gameEnded) break;

            // A person looks at the field a moment before each shot; the clock runs meanwhile.
            double think = planner.ThinkSeconds();
            if (think > 0)
            {
                host.StepSeconds((float)think);
                if (gc.gameEnded) break;
            }
            var sim = Copy(board, gc);
            var cam = engine.MainCamera!;
            var from = gc._loadedBubble!.Transform.Position;
            planner.VelocityFor = a => VelocityFor(gc, cam, from, a);
            var choice = planner.Choose(sim, new Vector2(from.X, from.Y), gc._loadedBubble.ID, gc._waitingBubble.IsAlive() ? gc._waitingBubble!.ID : 0);

            if (choice.Swap)
            {
                if (!host.StepUntil(() => gc.gameEnded || (gc._waitingBubble.IsAlive() && !gc._waitingBubble!.isMoving), 120)) { note = "waiting bullet never settled"; break; }
                var at = host.WorldToScreen(gc.WaitingPosition!.Position);
                host.PointerDown(at);
                host.Step();
                host.PointerUp(at);
                host.Step();
                if (!host.StepUntil(() => gc.gameEnded || (gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving
                                                           && gc._waitingBubble.IsAlive() && !gc._waitingBubble!.isMoving), 120)) { note = "swap never settled"; break; }
                if (gc.gameEnded) break;
            }
            lastShot = gc._loadedBubble;
            if (choice.Banked) banked++;
            lastCell = choice.Cell;
            var aim = AimPoint(cam, from, choice.AngleDeg);
            host.PointerDown(aim);
            host.Step();
            host.PointerUp(aim);
            host.Step();
            shots++;
        }
        if (!gc.gameEnded && note == null) note = "out of time";
        // The winning shot lands before the end is announced.
        if (lastShot != null && lastShot._positionX >= 0 && (lastShot._positionX, lastShot._positionY) != lastCell) missed++;
        double seconds = (engine.Time.TickCount - startTick) / 60.0;
        // What the clock of a timed level counted: it starts once a shot can be fired, not with the scene.
        double clockSeconds = host.Engine.FindObjectOfType<Time_Manager>()?.Counted ?? 0;
        // The board announces a victory only once it is empty; a defeat leaves bubbles on it.
        bool won = gc.gameEnded && gc._bubbleBoard is BubbleBoard { _bubbleList.Count: 0 };

        // Let the bursts and falls finish before reading the score. A won level then clears the launcher back
        // into shots and, 3 s after its end, sends one bonus flight per shot left (worth nothing on the clock
        // levels); the score before the first flight is the base, and the bonus is what the flights pay.
        int left = Math.Max(0, gc.RemainBubbleShoot) + (gc._loadedBubble.IsAlive() ? 1 : 0) + (gc._waitingBubble.IsAlive() ? 1 : 0);
        int bonus = won && level <= 280 ? left * GlobalData.PointReward[Math.Min(left, 14), 2] : 0;
        int baseScore;
        if (won)
        {
            int cleared = -1;
            for (int t = 0; t < 60 * 6; t++)
            {
                host.Step();
                if (gc._loadedBubble.IsAlive() || gc._waitingBubble.IsAlive()) continue;
                if (cleared < 0) cleared = gc.RemainBubbleShoot;
                else if (gc.RemainBubbleShoot < cleared) break;
            }
            baseScore = gc.CurrentScore;
        }
        else
        {
            int last = -1, still = 0;
            for (int t = 0; t < 60 * 30 && still < 150; t++)
            {
                host.Step();
                still = gc.CurrentScore == last ? still + 1 : 0;
                last = gc.CurrentScore;
            }
            baseScore = gc.CurrentScore;
        }
        int score = baseScore + bonus;
        return new PlayResult(level, seed, won, shots, score, seconds, gc.CurrentSquirrel, won ? null : note)
        { Consumed = budget - left, Mispredicted = missed, BankShots = banked, BaseScore = baseScore, ClockSeconds = clockSeconds };
    }

    /// <summary>The clock of timed levels reads the level last chosen on the map.</summary>
    static void SetTimedLevel(int level) => Time_Manager.tiLevel = level;

    static bool Ready(GameplayController gc, BubbleBoard board) =>
        gc.gameStarted && !gc.gamePaused && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving
        && gc._flyingBubbles.Count == 0 && !gc.needUpdateBullet
        && !board.needUpdateMoving && !board.needUpdateBoard && board._lastFlyingBubble == null && board._nextProcessList.Count == 0;

    public static Vector2 AimPoint(Camera cam, Vector3 from, double angleDeg)
    {
        float a = (float)(angleDeg * Math.PI / 180);
        var target = from + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * AimReach;
        return cam.WorldToScreen(target);
    }

    /// <summary>The velocity the controller gives a shot released at the screen point for this angle.</summary>
    public static Vector2 VelocityFor(GameplayController gc, Camera cam, Vector3 from, double angleDeg)
    {
        var p = cam.ScreenToWorld(AimPoint(cam, from, angleDeg));
        float a = gc.AimAngle(p);
        float theta = (90 - a) * 3.1415927f / 180f;
        float s = gc._FlyingSpeedDiv;
        return new Vector2(MathF.Sin(theta) / s, MathF.Cos(theta) / s);
    }

    /// <summary>Copies the live board: cells, kinds, frost, links and world positions.</summary>
    public static SimBoard Copy(BubbleBoard board, GameplayController gc)
    {
        var origin = board.Transform.Position;
        var sim = new SimBoard
        {
            StartWithLeft = board.mapData?.isStartWithLeft ?? false,
            Origin = new Vector2(origin.X, origin.Y),
            Required = gc.RequiredSquirrel,
            Freed = gc.CurrentSquirrel,
            Combo = gc.ComboCount,
            Endless = board is BubbleBoardEndless,
            RootRow = board is BubbleBoardEndless e ? e._currentRowCount - 1 : 0,
        };
        var map = new Dictionary<Bubble, SimBubble>();
        foreach (var b in board._bubbleList)
        {
            if (!b.IsAlive()) continue;
            var local = b.Transform.LocalPosition;
            bool changing = b.ShowingPart != null && b.TheChangingBubble != null && b.ShowingPart.Name == b.TheChangingBubble.Name;
            var world = b.Transform.Parent == board.Transform ? origin + local : b.Transform.Position;
            map[b] = sim.AddRaw(b._positionX, b._positionY, b.ID, b.special, b.isFreezed, changing, new Vector2(world.X, world.Y));
        }
        foreach (var (b, s) in map)
            foreach (var n in b.linkedBubbles)
                if (n.IsAlive() && map.TryGetValue(n, out var sn)) s.Links.Add(sn);
        return sim;
    }
}
