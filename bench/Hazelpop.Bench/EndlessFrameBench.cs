using BenchmarkDotNet.Attributes;
using Hazelpop.Desktop;
using Hazelpop.Game;
using Hazelpop.Game.Play;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Bench;

/// <summary>
/// A second of an endless game at stage 1 in the real window, nobody shooting: sixty frames of the
/// tick, the draw list, the redraw and showing it, while the field sinks a pixel at a time (about
/// three and a half times a second) and the squirrel breathes. Drawing only what changed against
/// redrawing everything. Needs an X display: run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EndlessFrameBench
{
    const int FramesASecond = 60;
    HeadlessHost _host = null!;
    DesktopWindow _window = null!;
    ScreenMap _map;

    [Params(false, true)]
    public bool FullRedraw;

    [GlobalSetup]
    public void Setup()
    {
        (_window, _host, _) = WindowGame.Open(FullRedraw, 1, GameEntry.PrepareEndless, "the endless game");
        _map = _window.CurrentMap;
        for (int i = 0; i < 120; i++) Frame(); // the pictures uploaded, the first whole redraw done
    }

    DesktopWindow.Shown Frame() => WindowGame.Frame(_host, _window, _map);

    [Benchmark(OperationsPerInvoke = FramesASecond)]
    public int SecondOfSinking()
    {
        int shown = 0;
        for (int i = 0; i < FramesASecond; i++) if (Frame() != DesktopWindow.Shown.Nothing) shown++;
        return shown;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _window.Dispose();
    }
}
