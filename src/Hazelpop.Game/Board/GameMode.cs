/*
 * Selects the kind of play; GlobalData.gameMode starts at, and resets to, PUZZLE_MODE.
 */
namespace Hazelpop.Game.Board;

public enum GameMode
{
    PUZZLE_MODE = 0,
    ENDLESS_MODE = 1,
    BONUS_MODE = 2,
}
