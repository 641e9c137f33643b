using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The platform leaderboards of the game scene; the online work fills it in.</summary>
public class PlayServiceManager : Behaviour
{
}
