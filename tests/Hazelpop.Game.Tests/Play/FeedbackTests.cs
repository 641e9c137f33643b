/*
 * Plays short scenes in a headless host and checks the sounds, popups, banner and camera shake
 * that answer them. Most tests build a one-layout level with Level, step until the launcher is
 * ready, set up the bubble or reward they need, then step a known time and inspect the outcome.
 * The two sound-only tests call PlayFeedback and GameSounds directly, without a level. Time moves
 * only when a test steps the host, so waits are counted in ticks or simulated seconds. The class
 * belongs to the "engine" collection, which keeps it from running in parallel with the other
 * classes in it.
 */
using System.Numerics;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Game.Play;
using Hazelpop.Platform;


namespace Hazelpop.Game.Tests.Play;

/// <summary>What answers a pop, a fall, a freed squirrel and the last seconds of a clock.</summary>
[Collection("engine")]
public class FeedbackTests
{
    /// <summary>
    /// The tables and the layout go in through beforeLoad because they must be in place before the
    /// level reads them.
    /// </summary>
    static PlayHost Level(string layout, int squirrels = 1, int seed = 7) =>
        new(1, seed: seed, beforeLoad: h =>
        {
            Fixtures.Tables(h.Engine.Resources, squirrels: squirrels);
            h.Engine.Resources.Override("MapData/config_level_data_1", layout);
        });

    [Fact]
    public void A_burst_pops_climb_outwards_and_the_freed_squirrel_sparkles_as_the_field_falls()
    {
        using var p = Level(Fixtures.Block(3, 1, ringAt: 4));
        p.StepUntilReady();
        // Setting the colour by hand keeps the burst independent of what the seed loaded.
        p.Gc._loadedBubble!.SetBubbleColor(1, false);
        var played = p.Engine.Audio.PlayedClips;
        // Sounds from loading and getting ready are dropped, so the list holds only what the shot
        // causes.
        played.Clear();
        p.ShootAt(p.Loaded + new Vector3(0.3f, 3, 0));
        p.Host.StepSeconds(2.5f);
        // The number at the end of the clip name is the pitch step: "sfxPop2" gives 2.
        var pops = played.Where(n => n.StartsWith("sfxPop", StringComparison.Ordinal)).Select(n => int.Parse(n["sfxPop".Length..])).ToList();
        Assert.True(pops.Count >= 3, string.Join(",", played));
        Assert.Equal(pops.OrderBy(x => x), pops);
        Assert.Equal(0, pops[0]);
        // Sorted order alone would also accept 0, 0, 0; this demands a real climb.
        Assert.True(pops[^1] >= 2, string.Join(",", pops));
        Assert.Contains("sfxSparkle", played);
        Assert.Contains("sfxFall", played);
    }

    [Fact]
    public void A_clock_ticks_once_for_each_of_its_last_five_seconds()
    {
        using var host = new HeadlessHost();
        var ticked = new List<float>();
        for (float t = 7f; t > 0; )
        {
            float next = t - Engine.TickSeconds;
            // The tick belongs to the step from t to next that crosses a whole second, so next is
            // the first value below it.
            if (PlayFeedback.CountdownTick(t, next)) ticked.Add(next);
            t = next;
            host.Step();
        }
        Assert.Equal(5, ticked.Count);
        // Tick 0 falls between 4 and 5 and tick 4 between 0 and 1, so the clock sounds on passing
        // 5, 4, 3, 2 and 1, and not on reaching 0.
        for (int i = 0; i < 5; i++) Assert.InRange(ticked[i], 4 - i, 5 - i);
        // A clock put back (the danger cleared) or standing still does not tick.
        Assert.False(PlayFeedback.CountdownTick(2.5f, 4.9f));
        Assert.False(PlayFeedback.CountdownTick(3f, 3f));
    }

    [Fact]
    public void The_pops_rise_in_pitch_step_by_step()
    {
        GameSounds.EnsureLoaded();
        Assert.Equal(GameSounds.PopSteps, GameSounds.sfxPop.Length);
        // Zero crossings over the body of each pop: a higher pitch crosses more often.
        int Crossings(float[] s) { int n = 0; for (int i = 1; i < 2000; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++; return n; }
        // Each clip is measured over the same first 2000 samples, so the counts compare directly;
        // a shorter clip would throw.
        var counts = GameSounds.sfxPop.Select(c => Crossings(c.Samples)).ToArray();
        for (int i = 1; i < counts.Length; i++) Assert.True(counts[i] > counts[i - 1], string.Join(",", counts));
    }

    [Fact]
    public void A_falling_field_tumbles_apart_behind_the_launcher()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        // A copied list keeps hold of the bubbles whatever the drop does to the board's own list.
        var bubbles = p.Board.getBubbleList()!.ToList();
        var start = bubbles.ToDictionary(b => b, b => b.Transform.Position);
        p.Board.DropEveryThing();
        p.Host.StepSeconds(0.8f);
        var moved = bubbles.Select(b => b.Transform.Position - start[b]).ToList();
        // Spread sideways over more than two cells, not one block sliding down.
        float spread = moved.Max(d => d.X) - moved.Min(d => d.X);
        Assert.True(spread > 4 * Bubble.BUBBLE_RADIUS, $"spread {spread}");
        // Still on the screen to be seen, and fallen below where they hung.
        Assert.All(moved, d => Assert.InRange(d.Y, -6f, -0.2f));
        var launcher = p.Host.FindObject("Launcher")!.GetComponent<SpriteRenderer>()!;
        Assert.All(bubbles, b => Assert.All(b.GameObject.GetComponentsInChildren<SpriteRenderer>(), sr => Assert.True(sr.SortingOrder < launcher.SortingOrder)));
    }

