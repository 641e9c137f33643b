using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>The player's own settings beside the sound switch: volume and full screen, kept in the preference store.</summary>
public static class PlayerSettings
{
    public const string VolumeKey = "MasterVolume";
    public const string FullscreenKey = "Fullscreen";

    /// <summary>Stored volume, 0 to 1 (whole percent in the store; 1 when absent or out of range).</summary>
    public static float Volume => ProgressRecords.ReadInt(VolumeKey, 0, 100, 100) / 100f;

    public static void SetVolume(float v)
    {
        v = Math.Clamp(v, 0, 1);
        Engine.Current.Prefs.SetInt(VolumeKey, (int)MathF.Round(v * 100));
        if (ProgressRecords.AudioEnabled()) Engine.Current.Audio.MasterVolume = v;
    }

    public static bool Fullscreen => ProgressRecords.ReadInt(FullscreenKey, 0, 1, 0) == 1;

    public static void SetFullscreen(bool on)
    {
        // a panel showing the current state is no choice
        if (on == Engine.Current.Display.Fullscreen) return;
        Engine.Current.Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        Engine.Current.Display.SetFullscreen(on);
    }

    /// <summary>Applies sound and volume as stored; called once at start.</summary>
    public static void ApplyAtStart(Engine engine) => engine.Audio.MasterVolume = ProgressRecords.AudioEnabled() ? Volume : 0;

    /// <summary>Goes full screen when the player chose it last time; called once the window runs.</summary>
    public static void ApplyFullscreen(Engine engine)
    {
        if (Fullscreen) engine.Display.SetFullscreen(true);
    }
}
