using Hazelpop.AutoPlay;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>The person-like players play shipped levels to their end in the real game scene.</summary>
[Collection("engine")]
public class PersonPlayerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Casual_wins_the_first_levels_in_more_than_one_shot_on_average(int level)
    {
        int shots = 0;
        for (int seed = 1; seed <= 4; seed++)
        {
            var r = GamePlayer.Play(level, seed, new PersonPlayer(Skill.Casual, seed));
            Assert.True(r.Won, $"level {level} seed {seed} lost after {r.ShotsUsed} shots: {r.Note}");
            // A person watches the opening pan and thinks before each shot.
            Assert.True(r.Seconds >= 1.0 * r.ShotsUsed, $"{r.Seconds:F1} s for {r.ShotsUsed} shots");
            shots += r.ShotsUsed;
        }
        // A lucky first shot can still cut a ring loose; on average a level takes more.
        Assert.True(shots >= 6, $"{shots} shots in 4 games");
    }

    [Theory]
    [InlineData(150, "casual")]
    [InlineData(285, "expert")]
    public void A_later_level_ends_in_a_win_or_with_the_bullets_or_clock_spent(int level, string model)
    {
        var skill = Skill.ByName(model)!;
        var r = GamePlayer.Play(level, 1, new PersonPlayer(skill, 1));
        // Won, or lost as the game decides (bullets or clock spent): never stuck or out of the player's time.
        Assert.True(r.Note == null, $"level {level}: {r.Note}");
        Assert.True(r.ShotsUsed >= 1 && r.Score > 0);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        var a = GamePlayer.Play(30, 5, new PersonPlayer(Skill.Casual, 5));
        var b = GamePlayer.Play(30, 5, new PersonPlayer(Skill.Casual, 5));
        Assert.Equal((a.Won, a.ShotsUsed, a.Score), (b.Won, b.ShotsUsed, b.Score));
    }
}
