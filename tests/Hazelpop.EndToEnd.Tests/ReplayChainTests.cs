using System.Text.Json;
using Hazelpop.AutoPlay;
using Hazelpop.Game;
using Hazelpop.Game.App;
using Hazelpop.Game.Board;
using Hazelpop.Game.Online;
using Hazelpop.Game.Play;
using Hazelpop.Game.Replays;
using Hazelpop.Game.Screens.Level;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>
/// A won level's replay goes up with its result, the server (a process of its own, replays required) plays it
/// through and ranks it, and another player's game client fetches it from the board and watches the same game.
/// </summary>
public sealed class ReplayChainTests : IDisposable
{
    readonly List<string> _folders = new();

    string NewDataFolder()
    {
        var d = Directory.CreateTempSubdirectory("hazelpop-e2e-watch-").FullName;
        _folders.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in _folders) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    static async Task<JsonElement> BoardAsync(ServerProcess server)
    {
        using var http = new HttpClient();
        using var answer = await http.PostAsync(server.BaseUrl + "getleaderBoard", null);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data").Clone();
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_endless_game_on_the_seed_the_server_issued_to_the_player_ranks_once_verified(string backend)
    {
        await using var server = await ServerProcess.StartAsync(backend);
        using var hazel = new GameClient(server.BaseUrl, NewDataFolder(), "HomeScene");
        hazel.WaitForHomeMenu();
        hazel.Register("Hazel", "", "hazel@example.test", "acorn-Pass-1");
        // Signed in, the game fetches a seed ahead of the first endless game.
        Assert.True(hazel.StepUntil(() => hazel.SignedInAndSynced() && EndlessSeeds.Ready), string.Join("\n", hazel.Lines));

        // From a late stage, where the field sinks fast and the auto-player soon loses.
        GameEntry.PrepareEndless();
        GlobalData.Level = 60;
        hazel.Engine.Scenes.LoadScene("GameScene");
        hazel.Host.Step();
        Assert.Contains("Endless game on a seed from the account server", hazel.Lines);
        uint seed = GameRecording.GameSeed;
        var driver = new AutoPlayDriver();
        for (int t = 0; t < 60 * 60 * 10 && GameRecording.LastStored is not { Mode: ReplayMode.Endless, Result.Won: false }; t++)
        {
            if (driver.Decide(hazel.Engine, out var at, out var held)) { if (held) hazel.Host.PointerDown(at); else hazel.Host.PointerUp(at); }
            hazel.Host.Step();
        }
        var played = GameRecording.LastStored;
        Assert.True(played is { Mode: ReplayMode.Endless, Result.Won: false }, "the endless game was not lost within ten minutes");
        Assert.Equal(seed, played!.Seed);
        Assert.True(hazel.StepUntil(() => hazel.Logged("UPDATE_PROFILE_ENDLESS_DATA  Endless score saved")), string.Join("\n", hazel.Lines));

        // A stage passed on the way may rank first (it leaves the seed good); the game's end then takes its place.
        JsonElement row = default;
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until; await Task.Delay(200))
            if ((await BoardAsync(server)).GetProperty("endless_json") is { ValueKind: JsonValueKind.Array } rows && rows.GetArrayLength() > 0
                && rows[0].GetProperty("Score").GetInt32() == played.Result.Score) { row = rows[0]; break; }
        Assert.True(row.ValueKind == JsonValueKind.Object, "the endless game never ranked:\n" + server.Output);
        Assert.Equal(("Hazel", played.Result.Score), (row.GetProperty("UserName").GetString(), row.GetProperty("Score").GetInt32()));
        Assert.DoesNotContain(" refused: ", server.Output);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_level_won_by_the_auto_player_is_verified_ranked_and_watched_from_the_board_by_another_player(string backend)
    {
        // One download a minute per address: the second fetch below meets the limit.
        await using var server = await ServerProcess.StartAsync(backend, "--Limits:ReplayPerMinute=1");

        // Hazel registers and the auto-player (as --autoplay plays) wins level 1; the result goes up with its replay.
        Replay played;
        using (var hazel = new GameClient(server.BaseUrl, NewDataFolder(), "HomeScene"))
        {
            hazel.WaitForHomeMenu();
            hazel.Register("Hazel", "", "hazel@example.test", "acorn-Pass-1");
            Assert.True(hazel.StepUntil(hazel.SignedInAndSynced), string.Join("\n", hazel.Lines));
            GameEntry.PrepareLevel(1);
            hazel.Engine.Scenes.LoadScene("GameScene");
            hazel.Host.Step();
            var gc = hazel.Host.Find<GameplayController>();
            var driver = new AutoPlayDriver();
            for (int t = 0; t < 60 * 60 * 5 && !gc.ResultsStored; t++)
            {
                if (driver.Decide(hazel.Engine, out var at, out var held)) { if (held) hazel.Host.PointerDown(at); else hazel.Host.PointerUp(at); }
                hazel.Host.Step();
            }
            Assert.True(gc.ResultsStored, "the auto-player did not finish level 1");
            played = GameRecording.LastStored ?? throw new InvalidOperationException("no replay kept");
            Assert.True(played.Result.Won);
            Assert.Equal((played.Result.Score, played.Result.Stars), (ProgressRecords.HighScore(1), ProgressRecords.Stars(1)));
            Assert.True(hazel.StepUntil(() => hazel.Logged("UPDATE_PROFILE_PUZZLE_DATA  Puzzle progress saved")), string.Join("\n", hazel.Lines));
            var sent = hazel.Lines.First(l => l.StartsWith("UPDATE_PROFILE_PUZZLE_DATA {", StringComparison.Ordinal));
            Assert.Contains("\"replay\":\"", sent);
        }

        // The server checks it off the request: the board shows it once it holds.
        JsonElement row = default;
        for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until; await Task.Delay(200))
            if ((await BoardAsync(server)).GetProperty("puzzle_json") is { ValueKind: JsonValueKind.Array } rows && rows.GetArrayLength() > 0) { row = rows[0]; break; }
        Assert.True(row.ValueKind == JsonValueKind.Object, "level 1 never ranked:\n" + server.Output);
        Assert.Equal(("Hazel", 1), (row.GetProperty("UserName").GetString(), row.GetProperty("Level").GetInt32()));
        long id = row.GetProperty("ReplayId").GetInt64();
        Assert.Contains($"Replay {id} of account", server.Output);

        // Bramble, on another machine and not signed in, opens the board and watches Hazel's game.
        using var bramble = new GameClient(server.BaseUrl, NewDataFolder(), "HomeScene");
        bramble.WaitForHomeMenu();
        bramble.Click("LeaderboardButton");
        var board = bramble.Host.Find<LeaderBoardDataHandler>();
        Assert.True(bramble.StepUntil(() => !board.loadingLeaderboardPanel!.ActiveSelf), string.Join("\n", bramble.Lines));
        bramble.Click("PuzzleTab");
        var first = board.puzzlePlayerDataArray[0].GetComponent<LeaderBoardPlayerDataAssigner>()!;
        Assert.Equal(("Hazel", id), (first.playerNameText!.Text, first.replayId));
        bramble.Click(first.watchButton!);
        Assert.True(bramble.StepUntil(() => bramble.Host.TryFind<ReplayControls>() != null), string.Join("\n", bramble.Lines));
        var watched = bramble.Host.Find<GameplayController>();
        int ticks = 0;
        while (!watched.ResultsStored && ticks++ < played.Result.Ticks + 120) bramble.Host.Step();
        Assert.True(watched.ResultsStored, "the watched game reached no result");
        Assert.Equal(played.Result.Score, watched.CurrentScore);
        Assert.Equal(played.Result.Stars, watched.EarnedStars);
        // Watching stores nothing on Bramble's machine.
        Assert.Equal((0, 0), (ProgressRecords.Stars(1), ProgressRecords.HighScore(1)));
        Assert.False(Directory.Exists(Path.Combine(_folders[^1], ReplayStore.Folder)));

        // Asking again within the minute: the server says so, and the board gives the player words for it.
        string? words = null;
        HttpRequestHandler.Instance!.FetchReplay(id, (r, w) => words = r == null ? w : "played");
        Assert.True(bramble.StepUntil(() => words != null), string.Join("\n", bramble.Lines));
        Assert.Equal(HttpRequest.ReplayBusyMessage, words);
        Assert.Contains("GET_REPLAY: 429", string.Join("\n", bramble.Lines));
    }
}
