using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>The shared set of audio clips, kept across scene loads.</summary>
public class BaseManager : Behaviour
{
    public static BaseManager? instance;
    public static GameObject? globalMenuMusic;
    public AudioClip? menuMusic, sfxTouched, sfxSwap, sfxThrow, sfxVictory, sfxFailed;
    public AnimationClip? fadeClip;

    static BaseManager() => Engine.ResettingStatics += () => { instance = null; globalMenuMusic = null; };

    public override void OnEnable()
    {
        if (instance.IsAlive()) return;
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public static BaseManager? GetInstance() => instance.IsAlive() ? instance : null;

    /// <summary>Makes the audio set object with the game's sounds (scenes call this when none exists yet).</summary>
    public static BaseManager CreateSceneObject()
    {
        GameSounds.EnsureLoaded();
        var go = new GameObject("BaseManager");
        var m = go.AddComponent<BaseManager>();
        m.menuMusic = GameSounds.menuMusic;
        m.sfxTouched = GameSounds.sfxTouched;
        m.sfxSwap = GameSounds.sfxSwap;
        m.sfxThrow = GameSounds.sfxThrow;
        m.sfxVictory = GameSounds.sfxVictory;
        m.sfxFailed = GameSounds.sfxFailed;
        m.fadeClip = GameSounds.fadeClip;
        return m;
    }
}
