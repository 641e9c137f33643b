using System.Collections;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>Class-wide sound operations: one-shot effect objects and music fades.</summary>
public static class AudioHelper
{
    public static void CreatePlayAudioObject(AudioClip? clip) => CreatePlayAudioObject(clip, 1.0f, "AudioPlayObject");
    public static void CreatePlayAudioObject(AudioClip? clip, float volume) => CreatePlayAudioObject(clip, volume, "AudioPlayObject");

    /// <summary>Plays the clip once on an object of its own that removes itself when the clip ends.</summary>
    public static void CreatePlayAudioObject(AudioClip? clip, float volume, string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = System.Numerics.Vector3.Zero;
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Loop = false;
        src.Clip = clip;
        src.Volume = volume;
        if (clip == null) { GameObject.Destroy(go); return; }
        src.Play();
        GameObject.Destroy(go, clip.Length);
    }

    public static GameObject CreateGetFadeAudioObject(AudioClip? clip) => CreateGetFadeAudioObject(clip, true, null, "ReturnedAudioPlayObject");
    public static GameObject CreateGetFadeAudioObject(AudioClip? clip, bool loop) => CreateGetFadeAudioObject(clip, loop, null, "ReturnedAudioPlayObject");
    public static GameObject CreateGetFadeAudioObject(AudioClip? clip, bool loop, AnimationClip? fadeClip) => CreateGetFadeAudioObject(clip, loop, fadeClip, "ReturnedAudioPlayObject");

    /// <summary>Makes a silent object that survives scene loads, with the clip on its source and, when given,
    /// the fade clip as the default clip of an animation player. <see cref="FadeAudioObject"/> starts it.</summary>
    public static GameObject CreateGetFadeAudioObject(AudioClip? clip, bool loop, AnimationClip? fadeClip, string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = System.Numerics.Vector3.Zero;
        GameObject.DontDestroyOnLoad(go);
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = loop;
        src.Volume = 1;
        if (fadeClip != null)
        {
            var anim = go.AddComponent<Animation>();
            anim.Clips.Add(fadeClip);
            anim.PlayAutomatically = false;
        }
        return go;
    }

    /// <summary>Fades the object's sound: a positive speed plays the fade clip forwards from its start (fading in),
    /// a negative one backwards from its end and then removes the object. Without a fade clip the sound just
    /// starts (speed above 0) or the object goes (speed 0 or less).</summary>
    public static IEnumerator FadeAudioObject(GameObject? obj, float fadeSpeed)
    {
        if (!obj.IsAlive()) yield break;
        var anim = obj!.GetComponent<Animation>();
        var src = obj.GetComponent<AudioSource>();
        if (anim == null)
        {
            if (fadeSpeed <= 0) GameObject.Destroy(obj);
            else src?.Play();
            yield break;
        }
        var clip = anim.Clips.Count > 0 ? anim.Clips[0] : null;
        if (clip == null)
        {
            if (fadeSpeed <= 0) GameObject.Destroy(obj);
            else src?.Play();
            yield break;
        }
        anim.Speed = fadeSpeed;
        if (src != null && !src.IsPlaying) src.Play();
        anim.Play(clip.Name);
        anim.Time = fadeSpeed < 0 ? clip.Length : 0;
        if (fadeSpeed >= 0) yield break;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            if (!obj.IsAlive()) yield break;
            if (!anim.IsAlive() || !anim.IsPlaying) break;
        }
        GameObject.Destroy(obj);
    }
}

/// <summary>Presents and stores the sound on/off setting ("AudioEnable").</summary>
public class GameAudioSetting : Behaviour
{
    public static bool AudioEnabling = true;
    public CustomToggle? CustomSoundToggle;
    public UIToggle? SoundToggle;

    static GameAudioSetting() => Engine.ResettingStatics += () => AudioEnabling = true;

    public override void OnEnable()
    {
        var text = Engine.Prefs.GetString("AudioEnable", "true");
        AudioEnabling = !string.Equals(text.Trim(), "false", StringComparison.OrdinalIgnoreCase);
        if (SoundToggle.IsAlive()) SoundToggle!.IsOn = AudioEnabling;
        if (CustomSoundToggle.IsAlive()) CustomSoundToggle!.SetToggle(AudioEnabling);
    }

    /// <summary>The toggles' change action: sets the master volume and stores the choice.</summary>
    public void SetAudioEnable(bool enable)
    {
        Engine.Audio.MasterVolume = enable ? 1 : 0;
        // The panel sets its toggle from the stored value as it opens: nothing to write then (absent means on).
        var prefs = Engine.Prefs;
        string text = enable ? "True" : "False";
        if (prefs.HasKey("AudioEnable") ? prefs.GetString("AudioEnable", "\0") != text : !enable) prefs.SetString("AudioEnable", text);
    }
}

/// <summary>An on/off control that shows one of two groups and tells its listeners.</summary>
public class CustomToggle : Behaviour
{
    /// <summary>The toggle's change event, carrying the new state.</summary>
    public sealed class myToggleEvent
    {
        readonly List<Action<bool>> _listeners = new();
        public void AddListener(Action<bool> a) => _listeners.Add(a);
        public void RemoveListener(Action<bool> a) => _listeners.Remove(a);
        public void Invoke(bool v) { foreach (var l in _listeners.ToArray()) l(v); }
        public int ListenerCount => _listeners.Count;
    }

    public bool toggleState;
    public GameObject? OnGroup, OffGroup;
    public myToggleEvent toggleDelegate = new();

    /// <summary>The press action.</summary>
    public void Toggle() => SetToggle(!toggleState);

    public void SetToggle(bool enable)
    {
        toggleState = enable;
        if (OnGroup.IsAlive()) OnGroup!.SetActive(enable);
        if (OffGroup.IsAlive()) OffGroup!.SetActive(!enable);
        toggleDelegate.Invoke(toggleState);
    }
}

/// <summary>Sets the master volume from a volume control.</summary>
public class GameSetting : Behaviour
{
    public void SetVolume(float f) => Engine.Audio.MasterVolume = f;
}
