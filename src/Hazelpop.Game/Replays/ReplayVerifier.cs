using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>What a replay's check found: whether it gives exactly its claimed result, and if not, why.</summary>
public sealed record ReplayCheck(bool Verified, string Reason, Replay? Replay, ReplayResult? Reached, double PlaySeconds, ulong ShotsKey = 0);

/// <summary>
/// Plays a replay headless in the real game scene, with the game's own rules, and compares the result it
/// reaches with the one it claims. One check at a time per process (the game's state is class-wide). The
/// engine runs the rules only (<see cref="Engine.RulesOnly"/>): what the result depends on runs exactly as
/// in play, pictures' looks are skipped. A data folder given is the check's own: it is emptied first.
/// </summary>
public static class ReplayVerifier
{
    static readonly object Gate = new();
    /// <summary>Held while a check runs: anything else that runs the game in this process takes it too.</summary>
    public static object EngineGate => Gate;
    /// <summary>Ticks a check runs past the claimed end before it gives up on the claimed result.</summary>
    public const int GraceTicks = 60;

    public static ReplayCheck Check(ReadOnlySpan<byte> data, string? dataDirectory = null, TimeSpan? budget = null)
    {
        Replay replay;
        try { replay = Replay.Parse(data); }
        catch (ReplayFormatException e) { return new ReplayCheck(false, e.Message, null, null, 0); }
        return Check(replay, dataDirectory, budget);
    }

    /// <summary>The longest game a replay may claim: three hours of play.</summary>
    public const int MaxTicks = 3 * 60 * 60 * 60;

    public static ReplayCheck Check(Replay replay, string? dataDirectory = null, TimeSpan? budget = null)
    {
        if (replay.Result.Ticks > MaxTicks)
            return new ReplayCheck(false, "The replay claims more play time than a game can have", replay, null, 0);
        if (replay.GameVersion != GameEntry.Version)
            return new ReplayCheck(false, "Replays of game version " + Printable(replay.GameVersion) + " cannot be checked here (this is " + GameEntry.Version + ")", replay, null, 0);
        if (replay.Mode == ReplayMode.Puzzle && (replay.Level < 1 || replay.Level > Board.GlobalData.LAST_LEVEL))
            return new ReplayCheck(false, "There is no level " + replay.Level.ToString(CultureInfo.InvariantCulture), replay, null, 0);
        lock (Gate)
        {
            GameEntry.RegisterScenes();
            ReplayResult? reached = null;
            bool atEnd = false, canonical = false;
            ulong shots = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            using var host = new HeadlessHost(1, EmptyFolder(dataDirectory), rulesOnly: true);
            GameRecording.PreparePlayback(replay);
            GameRecording.PlaybackResult += r =>
            {
                if (r.Ticks != replay.Result.Ticks || reached != null) return;
                reached = r;
                var player = GameRecording.Player;
                atEnd = player?.AtEnd ?? false;
                shots = GameRecording.ShotsKey;
                // The same input says the same thing one way only: a replay whose bytes differ from the game's
                // own encoding of what they fed (a cut idle tail, swapped runs) is not the game as recorded.
                canonical = player?.Echo is { } echo && echo.ToEvents().AsSpan().SequenceEqual(replay.Events);
            };
            host.LoadScene("GameScene");
            if (GameRecording.Player is { } fed) fed.Echo = new InputRecorder(replay.Events.Length + 1024);
            int limit = replay.Result.Ticks + GraceTicks;
            for (int t = 0; t < limit && reached == null; t++)
            {
                host.Step();
                if (budget is { } b && (t & 255) == 0 && watch.Elapsed > b)
                    return new ReplayCheck(false, "The replay took longer to check than its claimed play time allows", replay, null, 0);
            }
            if (reached is not { } got)
                return new ReplayCheck(false, "The replay does not reach a result at its claimed end", replay, null, 0);
            if (got != replay.Result)
                return new ReplayCheck(false, "The replay gives " + Describe(got) + ", not the claimed " + Describe(replay.Result), replay, got, got.Seconds);
            if (!atEnd)
                return new ReplayCheck(false, "The replay has input after its result", replay, got, got.Seconds);
            if (!canonical)
                return new ReplayCheck(false, "The replay's input is not in the form the game records it", replay, got, got.Seconds);
            return new ReplayCheck(true, "verified", replay, got, got.Seconds, shots);
        }
    }

    static string? _scratch;

    /// <summary>The check's data folder, empty: nothing one game changed in it (a setting toggled in its pause
    /// menu) can reach the next. Without one given, the same folder of this process serves every check.</summary>
    static string EmptyFolder(string? dataDirectory)
    {
        string dir = dataDirectory ?? (_scratch ??= NewScratch());
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string NewScratch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-check-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    }

    static string Describe(ReplayResult r) => string.Format(CultureInfo.InvariantCulture,
        "{0} with score {1}, {2} stars, {3} shots at tick {4}, stage {5}", r.Won ? "a win" : "a loss", r.Score, r.Stars, r.Shots, r.Ticks, r.Stage);

    static string Printable(string s)
    {
        var chars = s.Where(c => c >= ' ' && c < 0x7F).Take(32).ToArray();
        return "\"" + new string(chars) + "\"";
    }
}
