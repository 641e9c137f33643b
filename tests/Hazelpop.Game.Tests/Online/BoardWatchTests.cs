/*
 * Checks the path from a leaderboard row to watching its recorded game and back. OpenBoard loads
 * the home scene, opens the board and waits for its rows; a test then clicks a row's play button,
 * and the fake server returns replay bytes or a failure. A failure must be explained on the board
 * itself, while a good replay must play in the level scene without touching the player's own
 * records. The host and the server are created inside each test, so a case can choose its answers
 * and its data folder.
 */
using Hazelpop.Game.Online;
using Hazelpop.Game.Play;
using Hazelpop.Game.Replays;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Online;

/// <summary>The play buttons of the home scene's leaderboard, against a fake server on loopback.</summary>
[Collection("engine")]
public sealed class BoardWatchTests
{
    /// <summary>
    /// One row for each kind of replay id: 7 and 8 are usable, Bob has none, Di's is the text "9"
    /// and Ed's is negative.
    /// </summary>
    const string Board = """
        {"status":true,"message":"","data":{
          "endless_json":[{"Rank":1,"UserName":"Ann","Score":912,"ReplayId":7},{"Rank":2,"UserName":"Bob","Score":80}],
          "puzzle_json":[{"Rank":1,"UserName":"Cy","Level":3,"ReplayId":8},{"Rank":2,"UserName":"Di","Level":2,"ReplayId":"9"},{"Rank":3,"UserName":"Ed","Level":1,"ReplayId":-4}]}}
        """;

    static void Click(OnlineHost h, UIButton b) => h.Host.Click(b.GetComponent<UIRect>()!.ScaledArea.Center);

    static LeaderBoardPlayerDataAssigner Row(GameObject[] rows, int i) => rows[i].GetComponent<LeaderBoardPlayerDataAssigner>()!;

