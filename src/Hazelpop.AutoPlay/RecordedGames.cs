using Hazelpop.Game;
using Hazelpop.Game.Board;
using Hazelpop.Game.Replays;
using Hazelpop.Platform;

namespace Hazelpop.AutoPlay;

/// <summary>Games the auto-player plays on a fresh headless engine, recorded as the game records them.</summary>
public static class RecordedGames
{
    /// <summary>
    /// A puzzle level until it is won or lost, or an endless game from a stage until it is lost; null when
    /// none ended within the ticks. An endless game still going then can give its last stage won instead.
    /// The player holds each aim for <paramref name="aimTicks"/> before it lets go (a person takes a second or two).
    /// </summary>
    public static Replay? Play(int seed, bool endless, int level, int maxTicks, bool orLastStage = false, int aimTicks = 30, uint? endlessSeed = null,
        List<Replay>? stagesWon = null)
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(seed);
        // An endless game on a seed handed out by the account server, as the online client plays one.
        if (endlessSeed is { } given) GameRecording.EndlessSeedSource = () => given;
        if (endless) { GameEntry.PrepareEndless(); GlobalData.Level = level; } else GameEntry.PrepareLevel(level);
        Replay? final = null;
        // A new engine clears the game's recording events, so this handler goes with the host.
        GameRecording.Stored += (r, _) => { if (!endless || !r.Result.Won) final = r; else stagesWon?.Add(r); };
        host.LoadScene("GameScene");
        var driver = new AutoPlayDriver { AimTicks = aimTicks };
        for (int i = 0; i < maxTicks && final == null; i++)
        {
            if (driver.Decide(host.Engine, out var at, out var held)) { if (held) host.PointerDown(at); else host.PointerUp(at); }
            host.Step();
        }
        return final ?? (orLastStage ? GameRecording.LastStored : null);
    }
}
