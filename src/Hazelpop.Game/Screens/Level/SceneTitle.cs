/*
 * Compares the global mode and level with the last pair shown each frame, and rewrites the window
 * title only when one differs.
 */
using Hazelpop.Game.Board;
using Hazelpop.Platform;

namespace Hazelpop.Game.Screens.Level;

/// <summary>Names the game scene in the window's title: "Hazelpop — Level 12", "Hazelpop — Endless, stage 3".</summary>
public class SceneTitle : Behaviour
{
    /// <summary>
    /// Starts outside the modes in play, so the first Update writes a title.
    /// </summary>
    GameMode _mode = (GameMode)(-1);
    int _level = -1;

    public override void Update()
    {
        if (GlobalData.gameMode == _mode && GlobalData.Level == _level) return;
        _mode = GlobalData.gameMode;
        _level = GlobalData.Level;
        // Endless and bonus match first, so a custom level's name replaces only the numbered
        // title.
        Engine.WindowTitle = _mode switch
        {
            GameMode.ENDLESS_MODE => $"Hazelpop — Endless, stage {_level}",
            GameMode.BONUS_MODE => "Hazelpop — Bonus level",
            _ when Levels.CustomPlay.Level is { } own => $"Hazelpop — {own.Name}",
            _ => $"Hazelpop — Level {_level}",
        };
    }
}
