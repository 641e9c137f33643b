using Hazelpop.Platform;

namespace Hazelpop.Game.Art;

/// <summary>Every sound of the game, synthesised once per process.</summary>
public static class GameSounds
{
    static bool _loaded;
    static readonly object Gate = new();
    public static AudioClip sfxTouched = null!, sfxSwap = null!, sfxThrow = null!, sfxVictory = null!, sfxFailed = null!, menuMusic = null!;
    /// <summary>Animates an audio source's volume from 0 to 1 over its length.</summary>
    public static AnimationClip fadeClip = null!;

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_loaded) return;
            sfxTouched = Tone("sfxTouched", 660, 0.08f);
            sfxSwap = Tone("sfxSwap", 520, 0.1f);
            sfxThrow = Tone("sfxThrow", 440, 0.12f);
            sfxVictory = Tone("sfxVictory", 880, 0.6f);
            sfxFailed = Tone("sfxFailed", 220, 0.6f);
            menuMusic = Tone("menuMusic", 330, 2f);
            fadeClip = new AnimationClip("fadeClip", 2f).Track(AnimProperty.Volume, (0, 0), (2f, 1));
            _loaded = true;
        }
    }

    // Placeholder tones until the real sounds land.
    static AudioClip Tone(string name, float hz, float seconds)
    {
        int n = (int)(44100 * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float env = MathF.Min(1, MathF.Min(i / 200f, (n - i) / 2000f));
            s[i] = 0.3f * env * MathF.Sin(2 * MathF.PI * hz * i / 44100f);
        }
        return new AudioClip(name, s);
    }
}