    /// <summary>
    /// Selects by name and by being alive, without looking at ActiveSelf.
    /// </summary>
    static List<string> Popups(PlayHost p) =>
        p.Engine.AllObjects().Where(o => o.IsAlive() && o.Name.StartsWith("PointsPopup", StringComparison.Ordinal))
            .Select(o => o.GetComponent<UIText>()!.Text).ToList();

    [Fact]
    public void Points_pop_up_where_they_are_earned_and_a_second_combo_shows_its_banner()
    {
        // Two red pairs under a blue top row: each red shot bursts a group of three; the second is combo 2.
        using var p = Level(Fixtures.Level(false, Fixtures.Row(10, 2), Fixtures.Row(11, 2), new[] { 1, 1, 0, 0, 0, 0, 0, 0, 1, 1 }));
        p.StepUntilReady();
        var fx = p.Host.Find<FeedbackEffects>();
        p.Gc._loadedBubble!.SetBubbleColor(1, false);
        p.ShootAt(p.Loaded + new Vector3(-1.9f, 5.6f, 0));
        Assert.True(p.Host.StepUntil(() => Popups(p).Count > 0, 120));
        Assert.Contains(FeedbackEffects.PointsLabel(Fixtures.Combo(1)), Popups(p));
        Assert.False(fx.ComboBanner!.ActiveSelf);

        // The first bubble has been shot, so the next one must be ready before it is recoloured.
        p.StepUntilReady();
        p.Gc._loadedBubble!.SetBubbleColor(1, false);
        p.ShootAt(p.Loaded + new Vector3(1.9f, 5.6f, 0));
        Assert.True(p.Host.StepUntil(() => p.Gc.ComboCount == 2, 120), $"combo {p.Gc.ComboCount}");
        Assert.True(fx.ComboBanner.ActiveSelf);
        Assert.Equal("Combo \u00d72", fx.ComboText!.Text);
        Assert.True(p.Host.StepUntil(() => Popups(p).Contains(FeedbackEffects.PointsLabel(Fixtures.Combo(2))), 60));
    }

    [Fact]
    public void A_points_pop_up_shown_again_rises_as_a_new_one_and_one_still_shown_is_never_taken()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var fx = p.Host.Find<FeedbackEffects>();
        var at = new Vector3(0.5f, 1, 0);
        var a = fx.ShowPoints(at, 30)!;
        // After these 30 ticks and the 45 below, a is 75 ticks old and gone while b, at 45, is
        // still up; a popup's lifetime has to lie between the two.
        p.Host.Step(30);
        var b = fx.ShowPoints(at, 40)!;
        Assert.NotSame(a, b);
        p.Host.Step(45);
        // a has gone and waits to be shown again; b still rises.
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Equal(1, fx.SparePopups);
        var again = fx.ShowPoints(at, 50)!;
        // The only spare went to the call before, so this one must make a new popup rather than
        // take b.
        var made = fx.ShowPoints(at, 50)!;
        Assert.Same(a, again);
        Assert.NotSame(b, made);
        // Drawn in the order they were shown, as new copies would be.
        var shown = Enumerable.Range(0, fx.PopupRoot!.Transform.ChildCount).Select(i => fx.PopupRoot.Transform.GetChild(i).GameObject).Where(g => g.ActiveSelf).ToList();
        Assert.Equal(new[] { b, again, made }, shown);
        // The reused popup is the same object as a, yet its id must now be higher than b's, as if
        // just created.
        Assert.True(again.InstanceId > b.InstanceId && made.InstanceId > again.InstanceId);
        static string State(GameObject g)
        {
            var t = g.GetComponent<UIText>()!;
            return $"{g.ActiveSelf} {g.Transform.LocalPosition} {g.Transform.LocalScale} {g.Transform.LocalRotation} {g.GetComponent<UIRect>()!.AnchoredPosition} {t.Text} {t.Color}";
        }
        // Both were shown on the same tick with the same place and points, so any difference is
        // left over from the first use. The 80 ticks outlast the popup's life, so the
        // disappearance is compared too.
        for (int i = 0; i < 80; i++)
        {
            Assert.Equal(State(made), State(again));
            p.Host.Step();
        }
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void A_fall_shows_its_reward_over_the_falling_bubbles()
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        // The reward is given before the field drops, and a single step afterwards must already
        // show its label.
        p.Gc.GiveComboReward(true, 5);
        p.Board.DropEveryThing();
        p.Host.Step();
        Assert.Contains(FeedbackEffects.PointsLabel(5 * Fixtures.Fall(5)), Popups(p));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(14)]
    public void A_bomb_or_a_thunder_row_jolts_the_screen_briefly(int code)
    {
        using var p = Level(Fixtures.Block(3, 1));
        p.StepUntilReady();
        var fx = p.Host.Find<FeedbackEffects>();
        var cam = p.Camera.Transform;
        // Read before the burst, as the position the camera must come back to.
        var rest = cam.Position;
        var b = p.Board.getBubbleList()![0];
        b.SetBubbleColor(code, false);
        p.Gc.AddBubbleToKillList(b);
        p.Host.Step(2);
        Assert.True(fx.Flash!.GameObject.ActiveSelf);
        Assert.NotEqual(rest, cam.Position);
        // A shift of full amplitude on both axes is about 1.41 amplitudes long, which 1.5 still
        // admits.
        Assert.True((cam.Position - rest).Length() <= FeedbackEffects.ShakeAmplitude * 1.5f);
        p.Host.StepSeconds(FeedbackEffects.ShakeSeconds + 0.1f);
        Assert.False(fx.Flash.GameObject.ActiveSelf);
        // The match is exact, so the shake must put the camera back rather than leave a small
        // drift that would add up over many bursts.
        Assert.Equal(rest, cam.Position);
    }
}
