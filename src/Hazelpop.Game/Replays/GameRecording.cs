using System.Globalization;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Replays;

/// <summary>
/// The game being recorded or played back. A game scene opening a puzzle level or an endless game starts a
/// recording (own levels are not recorded); its results finish it and it goes into the data folder's
/// replays. While a replay plays, nothing is recorded or stored: the scene runs on the replay's seed and input.
/// </summary>
public static class GameRecording
{
    static InputRecorder? _recorder;
    static InputPlayer? _player;
    static Replay? _header;
    static string _gameName = "";

    /// <summary>The replay being watched or checked, or null in live play.</summary>
    public static Replay? Playback { get; private set; }
    public static bool IsPlayback => Playback != null;
    /// <summary>Where leaving a watched replay goes.</summary>
    public static string ReturnScene { get; private set; } = "HomeScene";
    /// <summary>The player of the replay in the scene, for the watching controls.</summary>
    public static InputPlayer? Player => _player;
    /// <summary>The recorder of the game in play (null when nothing is recorded).</summary>
    public static InputRecorder? Recorder => _recorder;
    /// <summary>Each result the replay being played reached, with its tick: what a check compares.</summary>
    public static event Action<ReplayResult>? PlaybackResult;
    /// <summary>The last replay stored (for tests and the account upload).</summary>
    public static Replay? LastStored { get; private set; }
    /// <summary>Said when a game's replay was stored: the replay and whether it is the device's best of its kind.</summary>
    public static event Action<Replay, bool>? Stored;

    static GameRecording() => Engine.ResettingStatics += () =>
    {
        _recorder = null; _player = null; _header = null; Playback = null; PlaybackResult = null; LastStored = null; Stored = null;
        EndlessSeedSource = null;
    };

    /// <summary>The seed the game being recorded plays on.</summary>
    public static uint GameSeed { get; private set; }

    /// <summary>Asked as a live endless game starts: a seed to play it on (the account server's), or null for
    /// one of the device's own.</summary>
    public static Func<uint?>? EndlessSeedSource;

    static ulong _shots = 14695981039346656037UL;
    static long _firstTick;

    /// <summary>A hash of every shot of the game so far (its tick and bullet): two games that shoot the same
    /// bullets at the same ticks and end on the same field are one game, however their input was written or
    /// their aim nudged.</summary>
    public static ulong ShotsKey => _shots;

    /// <summary>The rules fired a shot.</summary>
    public static void Shot(int bullet)
    {
        if (!Engine.HasCurrent) return;
        long tick = Engine.Current.Time.TickCount - _firstTick;
        void Mix(long v) { for (int i = 0; i < 8; i++) { _shots ^= (byte)(v >> (8 * i)); _shots *= 1099511628211UL; } }
        Mix(tick);
        Mix(bullet);
    }

    /// <summary>Plays this replay in the next game scene; leaving it goes to the named scene.</summary>
    public static void PreparePlayback(Replay replay, string returnScene = "HomeScene")
    {
        Playback = replay;
        ReturnScene = returnScene;
        GlobalData.gameMode = replay.Mode == ReplayMode.Endless ? GameMode.ENDLESS_MODE : GameMode.PUZZLE_MODE;
        GlobalData.Level = replay.Level;
        Time_Manager.tiLevel = replay.Mode == ReplayMode.Endless ? 1 : replay.Level;
    }

    /// <summary>The game scene is being built: the seed is fixed here and the tick hook set.</summary>
    public static void BeginScene(Engine engine)
    {
        _recorder = null;
        _player = null;
        _shots = 14695981039346656037UL;
        _firstTick = engine.Time.TickCount;
        if (Playback is { } p)
        {
            engine.Random.Reseed(unchecked((int)p.Seed));
            _player = new InputPlayer(p.Events);
            engine.TickHook = _player;
            return;
        }
        if (engine.TickHook is InputRecorder or InputPlayer) engine.TickHook = null;
        if (Levels.CustomPlay.Active || engine.TickHook != null) return;
        var mode = GlobalData.gameMode == GameMode.ENDLESS_MODE ? ReplayMode.Endless : ReplayMode.Puzzle;
        uint seed = (mode == ReplayMode.Endless ? EndlessSeedSource?.Invoke() : null) ?? engine.Random.NextUInt();
        engine.Random.Reseed(unchecked((int)seed));
        int level = GlobalData.Level;
        GameSeed = seed;
        _header = new Replay { Mode = mode, Level = level, Seed = seed, HintsSeen = ReplayHints.SeenMask(engine.Prefs, level) };
        _gameName = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + seed.ToString("x8", CultureInfo.InvariantCulture);
        _recorder = new InputRecorder();
        engine.TickHook = _recorder;
    }

