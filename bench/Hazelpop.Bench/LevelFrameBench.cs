using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hazelpop.Desktop;
using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Bench;

/// <summary>
/// One whole frame of a level in the real window: the tick, the draw list, the redraw and showing
/// it, as the game's loop does. At rest (the squirrel breathing) and with three shots crossing the
/// field; drawing only what changed against redrawing everything every frame. Needs an X display:
/// run it under xvfb-run (the figures in docs/rendering.md are with Mesa's software GL).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelFrameBench
{
    HeadlessHost _host = null!;
    DesktopWindow _window = null!;
    ScreenMap _map;

    [Params(false, true)]
    public bool FullRedraw;

    [Params("AtRest", "ShotsInFlight")]
    public string Scene = "AtRest";

    [GlobalSetup]
    public void Setup()
    {
        (_window, _host, var gc) = WindowGame.Open(FullRedraw, 11, () => { GlobalData.gameMode = GameMode.PUZZLE_MODE; GlobalData.Level = 3; }, "level 3");
        if (Scene == "ShotsInFlight")
        {
            gc.RemainBubbleShoot = int.MaxValue / 2;
            // Three shots crossing the field low down, between the walls: in flight for as long as the run lasts.
            for (int i = 0; i < 3; i++)
            {
                var go = GameObject.Instantiate(gc.BubbleTemplate!, new Vector3(-1.5f + i, -2.2f - 0.4f * i, 0));
                var b = go.GetComponent<Bubble>()!;
                b.MotionDelegate = gc.onBubbleMove;
                b.SetBubbleColor(1 + i, false);
                b.velocity = new Vector2(0.25f * (i % 2 == 0 ? 1 : -1), 0);
                b.isMoving = true;
                gc._flyingBubbles.Add(b);
            }
        }
        _map = _window.CurrentMap;
        for (int i = 0; i < 120; i++) Frame(); // the pictures uploaded, the first whole redraw done
    }

    [Benchmark]
    public DesktopWindow.Shown Frame() => WindowGame.Frame(_host, _window, _map);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _window.Dispose();
    }
}
