using System.Net;
using System.Text.Json;
using Hazelpop.Game.Replays;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hazelpop.Server.Tests.ReplayRankingTests;
using static Hazelpop.Server.Tests.ServerHost;

namespace Hazelpop.Server.Tests;

/// <summary>A verified endless game ranks only on a seed the server gave its account: once, and not after it expired.</summary>
public class EndlessSeedTests
{
    public static TheoryData<string> Backends => TestSupport.Backends.All;

    /// <summary>The server's clock, moved by the test.</summary>
    sealed class MovableClock : TimeProvider
    {
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Ahead;
    }

    static string Body(int userId, Replay r) =>
        JsonSerializer.Serialize(new { userId, gameType = "endless", score = r.Result.Score, replay = Convert.ToBase64String(r.ToBytes()) });

    static async Task<int[]> EndlessBoardAsync(ServerHost server) =>
        (await server.PostAsync("/api/getleaderBoard", null)).Data.GetProperty("endless_json").EnumerateArray().Select(e => e.GetProperty("Score").GetInt32()).ToArray();

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task An_issued_seed_ranks_one_game_of_its_own_account_until_it_expires(string backend)
    {
        var log = new LogSink();
        var clock = new MovableClock();
        await using var server = await StartAsync(backend, b =>
        {
            b.Services.AddSingleton<ILoggerProvider>(log);
            b.Services.AddSingleton<TimeProvider>(clock);
        }, "--Leaderboards:RequireVerifiedReplay=true");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var (bob, bobToken) = await server.RegisterAsync("Bob");

        var issued = await server.PostAsync("/api/endlessSeed", Json(new { userId = ann }), annToken);
        Assert.Equal(6 * 3600, issued.Data.GetProperty("expiresIn").GetInt32());
        var seed = checked((uint)issued.Data.GetProperty("seed").GetInt64());
        var game = Record(5, true, 60, seed);
        Assert.Equal(seed, game.Seed);
        Assert.False(game.Result.Won);

        string Refusal(int user) => log.Lines.LastOrDefault(l => l.Contains("Replay of account " + user + " refused:")) ?? "";
        // Bob cannot rank Ann's game on Ann's seed, even before she sends it.
        Assert.True((await server.PostAsync("/api/updateProfile", Body(bob, game), bobToken)).Status);
        Assert.Contains("The replay's seed was not issued to this account", Refusal(bob));
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, game), annToken)).Status);
        Assert.Equal([game.Result.Score], await EndlessBoardAsync(server));
        // Sent again (a later sync), the same game is still Ann's ranked one and nothing is refused.
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, game), annToken)).Status);
        Assert.Equal("", Refusal(ann));

        // Another game on the used seed does not rank.
        var again = Record(5, true, 60, seed, aimTicks: 20);
        Assert.NotEqual(game.Events, again.Events);
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, again), annToken)).Status);
        Assert.Contains("The replay's seed was already used by another game", Refusal(ann));
        Assert.Equal([game.Result.Score], await EndlessBoardAsync(server));

        // A seed not played within its time is no longer good.
        var late = Record(5, true, 60, await IssuedSeedAsync(server, ann, annToken));
        clock.Ahead = TimeSpan.FromHours(6) + TimeSpan.FromSeconds(1);
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, late), annToken)).Status);
        Assert.Contains("The replay's seed has expired", Refusal(ann));
        Assert.Equal([game.Result.Score], await EndlessBoardAsync(server));
        // The profile keeps every score sent all the same.
        var profile = await server.PostAsync("/api/getProfile", Json(new { userId = ann }), annToken);
        Assert.Equal(new[] { game, again, late }.Max(g => g.Result.Score), profile.Data.GetProperty("endLessData").GetProperty("score").GetInt32());
    }

    /// <summary>The game sends each stage it passes with a new best: those rank on the seed and leave it good for the game's end.</summary>
    [Fact]
    public async Task A_stage_passed_on_the_way_ranks_without_using_up_the_seed_so_the_games_end_ranks_after_it()
    {
        var log = new LogSink();
        await using var server = await StartAsync(TestSupport.Backends.Sqlite, b => b.Services.AddSingleton<ILoggerProvider>(log), "--Leaderboards:RequireVerifiedReplay=true");
        var (ann, token) = await server.RegisterAsync("Ann");
        // Not every field lets the auto-player pass a stage before it loses: a few seeds are tried.
        Replay? end = null;
        var stages = new List<Replay>();
        for (int tries = 0; tries < 12 && stages.Count == 0; tries++)
        {
            uint seed = await IssuedSeedAsync(server, ann, token);
            lock (Hazelpop.Game.Replays.ReplayVerifier.EngineGate)
                end = Hazelpop.AutoPlay.RecordedGames.Play(5, true, 60, 60 * 60 * 10, endlessSeed: seed, stagesWon: stages);
        }
        Assert.True(stages.Count > 0 && end is { Result.Won: false }, "no game passed a stage");
        var stage = Replay.Parse(stages[^1].ToBytes());
        Assert.Equal(stage.Seed, end!.Seed);

        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, stage), token)).Status);
        Assert.Equal([stage.Result.Score], await EndlessBoardAsync(server));
        Assert.True((await server.PostAsync("/api/updateProfile", Body(ann, Replay.Parse(end.ToBytes())), token)).Status);
        Assert.Equal([end.Result.Score], await EndlessBoardAsync(server));
        Assert.DoesNotContain(log.Lines, l => l.Contains(" refused:"));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Seeds_go_only_to_their_signed_in_account_a_few_live_at_once_and_a_limited_number_an_hour(string backend)
    {
        await using var server = await StartAsync(backend, "--Limits:EndlessSeedsPerHour=5");
        var (ann, annToken) = await server.RegisterAsync("Ann");
        var (_, bobToken) = await server.RegisterAsync("Bob");

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/endlessSeed", Json(new { userId = ann }))).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/endlessSeed", Json(new { userId = ann }), bobToken)).Code);

        var seeds = new List<uint>();
        for (int i = 0; i < 5; i++) seeds.Add(await IssuedSeedAsync(server, ann, annToken));
        Assert.Equal(5, seeds.Distinct().Count());
        // Only the newest three stay good: an account cannot gather seeds and play the easiest.
        var held = new List<long>();
        await using (var connection = await server.Inspect.OpenAsync(CancellationToken.None))
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT seed FROM endless_seeds WHERE user_id = {ann} ORDER BY seed";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) held.Add(Convert.ToInt64(reader.GetValue(0)));
        }
        Assert.Equal(seeds.Skip(2).Select(s => (long)s).Order(), held);

        var limited = await server.PostAsync("/api/endlessSeed", Json(new { userId = ann }), annToken);
        Assert.Equal((HttpStatusCode.TooManyRequests, false), (limited.Code, limited.Status));
        Assert.Equal("Too many endless games started; please try again later", limited.Message);
        Assert.Equal(JsonValueKind.Null, limited.Data.ValueKind);
    }
}
