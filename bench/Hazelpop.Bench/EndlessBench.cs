using BenchmarkDotNet.Attributes;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.AutoPlay;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>Endless games with 20 rows on the board.</summary>
static class EndlessField
{
    /// <summary>At stage 1, or further on (past the pressure table's last row every stage's speeds are worked out).</summary>
    public static (HeadlessHost host, GameplayController gc, BubbleBoardEndless board) Open(int stage = 1)
    {
        GameEntry.RegisterScenes();
        var host = new HeadlessHost(13);
        GameEntry.PrepareEndless();
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        if (!host.StepUntil(() => gc.gameStarted && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving, 60 * 20))
            throw new InvalidOperationException("the endless game never opened");
        var board = (BubbleBoardEndless)gc._bubbleBoard!;
        GlobalData.Level = stage;
        while (board._currentRowCount < 20) board.CreateBubbleRow();
        return (host, gc, board);
    }

    /// <summary>
    /// Plays the part of a game under way: rows are made above the 20, and as many of the lowest fall and
    /// finish in the board's pool, as after the first minute of play.
    /// </summary>
    public static void FillPool(HeadlessHost host, GameplayController gc, BubbleBoardEndless board, int rows = 6)
    {
        // Twice: the second time the rows come from the pool, as they do once a game is under way.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < rows; i++) board.CreateBubbleRow();
            int lowest = board._currentRowCount - 20;
            var low = board._bubbleList.Where(b => b._positionY < lowest).ToList();
            foreach (var b in low) { board._bubbleList.Remove(b); b.DisconnectBubble(false); gc.AddBubbleToDropList(b); }
            gc.ExecuteBubbleLists();
            // Points have risen over the field before, and their pop-up has gone.
            host.Find<FeedbackEffects>().ShowPoints(board.Transform.Position, 30);
            var keep = board.Transform.Position;
            for (int i = 0; i < 150; i++) { board.Transform.Position = keep; host.Step(); }
            board.Transform.Position = keep;
        }
    }

    /// <summary>Puts the top row at y, so the next tick makes a row (below 4) or not.</summary>
    /// <summary>
    /// A field whose next tick makes a row while a group of three in its lowest row bursts, as if the
    /// last shot had just joined it; the pool filled, the HUD already showing the shot count.
    /// </summary>
    public static (HeadlessHost host, GameplayController gc, BubbleBoardEndless board) OpenRowAndBurst(int stage = 1)
    {
        var (host, gc, board) = Open(stage);
        FillPool(host, gc, board);
        TopAt(board, 3.9f);
        int low = board._currentRowCount - 20;
        for (int x = 0; x < 3; x++) board.GetBubbleAtGrid(x, low)!.SetBubbleColor(1, false);
        board._lastFlyingBubble = board.GetBubbleAtGrid(1, low);
        board.needUpdateBoard = true;
        gc.RemainBubbleShoot = -100;
        // The HUD shows that count now, not in the measured tick.
        gc.UpdateHUD();
        return (host, gc, board);
    }

    public static void TopAt(BubbleBoardEndless board, float y)
    {
        var p = board.Transform.Position;
        board.Transform.Position = p with { Y = y - (board._currentRowCount - 1) * Bubble.BUBBLE_RADIUS };
    }
}

/// <summary>The tick in which a row is made and a group of three bursts (with what falls from it).</summary>
[MemoryDiagnoser]
public class EndlessBench
{
    HeadlessHost _host = null!;

    [Params(1, 30)]
    public int Stage { get; set; }

    [IterationSetup]
    public void Setup() => _host = EndlessField.OpenRowAndBurst(Stage).host;

    [Benchmark]
    public void TickMakingARowWhileAGroupBursts() => _host.Step();

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A plain endless tick with 20 rows: the field sinks, nothing is made.</summary>
[MemoryDiagnoser]
public class EndlessSteadyBench
{
    HeadlessHost _host = null!;
    BubbleBoardEndless _board = null!;

    [Params(1, 30)]
    public int Stage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _, _board) = EndlessField.Open(Stage);
        EndlessField.TopAt(_board, 7.2f);
        _host.Step();
    }

    [Benchmark]
    public void TickWith20Rows()
    {
        // Kept above the point where a row is made, and its lowest row clear of the danger line.
        if (_board.lowestBubblePos < -0.95f) EndlessField.TopAt(_board, 7.2f);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>An endless tick with 20 rows while the danger countdown runs and shows its hundredths.</summary>
[MemoryDiagnoser]
public class EndlessDangerBench
{
    HeadlessHost _host = null!;
    BubbleBoardEndless _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gc, _board) = EndlessField.Open();
        EndlessField.TopAt(_board, 6f);
        gc.RemainBubbleShoot = -100;
        _host.Step();
    }

    [Benchmark]
    public void TickCountingDown()
    {
        // The countdown starts again before it runs out.
        if (_board.dangerTimer < 0.5f) _board.dangerTimer = BubbleBoardEndless.DANGER_TIME;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// Ten minutes of an endless game (seed 2, which the planner survives) played by the planner (no thinking time, so the most shots and bursts a
/// minute), with every tick timed: the longest ticks in play (and whether a collection ran in them), how many ran over
/// 0.5 ms and what the ticks in play allocated are printed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class EndlessGameBench
{
    TickWatch? _watch;

    [Benchmark]
    public EndlessResult TenMinutesOfThePlanner()
    {
        GameEntry.RegisterScenes();
        // As in the window, a tick does not wait for the preferences to reach the disk.
        using var host = new HeadlessHost(2) { WaitsForSaves = false };
        _watch = new TickWatch(TimeSpan.FromMilliseconds(0.5));
        var r = EndlessPlay.PlayIn(host, 2, new Planner(), maxSeconds: 600, watch: _watch);
        Console.WriteLine($"// game: {r.Seconds:F0} s of play, {r.Stages} stages, {r.Shots} shots, lost {r.Lost}; ticks {_watch.Ticks} ({_watch.PlayTicks} in play), "
            + $"longest in play {_watch.LongestInPlay.TotalMicroseconds:F0} µs, over 0.5 ms in play {_watch.OverInPlay}, longest overall {_watch.Longest.TotalMicroseconds:F0} µs, "
            + $"mean {_watch.Total.TotalMicroseconds / _watch.Ticks:F1} µs; in play {_watch.AllocatingTicksInPlay} ticks allocated, {_watch.AllocatedInPlay / 1024} KB in all; slowest "
            + string.Join(", ", _watch.Slowest.Select(s => $"tick {s.Tick} {s.Time.TotalMicroseconds:F0} µs{(s.Collected ? " (collection)" : "")}")));
        return r;
    }
}
