using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>
/// What the rules of a level ask of the screen that shows it: its pause and end panels, and a panel for a level
/// that cannot be loaded. The level screen's controller answers; the rules never see the screen itself.
/// </summary>
public interface ILevelScreen
{
    UIButton? PauseButton { get; }
    GameObject? PauseMenu { get; }
    GameObject? WinMenu { get; }
    GameObject? EndlessWinMenu { get; }
    GameObject? LoseMenu { get; }
    void PauseGame();
    void RestartLevel();
    void NextLevel();
    void CloseMenusAtEnd();
    /// <summary>Puts up the panel of a level that could not be loaded, with a way back.</summary>
    Behaviour ShowLoadError(int level, Exception e);
}

/// <summary>Something on screen that holds the shots back for now (a teaching card being read).</summary>
public interface IShotGate
{
    bool HoldsShots { get; }
}
