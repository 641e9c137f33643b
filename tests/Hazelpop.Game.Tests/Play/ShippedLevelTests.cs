/*
 * Opens levels through PlayHost and checks the state that play starts from. The first test
 * compares shots, squirrels, label and camera with GlobalData and the expected start values for
 * several level numbers. The second puts a striped board into level 5 and counts what DemoShooter
 * fires.
 */
using Hazelpop.Game.Board;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class ShippedLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(150)]
    [InlineData(281)]
    [InlineData(300)]
    public void A_shipped_level_opens_for_play_with_its_tables(int level)
    {
        using var p = new PlayHost(level);
        p.StepUntilReady();
        var star = GlobalData.StarTarget[level];
        // star[0] holds the shots, level 40 and up adds 15, and the two bullets on the launcher
        // are taken off: 20 at level 41 would give 20 + 15 - 2 = 33.
        Assert.Equal(star[0] + (level >= 40 ? 15 : 0) - 2, p.Gc.RemainBubbleShoot);
        Assert.Equal(GlobalData.LevelRequire[level], p.Gc.RequiredSquirrel);
        Assert.Equal(level.ToString(), p.Gc.txtLevelLabels[0].Text);
        Assert.Equal(0f, p.Camera.Transform.Position.Y, 4);
        Assert.NotEmpty(p.Board.getBubbleList()!);
        Assert.DoesNotContain(p.Host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_demo_player_aims_and_fires_the_shots_asked_for()
    {
        // RequestedShots is static, so the finally block resets it; left at 3 it would carry over
        // into later tests.
        DemoShooter.RequestedShots = 3;
        try
        {
            // Stripes of four colours, seven rows: three shots can neither clear it nor lose it.
            var rows = Enumerable.Range(0, 7).Select(k => Enumerable.Range(0, k % 2 == 0 ? 10 : 11).Select(x => 1 + (x + k) % 4).ToArray()).ToArray();
            using var p = new PlayHost(5, beforeLoad: h =>
            {
                Fixtures.Tables(h.Engine.Resources);
                h.Engine.Resources.Override("MapData/config_level_data_5", Fixtures.Level(false, rows));
            });
            int shotsLeft = 0;
            p.StepUntilReady();
            shotsLeft = p.Gc.RemainBubbleShoot;
            bool sawGuide = false;
            // 480 steps are eight seconds at 60 ticks a second.
            for (int i = 0; i < 60 * 8; i++)
            {
                p.Host.Step();
                sawGuide |= p.Gc._shootArrow!.GameObject.ActiveSelf;
            }
            Assert.True(sawGuide);
            Assert.Equal(shotsLeft - 3, p.Gc.RemainBubbleShoot);
            Assert.Empty(p.Gc._flyingBubbles);
        }
        finally { DemoShooter.RequestedShots = 0; }
    }
}
