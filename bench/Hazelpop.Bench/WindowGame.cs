using Hazelpop.Desktop;
using Hazelpop.Game;
using Hazelpop.Game.Play;
using Hazelpop.Platform;
using Raylib_cs;

namespace Hazelpop.Bench;

/// <summary>The game's real window with a level scene open in it, for the frame benchmarks (needs an X display).</summary>
static class WindowGame
{
    /// <summary>Opens the window, lets <paramref name="choose"/> pick the game, and steps until its first shot is ready.</summary>
    public static (DesktopWindow window, HeadlessHost host, GameplayController gc) Open(bool fullRedraw, int seed, Action choose, string what)
    {
        var window = Window(fullRedraw);
        var host = new HeadlessHost(seed);
        choose();
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        if (!host.StepUntil(() => gc.gameStarted && gc._loadedBubble.IsAlive() && !gc._loadedBubble!.isMoving, 60 * 20))
            throw new InvalidOperationException(what + " never opened");
        return (window, host, gc);
    }

    /// <summary>Opens the window with a scene of the game in it, as a fresh player meets it.</summary>
    public static (DesktopWindow window, HeadlessHost host) OpenScene(bool fullRedraw, int seed, string scene)
    {
        var window = Window(fullRedraw);
        var host = new HeadlessHost(seed);
        host.LoadScene(scene);
        return (window, host);
    }

    static DesktopWindow Window(bool fullRedraw)
    {
        var window = new DesktopWindow(new WindowOptions
        {
            Audio = false,
            FullRedraw = fullRedraw,
            FontPath = Path.Combine(DataPaths.DefaultAssetsDirectory(), "fonts", "Quicksand-Bold.ttf"),
        });
        Raylib.ClearWindowState(ConfigFlags.VSyncHint); // measured frames must not wait for the display
        GameEntry.RegisterScenes();
        return window;
    }

    /// <summary>One frame as the game's loop makes it: the tick, then the window's drawing.</summary>
    public static DesktopWindow.Shown Frame(HeadlessHost host, DesktopWindow window, in ScreenMap map)
    {
        host.Step();
        return window.Frame(host.Engine, map, 0);
    }
}
