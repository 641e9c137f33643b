using BenchmarkDotNet.Attributes;
using Hazelpop.Game;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>Level 3 won with the given shots left (one engine per benchmark class: the engine is class-wide).</summary>
static class WonLevel
{
    public static HeadlessHost Open(int shots, out GameplayController gc)
    {
        GameEntry.RegisterScenes();
        var host = new HeadlessHost(17);
        GameEntry.PrepareLevel(3);
        host.LoadScene("GameScene");
        var c = host.Find<GameplayController>();
        if (!host.StepUntil(() => c.gameStarted && c._loadedBubble.IsAlive(), 60 * 20)) throw new InvalidOperationException("level 3 never opened");
        c.RemainBubbleShoot = shots;
        c.AnnounceVictory();
        gc = c;
        return host;
    }
}

/// <summary>A tick during the leftover-shot flights: one made every 0.1 s, each gone 2 s later.</summary>
[MemoryDiagnoser]
public class BonusFlightBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // So many shots left that the flights go on for the whole run.
        _host = WonLevel.Open(1_000_000, out _);
        _host.StepSeconds(8);
    }

    [Benchmark]
    public void TickDuringTheBonusFlights() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A tick with the win panel open, its stars landed and fireworks going off every 0.2 s.</summary>
[MemoryDiagnoser]
public class WinPanelBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = WonLevel.Open(0, out var gc);
        if (!_host.StepUntil(() => gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 10)) throw new InvalidOperationException("no win panel");
        _host.StepSeconds(3);
    }

    [Benchmark]
    public void TickWithTheWinPanelOpen() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
