using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Levels;

/// <summary>
/// The player's own level being played in the game scene, in place of a map level: its layout and table
/// values come from here, its records go to <see cref="MyLevelStore"/> (never the map's records, never a
/// leaderboard), and leaving the level goes back to where it was started from.
/// </summary>
public static class CustomPlay
{
    /// <summary>The level number a custom level plays under: below every map level, so no map record matches it.</summary>
    public const int LevelNumber = 0;

    public static CustomLevel? Level { get; private set; }
    /// <summary>Its id in the store, or null for a level tried before it was saved.</summary>
    public static string? Id { get; private set; }
    public static string ReturnScene { get; private set; } = "HomeScene";
    public static bool Active => Level != null;

    static CustomPlay() => Engine.ResettingStatics += End;

    /// <summary>Plays this level next time the game scene loads (a copy: the editor keeps editing its own).</summary>
    public static void Begin(CustomLevel level, string? id, string returnScene)
    {
        Level = level.Clone();
        Id = id;
        ReturnScene = returnScene;
        GlobalData.CustomLayout = (Level.LayoutTable(), Level.Name);
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = LevelNumber;
    }

    public static void End()
    {
        GlobalData.CustomLayout = null;
        Level = null;
        Id = null;
        ReturnScene = "HomeScene";
    }

    /// <summary>Stars of a win with this score, by the level's own targets.</summary>
    public static int StarsFor(int score, CustomLevel level) => score >= level.Stars[2] ? 3 : score >= level.Stars[1] ? 2 : 1;

    /// <summary>Keeps a win's result with the level (a saved one); returns the best score after it.</summary>
    public static int RecordWin(int score, int stars)
    {
        if (Id == null) return score;
        try
        {
            var store = MyLevelStore.Current;
            store.RecordResult(Id, score, stars);
            return store.Find(Id)?.BestScore ?? score;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Current.Log.Warning("The result of your level could not be kept: " + e.Message);
            return score;
        }
    }
}
