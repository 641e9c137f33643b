using Hazelpop.Platform;

namespace Hazelpop.Game.Front;

/// <summary>A segment of the level map. Its class-wide counters number the map's buttons afresh on every load.</summary>
public partial class BranchPairSetup : Behaviour
{
    public static int BtnCounter;
    public static int LoadCounter;

    static BranchPairSetup() => Engine.ResettingStatics += () => { BtnCounter = 0; LoadCounter = 0; };

    /// <summary>Runs before every load of the level map.</summary>
    public static void ResetAllValue()
    {
        BtnCounter = 0;
        LoadCounter = 0;
        LevelSelectController.FinishedSetup = false;
        LevelSelectController.StarCounter = 0;
    }
}
