using Hazelpop.AutoPlay;

namespace Hazelpop.Game.Tests.Levels;

/// <summary>The person-like players play shipped levels to their end in the real game scene.</summary>
[Collection("engine")]
public class PersonPlayerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Casual_wins_the_first_levels_but_never_with_the_first_shot(int level)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            var r = GamePlayer.Play(level, seed, new PersonPlayer(Skill.Casual, seed));
            Assert.True(r.Won, $"level {level} seed {seed} lost after {r.ShotsUsed} shots: {r.Note}");
            Assert.True(r.ShotsUsed >= 2, $"level {level} seed {seed} won with {r.ShotsUsed} shot");
            // A person watches the opening pan and thinks before each shot.
            Assert.True(r.Seconds >= 1.0 * r.ShotsUsed, $"{r.Seconds:F1} s for {r.ShotsUsed} shots");
        }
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
