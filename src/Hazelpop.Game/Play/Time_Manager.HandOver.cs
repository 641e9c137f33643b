using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

// The timed levels' class-wide hand-over values, set by the level map before a game starts.
public partial class Time_Manager : Behaviour
{
    /// <summary>The level whose dialog the map showed last (the level about to be played).</summary>
    public static int tiLevel;
    /// <summary>The highest level of the map.</summary>
    public static int highLevel;

    static Time_Manager() => Engine.ResettingStatics += () => { tiLevel = 0; highLevel = 0; };
}
