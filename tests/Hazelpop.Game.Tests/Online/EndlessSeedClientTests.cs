/*
 * Checks which seed an endless game starts on and how long a missing seed may hold up the start.
 * Home scripts a loopback account server, applies the wait setting, signs in if asked and loads
 * the home scene. Each test then starts ENDLESS through HomeScene and steps frames until GameScene
 * is active. Settings, session and seed store are reached through static members, so the
 * collection attribute keeps these tests from running beside others of the same collection.
 */
using Hazelpop.Game.Online;
using Hazelpop.Game.Replays;
using Hazelpop.Game.Screens.Home;

namespace Hazelpop.Game.Tests.Online;

/// <summary>Endless games on the account server's seeds, against a fake server on loopback.</summary>
[Collection("engine")]
public sealed class EndlessSeedClientTests
{
    /// <summary>
    /// Above int.MaxValue (2,147,483,647), so a seed squeezed through a signed 32-bit integer on
    /// the way would not compare equal. SeedAnswer repeats the number and must change with it.
    /// </summary>
    const uint ServerSeed = 3_000_000_000;
    const string SeedAnswer = """{"status":true,"message":"Endless seed","data":{"seed":3000000000,"expiresIn":21600}}""";

    static OnlineHost Home(FakeAccountServer server, bool signedIn, int waitMs = 0, Action? answering = null)
    {
        server.Answer = r =>
        {
            if (r.Path != "/api/endlessSeed") return (200, """{"status":true,"message":"ok","data":{}}""");
            answering?.Invoke();
            return (200, SeedAnswer);
        };
        var h = new OnlineHost(server.BaseUrl);
        // Has to follow the OnlineHost constructor, which replaces the settings; "with" keeps the
        // server URL set there.
        GameEntry.Settings = GameEntry.Settings with { EndlessSeedWaitMilliseconds = waitMs };
        if (signedIn) AccountSession.SignIn(h.Prefs, "tok-9", 42, "Ann", null);
        h.Host.LoadScene("HomeScene");
        h.Host.Step();
        return h;
    }

    static bool InGame(OnlineHost h) => h.Engine.Scenes.ActiveScene == "GameScene";

    [Fact]
    public void Signed_in_the_game_keeps_a_seed_ready_and_ENDLESS_starts_on_it_at_once_fetching_the_next()
    {
        using var server = new FakeAccountServer();
        using var h = Home(server, signedIn: true);
        Assert.True(h.StepUntil(() => EndlessSeeds.Ready), string.Join("\n", h.Lines));
        var asked = Assert.Single(server.SeenAt("endlessSeed"));
        Assert.Equal(("POST", "Bearer tok-9", """{"userId":42}"""), (asked.Method, asked.Authorization, asked.Body));

        h.Host.Find<HomeScene>().StartEndlessMode();
        h.Host.Step();
        Assert.True(InGame(h));
        Assert.Equal(ServerSeed, GameRecording.GameSeed);
        Assert.Contains("Endless game on a seed from the account server", h.Lines);
        // The next game's seed is on its way while this one plays.
        Assert.True(h.StepUntil(() => server.SeenAt("endlessSeed").Length == 2 && EndlessSeeds.Ready), string.Join("\n", h.Lines));
        // Restarting (the game scene loaded again) plays on that one.
        h.Engine.Scenes.LoadScene("GameScene");
        h.Host.Step(2);
        Assert.Equal(2, h.Lines.Count(l => l == "Endless game on a seed from the account server"));
        // Three requests by now: one made at home, one during the first game, one after the
        // restart.
        Assert.True(h.StepUntil(() => server.SeenAt("endlessSeed").Length == 3), string.Join("\n", h.Lines));
    }

    [Fact]
    public void Signed_out_ENDLESS_starts_at_once_on_a_seed_of_the_devices_own_and_asks_the_server_nothing()
    {
        using var server = new FakeAccountServer();
        using var h = Home(server, signedIn: false, waitMs: 300);
        h.Host.Find<HomeScene>().StartEndlessMode();
        h.Host.Step();
        Assert.True(InGame(h));
        Assert.NotNull(GameRecording.Recorder);
        // Half a second of frames, longer than the 300 ms wait, so a request sent late would still
        // be seen.
        h.Host.Step(30);
        Assert.Empty(server.SeenAt("endlessSeed"));
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("Endless game on a seed", StringComparison.Ordinal));
    }

    /// <summary>A seed not there yet: ENDLESS starts at once, or waits at most the setting's time for it.</summary>
    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(300, false, 18, 20)]
    [InlineData(300, true, 4, 6)]
    public void A_seed_not_yet_answered_holds_ENDLESS_no_longer_than_the_setting_allows(int waitMs, bool answersMeanwhile, int ticksAtLeast, int ticksAtMost)
    {
        using var server = new FakeAccountServer();
        bool open = false;
        // The gate reads the captured variable, so setting open to true later releases the request
        // already held.
        server.Gate = () => open;
        int answered = 0;
        using var h = Home(server, signedIn: true, waitMs, () => Interlocked.Exchange(ref answered, 1));
        Assert.True(h.StepUntil(() => server.SeenAt("endlessSeed").Length == 1));
        Assert.True(EndlessSeeds.Fetching);

        h.Host.Find<HomeScene>().StartEndlessMode();
        int ticks = 0;
        if (answersMeanwhile)
        {
            h.Host.Step(3);
            ticks = 3;
            open = true;
            // The answer arrives in real time; the frames that see it come after.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref answered) == 1, 10_000), "the fake server never answered");
            // The flag is set just before the answer is returned, so it still has to cross to the
            // client. No tick passes during the sleep, and the count stays at 3.
            Thread.Sleep(500);
        }
        while (!InGame(h) && ticks < 60) { h.Host.Step(); ticks++; }
        Assert.True(InGame(h), "never started");
        // 300 ms are 18 ticks of 1/60 s.
        Assert.InRange(ticks, ticksAtLeast, ticksAtMost);
        // Checks both ways: without an answer the game must be on some other seed.
        Assert.Equal(answersMeanwhile, GameRecording.GameSeed == ServerSeed);
        open = true;
    }
}
