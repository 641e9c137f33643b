/*
 * Exercises the two ways to animate an object: the Animator, which moves between states by
 * triggers and finished clips, and the Animation, which plays a named clip at a signed speed.
 * Tests create a headless host first, then the objects, and step a fixed number of ticks at 60 a
 * second, so clip times can be worked out exactly. A Sink on the same object notes the events that
 * clips fire by method name.
 */
using System.Numerics;

namespace Hazelpop.Platform.Tests;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, since objects are
/// created without naming the host they belong to.
/// </summary>
[Collection("engine")]
public class AnimationTests
{
    /// <summary>
    /// Clips call these methods by name, private ones included, so renaming one silently breaks the
    /// link to the strings in the clips. The tick in each entry shows when it fired.
    /// </summary>
    sealed class Sink : Behaviour
    {
        public readonly List<string> Events = new();
        void Beat() => Events.Add($"beat@{Engine.Time.TickCount}");
        void Half() => Events.Add($"half@{Engine.Time.TickCount}");
        void Popped() => Events.Add($"popped@{Engine.Time.TickCount}");
        void Bad() => throw new InvalidOperationException("event failed");
    }

    static AnimatorController Controller()
    {
        // Idle loops until a trigger comes; Pop goes on to Gone by itself when its clip ends; Gone
        // has no next state and stays. A transition from null applies in any state. Bad throws
        // halfway through Pop, before Popped is due, so Popped also proves that a failed event
        // does not stop the clip.
        var idle = new AnimationClip("Idle", 1f, loop: true).Event(0f, "Beat").Event(0.5f, "Half");
        var pop = new AnimationClip("Pop", 0.5f).Track(AnimProperty.Scale, (0f, 1f), (0.5f, 2f)).Event(0.25f, "Bad").Event(0.5f, "Popped");
        return new AnimatorController()
            .State("Idle", idle)
            .State("Pop", pop, next: "Gone")
            .State("Gone", new AnimationClip("Gone", 0.25f).Track(AnimProperty.Alpha, (0f, 0f)))
            .Transition("Idle", "Hit", "Pop")
            .Transition(null, "Reset", "Idle");
    }

    [Fact]
    public void Animator_runs_states_triggers_and_events()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("bubble");
        var sink = go.AddComponent<Sink>();
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();

        host.Step(135); // 2.25 s of the looping idle state
        Assert.Equal("Idle", anim.CurrentState);
        // Beats fall at 0, 1 and 2 s and halves at 0.5 and 1.5 s, so 2.25 s holds three and two.
        Assert.Equal(3, sink.Events.Count(e => e.StartsWith("beat")));
        Assert.Equal(2, sink.Events.Count(e => e.StartsWith("half")));
        Assert.Equal("beat@0", sink.Events[0]);
        Assert.True(anim.IsPlaying("Idle"));

        anim.SetTrigger("Hit");
        // This step both takes the transition and counts as Pop's first tick; with the 28 below,
        // 29 of its 30 ticks are done.
        host.Step();
        Assert.Equal("Pop", anim.CurrentState);
        Assert.False(anim.HasTrigger("Hit")); // used up by the transition
        host.Step(28);
        Assert.Equal("Pop", anim.CurrentState);
        Assert.DoesNotContain(sink.Events, e => e.StartsWith("popped"));
        host.Step(); // the 30th tick of the half-second clip ends it
        Assert.Single(sink.Events, e => e.StartsWith("popped"));
        Assert.True(T.Errors(host, "event failed")); // a failing event is logged with its own message, and play goes on
        // Gone has no scale track, so the object keeps the last scale that Pop gave it.
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        Assert.Equal("Gone", anim.CurrentState); // a finished clip moves on to its next state
        Assert.Equal(0f, sr.Color.A);