    /// <summary>
    /// Returns once the loading panel is hidden, so callers can read the rows straight away. The
    /// captured lines serve as the failure message of the wait.
    /// </summary>
    static LeaderBoardDataHandler OpenBoard(OnlineHost h)
    {
        h.Host.LoadScene("HomeScene");
        Assert.True(h.StepUntil(() => h.Engine.FindObjectsOfType<UIButton>().Any(b => b.Name == "LeaderboardButton" && b.IsActiveAndEnabled)), "no home menu");
        Click(h, h.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == "LeaderboardButton" && b.IsActiveAndEnabled));
        var lb = h.Host.Find<LeaderBoardDataHandler>();
        Assert.True(h.StepUntil(() => !lb.loadingLeaderboardPanel!.ActiveSelf), string.Join("\n", h.Lines));
        return lb;
    }

    [Fact]
    public void Only_rows_with_a_verified_game_get_a_play_button()
    {
        using var server = new FakeAccountServer { Answer = _ => (200, Board) };
        using var h = new OnlineHost(server.BaseUrl);
        var lb = OpenBoard(h);
        Assert.True(Row(lb.endlessPlayerDataArray, 0).watchButton!.IsActiveAndEnabled);
        Assert.False(Row(lb.endlessPlayerDataArray, 1).watchButton!.GameObject.ActiveSelf);
        // Board 1 is the puzzle list; 0 is the endless one shown first.
        lb.ActiveLeaderBoard(1);
        // A number only: an id written as text or below 1 is no game to fetch.
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(i => Row(lb.puzzlePlayerDataArray, i).watchButton!.GameObject.ActiveSelf));
        Assert.Equal(8, Row(lb.puzzlePlayerDataArray, 0).replayId);
    }

    /// <summary>
    /// The number is the HTTP status to send, with two special uses: 200 sends bytes that are no
    /// replay, and 1, which is no status, sends a well-formed replay from game version 0.9.1.
    /// </summary>
    public static TheoryData<int, string> Failures => new()
    {
        { 404, HttpRequest.ReplayGoneMessage },
        { 500, "The server could not send this game" },
        { 429, HttpRequest.ReplayBusyMessage },
        { 200, HttpRequest.ReplayBrokenMessage },
        { 1, HttpRequest.OtherVersionMessage("0.9.1") },
    };

    /// <summary>A fetch that fails says why on the board, in place; the player stays there and nothing is stored.</summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_game_that_cannot_be_fetched_or_played_here_is_explained_on_the_board(int status, string words)
    {
        using var server = new FakeAccountServer();
        // Case 1 is turned into a 200 here. The message in this body is not what the player reads:
        // the expected words come from the client.
        server.Answer = r => r.Path == "/api/getleaderBoard" ? (200, Board) : (status == 1 ? 200 : status, """{"status":false,"message":"There is no ranked replay 7","data":null}""");
        // Null leaves the request to Answer, which is how 404, 500 and 429 reach the client as
        // JSON errors.
        server.File = r => r.Path != "/api/replay/7" ? null
            : status == 200 ? "HZRP-not-a-replay"u8.ToArray()
            : status == 1 ? new Replay { GameVersion = "0.9.1", Mode = ReplayMode.Puzzle, Level = 1, Result = new ReplayResult(true, 10, 1, 1, 60, 1, 1) }.ToBytes()
            : null;
        using var h = new OnlineHost(server.BaseUrl);
        var lb = OpenBoard(h);
        Click(h, Row(lb.endlessPlayerDataArray, 0).watchButton!);
        // The fetching note must be up right after the click; the wait below then ends when the
        // outcome replaces it.
        Assert.True(lb.messageObject!.ActiveSelf);
        Assert.Equal(LeaderBoardDataHandler.FetchingMessage, lb.messageText!.Text);
        Assert.True(h.StepUntil(() => lb.messageText.Text != LeaderBoardDataHandler.FetchingMessage), string.Join("\n", h.Lines));
        Assert.Equal(words, lb.messageText.Text);
        Assert.Equal(("GET", "/api/replay/7"), (server.SeenAt("replay/7")[0].Method, server.SeenAt("replay/7")[0].Path));
        Assert.Equal("HomeScene", h.Engine.Scenes.ActiveScene);
        Assert.False(GameRecording.IsPlayback);
        // The words go after a while.
        h.Host.Step((int)(LeaderBoardDataHandler.MessageSeconds * 60) + 2);
        Assert.False(lb.messageObject.ActiveSelf);
    }

    /// <summary>
    /// Lazy, so the game is simulated only when a case first needs it and the bytes are kept after
    /// that.
    /// </summary>
    static readonly Lazy<byte[]> PuzzleGame = new(() => Hazelpop.Game.Tests.Replays.ReplayTests.Play(6, 1).ToBytes());
    // From a late stage, where the field sinks fast and a game is soon lost.
    static readonly Lazy<byte[]> EndlessGame = new(() => Hazelpop.Game.Tests.Replays.ReplayTests.Play(5, 60, endless: true, maxTicks: 60 * 60 * 10).ToBytes());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rows_game_plays_in_the_level_scene_storing_nothing_and_leaving_comes_back_to_the_board(bool endless)
    {
        var bytes = endless ? EndlessGame.Value : PuzzleGame.Value;
        // Parsed here as well, to know the score and the length the playback must reproduce.
        var game = Replay.Parse(bytes);
        // A new name for each run, so nothing left by another run can be mistaken for something
        // stored by this one.
        string dir = Path.Combine(Path.GetTempPath(), "hazelpop-board-watch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = endless ? "/api/replay/7" : "/api/replay/8";
            using var server = new FakeAccountServer { Answer = _ => (200, Board), File = r => r.Path == path ? bytes : null };
            using var h = new OnlineHost(server.BaseUrl, dir);
            var lb = OpenBoard(h);
            // The board opens on the endless list, so the puzzle row must be brought into view
            // before it can be clicked.
            if (!endless) Click(h, h.Engine.FindObjectsOfType<UIButton>().Single(b => b.Name == "PuzzleTab"));
            Click(h, Row(endless ? lb.endlessPlayerDataArray : lb.puzzlePlayerDataArray, 0).watchButton!);
            Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene == "GameScene" && h.Host.TryFind<ReplayControls>() != null), string.Join("\n", h.Lines));
            Assert.True(GameRecording.IsPlayback);
            var gc = h.Host.Find<GameplayController>();
            var screens = h.Host.Find<GameSceneController>();
            // The endless recording is expected to end on the lose panel and the puzzle one on the
            // win panel.
            var end = endless ? screens.LoseMenu! : screens.WinMenu!;
            // The recorded ticks are the expected length; 600 further steps leave room for what
            // comes before and after the play itself.
            Assert.True(h.Host.StepUntil(() => end.ActiveInHierarchy, game.Result.Ticks + 600));
            // The same game: its score, and nothing of it kept on this device or sent anywhere.
            Assert.Equal(game.Result.Score, gc.CurrentScore);
            Assert.Equal((0, 0), (h.Prefs.GetInt("LevelStar-1"), h.Prefs.GetInt(Hazelpop.Game.App.ProgressRecords.EndlessHighScore)));
            Assert.False(Directory.Exists(Path.Combine(dir, ReplayStore.Folder)));
            Assert.Empty(server.SeenAt("updateProfile"));
            // The end panel's buttons would hear only the recorded input: in their place, the way on; BEST is this
            // player's own, who has not played.
            h.Host.Step(60);
            Assert.DoesNotContain(end.GetComponentsInChildren<UIButton>(), b => b.IsActiveAndEnabled);
            Assert.Contains(end.GetComponentsInChildren<UIText>(), t => t.Text == ReplayControls.OverNote && t.IsActiveAndEnabled);
            Assert.Equal("0", (endless ? gc.txtEndlessLoseHighScore : gc.txtWinHighScore)!.Text);

            h.Host.Click(ReplayControls.ButtonCentre(3)); // LEAVE
            Assert.True(h.StepUntil(() => h.Engine.Scenes.ActiveScene == "HomeScene" && h.Host.TryFind<LeaderBoardDataHandler>() is { IsActiveAndEnabled: true }), string.Join("\n", h.Lines));
            // Opened afresh, as every showing of the board: the endless board first, its rows asked for again.
            var again = h.Host.Find<LeaderBoardDataHandler>();
            Assert.Equal(0, again.OnView);
            Assert.True(again.endlessBoardObject!.ActiveSelf);
            // The second request proves that the rows were fetched anew and not kept from before
            // the game.
            Assert.True(h.StepUntil(() => server.SeenAt("getleaderBoard").Length == 2 && !again.loadingLeaderboardPanel!.ActiveSelf));
            Assert.False(GameRecording.IsPlayback);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
