/*
 * Checks that the clips and animator controllers from GameAnimations have the states, lengths and
 * visible results that the game's routines count on. Most tests create a headless host, put an
 * animation on a fresh object, step simulated time and then read the object's scale, colour,
 * sprite or lifetime. Where a length is published as a constant, the waits are built from it with
 * a small margin, so retiming a clip need not break its test. The host comes before the objects,
 * because stepping it is what moves the animations on.
 */
using System.Numerics;
using Hazelpop.DevScenes;
using Hazelpop.Game.Art;
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Art;

[Collection("engine")]
public class AnimationTests
{
    /// <summary>
    /// Builds the smallest object that a part's clips can act on, a renderer and an animator side
    /// by side. Callers create the host first and step once before playing a state.
    /// </summary>
    static GameObject Part(AnimatorController c, Sprite sprite)
    {
        var go = new GameObject("Part");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        go.AddComponent<Animator>().Controller = c;
        return go;
    }

    [Fact]
    public void Bubble_parts_have_every_state_the_game_plays()
    {
        GameArt.EnsureLoaded();
        var plain = GameAnimations.BubblePart();
        // Plain bubbles have a touch state for each of the ids 1 to 20, while special and changing
        // parts have a single one called Touched.
        for (int id = 1; id <= 20; id++) Assert.True(plain.States.ContainsKey("Touched-ID-" + id), "Touched-ID-" + id);
        foreach (var c in new[] { plain, GameAnimations.SpecialPart(), GameAnimations.ChangingPart() })
        {
            Assert.Contains(c.Transitions, t => t.Trigger == "Touch");
            // The burst routine waits POP_WAIT, so a clip of that length or longer would still be
            // running when the wait is over.
            foreach (var s in new[] { "Broken", "BombBroken" })
                Assert.True(c.States[s].Clip!.Length < Bubble.POP_WAIT, $"{s} must end within the burst's wait");
        }
        Assert.True(GameAnimations.SpecialPart().States.ContainsKey("Touched"));
        Assert.True(GameAnimations.ChangingPart().States.ContainsKey("Touched"));
        Assert.True(GameAnimations.ChangingPart().States["Idle"].Clip!.Loop, "changing bubbles shimmer at rest");
        Assert.Contains(GameAnimations.Frost().Transitions, t => t.Trigger == "Die");
        Assert.True(GameAnimations.FireworkController().States.ContainsKey("Firework"));
        Assert.True(GameAnimations.PlayerSquirrelController().States.ContainsKey("Victory"));
        Assert.True(GameAnimations.SquirrelFaceController().States.ContainsKey("End"));
        // The order of the names is compared too, not just which ones exist.
        Assert.Equal(new[] { "Dropping", "Landing", "FadeoutAndDie" }, GameAnimations.LittleSquirrelClips().Select(c => c.Name));
        // the map and game scene wait 1 s after "FadeOut" before they change scene
        Assert.True(GameAnimations.FadeOut().Length <= 1f);
        // The sounds are loaded separately from the art, and fadeClip belongs to them.
        GameSounds.EnsureLoaded();
        Assert.Contains(GameSounds.fadeClip.Tracks, t => t.Property == AnimProperty.Volume);
    }

