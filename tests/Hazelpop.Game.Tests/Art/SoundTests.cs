/*
 * Checks the game's sounds as sample data and as playing objects. The first tests measure the made
 * clips directly: level, edges, loudness and the music's loop point. The others run AudioHelper in
 * a headless host, whose clock moves only when stepped, and watch volume and object lifetime as
 * fades and one-shot sounds run. The last group covers the sound setting, from the stored text
 * through the toggle to the master volume and the volume slider.
 */
using System.Numerics;
using Hazelpop.Game.App;
using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.Tests.Art;

[Collection("engine")]
public class SoundTests
{
    /// <summary>
    /// Loads before reading, because the effect list and the music are static members filled by
    /// GameSounds.
    /// </summary>
    static AudioClip[] All() { GameSounds.EnsureLoaded(); return GameSounds.Effects.Append(GameSounds.menuMusic).ToArray(); }

    /// <summary>
    /// Sorts and picks by truncated index: for 1000 values and p = 0.99 that is index 990. The cap
    /// keeps p = 1 on the last value. It needs at least one value.
    /// </summary>
    static float Percentile(IEnumerable<float> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v[(int)Math.Min(v.Length - 1, p * v.Length)];
    }

    [Fact]
    public void Every_clip_is_mono_44100_and_peaks_below_full_scale()
    {
        foreach (var c in All())
        {
            Assert.Equal(44100, c.SampleRate);
            float peak = c.Samples.Max(MathF.Abs);
            Assert.True(peak <= 0.9f, $"{c.Name} peaks at {peak}");
            Assert.True(peak > 0.1f, $"{c.Name} is nearly silent ({peak})");
            Assert.All(c.Samples, s => Assert.True(float.IsFinite(s)));
        }
    }

    [Fact]
    public void Effects_start_and_end_in_silence_and_never_jump()
    {
        GameSounds.EnsureLoaded();
        foreach (var c in GameSounds.Effects)
        {
            var s = c.Samples;
            // Only the outermost samples are held to near zero here; the next checks cover the
            // ramp. At 44100 samples a second, 44 samples are about one millisecond and 10 about a
            // quarter of one.
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{c.Name} starts at {s[0]} and ends at {s[^1]}");
            // the edges rise from and fall to silence over milliseconds: an edge that starts loud clicks
            Assert.True(s.Take(10).Max(MathF.Abs) < 0.01f && s.Take(44).Max(MathF.Abs) < 0.2f, $"{c.Name} starts abruptly");
            Assert.True(s.TakeLast(10).Max(MathF.Abs) < 0.01f && s.TakeLast(44).Max(MathF.Abs) < 0.2f, $"{c.Name} stops abruptly");
        }
        foreach (var c in All())
        {
            float jump = 0;
            // The largest step between neighbouring samples, relative to a full scale of 1. The
            // music is included here, though not in the edge checks, since it is meant to loop and
            // not to fade at its ends.
            for (int i = 1; i < c.Samples.Length; i++) jump = MathF.Max(jump, MathF.Abs(c.Samples[i] - c.Samples[i - 1]));
            Assert.True(jump < 0.3f, $"{c.Name} jumps by {jump} between two samples");
        }
    }

    [Fact]
    public void Effects_are_about_equally_loud()
    {
        GameSounds.EnsureLoaded();
        var loud = GameSounds.Effects.ToDictionary(c => c.Name, c => GameSounds.ShortTermLoudness(c.Samples));
        float max = loud.Values.Max(), min = loud.Values.Min();
        // 3 dB is an amplitude ratio of about 1.41, so an effect at 0.20 allows none above roughly
        // 0.28.
        Assert.True(20 * MathF.Log10(max / min) <= 3f, "loudness apart by more than 3 dB: " + string.Join(", ", loud.Select(p => $"{p.Key} {p.Value:0.000}")));
        float music = GameSounds.ShortTermLoudness(GameSounds.menuMusic.Samples);
        Assert.True(music < max, "the music should sit under the effects");
    }

