using BenchmarkDotNet.Attributes;
using Hazelpop.Game;
using Hazelpop.Game.Screens.Map;
using Hazelpop.Platform;

namespace Hazelpop.Bench;

/// <summary>The level map: its start with 300 buttons up to its first frame, and one tick while the view glides.</summary>
[MemoryDiagnoser]
public class MapBench
{
    HeadlessHost _host = null!;
    LevelSelectController _ctl = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameEntry.RegisterScenes();
        _host = new HeadlessHost(3);
        // a player half way up: 150 levels open, with stars
        for (int l = 2; l <= 150; l++) _host.Engine.Prefs.SetString("LevelUnlocked-" + l, "true");
        for (int l = 1; l < 150; l++) _host.Engine.Prefs.SetInt("LevelStar-" + l, 1 + l % 3);
        _host.LoadScene("LevelSelect");
        _host.Step(3);
        _ctl = _host.Find<LevelSelectController>();
    }

    /// <summary>The scene built (the last one unloaded), its starts run, the 300 buttons numbered and its first update done.</summary>
    [Benchmark]
    public void SceneStartToFirstFrame()
    {
        BranchPairSetup.ResetAllValue();
        _host.LoadScene("LevelSelect");
        _host.Step();
        _ctl = _host.Find<LevelSelectController>();
    }

    /// <summary>One tick of the map with the view gliding after a fling.</summary>
    [Benchmark]
    public void GlidingTick()
    {
        var p = _ctl.Transform.Position;
        if (p.Y > 200) _ctl.Transform.Position = p with { Y = 20 };
        _ctl.velocity = 0.2f;
        _host.Step();
    }

    /// <summary>The home scene built and its first update (the menu then follows the loading bar: 100 ticks, or more the first time while the tables load).</summary>
    [Benchmark]
    public void HomeSceneStart()
    {
        _host.LoadScene("HomeScene");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