    [Fact]
    public void A_touch_squashes_then_the_trigger_wobbles_and_the_part_comes_back_to_rest()
    {
        using var host = new HeadlessHost();
        var go = Part(GameAnimations.BubblePart(), GameArt.BubbleSprites[3]);
        var a = go.GetComponent<Animator>()!;
        host.Step();
        a.Play("Touched-ID-4");
        // The trigger is set while the squash has only just begun. It must stay pending until that
        // state ends, which is why the state is still Touched-ID-4 three steps later.
        a.SetTrigger("Touch");
        host.Step(3);
        Assert.Equal("Touched-ID-4", a.CurrentState);
        Assert.True(go.Transform.LocalScale.X > 1.05f && go.Transform.LocalScale.Y < 0.95f, $"no squash: {go.Transform.LocalScale}");
        host.StepSeconds(GameAnimations.TouchSquashLength + 0.05f);
        Assert.Equal("Wobble", a.CurrentState);
        // Moving to the wobble must use up the trigger, or the part could wobble again after
        // coming to rest.
        Assert.False(a.HasTrigger("Touch"));
        host.StepSeconds(GameAnimations.TouchWobbleLength + 0.05f);
        Assert.Equal("Idle", a.CurrentState);
        // Compares exactly, so the wobble has to end on the rest scale itself and not merely near
        // it.
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// Each row gives the state to play, the name prefix of the pieces it throws and how many of
    /// them there must be.
    /// </summary>
    [Theory]
    [InlineData("Broken", "Drop", GameAnimations.BurstParticles)]
    [InlineData("BombBroken", "Spark", 8)]
    public void A_burst_throws_droplets_after_the_routine_clears_the_part_and_is_gone_before_the_wait_ends(string state, string prefix, int drops)
    {
        using var host = new HeadlessHost();
        var go = Part(GameAnimations.BubblePart(), GameArt.BubbleSprites[1]);
        // Stands for something the part was carrying before the burst. Its name matches neither
        // prefix, so it cannot be counted as a droplet.
        new GameObject("Old").Transform.SetParent(go.Transform, false);
        host.Step();
        var a = go.GetComponent<Animator>()!;
        // as the burst routine does: play, then destroy every child of the part
        a.Play(state);
        // Copies the children first, because destroying them may change the list being walked.
        // Droplets must appear only after this loop: any that Play made at once would be destroyed
        // here along with the old child.
        foreach (var c in go.Transform.Children.ToArray()) GameObject.Destroy(c.GameObject);
        host.Step(2);
        var spawned = go.Transform.Children.Where(c => c.GameObject.IsAlive() && c.GameObject.Name.StartsWith(prefix)).ToList();
        Assert.Equal(drops, spawned.Count);
        // Alpha is set to 1 on both sides, because a droplet may already have begun to fade and
        // only its hue matters here.
        if (state == "Broken")
            Assert.Equal(GameArt.BubbleColors[1].WithAlpha(1), spawned[0].GameObject.GetComponent<SpriteRenderer>()!.Color.WithAlpha(1)); // drops of its own colour
        host.StepSeconds(0.2f);
        Assert.True(spawned.Any(s => s.LocalPosition.Length() > 0.15f), "the droplets do not fly");
        // Together with the 0.2 s above this makes POP_WAIT less 0.05 s, besides the two single
        // steps, so the part and its pieces must be invisible just before the wait runs out.
        host.StepSeconds(Bubble.POP_WAIT - 0.25f);
        Assert.True(go.GetComponent<SpriteRenderer>()!.Color.A <= 0.01f, "the part is still showing when the burst ends");
        foreach (var s in go.Transform.Children.Where(c => c.GameObject.IsAlive()))
            Assert.True(s.GameObject.GetComponent<SpriteRenderer>()!.Color.A <= 0.01f, $"{s.GameObject.Name} still shows");
    }

    [Fact]
    public void Frost_dies_by_cracking_and_fading_and_stays_a_child()
    {
        using var host = new HeadlessHost();
        var bubble = Part(GameAnimations.BubblePart(), GameArt.BubbleSprites[4]);
        var frost = Part(GameAnimations.Frost(), GameArt.Frost);
        // Passing false keeps the frost's local position, so it sits on the bubble as a child does
        // in play.
        frost.Transform.SetParent(bubble.Transform, false);
        host.Step();
        frost.GetComponent<Animator>()!.SetTrigger("Die");
        host.StepSeconds(0.1f);
        Assert.Same(GameArt.FrostCracked, frost.GetComponent<SpriteRenderer>()!.Sprite);
        host.StepSeconds(0.1f);
        // The shards are looked for 0.2 s after the trigger, later than the cracked sprite, which
        // must already be there at 0.1 s.
        Assert.Equal(6, frost.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Shard")));
        host.StepSeconds(0.6f);
        // The frost may hide but must not destroy or detach itself. Being inactive and being
        // transparent both count as gone in the last check.
        Assert.True(frost.IsAlive());
        Assert.Same(bubble.Transform, frost.Transform.Parent);
        Assert.False(frost.ActiveSelf && frost.GetComponent<SpriteRenderer>()!.Color.A > 0.01f, "the ice is still showing");
    }

    [Fact]
    public void Fireworks_and_fading_figures_remove_themselves()
    {
        using var host = new HeadlessHost();
        // Plays on a copy of the template, so it is the copy that must destroy itself once the
        // clip has run.
        var fw = GameObject.Instantiate(GameAnimations.CreateFireworkTemplate());
        host.Step();
        fw.GetComponent<Animator>()!.Play("Firework");
        host.StepSeconds(GameAnimations.FireworkLength + 0.05f);
        Assert.False(fw.IsAlive());

        var figure = GameObject.Instantiate(GameAnimations.CreateLittleSquirrelTemplate());
        figure.Transform.Position = new Vector3(1, -2.9f, 0);
        host.Step();
        var anim = figure.GetComponent<Animation>()!;
        anim.Play("Landing");
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1, -2.9f, 0), figure.Transform.Position); // clips move only its picture
        // Unlike Landing, which leaves the figure in place, this clip must end by destroying the
        // whole object, within 0.7 s.
        anim.Play("FadeoutAndDie");
        host.StepSeconds(0.7f);
        Assert.False(figure.IsAlive());
    }

