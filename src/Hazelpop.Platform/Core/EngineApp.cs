namespace Hazelpop.Platform;

// What the game asks of the application around it: quitting and the window's title.
public sealed partial class Engine
{
    /// <summary>Set once the game asked to quit; the window's loop ends and the app shuts down cleanly.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
    }

    /// <summary>The window's title; the desktop backend shows it when it changes.</summary>
    public string WindowTitle { get; set; } = "Hazelpop";
}

