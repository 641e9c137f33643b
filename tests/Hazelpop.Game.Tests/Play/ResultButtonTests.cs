/*
 * Ends levels through the controller, then clicks the result buttons at their screen centres to
 * check which level is played next. A click that loads a scene brings a new GameplayController, so
 * p.Gc is out of date after it and the test goes on with the one it finds again.
 */
using System.Numerics;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class ResultButtonTests
{
    static Vector2 CentreOf(HeadlessHost host, string name) =>
        host.FindObject(name)!.GetComponent<UIRect>()!.ScaledArea.Center;

    [Fact]
    public void After_a_win_next_opens_the_following_level_and_retry_the_same()
    {
        using var p = new PlayHost(12);
        p.StepUntilReady();
        p.Gc.AnnounceVictory();
        p.Host.Step();
        Assert.True(p.Host.FindObject("NextButton")!.ActiveInHierarchy);

        p.Host.Click(CentreOf(p.Host, "NextButton"));
        p.Host.Step();
        Assert.Equal(13, GlobalData.Level);
        var next = p.Host.Find<GameplayController>();
        Assert.NotSame(p.Gc, next);
        Assert.True(p.Host.StepUntil(() => next.gameStarted, 60 * 20));

        // The win moved the level from 12 to 13; a loss followed by retry must leave it there.
        next.AnnounceDefeated();
        p.Host.Step();
        p.Host.Click(CentreOf(p.Host, "RetryButton"));
        p.Host.Step();
        Assert.Equal(13, GlobalData.Level);
        Assert.NotSame(next, p.Host.Find<GameplayController>());
    }

    [Fact]
    public void The_last_level_offers_retry_alone_in_the_middle()
    {
        using var p = new PlayHost(300);
        p.StepUntilReady();
        p.Gc.AnnounceVictory();
        p.Host.Step();
        // A button that does not exist counts as hidden too.
        Assert.False(p.Host.FindObject("NextButton")?.ActiveInHierarchy ?? false);
        var retry = p.Host.FindObject("ResultRetryButton")!;
        Assert.Equal(240f, retry.GetComponent<UIRect>()!.ScaledArea.Center.X, 1);
    }
}
