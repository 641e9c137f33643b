/*
 * Checks sign-in, score reports and the lists of bests, from PlayServiceManager down to the file
 * kept by LocalGamesService and up to the panel that shows them. FakeGames isolates the manager's
 * own rules, while the storage tests give the local service a temporary directory and read it back
 * with a second instance. GlobalData is static and has to be set before a score is reported,
 * because the level is stored with the result. HomeBestsTests opens the same panel from the home
 * menu.
 */
using Hazelpop.Game.Board;
using Hazelpop.Game.Services;
using Hazelpop.Game.Services.Local;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Ads;

[Collection("engine")]
public class GamesServiceTests
{
    // "Login in success" only for a sign-in that happened; a failure each time it is asked
    [Theory]
    [InlineData(true, "Login in success", 1)]
    [InlineData(false, "Login in failed", 2)]
    public void The_game_scene_s_manager_signs_in_twice_during_start_up(bool works, string line, int lines)
    {
        using var h = new HeadlessHost();
        var games = new FakeGames { SignInWorks = works };
        GameServices.Use(games: games);
        // AddComponent makes the first sign-in attempt at once and the next tick makes the second.
        // Both reach the service, yet a success is logged once and a failure twice.
        new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        Assert.Equal(1, games.SignIns);
        h.Step();
        Assert.Equal(2, games.SignIns);
        Assert.Equal(lines, h.Log.Count(line));
        Assert.Equal(0, h.Log.Count(works ? "Login in failed" : "Login in success"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Reports_and_the_leaderboard_screen_go_through_only_while_signed_in(bool signedIn, int expected)
    {
        using var h = new HeadlessHost();
        var games = new FakeGames { SignInWorks = signedIn };
        GameServices.Use(games: games);
        var m = new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        // No step is needed first: the fake answers the sign-in made during AddComponent
        // immediately, so the manager already knows the result.
        m.AddScoreToLeaderboard(4500, "hazelpop_puzzle");
        m.ShowLeaderboard();
        Assert.Equal(expected, games.Reports.Count);
        Assert.Equal(expected, games.Shown);
    }

    [Fact]
    public void A_service_that_throws_never_stops_the_caller()
    {
        using var h = new HeadlessHost();
        GameServices.Use(games: new FakeGames { Throw = true });
        var m = new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        h.Step();
        m.AddScoreToLeaderboard(1, "x");
        // The fake throws from Initialize, and the count of 2 matches the two start-up attempts,
        // so the first failure does not prevent the second.
        Assert.Equal(2, ServiceGuard.Failures("Games service sign-in"));
        Assert.True(PlayServiceManager.Instance.IsAlive());
    }

    [Fact]
    public void A_new_best_while_signed_out_is_not_reported_to_the_local_service()
    {
        // Turns sign-in off in the settings instead of using a fake, so the real local service is
        // the one that refuses.
        using var s = new WithServices(new ServiceSettings { GamesServiceSignIn = false });
        using var h = new HeadlessHost();
        var m = new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        h.Step();
        m.AddScoreToLeaderboard(9000, GamesServiceIds.Puzzle);
        Assert.True(h.Log.Contains("Login in failed"));
        var local = Assert.IsType<LocalGamesService>(GameServices.Games);
        Assert.Empty(local.Bests(GamesServiceIds.Puzzle));
        // With nothing accepted, not even an empty file is created.
        Assert.False(File.Exists(local.FilePath));
    }

    [Fact]
    public void The_local_service_keeps_the_top_ten_with_dates_across_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-gs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var day = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
            using (var h = new HeadlessHost(dataDirectory: dir))
            {
                var svc = new LocalGamesService(dir, signInWorks: true);
                svc.Initialize();
                svc.SignIn(_ => { });
                int n = 0;
                // Both lambdas capture n itself, not its value, so they follow the loop. The
                // report at index n is dated day + n and gets level n + 1: the two scores of 1200,
                // at indexes 1 and 3, carry levels 2 and 4.
                svc.Clock = () => day.AddDays(n);
                svc.CurrentLevel = () => n + 1;
                // Twelve scores for ten places: 300 and 50 are the ones that drop out.
                foreach (var score in new[] { 500, 1200, 300, 1200, 800, 50, 900, 1000, 1100, 700, 600, 400 }) { svc.ReportScore(score, GamesServiceIds.Puzzle, null); n++; }
                // CurrentLevel would give 13 by now, but this board's result is stored with level
                // 0.
                svc.ReportScore(77, "e", null);
            }
            // The first host is disposed before this one opens the same directory, so the bests
            // read here come from disk.
            using (var h = new HeadlessHost(dataDirectory: dir))
            {
                var again = new LocalGamesService(dir, signInWorks: true);
                var p = again.Bests(GamesServiceIds.Puzzle);
                Assert.Equal(new long[] { 1200, 1200, 1100, 1000, 900, 800, 700, 600, 500, 400 }, p.Select(b => b.Score));
                Assert.Equal(day.AddDays(1), p[0].DateUtc); // the earlier of two equal scores first
                Assert.Equal(day.AddDays(3), p[1].DateUtc);
                Assert.Equal(new[] { 2, 4 }, p.Take(2).Select(b => b.Level)); // the level of each result is kept too
                Assert.Equal(77, Assert.Single(again.Bests("e")).Score);
                Assert.Equal(0, again.Bests("e")[0].Level); // an endless result has no level
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Bests_are_written_beside_the_ticks_and_the_last_is_on_disk_once_the_game_stops()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-gs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As in the window: a step does not wait for the disk.
            var h = new HeadlessHost(dataDirectory: dir) { WaitsForSaves = false };
            var svc = new LocalGamesService(dir, signInWorks: true);
            svc.Initialize();
            svc.SignIn(_ => { });
            int gameThread = Environment.CurrentManagedThreadId;
            var writers = new System.Collections.Concurrent.ConcurrentQueue<int>();
            // Runs on whichever thread does the write and notes its id. The 30 ms pause keeps the
            // first write busy while the next score is reported.
            svc.BeforeReplace = _ => { writers.Enqueue(Environment.CurrentManagedThreadId); Thread.Sleep(30); }; // a slow disk
            bool? told = null;
            svc.ReportScore(100, GamesServiceIds.Puzzle, ok => told = ok);
            Assert.False(File.Exists(svc.FilePath)); // the report only takes the best
            h.Step();
            svc.ReportScore(900, GamesServiceIds.Puzzle, null); // while the first write is under way
            h.Step();
            svc.ReportScore(500, GamesServiceIds.Puzzle, null); // the stop comes before any tick takes it
            // The score 500 has not been picked up by a tick, so Dispose has to save it and wait
            // for the write to end before it returns.
            h.Dispose();
            Assert.True(told);
            Assert.NotEmpty(writers);
            // Had the game thread done a write, a slow disk would have held up a tick.
            Assert.DoesNotContain(gameThread, writers);
            Assert.Null(svc.SaveProblem);
            Assert.Equal(new long[] { 900, 500, 100 }, new LocalGamesService(dir, signInWorks: true).Bests(GamesServiceIds.Puzzle).Select(b => b.Score));
            // A temporary file left behind would mean that a write had stopped before its file was
            // moved into place.
            Assert.Empty(Directory.GetFiles(dir, LocalGamesService.FileName + "*.tmp"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_leaderboard_panel_lists_the_reported_puzzle_and_endless_bests_and_closes_with_escape()
    {
        Scenes.Register();
        using var h = new HeadlessHost();
        h.LoadScene(Scenes.Plain);
        var m = new GameObject("PlayServiceManager").AddComponent<PlayServiceManager>();
        h.Step();
        // Mode and level are changed between reports, so a panel that used the values current at
        // opening time would show the wrong level in both puzzle rows.
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 12;
        m.AddScoreToLeaderboard(4500, GamesServiceIds.Puzzle);
        GlobalData.Level = 7;
        m.AddScoreToLeaderboard(3100, GamesServiceIds.Puzzle);
        GlobalData.gameMode = GameMode.ENDLESS_MODE;
        GlobalData.Level = 3;
        m.AddScoreToLeaderboard(250000, GamesServiceIds.Endless);
        m.ShowLeaderboard();
        var panel = h.Find<GamesServicePanel>();
        // each puzzle result names its level; the endless ones are ranked
        Assert.Equal(new[] { "Level 12 — 4500", "Level 7 — 3100" }, panel.PuzzleRows);
        // The endless report was made with Level at 3, yet its row shows only rank and score.
        Assert.Equal(new[] { "1.  250000" }, panel.EndlessRows);
        Assert.True(h.Find<Canvas>() != null);
        h.PressBack();
        h.Step();
        Assert.False(panel.IsAlive());
    }
}

[Collection("engine")]
public class HomeBestsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_bests_button_opens_the_panel_and_the_close_keys_close_it_without_leaving_home(bool card)
    {
        // With no load time, failures or cooldown, the tip card in the second case is available as
        // soon as the test asks for it.
        using var s = new WithServices(WithServices.Quick);
        GameEntry.RegisterScenes();
        using var h = new HeadlessHost();
        h.LoadScene("HomeScene");
        Assert.True(h.StepUntil(() => h.FindObject("BestsButton") != null, 600), "no menu");
        GlobalData.gameMode = GameMode.PUZZLE_MODE;
        GlobalData.Level = 12;
        // Goes straight to the service, so the manager's sign-in rule plays no part in this test.
        GameServices.Games.ReportScore(4500, GamesServiceIds.Puzzle, null);
        if (card)
        {
            // A tip card over home takes the first Escape: home stays, the card goes.
            h.StepSeconds(0.5f);
            AllAdsController.Instance.ShowInterstialAds();
            Assert.True(HouseAdNetwork.Current.CardOpen);
            h.PressBack(); h.Step();
            Assert.False(HouseAdNetwork.Current.CardOpen);
            // Home must not see the key press that closed the card, or it would take it as a
            // request to quit.
            Assert.False(h.Engine.QuitRequested);
        }
        h.Click(h.FindObject("BestsButton")!.GetComponent<UIRect>()!.ScaledArea.Center);
        var panel = h.Find<GamesServicePanel>();
        Assert.Equal(new[] { "Level 12 — 4500" }, panel.PuzzleRows);
        // The panel also consumes its own key press: it closes, while home stays the active scene
        // and no quit is requested.
        h.PressBack();
        h.Step();
        Assert.False(panel.IsAlive());
        Assert.False(h.Engine.QuitRequested);
        Assert.Equal("HomeScene", h.Engine.Scenes.ActiveScene);
    }
}
