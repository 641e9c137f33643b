using System.Globalization;
using Hazelpop.Game.App;
using Hazelpop.Platform;

namespace Hazelpop.Game.Online;

/// <summary>
/// The home scene's leaderboard panel: a loading indicator while the answer is awaited, two tabs
/// (endless, puzzle), and a fixed set of rows filled from GameData's lists.
/// </summary>
public class LeaderBoardDataHandler : Behaviour
{
    public UIButton? endlessButton;
    public UIButton? puzzleButton;
    public GameObject? endlessBoardObject;
    public GameObject? puzzleBoardObject;
    public GameObject[] endlessPlayerDataArray = Array.Empty<GameObject>();
    public GameObject[] puzzlePlayerDataArray = Array.Empty<GameObject>();
    public GameObject? loadingLeaderboardPanel;
    /// <summary>Shown in place of the loading indicator when no answer came.</summary>
    public GameObject? unreachableObject;

    public static LeaderBoardDataHandler? instance;

    static LeaderBoardDataHandler() => Engine.ResettingStatics += () => instance = null;

    public override void Awake() => instance = this;

    public override void OnEnable()
    {
        unreachableObject?.SetActive(false);
        loadingLeaderboardPanel?.SetActive(true);
        ActiveLeaderBoard(0);
    }

    public override void OnDisable()
    {
        // A row switched off here, while its panel is already hidden, hears nothing of it: its texts go now.
        foreach (var row in endlessPlayerDataArray.Concat(puzzlePlayerDataArray))
            if (row.IsAlive()) { row.GetComponent<LeaderBoardPlayerDataAssigner>()?.ClearTexts(); row.SetActive(false); }
        endlessBoardObject?.SetActive(false);
        puzzleBoardObject?.SetActive(false);
        unreachableObject?.SetActive(false);
        loadingLeaderboardPanel?.SetActive(true);
    }

    /// <summary>0 selects the endless board, anything else the puzzle board; the tab on view cannot be pressed.</summary>
    public void ActiveLeaderBoard(int panleNumber)
    {
        bool endless = panleNumber == 0;
        endlessBoardObject?.SetActive(endless);
        puzzleBoardObject?.SetActive(!endless);
        Tab(endlessButton, !endless);
        Tab(puzzleButton, endless);
    }

    // The tab on view stands out; the other is paler.
    static void Tab(UIButton? tab, bool pressable)
    {
        if (tab == null) return;
        tab.Interactable = pressable;
        tab.ApplyStateLook();
        if (tab.TargetImage != null) tab.TargetImage.Color = pressable ? new Color(0.93f, 0.88f, 0.82f, 1f) : Color.White;
    }

    public void AssignServerPlayerValue()
    {
        var gd = GameData.Ensure();
        Fill(endlessPlayerDataArray, gd.endlessLeaderBoardPlayerDatas.Count, i =>
        {
            var e = gd.endlessLeaderBoardPlayerDatas[i];
            return (e.rank, e.playerName, e.score);
        });
        Fill(puzzlePlayerDataArray, gd.puzzleLeaderBoardPlayerDatas.Count, i =>
        {
            var p = gd.puzzleLeaderBoardPlayerDatas[i];
            return (p.rank, p.playerName, p.level);
        });
        unreachableObject?.SetActive(false);
        loadingLeaderboardPanel?.SetActive(false);
    }

    /// <summary>Every assignment rewrites the texts; rows beyond the answer are hidden. Entries past the last row are not shown.</summary>
    static void Fill(GameObject[] rows, int count, Func<int, (int rank, string name, int value)> entry)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!row.IsAlive()) continue;
            var a = row.GetComponent<LeaderBoardPlayerDataAssigner>();
            if (i < count && a != null)
            {
                var (rank, name, value) = entry(i);
                a.Assign(rank, name, value);
                row.SetActive(true);
            }
            else row.SetActive(false);
        }
    }

    /// <summary>The request failed at the network level: say so where the spinner was.</summary>
    public void ShowUnreachable()
    {
        if (loadingLeaderboardPanel == null || !loadingLeaderboardPanel.ActiveSelf) return;
        loadingLeaderboardPanel.SetActive(false);
        unreachableObject?.SetActive(true);
    }
}

/// <summary>One row of a leaderboard: place, name and score (or level figure).</summary>
public class LeaderBoardPlayerDataAssigner : Behaviour
{
    public int rankValue;
    public string playerName = "";
    public int scoreValue;
    public bool isEndless;
    public UIText? rankText;
    public UIText? playerNameText;
    public UIText? scoreText;

    public void Assign(int rank, string name, int value)
    {
        rankValue = rank;
        playerName = name;
        scoreValue = value;
        WriteTexts();
    }

    public override void OnEnable() => WriteTexts();

    public override void OnDisable() => ClearTexts();

    /// <summary>A hidden row gives up its texts.</summary>
    public void ClearTexts()
    {
        if (rankText != null) rankText.Text = "";
        if (playerNameText != null) playerNameText.Text = "";
        if (scoreText != null) scoreText.Text = "";
    }

    void WriteTexts()
    {
        if (rankText != null) rankText.Text = rankValue.ToString(CultureInfo.InvariantCulture);
        if (playerNameText != null) { playerNameText.SingleLine = true; playerNameText.Text = playerName; }
        if (scoreText != null) scoreText.Text = (isEndless ? "Score : " : "Levels : ") + scoreValue.ToString(CultureInfo.InvariantCulture);
    }
}
