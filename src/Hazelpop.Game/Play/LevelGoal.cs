using System.Globalization;

namespace Hazelpop.Game.Play;

/// <summary>A puzzle level's goal in words, as the teaching card, the map's dialog and the lose panel say it.</summary>
public static class LevelGoal
{
    /// <summary>Spare rings are named too: "Free 1 of 2 squirrels".</summary>
    public static string Text(int squirrels, int rings = 0)
    {
        string n = squirrels.ToString(CultureInfo.InvariantCulture);
        if (rings > squirrels) return "Free " + n + " of " + rings.ToString(CultureInfo.InvariantCulture) + " squirrels";
        return "Free " + n + (squirrels == 1 ? " squirrel" : " squirrels");
    }
}
