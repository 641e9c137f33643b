using Hazelpop.Game.Services;
using Hazelpop.Game.Tests.Play;
using Hazelpop.Game.Services.Local;

namespace Hazelpop.Game.Tests.Ads;

/// <summary>The real puzzle victory reaching the local services.</summary>
[Collection("engine")]
public class VictoryServicesTests
{
    [Fact]
    public void Winning_level_12_with_3_stars_and_4500_points_reaches_the_analytics_file_the_bests_and_a_waiting_card()
    {
        using var s = new WithServices(WithServices.Quick);
        using var p = EndSequenceTests.Level(12);
        p.StepUntilReady();
        p.Host.StepSeconds(2.2f); // both networks have an interstitial loaded
        p.Gc.RemainBubbleShoot = 0;
        p.Gc.CurrentScore = 4500 - 46; // the two bullets left on the launcher pay 46
        p.Gc.AnnounceVictory();
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 8), "no win panel");
        p.Host.StepSeconds(1);

        var line = Assert.Single(LocalAnalyticsSink.ReadAll(p.Host.DataDirectory));
        Assert.Equal(("GamePlay", "puzzel", "win_level_12_star_3_score_4500"),
            (line.GetProperty("event").GetString(), line.GetProperty("parameter").GetString(), line.GetProperty("value").GetString()));
        var games = Assert.IsType<LocalGamesService>(GameServices.Games);
        Assert.Equal(4500, Assert.Single(games.Bests(GamesServiceIds.Puzzle)).Score);

        // The card never covers the win panel: it waits for the player to leave the level.
        var net = HouseAdNetwork.Current;
        Assert.True(net.CardWaiting);
        Assert.False(net.CardOpen);
    }
}
