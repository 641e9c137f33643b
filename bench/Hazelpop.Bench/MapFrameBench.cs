using BenchmarkDotNet.Attributes;
using Hazelpop.Desktop;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>
/// A second of the level map at rest in the real window: sixty frames of the tick (300 level buttons),
/// the draw list over its 2,650 objects (looked at every third tick at rest), the redraw of what changed
/// (seven drifting petals, the glowing number) and showing it. Needs an X display: run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MapFrameBench
{
    const int FramesASecond = 60;
    HeadlessHost _host = null!;
    DesktopWindow _window = null!;
    ScreenMap _map;

    [GlobalSetup]
    public void Setup()
    {
        (_window, _host) = WindowGame.OpenScene(false, 1, "LevelSelect");
        _map = _window.CurrentMap;
        for (int i = 0; i < 300; i++) Frame(); // the squirrel arrived, the pictures uploaded, the first whole redraw done
    }

    DesktopWindow.Shown Frame() => WindowGame.Frame(_host, _window, _map);

    [Benchmark(OperationsPerInvoke = FramesASecond)]
    public int SecondAtRest()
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
