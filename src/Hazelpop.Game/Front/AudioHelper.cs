/*
 * Gives each sound a GameObject of its own: a one-shot effect schedules its own removal, while the
 * longer-lived object is handed to the caller.
 */
using System.Collections;
using Hazelpop.Platform;

namespace Hazelpop.Game.Front;

/// <summary>Class-wide sound operations: one-shot effect objects and music fades.</summary>
public static class AudioHelper
{
    public static void CreatePlayAudioObject(AudioClip? clip, float volume = 1.0f, string name = "AudioPlayObject")
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        src.Loop = false;
        src.Clip = clip;
        src.Volume = volume;
        // Leaves before clip.Length is read below, which would throw on null.
        if (clip == null) { GameObject.Destroy(go); return; }
        src.Play();
        // The delay lets the clip play out before its source goes.
        GameObject.Destroy(go, clip.Length);
    }

    // Fades are filled in with the audio work.
    public static GameObject CreateGetFadeAudioObject(AudioClip? clip, bool loop = true, AnimationClip? fadeClip = null, string name = "ReturnedAudioPlayObject")
    {
        var go = new GameObject(name);
        // Survives scene loads, so it stays until something destroys it.
        GameObject.DontDestroyOnLoad(go);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip; src.Loop = loop; src.Volume = 1;
        return go;
    }

    /// <summary>
    /// As an iterator, it runs nothing until the caller steps it.
    /// </summary>
    public static IEnumerator FadeAudioObject(GameObject? obj, float fadeSpeed)
    {
        if (obj.IsAlive() && fadeSpeed <= 0) GameObject.Destroy(obj);
        yield break;
    }
}