    [Fact]
    public void Menu_music_is_long_enough_and_loops_without_a_seam()
    {
        GameSounds.EnsureLoaded();
        var s = GameSounds.menuMusic.Samples;
        Assert.True(GameSounds.menuMusic.Length >= 30f, $"only {GameSounds.menuMusic.Length} s");
        // First differences give the usual step between samples, second differences the usual
        // change of slope. Both serve as the yardstick for the loop point.
        var diffs = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1]));
        var second = Enumerable.Range(2, s.Length - 2).Select(i => MathF.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        // High percentiles instead of the maximum, so that a few extreme moments in the tune
        // cannot loosen the limit.
        float typicalStep = Percentile(diffs, 0.99), typicalBend = Percentile(second, 0.999);
        // across the loop point the wave goes on as it does anywhere else: same level, same slope
        float step = MathF.Abs(s[0] - s[^1]);
        // Slope just after the loop point minus slope just before it. A wave can meet at the same
        // level and still have a kink, which the step check alone would miss.
        float bend = MathF.Abs((s[1] - s[0]) - (s[^1] - s[^2]));
        Assert.True(step <= typicalStep, $"the loop point steps by {step} (typical {typicalStep})");
        Assert.True(bend <= typicalBend, $"the slope changes by {bend} at the loop point (typical {typicalBend})");
        // and the start is not silence glued to a loud end: the music plays through
        float startLevel = MathF.Sqrt(s.Take(2205).Average(x => x * x)), endLevel = MathF.Sqrt(s.TakeLast(2205).Average(x => x * x));
        // These are root mean square levels over 2205 samples, which is 50 ms at each end.
        Assert.True(startLevel > 0.02f && endLevel > 0.02f, $"start {startLevel}, end {endLevel}");
    }

    /// <summary>
    /// A null fade is replaced by the standard clip, so a test that wants no fade at all has to
    /// call AudioHelper itself.
    /// </summary>
    static GameObject MusicObject(AnimationClip? fade = null)
    {
        GameSounds.EnsureLoaded();
        return AudioHelper.CreateGetFadeAudioObject(GameSounds.menuMusic, true, fade ?? GameSounds.fadeClip, "Audio-MenuMusic");
    }

    /// <summary>
    /// Empty on purpose: it only gives the coroutines an owner. It sits on a separate object, so
    /// removing the sound's object does not take the owner with it.
    /// </summary>
    sealed class Runner : Behaviour { }

    [Fact]
    public void Fading_in_plays_the_fade_clip_forwards_and_keeps_the_object()
    {
        using var host = new HeadlessHost();
        var go = MusicObject();
        var src = go.GetComponent<AudioSource>()!;
        Assert.True(go.SurvivesSceneLoad);
        Assert.False(src.IsPlaying); // silent until faded in
        var runner = new GameObject("Runner").AddComponent<Runner>();
        runner.StartCoroutine(AudioHelper.FadeAudioObject(go, 0.5f));
        // No host step has run yet, so the coroutine must start the sound and set the opening
        // volume within StartCoroutine itself.
        Assert.True(src.IsPlaying);
        Assert.True(src.Volume < 0.01f);
        // At speed 0.5 the fade lasts two clip lengths, so one length is the midpoint. The range
        // is wide because the clip's curve need not be linear.
        host.StepSeconds(GameSounds.fadeClip.Length); // half way at speed 0.5
        Assert.InRange(src.Volume, 0.3f, 0.7f);
        host.StepSeconds(GameSounds.fadeClip.Length + 0.1f);
        Assert.Equal(1f, src.Volume, 3);
        Assert.True(go.IsAlive());
    }

    [Fact]
    public void Fading_out_plays_backwards_from_full_and_then_removes_the_object()
    {
        using var host = new HeadlessHost();
        var go = MusicObject();
        var src = go.GetComponent<AudioSource>()!;
        var runner = new GameObject("Runner").AddComponent<Runner>();
        // A negative speed plays the clip from its end to its start, so the volume begins at full
        // and the object goes when the start is reached.
        runner.StartCoroutine(AudioHelper.FadeAudioObject(go, -1f));
        Assert.Equal(1f, src.Volume, 3);
        host.StepSeconds(GameSounds.fadeClip.Length / 2);
        Assert.True(go.IsAlive());
        Assert.InRange(src.Volume, 0.2f, 0.8f);
        host.StepSeconds(GameSounds.fadeClip.Length / 2 + 0.1f);
        Assert.False(go.IsAlive());
    }

    /// <summary>
    /// Zero counts as fading out: without a clip only a positive speed keeps the object.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Without_a_fade_clip_a_fade_starts_the_sound_or_removes_the_object(float speed, bool alive)
    {
        using var host = new HeadlessHost();
        GameSounds.EnsureLoaded();
        var go = AudioHelper.CreateGetFadeAudioObject(GameSounds.menuMusic, true);
        Assert.Null(go.GetComponent<Animation>());
        var runner = new GameObject("Runner").AddComponent<Runner>();
        runner.StartCoroutine(AudioHelper.FadeAudioObject(go, speed));
        Assert.Equal(alive, go.IsAlive());
        if (alive) Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void One_shot_effects_play_on_their_own_objects_for_their_length()
    {
        using var host = new HeadlessHost();
        GameSounds.EnsureLoaded();
        AudioHelper.CreatePlayAudioObject(GameSounds.sfxSwap);
        AudioHelper.CreatePlayAudioObject(GameSounds.sfxVictory, 1);
        // A null clip must be accepted and create no object, which is why the count below is two
        // and not three.
        AudioHelper.CreatePlayAudioObject(null);
        host.Step();
        var objs = host.Engine.AllObjects().Where(o => o.Name == "AudioPlayObject" && o.IsAlive()).ToList();
        Assert.Equal(2, objs.Count);
        // Just past the end of the swap sound, the longer victory sound has to be the one left.
        host.StepSeconds(GameSounds.sfxSwap.Length + 0.05f);
        Assert.Single(host.Engine.AllObjects(), o => o.Name == "AudioPlayObject" && o.IsAlive());
        host.StepSeconds(GameSounds.sfxVictory.Length);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.Name == "AudioPlayObject" && o.IsAlive());
    }

    [Fact]
    public void A_silent_game_times_sounds_without_making_them_and_their_lengths_are_the_made_ones()
    {
        foreach (var c in All()) Assert.Equal(GameSounds.DeclaredLengths[c.Name], c.Samples.Length);

        using var host = new HeadlessHost();
        // The factories throw, so any attempt to make samples fails the test. The declared lengths
        // stand in for them: 88200 samples are 2 seconds of music and 4410 are 0.1 seconds of
        // effect. Stepping 0.2 seconds therefore outlasts the effect, and 3 more pass the end of
        // the tune.
        var music = new AudioClip("probe-music", () => throw new InvalidOperationException("a silent game made the music"), 44100, 44100 * 2);
        var effect = new AudioClip("probe-effect", () => throw new InvalidOperationException("a silent game made the effect"), 44100, 4410);
        var looping = AudioHelper.CreateGetFadeAudioObject(music, true, null, "probe-music");
        looping.GetComponent<AudioSource>()!.Play();
        AudioHelper.CreatePlayAudioObject(effect, 1);
        host.StepSeconds(0.2f);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.Name == "AudioPlayObject" && o.IsAlive());
        host.StepSeconds(3f); // past the tune's end: it loops on
        Assert.True(looping.IsAlive() && looping.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(music.IsMade || effect.IsMade);
    }

    /// <summary>
    /// Only the word false, in any letter case, switches the sound off. A missing or unreadable
    /// value leaves it on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    [InlineData("banana", true)]
    public void The_sound_setting_loads_into_the_toggles_which_set_the_volume(string? stored, bool on)
    {
        using var host = new HeadlessHost();
        if (stored != null) host.Engine.Prefs.SetString("AudioEnable", stored);
        var go = new GameObject("Settings");
        go.SetActive(false);
        var setting = go.AddComponent<GameAudioSetting>();
        var toggle = new GameObject("Toggle").AddComponent<CustomToggle>();
        toggle.OnGroup = new GameObject("On"); toggle.OffGroup = new GameObject("Off");
        toggle.toggleDelegate.AddListener(setting.SetAudioEnable);
        setting.CustomSoundToggle = toggle;
        // Neither expected result is 0.5, so both the on and the off cases prove that activation
        // wrote the volume.
        host.Engine.Audio.MasterVolume = 0.5f;
        go.SetActive(true);
        Assert.Equal(on, GameAudioSetting.AudioEnabling);
        Assert.Equal(on, toggle.toggleState);
        Assert.Equal(on, toggle.OnGroup.ActiveSelf);
        Assert.Equal(!on, toggle.OffGroup.ActiveSelf);
        Assert.Equal(on ? 1f : 0f, host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void Switching_sound_off_is_stored_as_False()
    {
        using var host = new HeadlessHost();
        var setting = new GameObject("Settings").AddComponent<GameAudioSetting>();
        var toggle = new GameObject("Toggle").AddComponent<CustomToggle>();
        toggle.toggleDelegate.AddListener(setting.SetAudioEnable);
        // Starts from a known on state, so the first Toggle switches off and the second switches
        // on again.
        toggle.SetToggle(true);
        toggle.Toggle();
        Assert.Equal("False", host.Engine.Prefs.GetString("AudioEnable"));
        Assert.Equal(0f, host.Engine.Audio.MasterVolume);
        toggle.Toggle();
        Assert.Equal("True", host.Engine.Prefs.GetString("AudioEnable"));
        Assert.Equal(1f, host.Engine.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_volume_slider_is_greyed_and_still_while_the_sound_is_off(bool soundOn)
    {
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetString("AudioEnable", soundOn ? "True" : "False");
        Hazelpop.Game.Art.GameArt.EnsureLoaded();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var slider = Hazelpop.Game.Widgets.VolumeSlider.Create(canvas.Transform, Vector2.Zero, new Vector2(160, 30));
        host.Step();
        var area = slider.GetComponent<UIRect>()!.ScaledArea;
        // Presses at a fifth of the width. With sound on that sets 0.2 and the later step of 0.1
        // brings it to 0.3; with sound off both are ignored and the value stays 1.
        host.PointerDown(new Vector2(area.X + area.Width * 0.2f, area.Center.Y));
        host.Step();
        host.PointerUp();
        host.Step();
        slider.Step(0.1f);
        Assert.Equal(soundOn, slider.Live);
        Assert.Equal(soundOn, slider.GetComponent<UIButton>()!.Interactable);
        Assert.Equal(soundOn ? 0.3f : 1f, slider.Value, 3);
        Assert.Equal(soundOn ? 1f : 0.6f, slider.GetComponent<UIImage>()!.Color.A, 3);
    }
}
