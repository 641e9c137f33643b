using Hazelpop.Platform;

namespace Hazelpop.Game.Play;

/// <summary>The platform games service's leaderboards.</summary>
public class PlayServiceManager : Behaviour
{
    /// <summary>Reports a score to the leaderboard with that identifier (while signed in).</summary>
    public void AddScoreToLeaderboard(int score, string id) => Engine.Log.Info($"AddScoreToLeaderboard {score} {id}");
}
