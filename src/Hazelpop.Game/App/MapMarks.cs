using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>
/// What the map shows when it next opens: the level just unlocked, towards which the squirrel icon moves.
/// The end of a level and the account's sync set it; the map reads and clears it.
/// </summary>
public static class MapMarks
{
    public static int NewUnlockedLevel = -1;
    public static bool MoveSquirrelIcon;

    static MapMarks() => Engine.ResettingStatics += () => { NewUnlockedLevel = -1; MoveSquirrelIcon = false; };
}
