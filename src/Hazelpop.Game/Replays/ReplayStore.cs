using System.Globalization;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>
/// The data folder's replays: <c>replays/level-N.hzr</c> (the best won game of each level),
/// <c>replays/endless-best.hzr</c> and the last <see cref="RecentCount"/> games in <c>replays/recent</c>.
/// Each is written whole (a crash leaves the old file or the new one), off the game thread.
/// </summary>
public static class ReplayStore
{
    public const int RecentCount = 20;
    public const string Folder = "replays", Extension = ".hzr";

    public static string Dir(Engine engine) => Path.Combine(engine.Prefs.DataDirectory, Folder);
    public static string LevelPath(Engine engine, int level) => Path.Combine(Dir(engine), "level-" + level.ToString(CultureInfo.InvariantCulture) + Extension);
    public static string EndlessPath(Engine engine) => Path.Combine(Dir(engine), "endless-best" + Extension);
    public static string RecentDir(Engine engine) => Path.Combine(Dir(engine), "recent");

    // Written beside the ticks: a result's tick only decides what is kept.
    static FileQueue? _writes;
    static Engine? _writesFor;
    // Bests handed to the writer and not yet on disk, read in their files' place meanwhile.
    static readonly Dictionary<string, Replay> Pending = new(StringComparer.Ordinal);

    static ReplayStore() => Engine.ResettingStatics += () => { _writes = null; _writesFor = null; lock (Pending) Pending.Clear(); };

    internal static FileQueue Writes(Engine engine)
    {
        if (_writes == null || _writesFor != engine)
        {
            _writes = new FileQueue(engine.Log);
            _writesFor = engine;
            engine.AddStore(_writes);
        }
        return _writes;
    }

    /// <summary>Keeps a game's replay; true when it became the best of its level (or of endless). The files
    /// are written off the game thread, the best first, then the recent game.</summary>
    public static bool Keep(Engine engine, Replay replay, string gameName)
    {
        var bytes = replay.ToBytes();
        string? bestPath = replay.Mode == ReplayMode.Endless ? EndlessPath(engine)
            : replay.Result.Won ? LevelPath(engine, replay.Level) : null;
        bool best = bestPath != null && Better(replay, Load(bestPath));
        if (best) lock (Pending) Pending[bestPath!] = replay;
        var recent = RecentDir(engine);
        var log = engine.Log;
        Writes(engine).Add(() =>
        {
            try
            {
                if (best) DataFile.WriteWhole(bestPath!, bytes);
                DataFile.WriteWhole(Path.Combine(recent, gameName + Extension), bytes);
                Prune(recent);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("A replay could not be written: " + e.Message);
            }
            finally
            {
                if (best) lock (Pending) if (Pending.TryGetValue(bestPath!, out var p) && p == replay) Pending.Remove(bestPath!);
            }
        });
        return best;
    }

    static bool Better(Replay r, Replay? old) =>
        old == null || old.GameVersion != r.GameVersion || r.Result.Score > old.Result.Score
        || (r.Result.Score == old.Result.Score && r.Result.Stars > old.Result.Stars);

    /// <summary>A stored replay, or null when there is none or it cannot be read.</summary>
    public static Replay? Load(string path)
    {
        lock (Pending) if (Pending.TryGetValue(path, out var pending)) return pending;
        try
        {
            var data = DataFile.ReadRegular(path, Replay.MaxBytes);
            return data == null ? null : Replay.Parse(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException) { return null; }
    }

    /// <summary>The best stored game of a level, if any.</summary>
    public static Replay? BestOf(Engine engine, int level) => Load(LevelPath(engine, level));

    /// <summary>The last games, newest first.</summary>
    public static IReadOnlyList<string> Recent(Engine engine)
    {
        var dir = RecentDir(engine);
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        Array.Reverse(files);
        return files;
    }

    static void Prune(string dir)
    {
        var files = Directory.GetFiles(dir, "*" + Extension);
        if (files.Length <= RecentCount) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - RecentCount; i++)
        {
            try { File.Delete(files[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