        anim.SetTrigger("Hit"); // no way from "Gone": it waits
        host.Step(5);
        Assert.Equal("Gone", anim.CurrentState);
        Assert.True(anim.HasTrigger("Hit"));
        anim.SetTrigger("Reset"); // from any state
        // A step takes one transition only: Reset is used here, and Hit has to wait for the next
        // step although Idle could answer it.
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);
        host.Step();
        Assert.Equal("Pop", anim.CurrentState); // the waiting trigger now applies

        anim.Enabled = false; // a disabled animator holds its pose
        var time = anim.StateTime;
        host.Step(60);
        Assert.Equal(("Pop", time), (anim.CurrentState, anim.StateTime));
        anim.Enabled = true;

        anim.Play("Idle");
        // Play takes effect at once, without a step, and starts the state from zero.
        Assert.Equal(("Idle", 0f), (anim.CurrentState, anim.StateTime));
        // An unknown name leaves the current state alone and only logs a warning.
        anim.Play("NoSuchState");
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchState"));
    }

    [Fact]
    public void Tracks_blend_smoothly_between_keys_and_step_for_discrete_properties()
    {
        var t = new AnimationTrack { Property = AnimProperty.PositionX, Keys = new[] { new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 10) } };
        // Times outside the keys hold the nearest one: -1 gives the first value, and 5 gives the
        // last.
        Assert.Equal(0f, t.Evaluate(-1));
        Assert.Equal(5f, t.Evaluate(0.5f), 4);
        Assert.True(t.Evaluate(0.25f) < 2.5f); // eased, not linear
        Assert.Equal(10f, t.Evaluate(1));
        Assert.Equal(10f, t.Evaluate(5));
        var active = new AnimationTrack { Property = AnimProperty.Active, Keys = new[] { new Keyframe(0, 0), new Keyframe(1, 1) } };
        // A blend would give nearly 1 here; an on/off property must keep its old value until the
        // next key is reached.
        Assert.Equal(0f, active.Evaluate(0.99f));
        Assert.Equal(1f, active.Evaluate(1f));
    }

    static (GameObject go, Animation anim, AudioSource source) FadeObject(bool loop = false)
    {
        var go = new GameObject("Audio-MenuMusic");
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("music", new float[44100 * 4]);
        source.Loop = true;
        var anim = go.AddComponent<Animation>();
        anim.Clips.Add(new AnimationClip("Fade", 1f, loop).Track(AnimProperty.Volume, (0f, 0f), (1f, 1f)));
        return (go, anim, source);
    }

    /// <summary>
    /// The tick counts are 60 divided by the size of the speed, so each case covers the one-second
    /// clip exactly once.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 0f, 1f)]
    [InlineData(0.5f, 120, 0f, 1f)]
    [InlineData(-1f, 60, 1f, 0f)]
    [InlineData(-0.5f, 120, 1f, 0f)]
    public void Named_clip_plays_a_volume_fade_forwards_or_backwards(float speed, int ticks, float startVolume, float endVolume)
    {
        using var host = new HeadlessHost();
        var (_, anim, source) = FadeObject();
        host.Step();
        // Set before Play, which uses the sign to choose the starting end: 0 forwards, 1
        // backwards. Play also applies that pose at once, so the volume is right before any step.
        anim.Speed = speed;
        Assert.True(anim.Play("Fade"));
        Assert.Equal(startVolume, source.Volume, 4);
        Assert.Equal(speed < 0 ? 1f : 0f, anim.Time);

        host.Step(ticks / 2);
        Assert.True(anim.IsPlaying);
        // Half the ticks bring either direction to the middle, where the eased curve crosses 0.5
        // as a straight line would.
        Assert.Equal(0.5f, anim.Time, 3);
        Assert.Equal(0.5f, source.Volume, 2);
        host.Step(ticks / 2);
        Assert.False(anim.IsPlaying);
        Assert.Equal(endVolume, source.Volume, 4);
        host.Step(10);
        Assert.Equal(endVolume, source.Volume, 4);
    }

    [Fact]
    public void Named_clip_time_can_be_set_and_stop_holds_it()
    {
        using var host = new HeadlessHost();
        var (_, anim, source) = FadeObject();
        anim.Play("Fade");
        anim.Time = 0.75f;
        // Six ticks are 0.1 s, which takes the time from 0.75 to 0.85.
        host.Step(6);
        Assert.Equal(0.85f, anim.Time, 3);
        anim.Stop();
        host.Step(6);
        Assert.Equal(0.85f, anim.Time, 3);
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("Missing"));
        Assert.Contains(host.LogLines, l => l.Text.Contains("Missing"));
        // A range, because easing puts the volume at 0.85 s off the straight line.
        Assert.InRange(source.Volume, 0.8f, 1f);
    }

    [Fact]
    public void Looping_named_clip_wraps_in_both_directions_and_fires_its_events_each_pass()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("looper");
        var sink = go.AddComponent<Sink>();
        var anim = go.AddComponent<Animation>();
        anim.Clips.Add(new AnimationClip("Spin", 1f, loop: true).Track(AnimProperty.RotationZ, (0f, 0f), (1f, 360f)).Event(0.5f, "Half"));
        anim.Play("Spin");
        host.Step(140); // 2⅓ s forwards: passes 0.5 twice
        Assert.True(anim.IsPlaying);
        Assert.Equal(1 / 3f, anim.Time, 3);
        Assert.Equal(2, sink.Events.Count(e => e.StartsWith("half")));

        sink.Events.Clear();
        // Changing the sign while the clip plays turns it round from where it is, without a new
        // Play.
        anim.Speed = -1;
        host.Step(120); // 2 s backwards from ⅓: wraps twice and passes 0.5 once after each wrap
        Assert.True(anim.IsPlaying);
        Assert.Equal(1 / 3f, anim.Time, 3);
        Assert.Equal(2, sink.Events.Count(e => e.StartsWith("half")));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_rules_only_engine_plays_a_cosmetic_clip_for_its_active_track_and_rule_events_only(bool rulesOnly, bool cosmetic)
    {
        using var host = new HeadlessHost(rulesOnly: rulesOnly);
        var go = new GameObject("part");
        var sink = go.AddComponent<Sink>();
        var sr = go.AddComponent<SpriteRenderer>();
        var spray = 0;
        var clip = new AnimationClip("Burst", 0.5f) { Cosmetic = cosmetic }
            .Track(AnimProperty.Scale, (0f, 1f), (0.5f, 2f))
            .Track(AnimProperty.Alpha, (0f, 1f), (0.5f, 0f))
            .Track(AnimProperty.Active, (0f, 1f), (0.49f, 1f), (0.5f, 0f))
            .Event(0.1f, _ => spray++, cosmetic: true)
            .Event(0.25f, "Popped");
        go.AddComponent<Animator>().Controller = new AnimatorController().State("Burst", clip);
        // 40 ticks are about 0.67 s, enough to finish the half-second clip and reach its last
        // keys.
        host.Step(40);

        // Scale and alpha stay at their defaults of 1 only if the engine is rules-only and the
        // clip is cosmetic; either one alone still plays them to the end.
        bool skipped = rulesOnly && cosmetic;
        Assert.Equal(skipped ? 1f : 2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(skipped ? 1f : 0f, sr.Color.A, 3);
        Assert.False(go.ActiveSelf); // what the rules can see applies either way
        Assert.Single(sink.Events, e => e.StartsWith("popped"));
        Assert.Equal(rulesOnly ? 0 : 1, spray); // a cosmetic event is one a rules-only engine never needs
    }

    sealed class Starter : Behaviour
    {
        public Animation? Target;
        /// <summary>
        /// Ticks start at 0, so -1 keeps a starter quiet until a test gives it a target and a tick.
        /// </summary>
        public int AtTick = -1;
        public override void Update()
        {
            if (Engine.Time.TickCount == AtTick) Target!.Play("Grow");
        }
    }

    [Fact]
    public void An_idle_player_started_by_an_earlier_behaviour_plays_on_in_the_same_tick_and_a_later_one_waits()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("Grow", 1f).Track(AnimProperty.Scale, (0f, 1f), (1f, 2f));
        // before: a starter made first (updates first), after: one made last
        var before = new GameObject("starter before").AddComponent<Starter>();
        // Created between the two starters. Behaviours update in order of creation, so early comes
        // after its starter and late before its own.
        var early = new GameObject("early").AddComponent<Animation>();
        var late = new GameObject("late").AddComponent<Animation>();
        var after = new GameObject("starter after").AddComponent<Starter>();
        early.Clips.Add(clip);
        late.Clips.Add(clip);
        // many idle ticks first, so the tick has long passed over both idle players
        before.Target = early; before.AtTick = 30;
        after.Target = late; after.AtTick = 30;
        // Runs ticks 0 to 30, so the starters act in the last of them. Early is updated after its
        // start and gains one tick; late had its turn already and stays at zero.
        host.Step(31);
        Assert.True(early.IsPlaying && late.IsPlaying);
        Assert.Equal(Engine.TickSeconds, early.Time, 5);
        Assert.Equal(0f, late.Time, 5);
        // a second of updates for the early one ends its clip; the late one is a tick behind
        host.Step(59);
        Assert.False(early.IsPlaying);
        Assert.Equal(1f, early.Time, 5);
        Assert.True(late.IsPlaying);
        Assert.Equal(Engine.TickSeconds * 59, late.Time, 4);
    }
}
