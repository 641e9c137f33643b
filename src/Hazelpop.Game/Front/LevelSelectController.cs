using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Front;

/// <summary>
/// The level map's hand-over values, which the game scene sets before it loads the map. The map's own
/// behaviour (scrolling, dialogs, the squirrel icon) is built on this class.
/// </summary>
public partial class LevelSelectController : Behaviour
{
    public static int QueuedLevel;
    public static int QueuedStar, QueuedHighScore;
    public static bool needShowPlayDialog;
    public static int NewUnlockedLevel = -1;
    public static bool needUpdateMoveSquirrelIcon;
    public static bool FinishedSetup;
    public static int StarCounter;

    static LevelSelectController() => Engine.ResettingStatics += () =>
    {
        QueuedLevel = 0; QueuedStar = 0; QueuedHighScore = 0; needShowPlayDialog = false;
        NewUnlockedLevel = -1; needUpdateMoveSquirrelIcon = false; FinishedSetup = false; StarCounter = 0;
    };

    /// <summary>Queues the play dialog of a level for when the map opens.</summary>
    public static void ShowPlayDialog(int level)
    {
        needShowPlayDialog = true;
        QueuedLevel = Math.Min(level, Hazelpop.Game.Board.GlobalData.LAST_LEVEL);
        Time_Manager.tiLevel = QueuedLevel;
        QueuedStar = ProgressRecords.Stars(QueuedLevel);
        QueuedHighScore = ProgressRecords.HighScore(QueuedLevel);
    }
}
