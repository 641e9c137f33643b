using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hazelpop.Game.Replays;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Game.Screens.Map;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// Recorded games watched in the real window: the best game of a level from the map's play dialog, and a
/// verified game from a leaderboard row, fetched from the real account server (a process of its own).
/// </summary>
[RunsLong]
public sealed class WatchWindowTests(GameWindow window, ITestOutputHelper output) : IClassFixture<GameWindow>
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    static bool Orange((byte R, byte G, byte B) c) => c.R > 220 && c.G is > 120 and < 205 && c.B < 120;
    static bool Ink((byte R, byte G, byte B) c) => c.R < 110 && c.G < 90 && c.B < 70;
    // The watching strip's slate blue, over whatever the scene shows beneath it.
    static bool Slate((byte R, byte G, byte B) c) => c.B > c.R + 25 && c.R < 90 && c.G < 110;

    /// <summary>The strip along the bottom with its four orange buttons.</summary>
    static bool StripShown(Png img) =>
        img.CountInReference(0, 0, 480, 52, Slate) > 3000
        && Enumerable.Range(0, 4).All(i => img.CountInReference(ReplayControls.ButtonCentre(i).X - 30, 12, ReplayControls.ButtonCentre(i).X + 30, 40, Orange) > 150);

    /// <summary>Every stored preference as "kind/key=value", in order.</summary>
    static string[] Entries(string prefs) =>
        JsonDocument.Parse(prefs).RootElement.EnumerateObject().Where(kind => kind.Value.ValueKind == JsonValueKind.Object)
            .SelectMany(kind => kind.Value.EnumerateObject().Select(e => kind.Name + "/" + e.Name + "=" + e.Value.GetRawText())).Order(StringComparer.Ordinal).ToArray();

    static readonly object WonGate = new();
    static (string DataDir, Replay Best, string WonLine)? _won;

    /// <summary>A level won by the auto-player in the real window (once for the class): its data folder (records and
    /// the kept replay) and the win's log line.</summary>
    (string DataDir, Replay Best, string WonLine) WinLevel1()
    {
        lock (WonGate) return _won ??= PlayLevel1();
    }

    (string DataDir, Replay Best, string WonLine) PlayLevel1()
    {
        var run = window.RunGame(new[] { "--level", "1", "--autoplay", "--frames", "1500", "--seed", "3" }, TimeSpan.FromMinutes(3), "watch-level-1-won");
        Assert.Equal(0, run.ExitCode);
        var best = Replay.Parse(File.ReadAllBytes(Path.Combine(run.DataDir, ReplayStore.Folder, "level-1" + ReplayStore.Extension)));
        var won = $"Level 1 won, score {best.Result.Score}";
        Assert.Contains(won, run.Log);
        return (run.DataDir, best, won);
    }

    [Fact]
    public void WATCH_in_the_maps_play_dialog_plays_the_best_game_with_the_strip_and_leaving_returns_to_the_map()
    {
        var (dir, best, won) = WinLevel1();
        int recent = Directory.GetFiles(Path.Combine(dir, ReplayStore.Folder, "recent")).Length;
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        using var game = window.StartGame(new[] { "--scene", "LevelSelect", "--data-dir", dir }, "watch-map");
        Assert.True(game.WaitForLog("Scene \"LevelSelect\" loaded", Wait), game.Log);
        float s = LevelSelectController.CanvasScale(480, 800);
        float x1 = 240 + LevelSelectScene.LevelX(1) * s * 80, y1 = 400 + LevelSelectScene.LevelY(1) * 80;
        // The dialog: WATCH beside the best score. A press on a busy display can be lost on X, so the
        // level is pressed again while no dialog has come.
        static int Watch(Png img) => img.CountInReference(330, 326, 398, 350, Orange);
        Png dialog = null!;
        for (int press = 0; press < 4 && (dialog == null || Watch(dialog) <= 600); press++)
        {
            game.Click(x1, y1);
            dialog = game.PictureWhen(img => Watch(img) > 600, TimeSpan.FromSeconds(15));
        }
        output.WriteLine("dialog: " + game.LastPicture);
        Assert.True(Watch(dialog) > 600, $"only {Watch(dialog)} orange pixels where WATCH belongs");
        game.Click(364, 338);
        Assert.True(game.WaitForLog("Watching the best game of level 1", Wait), game.Log);
        Assert.True(game.WaitForLog("Scene \"GameScene\" loaded", Wait), game.Log);
        var watching = game.PictureWhen(StripShown, Wait);
        output.WriteLine("watching: " + game.LastPicture);
        Assert.True(StripShown(watching), "no watching strip");

        // 4×, and the game ends on the recorded score; nothing of it is stored.
        game.Click(ReplayControls.ButtonCentre(1).X, ReplayControls.ButtonCentre(1).Y);
        game.Click(ReplayControls.ButtonCentre(1).X, ReplayControls.ButtonCentre(1).Y);
        Assert.True(game.WaitForLog(won, TimeSpan.FromSeconds(90)), game.Log);
        var end = game.PictureWhen(img => img.CountInReference(160, 640, 320, 670, c => c.R > 235 && c.G > 235 && c.B > 235) > 200 && StripShown(img), Wait);
        output.WriteLine("ended: " + game.LastPicture);
        Assert.True(StripShown(end), "the strip left with the win panel");
        game.Click(ReplayControls.ButtonCentre(3).X, ReplayControls.ButtonCentre(3).Y); // LEAVE
        Assert.True(game.WaitForLog("Scene \"LevelSelect\" loaded", 2, Wait), game.Log);
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(recent, Directory.GetFiles(Path.Combine(dir, ReplayStore.Folder, "recent")).Length);
        Assert.Equal(best.ToBytes(), File.ReadAllBytes(Path.Combine(dir, ReplayStore.Folder, "level-1" + ReplayStore.Extension)));
        // Only the map's own memory of the level pressed on it changes.
        Assert.Equal(Entries(prefs), Entries(File.ReadAllText(Path.Combine(dir, "prefs.json"))).Where(e => !e.StartsWith("ints/LastVisitedLevel=", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_verified_game_on_the_puzzle_board_plays_from_its_rows_button_and_leaving_returns_to_the_board()
    {
        var (_, best, won) = WinLevel1();
        await using var server = await ServerProcess.StartAsync(Backends.Sqlite);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        async Task<JsonElement> Post(string operation, string body, string? token = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, operation) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        // Hazel's record goes up with the game the window played; the server plays it through and ranks it.
        var signedIn = (await Post("registration", """{"userEmail":"hazel@example.test","userPassword":"acorn-Pass-1","userName":"Hazel"}""")).GetProperty("data");
        var update = JsonSerializer.Serialize(new
        {
            userId = signedIn.GetProperty("userId").GetInt32(), gameType = "puzzle",
            levelData = new[] { new { level = 1, score = best.Result.Score, noOfStar = best.Result.Stars, time = 0 } },
            replay = Convert.ToBase64String(best.ToBytes()),
        });
        Assert.True((await Post("updateProfile", update, signedIn.GetProperty("token").GetString())).GetProperty("status").GetBoolean());
        long id = 0;
        for (var until = DateTime.UtcNow.AddSeconds(60); id == 0 && DateTime.UtcNow < until; await Task.Delay(200))
            if ((await Post("getleaderBoard", "")).GetProperty("data").GetProperty("puzzle_json") is { ValueKind: JsonValueKind.Array } rows && rows.GetArrayLength() > 0)
                id = rows[0].GetProperty("ReplayId").GetInt64();
        Assert.True(id > 0, "the game never ranked:\n" + server.Output);

        // Another player's window, on a fresh data folder: SCORES, PUZZLE, and the row's play button.
        var env = new Dictionary<string, string> { ["HAZELPOP_ACCOUNT_SERVER_URL"] = server.BaseUrl };
        using var game = window.StartGame(new[] { "--scene", "HomeScene" }, "watch-board", env);
        Assert.True(game.WaitForLog("Home menu shown", Wait), game.Log);
        game.Click(240, 218);            // SCORES
        Assert.True(game.WaitForLog(" : GET_LEADERBOARD", Wait), game.Log);
        Thread.Sleep(500);
        game.Click(332, 600);            // the PUZZLE tab
        // Row 1: Hazel's name and "Levels : 1" in ink, and the play button's orange plate at its end.
        static int Play(Png img) => img.CountInReference(380, 528, 420, 552, Orange);
        static int Name(Png img) => img.CountInReference(100, 528, 370, 552, Ink);
        var board = game.PictureWhen(img => Play(img) > 250 && Name(img) > 150, Wait);
        output.WriteLine("board: " + game.LastPicture);
        Assert.True(Play(board) > 250, $"only {Play(board)} orange pixels where the play button belongs");
        Assert.True(Name(board) > 150, $"only {Name(board)} ink pixels on the first row");
        Assert.True(board.CountInReference(380, 492, 420, 516, Orange) < 20, "a play button on the empty second row");

        game.Click(400, 540);
        Assert.True(game.WaitForLog($"Watching game {id} from the puzzle board", Wait), game.Log);
        Assert.True(game.WaitForLog("Scene \"GameScene\" loaded", Wait), game.Log);
        var watching = game.PictureWhen(StripShown, Wait);
        output.WriteLine("watching: " + game.LastPicture);
        Assert.True(StripShown(watching), "no watching strip");
        game.Key("End");                 // skip to the end: the same score as played
        Assert.True(game.WaitForLog(won, TimeSpan.FromSeconds(90)), game.Log);
        game.Key("Escape");              // leave: the board again, opened afresh on the endless tab
        Assert.True(game.WaitForLog("Scene \"HomeScene\" loaded", 2, Wait), game.Log);
        Assert.True(game.WaitForLog(" : GET_LEADERBOARD", 2, Wait), game.Log);
        Thread.Sleep(500);
        game.Click(332, 600);            // the PUZZLE tab
        var back = game.PictureWhen(img => Play(img) > 250 && Name(img) > 150, Wait);
        output.WriteLine("back: " + game.LastPicture);
        Assert.True(Play(back) > 250 && Name(back) > 150, "the puzzle board is not back on view");
        var run = game.Stop(TimeSpan.FromSeconds(30));
        output.WriteLine(run.Log);
        Assert.Equal(0, run.ExitCode);
        Assert.False(Directory.Exists(Path.Combine(run.DataDir, ReplayStore.Folder)), "watching stored a replay");
        Assert.DoesNotContain("UPDATE_PROFILE", run.Log);
    }
}
