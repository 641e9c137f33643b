using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>The real game scene in a headless host, on a chosen level and mode.</summary>
public sealed class PlayHost : IDisposable
{
    public HeadlessHost Host { get; }
    public GameplayController Gc { get; }
    public Engine Engine => Host.Engine;

    /// <summary>Builds the scene; the controller's start step runs on the first tick.</summary>
    public PlayHost(int level, GameMode mode = GameMode.PUZZLE_MODE, int seed = 7, Action<HeadlessHost>? beforeLoad = null, string? dataDirectory = null)
    {
        GameEntry.RegisterScenes();
        Host = new HeadlessHost(seed, dataDirectory);
        GlobalData.gameMode = mode;
        GlobalData.Level = level;
        beforeLoad?.Invoke(Host);
        Host.LoadScene("GameScene");
        Gc = Host.Find<GameplayController>();
    }

    public IBubbleBoard Board => Gc._bubbleBoard ?? throw new InvalidOperationException("No board yet");
    public Camera Camera => Engine.MainCamera!;

    /// <summary>Steps until play has opened and the first bullet rests on the launcher.</summary>
    public void StepUntilReady(bool waiting = true)
    {
        Assert.True(Host.StepUntil(() => Gc.gameStarted, 60 * 20), "play never opened");
        Assert.True(Host.StepUntil(() => Gc._loadedBubble.IsAlive() && !Gc._loadedBubble!.isMoving
                                          && (!waiting || (Gc._waitingBubble.IsAlive() && !Gc._waitingBubble!.isMoving)), 120), "bullets never settled");
    }

    public Vector3 Loaded => Gc.LoadedPosition!.Position;

    /// <summary>Press at a world point, hold a tick, release there: one aimed shot.</summary>
    public void ShootAt(Vector3 world)
    {
        Host.PointerDownWorld(world);
        Host.Step();
        Host.PointerUpWorld(world);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
