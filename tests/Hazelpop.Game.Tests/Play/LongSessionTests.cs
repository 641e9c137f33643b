using System.Runtime.CompilerServices;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>A game left running for hours: nothing piles up from tick to tick or from scene to scene.</summary>
[Collection("engine")]
public class LongSessionTests
{
    [Theory]
    [InlineData(GameMode.PUZZLE_MODE, 3)]
    [InlineData(GameMode.ENDLESS_MODE, 30)] // sinking at a speed worked out past the table
    public void A_level_waiting_for_its_next_shot_allocates_nothing_a_tick(GameMode mode, int level)
    {
        using var p = new PlayHost(level, mode);
        p.StepUntilReady();
        p.Host.Step(120); // the opening's own work is over
        Assert.Equal(level, GlobalData.Level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Going_from_the_map_to_a_level_and_back_again_and_again_leaves_nothing_behind()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(5);
        var first = Cycle(host, 1);
        int onMap = host.Engine.Objects.Count;
        for (int c = 2; c <= 25; c++) Cycle(host, c);
        Assert.Equal(onMap, host.Engine.Objects.Count);
        Assert.Empty(host.Engine.Routines);
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(first.IsAlive, "the first level's controller is still held by something that outlived its scene");
    }

    // Not inlined: the controller must not stay reachable from this frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Cycle(HeadlessHost host, int c)
    {
        GameEntry.PrepareLevel(1 + c % 7);
        host.LoadScene("GameScene");
        var gc = host.Find<GameplayController>();
        Assert.True(host.StepUntil(() => gc.gameStarted, 60 * 20), "play never opened");
        host.Step(60);
        host.LoadScene("LevelSelect");
        host.Step(90);
        return new WeakReference(gc);
    }
}
