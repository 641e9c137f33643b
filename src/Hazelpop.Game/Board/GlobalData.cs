using Hazelpop.Platform;

namespace Hazelpop.Game.Board;

/// <summary>Game-wide state handed between scenes: mode, level and the configuration tables.</summary>
public static class GlobalData
{
    public const int ENDLESS_TARGET_EACHLEVEL = 25000;
    public const int LEVELUP_RATE = 6;
    /// <summary>The map's last puzzle level.</summary>
    public const int LAST_LEVEL = 300;

    public static GameMode gameMode = GameMode.PUZZLE_MODE;
    public static int Level = 1;
    public static bool DataLoaded;
    public static Dictionary<int, int> LevelRequire = new();
    public static Dictionary<int, int[]> StarTarget = new();
    public static Dictionary<int, int[]> PreBubble = new();
    public static int[,] PointReward = new int[15, 3];
    /// <summary>The layout of the player's own level being played, in place of the level's file; null for map levels.</summary>
    public static (int[,] Table, string Name)? CustomLayout;

    static GlobalData() => Engine.ResettingStatics += Reset;

    /// <summary>Back to the values of a fresh start (every engine run begins with this).</summary>
    public static void Reset()
    {
        gameMode = GameMode.PUZZLE_MODE;
        Level = 1;
        DataLoaded = false;
        LevelRequire = new();
        StarTarget = new();
        PreBubble = new();
        PointReward = new int[15, 3];
        CustomLayout = null;
    }

    /// <summary>
    /// Loads the four configuration tables; later calls do nothing. Each is checked whole first
    /// (<see cref="TableCheck"/>): a bad table throws <see cref="LevelDataException"/> and nothing is taken.
    /// </summary>
    public static void LoadLevelData()
    {
        if (DataLoaded) return;

        var aim = TableCheck.Aim();
        var star = TableCheck.Star();
        var pre = TableCheck.PreBubble();
        var rules = TableCheck.ScoreRules();

        for (int i = 0; i < aim.GetLength(0); i++) LevelRequire[i + 1] = aim[i, 2];
        for (int i = 0; i < star.GetLength(0); i++)
            StarTarget[i + 1] = new[] { star[i, 1], star[i, 2], star[i, 3], star[i, 4] };
        for (int i = 0; i < pre.GetLength(0); i++)
            PreBubble[i + 1] = new[] { pre[i, 1], pre[i, 2], pre[i, 3], pre[i, 4], pre[i, 5] };
        PointReward = rules;
        DataLoaded = true;
    }

    public static int GetCurrentLevel() => Level;
    public static void SetCurrentLevel(int lvl) => Level = lvl;
}
