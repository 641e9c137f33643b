using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>Runs the level being played. Split by concern: this file, the shooter and the scoring.</summary>
public partial class GameplayController : Behaviour
{
    public static readonly float LeftWall = -2.24f;
    public static readonly float RightWall = 2.2f;
    public static readonly float TopWall = 4f;
    public static readonly float BotWall = -4f;
    public static readonly float BotLimit = -0.2f;
    public static readonly float TopLimit = 3f;

    public int CurrentScore;
    public int ComboCount;
    public int CurrentSquirrel;
    public int RequiredSquirrel = 1;
    public int RemainBubbleShoot = 69;
    public bool needUpdateArrowPosition = true;
    public bool needUpdateBullet;
    public bool needUpdateStar = true;
    public bool needUpdateHUD = true;
    public bool gameStarted, gameEnded, gamePaused, allLoadingDone;
    public List<Bubble> _flyingBubbles = new();
    public List<Bubble> KillList = new();
    public List<Bubble> DropList = new();

    // Filled in by the level play work.
    public void AddBubbleToKillList(Bubble b) { }
    public void AddBubbleToDropList(Bubble b) { }
    public void SetComboCount(int n) { ComboCount = n; }
    public void GiveComboReward(bool drop, int size) { }
    public void GiveBubblePoint(int p) { }
    public void IncreaseSquirrel() { }
    public bool HasAnyChance() => false;
    public void ReduceShootTrigger() { }
    public void AnnounceVictory() { }
    public void AnnounceDefeated() { }
    public int onBubbleMove(Vector3 position, Bubble b) => 0;
}
