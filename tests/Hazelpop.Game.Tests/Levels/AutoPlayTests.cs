using Hazelpop.AutoPlay;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>The auto-player wins a fixed sample of shipped levels in the real game scene, within their bullets.</summary>
[Collection("engine")]
public class AutoPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(25)]
    [InlineData(60)]
    [InlineData(150)]
    [InlineData(281)]
    [InlineData(300)]
    public void The_auto_player_wins_the_level(int level)
    {
        var r = GamePlayer.Play(level, seed: 1);
        Assert.True(r.Won, $"level {level} lost after {r.ShotsUsed} shots: {r.Note}");
        Assert.True(r.ShotsUsed >= 1 && r.Score > 0);
        // Every shot landed in the cell the planner predicted on its copy of the board.
        Assert.Equal(0, r.Mispredicted);
    }
}
