namespace Hazelpop.Platform;

/// <summary>The window's full-screen state as the game sees it; the window backend applies changes.</summary>
public sealed class DisplayControl
{
    public bool Fullscreen { get; private set; }

    /// <summary>Set by the window backend: switches the window to or from full screen.</summary>
    public Action<bool>? Apply;

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        Apply?.Invoke(on);
        Fullscreen = on;
    }

    /// <summary>The backend reports a change made outside the game (a key, the window manager).</summary>
    public void Report(bool on) => Fullscreen = on;
}