    /// <summary>The game scene is going: its hook goes with it, and a watched replay is over.</summary>
    public static void EndScene(Engine engine)
    {
        if (engine.TickHook is InputRecorder or InputPlayer) engine.TickHook = null;
        _recorder = null;
        if (_player != null) { _player = null; Playback = null; }
    }

    /// <summary>A result the game reached: stored with its replay, or (in playback) reported.</summary>
    public static void Reached(GameplayController gc, bool won, int stars, bool final)
    {
        var engine = Engine.Current;
        if (_player != null)
        {
            PlaybackResult?.Invoke(ResultOf(gc, won, stars, _player.Ticks));
            return;
        }
        if (_recorder == null || _header == null) return;
        if (_recorder.Overflowed) { if (final) engine.Log.Warning("The game was too long to keep its replay"); return; }
        var replay = new Replay
        {
            Mode = _header.Mode, Level = _header.Level, Seed = _header.Seed, HintsSeen = _header.HintsSeen,
            Result = ResultOf(gc, won, stars, _recorder.Ticks), Events = _recorder.ToEvents(),
        };
        bool best = ReplayStore.Keep(engine, replay, _gameName);
        LastStored = replay;
        Stored?.Invoke(replay, best);
    }

    public static ReplayResult ResultOf(GameplayController gc, bool won, int stars, int ticks) =>
        new(won, gc.CurrentScore, stars, gc.ShotsFired, ticks, GlobalData.Level, FieldHash(gc));

    /// <summary>A hash of what is on the field and the counters: the same game ends on the same hash.</summary>
    public static ulong FieldHash(GameplayController gc)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211UL; } }
        Mix(gc.CurrentScore);
        Mix(gc.RemainBubbleShoot);
        Mix(gc.ShotsFired);
        Mix(GlobalData.Level);
        var list = gc._bubbleBoard?.getBubbleList();
        if (list != null)
            foreach (var b in list)
            {
                if (!b.IsAlive()) continue;
                Mix(b._positionX); Mix(b._positionY); Mix(b.ID); Mix(b.special); Mix(b.isFreezed ? 1 : 0);
            }
        return h;
    }
}

/// <summary>The teaching cards a game may show: a replay keeps which were already seen, so it plays back
/// with the same cards (and the same shots held by them) on any device.</summary>
public static class ReplayHints
{
    public const string Prefix = "HintSeen-";
    static readonly string[] Fixed = ["Aim", "Swap", "Special-frozen", "Special-iron", "Special-thunder", "Special-plasma",
        "Special-anchor", "Special-changing", "Special-blank"];

    static string GoalKey(int level) => Prefix + "Goal-" + level.ToString(CultureInfo.InvariantCulture);

    static int Bit(string key, int level)
    {
        if (key == GoalKey(level)) return 0;
        for (int i = 0; i < Fixed.Length; i++) if (key == Prefix + Fixed[i]) return i + 1;
        return -1;
    }

    public static int SeenMask(Prefs prefs, int level)
    {
        int m = prefs.HasKey(GoalKey(level)) ? 1 : 0;
        for (int i = 0; i < Fixed.Length; i++) if (prefs.HasKey(Prefix + Fixed[i])) m |= 1 << (i + 1);
        return m;
    }

    /// <summary>Whether the card was seen: from the replay while one plays, else from the device.</summary>
    public static bool Seen(Prefs prefs, string key)
    {
        if (GameRecording.Playback is not { } p) return prefs.HasKey(key);
        int bit = Bit(key, p.Level);
        return bit >= 0 && (p.HintsSeen & (1 << bit)) != 0;
    }

    /// <summary>Marks the card seen on the device; a replay being played marks nothing.</summary>
    public static void Mark(Prefs prefs, string key)
    {
        if (!GameRecording.IsPlayback) prefs.SetInt(key, 1);
    }
}

/// <summary>Lives as long as the game scene: its end ends the recording or the playback.</summary>
public sealed class ReplaySession : Behaviour
{
    public override void OnDestroy() { if (Engine.HasCurrent) GameRecording.EndScene(Engine.Current); }
}
