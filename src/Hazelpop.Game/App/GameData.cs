using Hazelpop.Game.Online;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>The signed-in player and the lists last received from the account server; lives across scenes.</summary>
public class GameData : Singleton<GameData>
{
    public string user_Email = "tolv";
    public string user_Password = "kqtm";
    public string user_Name = "aaa";
    public string user_Mobile = "mobilenumb";
    public int userID = -1;
    public List<EndlessLeaderBoardPlayerData> endlessLeaderBoardPlayerDatas = new();
    public List<PuzzleLeaderBoardPlayerData> puzzleLeaderBoardPlayerDatas = new();
    public List<PuzzleGameData> puzzleGameDatas = new();

    /// <summary>Assigning writes "UserID" at once, even when the value is unchanged.</summary>
    public int user_ID
    {
        get => userID;
        set
        {
            userID = value;
            Engine.Prefs.SetInt(ProgressRecords.UserID, value);
        }
    }

    // GameData registers itself instead of running the base's creation step.
    protected override void OnCreated()
    {
        RecordAsInstance();
        DontDestroyOnLoadManager.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Makes the GameData object (start scene and any scene opened directly).</summary>
    public static GameData Ensure()
    {
        var existing = Instance;
        if (existing != null) return existing;
        return new GameObject("GameData").AddComponent<GameData>();
    }
}
