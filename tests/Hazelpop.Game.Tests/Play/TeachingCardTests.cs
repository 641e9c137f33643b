/*
 * Plays the first levels of a headless game to pin down when teaching cards appear, how they leave
 * and what they store. A small helper builds a host whose tables and map are overridden before the
 * scene loads; a test then steps until play is ready and reads the card text from the single
 * TeachingCards object. Cards leave by time or by a press, and a seen card is remembered in the
 * prefs, so tests that need a second run share a data folder.
 */
using System.Numerics;
using Hazelpop.Game.Screens.Level;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Play;

/// <summary>The first-level cards: once per device, skipped by a press that still plays, never in the way.</summary>
[Collection("engine")]
public class TeachingCardTests
{
    /// <summary>
    /// The overrides run in beforeLoad because the scene reads the tables and the map while
    /// loading. The resource name ends in the level number, so layout and level must be passed
    /// together.
    /// </summary>
    static PlayHost Level(string layout, int level = 1, int squirrels = 1, string? dataDir = null) =>
        new(level, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources, squirrels: squirrels);
            h.Engine.Resources.Override("MapData/config_level_data_" + level, layout);
        }, dataDirectory: dataDir);

    [Fact]
    public void Level_one_shows_its_goal_then_the_aim_hint_and_a_press_skips_a_card_and_still_aims()
    {
        using var p = Level(Fixtures.Block(3, 1, ringAt: 4));
        p.StepUntilReady();
        var cards = p.Host.Find<TeachingCards>();
        Assert.Equal("Free 1 squirrel", cards.Showing);
        Assert.True(cards.ArrowShowing);

        // The press that skips the goal card also starts an aim.
        p.Host.PointerDownWorld(p.Loaded + new Vector3(0.5f, 3, 0));
        // One step is enough for the press to do both jobs: the goal card gives way to the aim
        // hint, and the controller is already aiming.
        p.Host.Step();
        Assert.Equal(TeachingCards.AimHint, cards.Showing);
        Assert.True(p.Gc._usingArrow);
        p.Host.PointerUpWorld(p.Loaded + new Vector3(0.5f, 3, 0));
        p.Host.Step();
        Assert.Single(p.Gc._flyingBubbles);

        // Unskipped, a card goes by itself.
        p.Host.StepSeconds(TeachingCards.CardSeconds + 0.1f);
        Assert.Null(cards.Showing);
        // The swap hint's key is checked as well, although no assert above sees that card on
        // screen.
        foreach (var key in new[] { TeachingCards.GoalKey(1), "HintSeen-Aim", "HintSeen-Swap" })
            Assert.Equal(1, p.Engine.Prefs.GetInt(key));
    }

    [Fact]
    public void A_card_waits_while_the_level_is_paused()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var cards = p.Host.Find<TeachingCards>();
        Assert.Equal("Free 1 squirrel", cards.Showing);
        p.Gc.gameSceneController!.PauseGame();
        // A second longer than a card lives, so a card whose time ran on during the pause would be
        // gone by now.
        p.Host.StepSeconds(TeachingCards.CardSeconds + 1);
        Assert.Equal("Free 1 squirrel", cards.Showing);
        // PauseGame is a toggle: this second call resumes play, and the card then needs its own
        // time to run out.
        p.Gc.gameSceneController.PauseGame();
        p.Host.StepSeconds(TeachingCards.CardSeconds + 0.1f);
        // Only the goal text is ruled out, because another hint may have taken its place.
        Assert.NotEqual("Free 1 squirrel", cards.Showing);
    }

    [Fact]
    public void Each_card_shows_once_on_a_device()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-cards-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The first host is disposed at the end of this block, before the second one opens the
            // same folder.
            using (var first = Level(Fixtures.Block(3, 1), dataDir: dir))
            {
                first.StepUntilReady();
                Assert.NotNull(first.Host.Find<TeachingCards>().Showing);
            }
            using var again = Level(Fixtures.Block(3, 1), dataDir: dir);
            again.StepUntilReady();
            var cards = again.Host.Find<TeachingCards>();
            Assert.Null(cards.Showing);
            Assert.False(cards.ArrowShowing);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(14, "thunder")]
    [InlineData(17, "plasma")]
    [InlineData(13, "iron")]
    public void A_special_met_for_the_first_time_gets_its_one_line_card(int code, string kind)
    {
        // The special sits at index 5 of eleven cells, among plain cells of code 2, so it is the
        // only special in that row.
        var layout = Fixtures.Level(false, Fixtures.Row(10, 1), new[] { 2, 2, 2, 2, 2, code, 2, 2, 2, 2, 2 });
        using var p = Level(layout, level: 12);
        p.StepUntilReady();
        var cards = p.Host.Find<TeachingCards>();
        // Single also fails the test if the kind is missing from the table or listed twice.
        var text = TeachingCards.Specials.Single(s => s.Kind == kind).Text;
        Assert.Equal("Free 1 squirrel", cards.Showing);
        // Just past the goal card's time, so the special's card is caught while it still shows;
        // its key is already stored by then.
        p.Host.StepSeconds(TeachingCards.CardSeconds + 0.05f);
        Assert.Equal(text, cards.Showing);
        Assert.Equal(1, p.Engine.Prefs.GetInt("HintSeen-Special-" + kind));
    }

    [Theory]
    [InlineData(1, "Free 1 of 2 squirrels", "0/1 of 2", "1/1 of 2")]   // a spare ring: the card and the counter say so
    [InlineData(2, "Free 2 squirrels", "0/2", "1/2")]
    public void The_goal_card_and_the_counter_name_spare_rings(int squirrels, string card, string counter, string afterOne)
    {
        // The two cells of 101 are the rings. With one squirrel needed, the counter adds the ring
        // total, "0/1 of 2"; with two needed there is no spare and it reads "0/2".
        var layout = Fixtures.Level(false, new[] { 2, 101, 2, 2, 2, 2, 2, 2, 101, 2 }, Fixtures.Row(11, 3));
        using var p = Level(layout, squirrels: squirrels);
        p.StepUntilReady();
        Assert.Equal(2, p.Gc.RingsOnBoard);
        Assert.Equal(card, p.Host.Find<TeachingCards>().Showing);
        Assert.Equal(counter, p.Gc.txtCounter!.Text);
        // Counts a freed squirrel without firing a shot; the counter is read after a step.
        p.Gc.IncreaseSquirrel();
        p.Host.Step();
        Assert.Equal(afterOne, p.Gc.txtCounter.Text);
    }
}
