/*
 * Checks how bursts, falls and combos become points, and how the score, star bar, shot counter and
 * end panels show them. Each test starts level 1 on a made-up layout with the fixture tables, so
 * expected values follow from the fixture formulas and not from the shipped data. Tests of a
 * single rule step once, which runs the controller's start, and call the reward method directly.
 * Tests of a whole shot wait until the bullets rest, fire one and step until the outcome shows.
 * Points can arrive after the level has ended, so those tests go on stepping before they read the
 * final score.
 */
using System.Numerics;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

[Collection("engine")]
public class ScoringTests
{
    /// <summary>
    /// Overrides the tables and the layout of level 1 before the scene loads, so the start step
    /// already finds them. The first two thresholds are 30 and 60 per cent of t3 in whole numbers:
    /// 1000 gives 300 and 600.
    /// </summary>
    static PlayHost Level(string layout, int shots = 30, int squirrels = 1, int t3 = 1000, int seed = 7) =>
        new(1, seed: seed, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources, shots: shots, squirrels: squirrels, t1: t3 * 3 / 10, t2: t3 * 6 / 10, t3: t3);
            h.Engine.Resources.Override("MapData/config_level_data_1", layout);
        });

    /// <summary>
    /// The fixture table ends at row 14, worth 100 × 14 + 7 = 1407. Each combo above it adds 2000,
    /// so 16 gives 1407 + 2 × 2000 = 5407.
    /// </summary>
    [Theory]
    [InlineData(1, 107)]
    [InlineData(14, 1407)]
    [InlineData(15, 1407 + 2000)]
    [InlineData(16, 1407 + 4000)]
    public void Combo_reward_follows_the_table_up_to_14_then_2000_a_step(int combo, int points)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.Host.Step();
        // Sets the count directly, which leaves the loaded bullet alone; SetComboCount would also
        // apply the sixth-combo rule.
        p.Gc.ComboCount = combo;
        int before = p.Gc.CurrentScore;
        // Cleared first, so that finding it true afterwards proves the reward raised it.
        p.Gc.needUpdateStar = false;
        p.Gc.GiveComboReward(false, 1);
        Assert.Equal(points, p.Gc.CurrentScore - before);
        Assert.True(p.Gc.needUpdateStar && p.Gc.needUpdateHUD);
    }

    /// <summary>
    /// The rate comes from the row for the size and is paid for each bubble: 3 bubbles give 3 × 33
    /// = 99. Past 14 the first fourteen keep the rate of 143 and the rest give 1000 each, so 20
    /// gives 2002 + 6000 = 8002.
    /// </summary>
    [Theory]
    [InlineData(1, 13)]
    [InlineData(3, 3 * 33)]
    [InlineData(14, 14 * 143)]
    [InlineData(20, 14 * 143 + 6 * 1000)]
    public void Fall_reward_is_per_bubble_up_to_14_then_1000_for_each_more(int size, int points)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.Host.Step();
        p.Gc.ComboCount = 9; // the combo plays no part in a fall
        int before = p.Gc.CurrentScore;
        p.Gc.GiveComboReward(true, size);
        Assert.Equal(points, p.Gc.CurrentScore - before);
    }

    [Fact]
    public void A_bursting_shot_raises_the_combo_scores_its_reward_at_once_and_ten_per_bubble_later()
    {
        using var p = Level(Fixtures.Block(2, 3));
        p.StepUntilReady();
        // The field holds colour 3 alone, and the loaded bullet must match it for the shot to
        // burst.
        Assert.Equal(3, p.Gc._loadedBubble!.ID);
        p.ShootAt(p.Loaded + new Vector3(0, 3, 0));
        Assert.True(p.Host.StepUntil(() => p.Gc.ComboCount == 1, 120));
        Assert.Equal(Fixtures.Combo(1), p.Gc.CurrentScore);
        // Everything is one colour: the whole field bursts, each bubble giving 10 when its routine ends.
        Assert.True(p.Host.StepUntil(() => p.Gc.gameEnded, 60));
        p.Host.StepSeconds(3);
        // Rows of 10 and 11 plus the shot itself make 22 bubbles, so the total is 107 + 220 = 327.
        Assert.Equal(Fixtures.Combo(1) + 22 * 10, p.Gc.CurrentScore);
        Assert.Equal((Fixtures.Combo(1) + 220).ToString(), p.Gc.txtScore!.Text);
    }

    /// <summary>
    /// Zero divides by six as well but must not turn the bullet, so a bare remainder test would not
    /// be enough.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(12, true)]
    [InlineData(18, true)]
    [InlineData(5, false)]
    [InlineData(0, false)]
    public void Every_sixth_combo_turns_the_loaded_bullet_into_a_rainbow_or_a_bomb(int combo, bool turns)
    {
        // Gathers the bullet IDs over six seeds, since one run shows only one of the two special
        // kinds, 19 or 20; both have to occur.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var p = Level(Fixtures.Block(3, 2), seed: seed);
            p.StepUntilReady();
            p.Gc.SetComboCount(combo);
            Assert.Equal(combo, p.Gc.ComboCount);
            int id = p.Gc._loadedBubble!.ID;
            if (turns) Assert.Contains(id, new[] { 19, 20 }); else Assert.Equal(2, id);
            seen.Add(id);
            // The waiting bullet is never touched.
            Assert.Equal(2, p.Gc._waitingBubble!.ID);
        }
        if (turns) Assert.Equal(new HashSet<int> { 19, 20 }, seen);
    }

    [Fact]
    public void The_sixth_bursting_shot_in_a_row_gives_the_next_bullet_and_none_without_a_loaded_bullet()
    {
        // An anchor in the corner keeps the board from emptying, which would end the level and clear the launcher.
        using var p = Level(Fixtures.Level(false, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 15 }, Fixtures.Row(11, 2), Fixtures.Row(10, 2)));
        p.StepUntilReady();
        // One short of six and set directly, so the burst of this one shot brings the sixth combo.
        p.Gc.ComboCount = 5;
        p.ShootAt(p.Loaded + new Vector3(0, 3, 0));
        // The waiting bullet is loaded while the shot flies; the board's sixth combo turns it.
        Assert.True(p.Host.StepUntil(() => p.Gc.ComboCount == 6, 120));
        Assert.Contains(p.Gc._loadedBubble!.ID, new[] { 19, 20 });

        using var q = Level(Fixtures.Block(3, 2));
        q.StepUntilReady();
        var loaded = q.Gc._loadedBubble!;
        // With the launcher empty the sixth combo has nothing to turn. It must accept the null and
        // must not fall back on the waiting bullet or the one just taken out.
        q.Gc._loadedBubble = null;
        q.Gc.SetComboCount(6);
        Assert.Equal(2, loaded.ID);
        Assert.Equal(2, q.Gc._waitingBubble!.ID);
    }

    /// <summary>
    /// With a third threshold of 1000 the bar is full at 1100, so 550 fills half of it and 1000
    /// about 0.909. Higher scores stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(550, 0.5f)]
    [InlineData(1000, 1000f / 1100f)]
    [InlineData(1100, 1f)]
    [InlineData(5000, 1f)]
    public void Star_bar_is_full_at_110_per_cent_of_the_third_threshold(int score, float fill)
    {
        using var p = Level(Fixtures.Block(3, 1), t3: 1000);
        p.Host.Step();
        p.Gc.GiveBubblePoint(score);
        // The points only raise the flag; this tick redraws the bar and clears the flag again.
        p.Host.Step();
        Assert.Equal(fill, p.Gc.Starbar!.FillAmount, 4);
        Assert.False(p.Gc.needUpdateStar);
    }

    [Fact]
    public void Star_markers_stand_on_a_bar_of_115_per_cent_of_the_third_threshold()
    {
        using var p = Level(Fixtures.Block(3, 1), t3: 1000);
        p.Host.Step();
        var xs = p.Gc.StarTargetFlags.Select(f => f.GetComponent<UIRect>()!.AnchoredPosition).ToArray();
        // Position is threshold / (1.15 × third threshold) × 266, the length of the bar: about
        // 69.4, 138.8 and 231.3. The fill uses 110 per cent instead, so the two scales must not be
        // merged.
        Assert.Equal(300f / 1150f * 266f, xs[0].X, 3);
        Assert.Equal(600f / 1150f * 266f, xs[1].X, 3);
        Assert.Equal(231.3f, xs[2].X, 1);
        Assert.All(xs, v => Assert.Equal(0f, v.Y));
        // On screen the third marker sits inside the bar, short of its end.
        var bar = p.Gc.RECT_StarRealBar!.Area;
        var third = p.Gc.StarTargetFlags[2].GetComponent<UIRect>()!.PivotPoint;
        Assert.InRange(third.X, bar.X, bar.X + bar.Width);
    }

    [Fact]
    public void Freeing_the_last_squirrel_drops_the_field_wins_and_the_falls_still_score()
    {
        // The 2s on the right hang from the row; only the left half of the row is 1s, with the squirrel.
        using var p = Level(Fixtures.Level(false, new[] { 1, 1, 101, 1, 1, 2, 2, 2, 2, 2 }, new[] { 0, 0, 0, 0, 0, 0, 2, 2, 2, 2, 2 }, new[] { 0, 0, 0, 0, 0, 0, 0, 2, 2, 2 }), squirrels: 1);
        p.StepUntilReady();
        // The board has two colours, so the bullet is set to 1 to be sure it bursts the group with
        // the squirrel, written 101 in the layout.
        p.Gc._loadedBubble!.SetBubbleColor(1, false);
        p.ShootAt(p.Loaded + new Vector3(-1.2f, 3f, 0));
        Assert.True(p.Host.StepUntil(() => p.Gc.gameEnded, 120));
        Assert.Equal(1, p.Gc.CurrentSquirrel);
        p.Host.Step();
        Assert.Equal("1/1", p.Gc.txtCounter!.Text);
        // Falling bubbles leave the board's list as soon as the level ends, although their points
        // are still to come.
        Assert.Empty(p.Board.getBubbleList()!);
        int atEnd = p.Gc.CurrentScore;
        p.Host.StepSeconds(3);
        // Thirteen 2s hang on the right (5 + 5 + 3). The check asks for at least ten of them at 10
        // points each.
        Assert.True(p.Gc.CurrentScore >= atEnd + 10 * 10);
        // The win panel shows the score once the falls and the leftover bonus are in.
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.WinMenu!.ActiveSelf, 60 * 10), "no win panel");
        Assert.Equal(p.Gc.CurrentScore.ToString(), p.Gc.txtWinScore!.Text);
        // The log gives the score the level ended with, bonus and falls included.
        Assert.Single(p.Host.LogLines, l => l.Text == "Level 1 won, score " + p.Gc.txtWinScore.Text);
    }

    [Fact]
    public void A_level_lost_on_its_last_shot_shows_the_sorry_line()
    {
        using var p = Level(Fixtures.Block(3, 1), shots: 1);
        p.StepUntilReady(waiting: false);
        // A single bullet: loaded, none waiting.
        Assert.False(p.Gc._waitingBubble.IsAlive());
        // Colour 4 matches nothing in a field of 1s, so the only shot bursts nothing and the level
        // is lost.
        p.Gc._loadedBubble!.SetBubbleColor(4, false);
        p.ShootAt(p.Loaded + new Vector3(0, 3, 0));
        Assert.True(p.Host.StepUntil(() => p.Gc.gameEnded, 120));
        Assert.False(p.Gc.HasAnyChance());
        Assert.True(p.Gc.sorryTextLose!.ActiveSelf);
        Assert.Contains(p.Host.LogLines, l => l.Text.StartsWith("Level 1 lost"));
        Assert.True(p.Host.StepUntil(() => p.Gc.gameSceneController!.LoseMenu!.ActiveSelf, 60 * 5), "no lose panel");
        Assert.False(p.Gc.gameSceneController!.WinMenu!.ActiveSelf);
    }

    [Fact]
    public void A_shot_taken_away_pops_up_and_never_goes_below_zero()
    {
        using var p = Level(Fixtures.Block(3, 1), shots: 3);
        p.StepUntilReady();
        // The count leaves out the loaded and the waiting bullet: 3 shots less those 2 is 1.
        Assert.Equal(1, p.Gc.RemainBubbleShoot);
        p.Gc.ReduceShootTrigger();
        p.Gc.ReduceShootTrigger();
        Assert.Equal(0, p.Gc.RemainBubbleShoot);
        // The text counts the two bullets on the launcher too, so it reads 2 when none remain
        // behind them.
        Assert.Equal("2", p.Gc.txtRemain!.Text);
        // Each call adds its own pop-up, even the second one, which had no shot left to take.
        Assert.Equal(2, p.Gc.subTextRoot!.Transform.ChildCount);
        p.Host.StepSeconds(2);
        Assert.Equal(0, p.Gc.subTextRoot.Transform.ChildCount);
    }
}
