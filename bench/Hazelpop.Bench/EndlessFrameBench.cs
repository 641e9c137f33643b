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
        _window = new DesktopWindow(new WindowOptions
        {
            Audio = false,
            FullRedraw = FullRedraw,
            FontPath = Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"),
        });
        Raylib.ClearWindowState(ConfigFlags.VSyncHint); // measured frames must not wait for the display
        GameEntry.RegisterScenes();
        _host = new HeadlessHost(1);
        GameEntry.PrepareEndless();
        _host.LoadScene("GameScene");
        var gc = _host.Find<GameplayController>();
        if (!_host.StepUntil(() => gc.gameStarted && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving, 60 * 20))
            throw new InvalidOperationException("the endless game never opened");
        _map = _window.CurrentMap;
        for (int i = 0; i < 120; i++) Frame(); // the pictures uploaded, the first whole redraw done
    }

    DesktopWindow.Shown Frame()
    {
        _host.Step();
        return _window.Frame(_host.Engine, _map, 0);
    }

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
