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
    /// <summary>A line over the foot of the board: fetching a game, or why it cannot be shown.</summary>
    public GameObject? messageObject;
    public UIText? messageText;
    /// <summary>Said on a board the answer left without a row, so it does not look broken.</summary>
    public GameObject? emptyObject;
    public const string EmptyMessage = "No scores here yet";

    public static LeaderBoardDataHandler? instance;
    /// <summary>Set while a game watched from the board plays: the home scene opens the board again on its return.</summary>
    public static bool ReopenOnHome;
    /// <summary>How long a refusal stays on the board, seconds.</summary>
    public const float MessageSeconds = 4f;
    public const string FetchingMessage = "Fetching the game…";
    static readonly Color ErrorRed = Color.FromHex(0xC0392B);

    int _tab;
    bool _fetching;
    float _messageLeft;

    static LeaderBoardDataHandler() => Engine.ResettingStatics += () => { instance = null; ReopenOnHome = false; };

    public override void Awake() => instance = this;

    public override void OnEnable()
    {
        unreachableObject?.SetActive(false);
        loadingLeaderboardPanel?.SetActive(true);
        ShowMessage(null);
        ActiveLeaderBoard(0);
    }

    public override void Update()
    {
        if (_messageLeft <= 0 || _fetching) return;
        _messageLeft -= Engine.Time.DeltaTime;
        if (_messageLeft <= 0) ShowMessage(null);
    }

    /// <summary>The tab on view: 0 endless, 1 puzzle.</summary>
    public int OnView => _tab;

    /// <summary>
    /// A row's play button: fetches that verified game and plays it in the game scene; leaving it comes back
    /// to this board (opened afresh, endless first, as every showing of it). A failure stays on the board in words.
    /// </summary>
    public void Watch(long replayId)
    {
        if (_fetching || replayId <= 0) return;
        var handler = HttpRequestHandler.Instance;
        if (handler == null) { ShowMessage(HttpRequest.UnreachableMessage, MessageSeconds); return; }
        _fetching = true;
        ShowMessage(FetchingMessage);
        string board = _tab == 0 ? "endless" : "puzzle";
        handler.FetchReplay(replayId, (replay, problem) =>
        {
            _fetching = false;
            if (!this.IsAlive()) return;
            // A board closed meanwhile has given up on the game.
            if (replay == null) { ShowMessage(problem, MessageSeconds); return; }
            if (!IsActiveAndEnabled) { ShowMessage(null); return; }
            Engine.Log.Info("Watching game " + replayId.ToString(CultureInfo.InvariantCulture) + " from the " + board + " board");
            ReopenOnHome = true;
            Replays.GameRecording.PreparePlayback(replay, Engine.Scenes.ActiveScene ?? "HomeScene");
            Engine.Scenes.LoadScene("GameScene");
        });
    }

    /// <summary>Shows a line over the foot of the board (for a while, when <paramref name="seconds"/> is given), or hides it.</summary>
    void ShowMessage(string? text, float seconds = 0)
    {
        _messageLeft = text == null ? 0 : seconds;
        if (messageText != null)
        {
            messageText.Text = text ?? "";
            messageText.Color = text == FetchingMessage ? Widgets.UiKit.Ink : ErrorRed;
        }
        messageObject?.SetActive(text != null);
        if (text != null && text != FetchingMessage) Engine.Log.Info("Leaderboard: " + text);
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
        emptyObject?.SetActive(false);
    }

    /// <summary>0 selects the endless board, anything else the puzzle board; the tab on view cannot be pressed.</summary>
    public void ActiveLeaderBoard(int panleNumber)
    {
        bool endless = panleNumber == 0;
        _tab = endless ? 0 : 1;
        endlessBoardObject?.SetActive(endless);
        puzzleBoardObject?.SetActive(!endless);
        Tab(endlessButton, !endless);
        Tab(puzzleButton, endless);
        ShowEmpty();
    }

    // Only once an answer is in: while it is awaited the loading indicator speaks, after a failure the unreachable line.
    void ShowEmpty()
    {
        if (emptyObject == null) return;
        var gd = GameData.Ensure();
        int rows = _tab == 0 ? gd.endlessLeaderBoardPlayerDatas.Count : gd.puzzleLeaderBoardPlayerDatas.Count;
        bool answered = loadingLeaderboardPanel != null && !loadingLeaderboardPanel.ActiveSelf && unreachableObject?.ActiveSelf != true;
        emptyObject.SetActive(answered && rows == 0);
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
            return (e.rank, e.playerName, e.score, e.replayId);
        });
        Fill(puzzlePlayerDataArray, gd.puzzleLeaderBoardPlayerDatas.Count, i =>
        {
            var p = gd.puzzleLeaderBoardPlayerDatas[i];
            return (p.rank, p.playerName, p.level, p.replayId);
        });
        unreachableObject?.SetActive(false);
        loadingLeaderboardPanel?.SetActive(false);
        ShowEmpty();
    }

    /// <summary>Every assignment rewrites the texts; rows beyond the answer are hidden. Entries past the last row are not shown.</summary>
    static void Fill(GameObject[] rows, int count, Func<int, (int rank, string name, int value, long replayId)> entry)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!row.IsAlive()) continue;
            var a = row.GetComponent<LeaderBoardPlayerDataAssigner>();
            if (i < count && a != null)
            {
                var (rank, name, value, replayId) = entry(i);
                a.Assign(rank, name, value, replayId);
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
        emptyObject?.SetActive(false);
    }
}

/// <summary>One row of a leaderboard: place, name and score (or level figure), and a play button when the
/// server holds the verified game behind it.</summary>
public class LeaderBoardPlayerDataAssigner : Behaviour
{
    public int rankValue;
    public string playerName = "";
    public int scoreValue;
    public long replayId;
    public bool isEndless;
    public UIText? rankText;
    public UIText? playerNameText;
    public UIText? scoreText;
    public UIButton? watchButton;

    public void Assign(int rank, string name, int value, long replay = 0)
    {
        rankValue = rank;
        playerName = name;
        scoreValue = value;
        replayId = replay;
        WriteTexts();
    }

    /// <summary>The row's play button.</summary>
    public void Watch() => LeaderBoardDataHandler.instance?.Watch(replayId);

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
        watchButton?.GameObject.SetActive(replayId > 0);
    }
}
