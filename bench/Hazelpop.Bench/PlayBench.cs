using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>One tick of a level in play with three shots in flight.</summary>
[MemoryDiagnoser]
public class PlayBench
{
    HeadlessHost _host = null!;
    GameplayController _gc = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameEntry.RegisterScenes();
        _host = new HeadlessHost(11);
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 3;
        _host.LoadScene("GameScene");
        _gc = _host.Find<GameplayController>();
        if (!_host.StepUntil(() => _gc.gameStarted && _gc._loadedBubble.IsAlive() && !_gc._loadedBubble!.isMoving, 60 * 20))
            throw new InvalidOperationException("level 3 never opened");
        _gc.RemainBubbleShoot = int.MaxValue / 2;

        // Three shots crossing the field low down, between the walls: they stay in flight for as long as the run lasts.
        for (int i = 0; i < 3; i++)
        {
            var go = GameObject.Instantiate(_gc.BubbleTemplate!, new Vector3(-1.5f + i, -2.2f - 0.4f * i, 0));
            var b = go.GetComponent<Bubble>()!;
            b.MotionDelegate = _gc.onBubbleMove;
            b.SetBubbleColor(1 + i, false);
            b.velocity = new Vector2(0.25f * (i % 2 == 0 ? 1 : -1), 0);
            b.isMoving = true;
            _gc._flyingBubbles.Add(b);
        }
        // The aim is held, so the guide shows and follows the field.
        _host.PointerDownWorld(_gc.LoadedPosition!.Position + new Vector3(0.8f, 3f, 0));
        _host.Step(120);
        if (_gc._flyingBubbles.Count != 3) throw new InvalidOperationException("the shots left the flight");
    }

    [Benchmark]
    public void TickWithThreeShotsInFlight() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
