namespace Hazelpop.Game.Levels;

/// <summary>How one kind of player did on a level.</summary>
public sealed record JudgeLine(string Player, int Games, int Wins, double MeanShotsPerWin)
{
    public double WinRate => Games == 0 ? 0 : (double)Wins / Games;
}

/// <summary>What a check found: each player's games, whether the perfect planner won (the level is then
/// proven), and the bullets, star scores and clock the level tool's rules would give it.</summary>
public sealed record JudgeReport(IReadOnlyList<JudgeLine> Lines, bool PerfectWon, int SuggestedBullets, int[] SuggestedStars, int SuggestedSeconds);

/// <summary>Plays a level with the person-like players, off the game's thread.</summary>
public interface ILevelJudge
{
    /// <summary>Plays games per player; progress goes from 0 to 1; throws <see cref="OperationCanceledException"/> when cancelled.</summary>
    JudgeReport Judge(CustomLevel level, int gamesPerPlayer, Action<double> progress, CancellationToken cancel);
}

/// <summary>The judge the executable provides (the players ship with the game, beside this assembly).</summary>
public static class LevelJudge
{
    public static ILevelJudge? Current { get; set; }
}
