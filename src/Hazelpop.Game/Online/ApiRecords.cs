namespace Hazelpop.Game.Online;

/// <summary>One puzzle level's progress as the account server stores it.</summary>
public class PuzzleGameData
{
    public int currentLevel;
    public int currentLevelScore;
    public int currentNoofStar;
    public int currentTime;
}

/// <summary>A row of the puzzle leaderboard.</summary>
public class PuzzleLeaderBoardPlayerData
{
    public string playerName = "";
    public int level;
    public int rank;
    /// <summary>The server's id of the verified game behind the row, 0 when it has none to show.</summary>
    public long replayId;
}

/// <summary>A row of the endless leaderboard.</summary>
public class EndlessLeaderBoardPlayerData
{
    public string playerName = "";
    public int score;
    public int rank;
    /// <summary>The server's id of the verified game behind the row, 0 when it has none to show.</summary>
    public long replayId;
}
