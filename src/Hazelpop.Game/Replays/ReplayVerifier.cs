using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>What a replay's check found: whether it gives exactly its claimed result, and if not, why.</summary>
public sealed record ReplayCheck(bool Verified, string Reason, Replay? Replay, ReplayResult? Reached, double PlaySeconds);

/// <summary>
/// Plays a replay headless in the real game scene, with the game's own rules, and compares the result it
/// reaches with the one it claims. One check at a time per process (the game's state is class-wide).
/// </summary>
public static class ReplayVerifier
{
    static readonly object Gate = new();
    /// <summary>Ticks a check runs past the claimed end before it gives up on the claimed result.</summary>
    public const int GraceTicks = 60;

    public static ReplayCheck Check(ReadOnlySpan<byte> data, string? dataDirectory = null)
    {
        Replay replay;
        try { replay = Replay.Parse(data); }
        catch (ReplayFormatException e) { return new ReplayCheck(false, e.Message, null, null, 0); }
        return Check(replay, dataDirectory);
    }

    public static ReplayCheck Check(Replay replay, string? dataDirectory = null)
    {
        if (replay.GameVersion != GameEntry.Version)
            return new ReplayCheck(false, "Replays of game version " + Printable(replay.GameVersion) + " cannot be checked here (this is " + GameEntry.Version + ")", replay, null, 0);
        if (replay.Mode == ReplayMode.Puzzle && (replay.Level < 1 || replay.Level > Board.GlobalData.LAST_LEVEL))
            return new ReplayCheck(false, "There is no level " + replay.Level.ToString(CultureInfo.InvariantCulture), replay, null, 0);
        lock (Gate)
        {
            GameEntry.RegisterScenes();
            ReplayResult? reached = null;
            using var host = new HeadlessHost(1, dataDirectory);
            GameRecording.PreparePlayback(replay);
            GameRecording.PlaybackResult += r => { if (r.Ticks == replay.Result.Ticks) reached ??= r; };
            host.LoadScene("GameScene");
            int limit = replay.Result.Ticks + GraceTicks;
            for (int t = 0; t < limit && reached == null; t++) host.Step();
            if (reached is not { } got)
                return new ReplayCheck(false, "The replay does not reach a result at its claimed end", replay, null, 0);
            if (got != replay.Result)
                return new ReplayCheck(false, "The replay gives " + Describe(got) + ", not the claimed " + Describe(replay.Result), replay, got, got.Seconds);
            return new ReplayCheck(true, "verified", replay, got, got.Seconds);
        }
    }

    static string Describe(ReplayResult r) => string.Format(CultureInfo.InvariantCulture,
        "{0} with score {1}, {2} stars, {3} shots at tick {4}, stage {5}", r.Won ? "a win" : "a loss", r.Score, r.Stars, r.Shots, r.Ticks, r.Stage);

    static string Printable(string s)
    {
        var chars = s.Where(c => c >= ' ' && c < 0x7F).Take(32).ToArray();
        return "\"" + new string(chars) + "\"";
    }
}