    [Fact]
    public void The_ready_go_sign_shows_for_the_start_and_hides_again()
    {
        using var host = new HeadlessHost();
        var sign = GameAnimations.CreateReadyGoSign();
        Assert.False(sign.ActiveSelf);
        // The sign starts inactive, so playing the clip has to switch it on as well. By 1.5 s in
        // all it must have switched itself off again.
        sign.GetComponent<Animation>()!.Play("ReadyGoAppear");
        host.StepSeconds(0.5f); // play starts here
        Assert.True(sign.ActiveSelf);
        Assert.True(sign.GetComponent<SpriteRenderer>()!.Color.A > 0.9f);
        host.StepSeconds(1f);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void Fade_in_leaves_the_overlay_inactive_and_fade_out_covers_the_screen()
    {
        using var host = new HeadlessHost();
        var overlay = new GameObject("Fade");
        var img = overlay.AddComponent<UIImage>();
        overlay.AddComponent<UIRect>().Stretch();
        var a = GameAnimations.Player(overlay, GameAnimations.FadeIn(), GameAnimations.FadeOut());
        host.Step();
        a.Play("FadeIn");
        host.StepSeconds(0.7f);
        Assert.False(overlay.ActiveSelf); // takes no clicks once the scene shows
        a.Play("FadeOut");
        // No step runs after Play, so the overlay must become active during the call itself and
        // not on the next frame.
        Assert.True(overlay.ActiveSelf);
        host.StepSeconds(0.7f);
        Assert.Equal(1f, img.Color.A, 3);
    }

    [Fact]
    public void The_art_sheet_plays_every_animation_without_a_warning()
    {
        GameEntry.RegisterScenes();
        using var host = new HeadlessHost();
        host.LoadScene("ArtSheet");
        var director = host.Find<ArtSheetDirector>();
        var seen = new HashSet<int>();
        for (int i = 0; i < ArtSheetDirector.Steps.Length; i++)
        {
            host.StepSeconds(ArtSheetDirector.StepSeconds);
            // Each pass waits for one step's length and notes the director's step. The set ignores
            // repeats, so a director that stalls or skips ends with fewer entries than there are
            // steps.
            seen.Add(director.Step);
        }
        Assert.Equal(ArtSheetDirector.Steps.Length, seen.Count);
        // Counts warnings and anything more severe, over the whole run of the sheet.
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }
}
