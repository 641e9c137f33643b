using System.Globalization;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The clock of the timed levels (281 to 300): counts down from the level's seconds and loses the level at zero.</summary>
public class Time_Manager : Behaviour
{
    public float StartTime;
    public UIText? TimeText;
    /// <summary>The last level; the level map sets it when it starts.</summary>
    public static int highLevel;
    /// <summary>The level last chosen on the map; it outlives the scene.</summary>
    public static int tiLevel;
    public GameObject? TIme;
    public int xinp, yinp;
    public int[] xtime = Array.Empty<int>();
    public bool chktime;
    /// <summary>While set the clock neither runs nor updates: a pause or a victory.</summary>
    public static bool chkwin_lose;
    public GameplayController? _gameplayController;

    /// <summary>First level with a clock.</summary>
    public const int FirstTimedLevel = 281;

    bool _running, _counting;
    int _shownSeconds = int.MinValue;
    IShotGate? _cards;
    bool _cardsFound;

    /// <summary>Seconds the clock has counted down so far.</summary>
    public float Counted { get; private set; }

    static Time_Manager() => Engine.ResettingStatics += () => { highLevel = 0; tiLevel = 0; chkwin_lose = false; };

    /// <summary>The shipped clock table: seconds of levels 281 to 300, in level order.</summary>
    public static int[] LoadClockTable()
    {
        int[,] grid;
        try { grid = MyUtilities.ParseFile("MapData/time_level_data", 2); }
        catch (Exception e) when (e is IOException or FormatException or LevelDataException)
        {
            // The levels still play; the timed ones just run without their clock.
            Engine.Current.Log.Error("The clock table cannot be read (" + e.Message + "); timed levels run without a clock");
            return Array.Empty<int>();
        }
        var seconds = new int[grid.GetLength(0)];
        for (int i = 0; i < seconds.Length; i++) seconds[i] = grid[i, 1];
        return seconds;
    }

    /// <summary>Whether this game runs the clock: only a puzzle level numbered above 280 (an endless game
    /// after choosing such a level on the map does not).</summary>
    public static bool IsTimed(GameMode mode, int level) => mode == GameMode.PUZZLE_MODE && level > 280;

    public override void Start()
    {
        chkwin_lose = false;
        StartTime = 0;
        Counted = 0;
        _running = false;
        _counting = false;
        _gameplayController ??= Engine.FindObjectOfType<GameplayController>();
        if (Levels.CustomPlay.Level is { } custom)
        {
            if (custom.Seconds <= 0) return;
            StartTime = custom.Seconds;
            _running = true;
            TIme?.SetActive(true);
            ShowTime();
            return;
        }
        if (!IsTimed(GlobalData.gameMode, tiLevel)) return;
        int last = highLevel > 0 ? highLevel : GlobalData.LAST_LEVEL;
        xinp = last - tiLevel;
        yinp = xtime.Length - xinp;
        if (yinp < 1 || yinp > xtime.Length)
        {
            Engine.Log.Error("The clock table has no entry for level " + tiLevel.ToString(CultureInfo.InvariantCulture) + "; the level runs without a clock");
            return;
        }
        StartTime = xtime[yinp - 1];
        _running = true;
        TIme?.SetActive(true);
        ShowTime();
    }

    public override void Update()
    {
        if (!_running || chkwin_lose) return;
        if (StartTime < 0) StartTime = 0;
        ShowTime();
        // The time is the player's: it starts once a shot can be fired, after the pan and the goal card.
        if (!_counting && !(_counting = CanShoot())) return;
        float before = StartTime;
        StartTime -= Engine.Time.DeltaTime;
        Counted += Engine.Time.DeltaTime;
        PlayFeedback.CountdownTick(before, StartTime);
        if (StartTime <= 0 && !chktime)
        {
            chktime = true;
            if (_gameplayController is { gameEnded: false } gc) gc.LostToClock = true;
            _gameplayController?.AnnounceDefeated();
        }
    }

    bool CanShoot()
    {
        var gc = _gameplayController;
        if (gc == null) return true;
        if (!gc.gameStarted) return false;
        if (!_cardsFound) { _cards = Engine.FindObjectOfType<IShotGate>(); _cardsFound = true; }
        return _cards == null || !_cards.HoldsShots;
    }

    /// <summary>Minutes and two-digit seconds left: 65.7 s reads 1:05.</summary>
    public static string FormatClock(float seconds)
    {
        int t = Math.Max(0, (int)seconds);
        return (t / 60).ToString(CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void ShowTime()
    {
        if (TimeText == null) return;
        int t = (int)StartTime;
        if (t == _shownSeconds) return;
        _shownSeconds = t;
        TimeText.Text = FormatClock(StartTime);
    }
}
